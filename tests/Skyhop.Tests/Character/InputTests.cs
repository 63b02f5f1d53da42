/*
 * Checks that touch, keys, gamepad and autoplay end in the same InputManager values, and that the
 * touch panel and the orbit camera take only the drags meant for them. Most tests build a Rig,
 * write raw input into its scripted state, step a frame so that it is read, and then look at the
 * static InputManager. Raw input stays as written until a test changes it, so a release needs its
 * own write and its own step.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Tests.Character;

public class InputTests
{
    /// <summary>
    /// Assembles the input manager, the joystick and the touch panel in a headless host, already in
    /// Play, since a pause zeroes the Director.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Harness = new GameHarness();
            Input = new SceneObject("InputManager").AddComponent<InputManager>();
            var canvas = UICanvas.Create("HUD");
            Joystick = OnScreenJoystick.Create(canvas.Rect);
            Input.movingJT = Joystick;
            Panel = new SceneObject("TouchPanel").AddComponent<TouchPanelEventScript>();
            // The canvas is laid out before any press, because a press reaches the joystick by its
            // position on the screen.
            UISystem.For(GameHost.Current).Layout();
            EventDispatcher.Instance!.RegisterListener(EventID.OnTouchJoystick, _ => Touches++);
            GameStateManager.Play(null);
            Step();
        }

        public GameHarness Harness { get; }
        public InputManager Input { get; }
        public OnScreenJoystick Joystick { get; }
        public TouchPanelEventScript Panel { get; }
        /// <summary>
        /// Raised by the bus listener for OnTouchJoystick, so it counts the posts and not the
        /// frames a source is held.
        /// </summary>
        public int Touches;
        public RawInputState State => Harness.Backend.ScriptedInput.State;
        public void Step(int n = 1) => Harness.Step(n);

        /// <summary>
        /// Only writes the state; nothing reacts until the next Step. Moving with down still true
        /// is a drag.
        /// </summary>
        public void Pointer(Vector2 p, bool down)
        {
            State.MousePosition = p;
            State.MouseButtons[(int)MouseButton.Left] = down;
        }

        public void Dispose() => Harness.Dispose();
    }

    // canvas offset of the finger from the press point (Y down), keys, raw gamepad stick (Y down), expected Director
    public static TheoryData<Vector2, Key[], Vector2, Vector3> Directions => new()
    {
        { new(90, 0), [Key.D], new(1, 0), new(1, 0, 0) },
        { new(0, -90), [Key.W], new(0, -1), new(0, 0, 1) },
        { new(0, 200), [Key.Down], new(0, 1), new(0, 0, -1) },
        { new(-63.64f, 63.64f), [Key.S, Key.A], new(-0.7071f, 0.7071f), new(-0.7071f, 0, -0.7071f) },
    };

    /// <summary>
    /// Takes one direction through four sources and returns each to rest before the next, so a
    /// result can't be left over from the source before. Screen and stick Y point down while world
    /// Z points forward: a drag of (0, -90) must give (0, 0, 1). A drag of 200 pixels gives the
    /// same length 1 as one of 90.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void JoystickKeysPadAndAutoplayGiveTheSameDirector(Vector2 drag, Key[] keys, Vector2 pad, Vector3 expected)
    {
        using var rig = new Rig();
        var press = new Vector2(270, 750);
        // The press needs a frame of its own, because the drag is measured from the point where
        // the finger went down.
        rig.Pointer(press, true);
        rig.Step();
        Assert.Equal(1, rig.Touches);
        rig.Pointer(press + drag, true);
        rig.Step();
        AssertNear(expected, InputManager.Director);
        Assert.Equal(1f, InputManager.Speed);
        rig.Pointer(press + drag, false);
        rig.Step();
        Assert.Equal(Vector3.Zero, InputManager.Director);

        foreach (var k in keys) rig.State.Keys[(int)k] = true;
        rig.Step();
        AssertNear(expected, InputManager.Director);
        foreach (var k in keys) rig.State.Keys[(int)k] = false;
        rig.Step();
        Assert.Equal(Vector3.Zero, InputManager.Director);

        rig.State.GamepadConnected = true;
        rig.State.LeftStick = pad;
        rig.Step();
        AssertNear(expected, InputManager.Director);
        rig.State.LeftStick = Vector2.Zero;
        rig.Step();

        // Autoplay takes X and Z as a plane vector and shows in the Director at once, without a
        // step.
        InputManager.SetAutoplayInput(new Vector2(expected.X, expected.Z), false);
        AssertNear(expected, InputManager.Director);
    }

    // It showed at rest, over the way, for keyboard players too (and after any mouse press): it
    // shows only while a finger or the mouse holds it.
    [Fact]
    public void TheJoystickShowsOnlyWhileHeld()
    {
        using var rig = new Rig();
        var ring = rig.Joystick.Area!.Transform.Find("Ring")!.SceneObject.GetComponent<UIImage>()!;
        rig.State.Keys[(int)Key.W] = true;
        rig.Step(10);
        Assert.Equal(0f, ring.Color.A);
        Assert.Equal(0f, ring.OutlineColor.A);
        rig.State.Keys[(int)Key.W] = false;

        rig.Pointer(new Vector2(270, 750), true);
        // Fifteen frames leave time for the ring to fade in, and the same number after the release
        // for it to reach exactly zero.
        rig.Step(15);
        Assert.True(ring.OutlineColor.A > 0.5f, "the held joystick must show");
        rig.Pointer(new Vector2(270, 750), false);
        rig.Step(15);
        Assert.Equal(0f, ring.OutlineColor.A);
        Assert.Equal(0f, rig.Joystick.Shown);
    }

    [Fact]
    public void ASmallDeflectionSteersButDoesNotCountAsMoving()
    {
        using var rig = new Rig();
        rig.Pointer(new Vector2(270, 750), true);
        rig.Step();
        // Five pixels off the press point are enough to give a direction, yet Speed stays at 0 and
        // IsMoving false.
        rig.Pointer(new Vector2(275, 750), true);
        rig.Step();
        Assert.True(InputManager.Director.X > 0);
        Assert.Equal(0f, InputManager.Speed);
        Assert.False(InputManager.IsMoving);
    }

    [Fact]
    public void KeysLeavingRestCountAsOneTouchAndJumpIsOneFrame()
    {
        using var rig = new Rig();
        rig.State.Keys[(int)Key.Right] = true;
        rig.Step(10);
        // Right has been down for ten frames but left rest only once, so one touch is counted.
        Assert.Equal(1, rig.Touches);
        rig.State.Keys[(int)Key.Space] = true;
        rig.Step();
        Assert.True(InputManager.JumpPressed);
        // Space is still down here; the jump belongs to the frame of the press and must not repeat
        // while the key is held.
        rig.Step();
        Assert.False(InputManager.JumpPressed);
        rig.State.Keys[(int)Key.Space] = false;
        rig.State.Keys[(int)Key.Right] = false;
        rig.Step();
        rig.State.Keys[(int)Key.Left] = true;
        rig.Step();
        // Right, the Space press and Left after a return to rest make three; holding and releasing
        // add none.
        Assert.Equal(3, rig.Touches);
    }

    /// <summary>
    /// East is the counterexample: the expected value is true for North and South and false for it.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.North)]
    [InlineData(GamepadButton.South)]
    [InlineData(GamepadButton.East)]
    public void ThePadJumpsWithItsNorthOrSouthButton(GamepadButton button)
    {
        using var rig = new Rig();
        rig.State.GamepadConnected = true;
        rig.State.GamepadButtons[(int)button] = true;
        rig.Step();
        Assert.Equal(button != GamepadButton.East, InputManager.JumpPressed);
    }

    [Fact]
    public void PauseZeroesTheDirectorAndTheTargetStopsEverySource()
    {
        using var rig = new Rig();
        rig.State.Keys[(int)Key.D] = true;
        rig.Step();
        Assert.Equal(1f, InputManager.Director.X);
        GameStateManager.Pause(null);
        // Read without a step and with D still down: the pause itself must clear the Director, not
        // the next input frame.
        Assert.Equal(Vector3.Zero, InputManager.Director);

        GameStateManager.Play(null);
        rig.Step();
        EventDispatcher.Instance!.PostEvent(EventID.OnReachTarget, null);
        // D has been down since the start, so five frames of zero show that the held key can't
        // bring the direction back after the target.
        rig.Step(5);
        Assert.Equal(Vector3.Zero, InputManager.Director);
        Assert.False(rig.Joystick.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePanelReportsDragsOutsideTheUIOnly()
    {
        using var rig = new Rig();
        var log = new List<string>();
        // The handlers are kept in variables because the events are static: the finally block must
        // remove the same delegates, or they would go on logging in later tests. The drag handler
        // reads isDraging during the call, since the flag is false again after the end.
        Action<Vector3> begin = _ => log.Add("begin"), drag = _ => log.Add(TouchPanelEventScript.isDraging ? "drag" : "drag, not dragging"), end = _ => log.Add("end");
        TouchPanelEventScript.OnDragBeginHandle += begin;
        TouchPanelEventScript.OnDragHandle += drag;
        TouchPanelEventScript.OnDragEndHandle += end;
        try
        {
            // On the joystick: the press is the joystick's alone.
            rig.Pointer(new Vector2(270, 800), true); rig.Step();
            rig.Pointer(new Vector2(330, 800), true); rig.Step();
            rig.Pointer(new Vector2(330, 800), false); rig.Step();
            Assert.Empty(log);

            // Well above the joystick, so the panel gets the press: begin on the way down, one
            // drag for each of the two moves, end on release.
            rig.Pointer(new Vector2(270, 200), true); rig.Step();
            rig.Pointer(new Vector2(300, 200), true); rig.Step();
            rig.Pointer(new Vector2(320, 200), true); rig.Step();
            rig.Pointer(new Vector2(320, 200), false); rig.Step();
            Assert.Equal(["begin", "drag", "drag", "end"], log);
            Assert.False(TouchPanelEventScript.isDraging);

            // A tap that never became a drag still ends one: the camera forgets its start point.
            log.Clear();
            rig.Pointer(new Vector2(100, 100), true); rig.Step();
            rig.Pointer(new Vector2(100, 100), false); rig.Step();
            Assert.Equal(["begin", "end"], log);
        }
        finally
        {
            TouchPanelEventScript.OnDragBeginHandle -= begin;
            TouchPanelEventScript.OnDragHandle -= drag;
            TouchPanelEventScript.OnDragEndHandle -= end;
        }
    }

    // pixels moved in one drag step, the camera's input on that axis
    [Theory]
    [InlineData(0.9f, 0f)]
    [InlineData(25f, 1f)]
    [InlineData(-5f, -0.5f)]
    [InlineData(float.NaN, 0f)]
    public void OrbitDragTurnsOnlyPastTheThreshold(float pixels, float expected)
    {
        using var h = new GameHarness();
        var cam = new SceneObject("Character").AddComponent<RPGCameraARPG>();
        // The begin point is the reference for the one drag step. A move of 0.9 stays under the
        // threshold and gives 0, -5 gives -0.5, and 25 gives 1 rather than a proportional 2.5. NaN
        // must come out as 0 and not reach the camera.
        cam.OnDragBegin(new Vector3(100, 100, 0));
        cam.OnDrag(new Vector3(100 + pixels, 100, 0));
        Assert.Equal(expected, cam.inputTouch.X, 0.001f);
        Assert.Equal(0f, cam.inputTouch.Y);
    }

    /// <summary>
    /// Compares by distance, because diagonals such as 0.7071 are rounded in the test data.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
