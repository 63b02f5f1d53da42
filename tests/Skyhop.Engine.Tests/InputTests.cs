/*
 * Checks the path from raw device state to what a game reads: actions with their callbacks,
 * pointer events and orbit camera input. A test writes keys, buttons, sticks or a mouse position
 * into the scripted state of a headless host, steps it, then compares the values and the recorded
 * callbacks. Written state stays as it is until a test changes it, and it takes effect at the next
 * step, so the order is write, step, assert. Small recorders and pointer handlers collect what the
 * input system sends, and their counts run on through a whole test.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because some tests
/// count errors through the static log event, where a test running alongside could add its own.
/// </summary>
[Collection(Serial.Name)]
public class InputTests
{
    /// <summary>
    /// Owns one host per test, with a single input system added to it. Disposing it shuts the host
    /// down, which the shutdown test uses as the action it checks.
    /// </summary>
    private sealed class InputHost : IDisposable
    {
        /// <summary>
        /// The default window has the size of the canvas, so one pixel is one canvas unit and tests
        /// can give mouse positions directly in canvas units. Another window shape adds bars and a
        /// scale.
        /// </summary>
        public InputHost(int width = 540, int height = 960)
        {
            // A fixed step of 1/60 second makes results that depend on time exact, such as the
            // stick's orbit per frame.
            Backend = new HeadlessBackend(1.0 / 60.0, width, height);
            Host = new GameHost(Backend, new HostOptions { CanvasSize = TestHost.Canvas });
            Input = Host.AddSystem(new InputSystem());
            State.GamepadConnected = true; // a scripted pad is plugged in unless a test unplugs it
        }

        public HeadlessBackend Backend { get; }
        public GameHost Host { get; }
        public InputSystem Input { get; }
        public RawInputState State => Backend.ScriptedInput.State;

        public void Step(int frames = 1) => Host.StepFrames(frames);

        /// <summary>
        /// Moves and then steps, so a button written just before this call goes down in the same
        /// frame as the move, at the new position.
        /// </summary>
        public void MouseTo(float x, float y, int frames = 1)
        {
            State.MousePosition = new Vector2(x, y);
            Step(frames);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Counts an action's callbacks and keeps the value seen by the last one.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// These are never reset, so each assertion states the total since the recorder was made.
        /// </summary>
        public int Started, Performed, Canceled;
        public Vector2 LastValue;

        public Recorder(InputAction a)
        {
            a.Started += x => { Started++; LastValue = x.Value; };
            a.Performed += x => { Performed++; LastValue = x.Value; };
            a.Canceled += x => { Canceled++; LastValue = x.Value; };
        }

        /// <summary>
        /// The order is started, performed, canceled: (1, 1, 0) is a press still held, (1, 1, 1)
        /// one that has ended.
        /// </summary>
        public (int, int, int) Counts => (Started, Performed, Canceled);
    }

    public static TheoryData<string> EdgeDevices => new() { "key", "mouse", "gamepad" };

    /// <summary>
    /// Runs one script over three kinds of device, so the key, mouse and gamepad reads must agree
    /// on when an edge appears and when it goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(EdgeDevices))]
    public void PressAndReleaseEdgesLastExactlyOneFrame(string device)
    {
        using var t = new InputHost();
        void Set(bool down)
        {
            if (device == "key") t.State.Keys[(int)Key.Space] = down;
            else if (device == "mouse") t.State.MouseButtons[(int)MouseButton.Right] = down;
            else t.State.GamepadButtons[(int)GamepadButton.South] = down;
        }
        (bool Down, bool Pressed, bool Released) Read() => device switch
        {
            "key" => (t.Input.IsKeyDown(Key.Space), t.Input.WasKeyPressed(Key.Space), t.Input.WasKeyReleased(Key.Space)),
            "mouse" => (t.Input.IsMouseButtonDown(MouseButton.Right), t.Input.WasMouseButtonPressed(MouseButton.Right), t.Input.WasMouseButtonReleased(MouseButton.Right)),
            _ => (t.Input.IsGamepadButtonDown(GamepadButton.South), t.Input.WasGamepadButtonPressed(GamepadButton.South), t.Input.WasGamepadButtonReleased(GamepadButton.South)),
        };

        // One entry per frame. The first press lasts three frames and the second a single one, so
        // a release is also checked directly after the frame of its press.
        var script = new[] { false, true, true, true, false, false, true, false };
        var expected = new[]
        {
            (false, false, false), (true, true, false), (true, false, false), (true, false, false),
            (false, false, true), (false, false, false), (true, true, false), (false, false, true),
        };
        for (var f = 0; f < script.Length; f++)
        {
            Set(script[f]);
            t.Step();
            // The tuples are compared inside Assert.True so that the message can name the failing
            // frame, which a plain equality check would not show.
            Assert.True(expected[f] == Read(), $"frame {f}: expected {expected[f]}, got {Read()}");
        }
    }

    /// <summary>
    /// Opposite keys cancel before the direction is normalized: W, S and D together give (1, 0),
    /// not a shortened diagonal. W and D give 0.7071 on each axis in Normalized mode, for a length
    /// of 1, but (1, 1) in Digital mode.
    /// </summary>
    [Theory]
    [InlineData("W", CompositeMode.Normalized, 0f, 1f)]
    [InlineData("S", CompositeMode.Normalized, 0f, -1f)]
    [InlineData("WD", CompositeMode.Normalized, 0.70710677f, 0.70710677f)]
    [InlineData("SA", CompositeMode.Normalized, -0.70710677f, -0.70710677f)]
    [InlineData("WD", CompositeMode.Digital, 1f, 1f)]
    [InlineData("WS", CompositeMode.Normalized, 0f, 0f)]
    [InlineData("WSD", CompositeMode.Normalized, 1f, 0f)]
    [InlineData("<", CompositeMode.Normalized, -1f, 0f)]
    [InlineData("^>", CompositeMode.Normalized, 0.70710677f, 0.70710677f)]
    [InlineData("", CompositeMode.Normalized, 0f, 0f)]
    public void WasdAndArrowCompositesGiveTheDirection(string held, CompositeMode mode, float x, float y)
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var move = map.AddAction("Movement", InputActionType.Value);
        // Both composites feed one action, and the one at rest must not pull the value to zero:
        // arrows alone steer fully although no letter key is held.
        move.AddWasd(mode);
        move.AddArrows(mode);
        map.Enable();
        foreach (var c in held)
        {
            // Letters are parsed as names of Key members, so a new row may hold any letter that is
            // one; lower-case v is taken for the down arrow.
            var key = c switch { '^' => Key.Up, 'v' => Key.Down, '<' => Key.Left, '>' => Key.Right, _ => Enum.Parse<Key>(c.ToString()) };
            t.State.Keys[(int)key] = true;
        }
        t.Step();
        Assert.Equal(x, move.Value.X, 5);
        Assert.Equal(y, move.Value.Y, 5);
    }

    public static TheoryData<InputControl> PadControls => new()
    {
        InputControl.LeftStick, InputControl.RightStick, InputControl.LeftTrigger, InputControl.RightTrigger, InputControl.GamepadButton,
    };

    [Theory]
    [MemberData(nameof(PadControls))]
    public void AnUnpluggedPadReadsAtRestWhateverTheBackendLastReported(InputControl control)
    {
        // A backend that leaves the last readings in place on disconnect must not keep the character moving.
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var action = map.AddAction("Pad", InputActionType.Value);
        // A button binding has to say which button it means, so this control goes through the
        // overload that takes a GamepadButton.
        if (control == InputControl.GamepadButton) action.AddBinding(GamepadButton.South);
        else action.AddBinding(control);
        map.Enable();
        t.State.GamepadConnected = true;
        t.State.LeftStick = t.State.RightStick = new Vector2(0.9f, -0.9f);
        t.State.LeftTrigger = t.State.RightTrigger = 1f;
        t.State.GamepadButtons[(int)GamepadButton.South] = true;
        t.Step();
        // Proves that the binding works while the pad is connected; without this, the zero checked
        // below could come from a binding that never read anything.
        Assert.NotEqual(Vector2.Zero, action.Value);

        // Only the connected flag changes. Sticks, triggers and the button keep their last
        // readings, so the zeros must come from the input system ignoring them.
        t.State.GamepadConnected = false;
        t.Step();
        Assert.Equal(Vector2.Zero, action.Value);
        // The direct reads must be at rest too, not just the actions, since a game can use them
        // without a map.
        Assert.Equal((Vector2.Zero, Vector2.Zero, 0f, 0f, false),
            (t.Input.RawLeftStick, t.Input.RawRightStick, t.Input.LeftTrigger, t.Input.RightTrigger, t.Input.IsGamepadButtonDown(GamepadButton.South)));
    }

    /// <summary>
    /// The numbers fit a zone from 0.125 to 0.925, applied to the length of the stick vector: 0.525
    /// gives (0.525 - 0.125) / 0.8 = 0.5. For (0.12, 0.12) the length is 0.1697, which rescales to
    /// 0.0559, or 0.0395 along each axis.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f, 0f, 0f)]          // inside the dead zone
    [InlineData(0.08f, 0.08f, 0f, 0f)]       // radial: each axis small and the length too
    [InlineData(0.12f, 0.12f, 0.0395f, -0.0395f)] // radial: each axis small but the length is out
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.525f, 0f, 0.5f, 0f)]       // rescaled from the edge of the zone
    [InlineData(0.97f, 0f, 1f, 0f)]          // past the outer edge clamps to 1
    [InlineData(0f, -1f, 0f, 1f)]            // device up is -Y; actions report up as +Y
    [InlineData(0.6f, 0.8f, 0.6f, -0.8f)]    // full deflection keeps the direction
    [InlineData(float.NaN, 0f, 0f, 0f)]      // a broken axis reads as centred
    public void StickBindingsApplyTheDeadZone(float rawX, float rawY, float x, float y)
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var move = map.AddAction("Movement", InputActionType.Value);
        move.AddBinding(InputControl.LeftStick);
        map.Enable();
        t.State.GamepadConnected = true;
        t.State.LeftStick = new Vector2(rawX, rawY);
        t.Step();
        Assert.Equal(x, move.Value.X, 4);
        Assert.Equal(y, move.Value.Y, 4);
    }

    /// <summary>
    /// Follows one action with an analog and a digital binding, then one whose binding replaces the
    /// default dead zone and scale.
    /// </summary>
    [Fact]
    public void ScaleAndTriggerDeadZoneAndTheStrongestBindingWins()
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var run = map.AddAction("Run", InputActionType.Value);
        run.AddBinding(InputControl.RightTrigger);
        run.AddBinding(Key.LeftShift);
        var look = map.AddAction("Look", InputActionType.PassThrough);
        // A dead zone from 0 to 1 leaves the length as it is, so only the scale of 5 and the turn
        // to +Y up act on it: (0.2, 0.1) becomes (1, -0.5).
        look.AddBinding(InputControl.RightStick).WithScale(5, 5).WithDeadZone(0, 1);
        map.Enable();

        t.State.RightTrigger = 0.1f;
        t.Step();
        Assert.Equal(0f, run.ReadFloat());
        t.State.RightTrigger = 0.445f;
        t.Step();
        // Triggers rescale like sticks: (0.445 - 0.125) / 0.8 = 0.4.
        Assert.Equal(0.4f, run.ReadFloat(), 4);
        // A value of 0.4 is not yet a press, while the raw 0.6 used next rescales to about 0.594
        // and is one, so the press point lies between the two.
        Assert.False(run.ReadButton());
        t.State.RightTrigger = 0.6f;
        t.Step();
        Assert.True(run.ReadButton());
        t.State.Keys[(int)Key.LeftShift] = true;
        t.Step();
        // The key's 1 replaces the trigger's 0.594; the bindings are not added, which would give
        // about 1.59.
        Assert.Equal(1f, run.ReadFloat());

        t.State.RightStick = new Vector2(0.2f, 0.1f);
        t.Step();
        Assert.Equal(new Vector2(1f, -0.5f), look.Value);
    }

    [Fact]
    public void ButtonCallbacksFireOncePerPress()
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        // No type is passed, and the default behaves as a button: one Started and one Performed
        // per press, however long it is held.
        var jump = map.AddAction("Jump");
        jump.AddBinding(Key.Space);
        jump.AddBinding(GamepadButton.South);
        var r = new Recorder(jump);
        map.Enable();

        t.State.Keys[(int)Key.Space] = true;
        t.Step();
        Assert.Equal((1, 1, 0), r.Counts);
        Assert.True(jump.WasPressedThisFrame);
        Assert.Equal(InputActionPhase.Performed, jump.Phase);

        t.State.GamepadButtons[(int)GamepadButton.South] = true; // a second control on the same press
        // Thirty frames with both controls down add no callback, as the action as a whole was
        // already pressed.
        t.Step(30);
        Assert.Equal((1, 1, 0), r.Counts);
        Assert.False(jump.WasPressedThisFrame);
        Assert.True(jump.IsPressed);

        t.State.Keys[(int)Key.Space] = false;
        t.Step();
        Assert.Equal((1, 1, 0), r.Counts);      // still held on the gamepad
        t.State.GamepadButtons[(int)GamepadButton.South] = false;
        t.Step();
        Assert.Equal((1, 1, 1), r.Counts);
        Assert.True(jump.WasReleasedThisFrame);
        Assert.Equal(InputActionPhase.Waiting, jump.Phase);

        t.Step(10);
        t.State.Keys[(int)Key.Space] = true;
        t.Step();
        // The canceled count stays at 1 because this second press is still held.
        Assert.Equal((2, 2, 1), r.Counts);
    }

    [Fact]
    public void ValueAndPassThroughCallbacksFollowChanges()
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var move = map.AddAction("Movement", InputActionType.Value);
        move.AddWasd();
        var look = map.AddAction("Look", InputActionType.PassThrough);
        look.AddBinding(InputControl.MouseDelta);
        var m = new Recorder(move);
        var l = new Recorder(look);
        map.Enable();
        // One frame at rest first, so that the counts below come from the changes the test makes.
        t.Step();

        t.State.Keys[(int)Key.W] = true;
        t.Step(5);
        Assert.Equal((1, 1, 0), m.Counts);
        // Adding D turns the direction from (0, 1) to the diagonal. The action is already under
        // way, so this raises Performed again without a new Started.
        t.State.Keys[(int)Key.D] = true;
        t.Step(5);
        Assert.Equal((1, 2, 0), m.Counts);
        Assert.Equal(move.Value, m.LastValue);
        // Both keys go up in one frame, so the value drops straight to zero and raises Canceled
        // alone, with no Performed for a step between.
        t.State.Keys[(int)Key.W] = t.State.Keys[(int)Key.D] = false;
        t.Step();
        Assert.Equal((1, 2, 1), m.Counts);
        Assert.Equal(Vector2.Zero, move.Value);

        // Puts the mouse at a known point, so that the next move has an exact delta.
        t.MouseTo(10, 20);
        t.MouseTo(13, 24);    // moved: (3, -4) with +Y up
        Assert.Equal(new Vector2(3, -4), look.Value);
        // Taken as a baseline because the earlier mouse moves have already raised Performed.
        var performed = l.Performed;
        t.Step();             // still: the delta drops to zero, which a pass-through also reports
        Assert.Equal(performed + 1, l.Performed);
        t.Step(5);
        Assert.Equal(performed + 1, l.Performed);
        // A pass-through action reports each change through Performed alone and never raises
        // Started here, not even for its first movement.
        Assert.Equal(0, l.Started);
    }

    [Fact]
    public void DisabledMapsCancelWhatIsHeldAndReadNothing()
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var jump = map.AddAction("Jump");
        jump.AddBinding(Key.Space);
        var move = map.AddAction("Movement", InputActionType.Value);
        move.AddWasd();
        var j = new Recorder(jump);
        var m = new Recorder(move);
        map.Enable();

        t.State.Keys[(int)Key.Space] = t.State.Keys[(int)Key.A] = true;
        t.Step();
        // Disabling cancels at once: the counts and the zero value are checked with no step in
        // between.
        map.Disable();
        Assert.Equal((1, 1, 1), j.Counts);
        Assert.Equal((1, 1, 1), m.Counts);
        Assert.Equal(InputActionPhase.Disabled, jump.Phase);
        Assert.False(jump.IsPressed);
        Assert.Equal(Vector2.Zero, move.Value);

        // A full release and new press while the map is off must leave no trace. It also leaves
        // Space held, and A has been down since the start, which sets up the enabling below.
        t.State.Keys[(int)Key.Space] = false;
        t.Step();
        t.State.Keys[(int)Key.Space] = true;
        t.Step(3);
        Assert.Equal((1, 1, 1), j.Counts);
        Assert.Equal(Vector2.Zero, move.Value);

        // Enabled while both are held: the held stick steers at once, the held button waits for a new press.
        map.Enable();
        t.Step();
        Assert.Equal(new Vector2(-1, 0), move.Value);
        // The held key starts the value action a second time, although it never went up.
        Assert.Equal(2, m.Started);
        Assert.Equal((1, 1, 1), j.Counts);
        Assert.False(jump.IsPressed);
        t.State.Keys[(int)Key.Space] = false;
        t.Step();
        t.State.Keys[(int)Key.Space] = true;
        t.Step();
        // The release just before raised no Canceled, because the button held at enabling had
        // never started a press. Only the new press counts, hence (2, 2, 1).
        Assert.Equal((2, 2, 1), j.Counts);
    }

    /// <summary>
    /// Several maps share the one host, so a shutdown that skipped some of them would show up with
    /// two or five maps even if it passed with one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void ShuttingDownTheHostCancelsAndDisablesEveryMap(int mapCount)
    {
        var maps = new InputActionMap[mapCount];
        var recorders = new Recorder[mapCount];
        // The maps and recorders are declared outside this block because they are read after its
        // end has disposed the host. The key is still down then, so Canceled can only come from
        // the shutdown.
        using (var t = new InputHost())
        {
            for (var i = 0; i < mapCount; i++)
            {
                maps[i] = new InputActionMap("Map" + i);
                var fire = maps[i].AddAction("Fire");
                fire.AddBinding(Key.Space);
                recorders[i] = new Recorder(fire);
                maps[i].Enable();
            }
            t.State.Keys[(int)Key.Space] = true;
            t.Step();
        }
        for (var i = 0; i < mapCount; i++)
        {
            Assert.False(maps[i].Enabled, $"map {i} still enabled");
            Assert.False(maps[i].Actions[0].IsPressed, $"map {i} still held");
            Assert.Equal((1, 1, 1), recorders[i].Counts);
        }
    }

    /// <summary>
    /// Covers what a set adds over single maps: switching its maps together, finding actions by
    /// path or bare name, and limiting which devices are read.
    /// </summary>
    [Fact]
    public void SetsEnableTogetherFindActionsAndFilterDevices()
    {
        using var t = new InputHost();
        var set = new InputActionSet("PlayerControls");
        var camera = set.AddMap("Camera");
        camera.AddAction("CameraLook", InputActionType.PassThrough).AddBinding(InputControl.RightStick);
        var player = set.AddMap("Player");
        var jump = player.AddAction("Jump");
        jump.AddBinding(Key.Space);
        jump.AddBinding(GamepadButton.South);

        set.Enable();
        Assert.True(camera.Enabled && player.Enabled);
        Assert.Same(jump, set.FindAction("Player/Jump"));
        // A bare name is found in whichever map has it, ignoring case.
        Assert.Same(jump, set.FindAction("jump"));
        // With a map named, the search stays in that map and does not fall back to the Jump in
        // Player.
        Assert.Null(set.FindAction("Camera/Jump"));

        // The filter is changed while the set is enabled and applies from the next step: Space is
        // bound and held but does not press, while the gamepad button does.
        set.Devices = InputDevices.Gamepad;
        t.State.Keys[(int)Key.Space] = true;
        t.Step();
        Assert.False(jump.IsPressed);
        t.State.GamepadButtons[(int)GamepadButton.South] = true;
        t.Step();
        Assert.True(jump.IsPressed);

        set.Disable();
        Assert.False(set.Enabled);
        Assert.False(jump.IsPressed);
    }

    /// <summary>
    /// The order of setup carries this test: First is added before Second, and its map is enabled
    /// before Other, so the disabling happens while actions are still waiting for their update.
    /// </summary>
    [Fact]
    public void CallbacksThatThrowOrDisableTheMapDoNotBreakTheFrame()
    {
        using var t = new InputHost();
        var map = new InputActionMap("Player");
        var first = map.AddAction("First");
        first.AddBinding(Key.Space);
        var second = map.AddAction("Second");
        second.AddBinding(Key.Space);
        var other = new InputActionMap("Other");
        var third = other.AddAction("Third");
        third.AddBinding(Key.Space);
        var s = new Recorder(second);
        var th = new Recorder(third);
        // The exception is caught and logged per callback, so First goes on to raise Performed,
        // whose handler then disables the map.
        first.Started += _ => throw new InvalidOperationException("boom");
        first.Performed += _ => map.Disable();
        map.Enable();
        other.Enable();
        var errors = 0;
        // Counts errors only, so other log levels can't upset the total. It must be taken off
        // again in the finally block, since the event is static and would keep calling it in later
        // tests.
        void OnLog(LogLevel level, string _) { if (level == LogLevel.Error) errors++; }
        Log.MessageLogged += OnLog;
        try
        {
            t.State.Keys[(int)Key.Space] = true;
            t.Step();
        }
        finally { Log.MessageLogged -= OnLog; }

        Assert.Equal(1, errors);
        Assert.False(map.Enabled);
        Assert.Equal((0, 0, 0), s.Counts);       // its map went off before its turn
        Assert.Equal((1, 1, 0), th.Counts);      // other maps still update
    }

    /// <summary>
    /// A rectangular pointer target that records the types of the events sent to it. When areas
    /// overlap, the higher order gets the press.
    /// </summary>
    private sealed class Control(RectF area, int order) : IInputPointerHandler
    {
        public readonly List<InputPointerEventType> Events = new();
        public int PointerOrder => order;
        public bool HitTest(Vector2 p) => area.Contains(p);
        public void OnPointerEvent(in InputPointerEvent e) => Events.Add(e.Type);
    }

    /// <summary>
    /// Checks the exact sequence of a drag, then that of a press that hardly moves. A drag ends in
    /// Up and EndDrag with no Click; the short press ends in Up and Click.
    /// </summary>
    [Fact]
    public void PointerDragSequenceAndClick()
    {
        using var t = new InputHost();
        var seen = new List<(InputPointerEventType Type, Vector2 Position, Vector2 Delta)>();
        // The event arrives by reference, so its fields are copied into a tuple to keep them past
        // the callback.
        t.Input.PointerEventRaised += (in InputPointerEvent e) => seen.Add((e.Type, e.Position, e.Delta));

        t.MouseTo(100, 100);
        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        t.MouseTo(104, 100);                    // under the drag threshold
        t.MouseTo(120, 100);                    // past it
        t.MouseTo(120, 100);                    // held still: nothing
        t.MouseTo(130, 90);
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();

        // BeginDrag and the first Drag come in the same frame with the same delta, counted from
        // the last frame's position: 120 - 104 = 16. The 4 units moved under the threshold are not
        // made up for. Y is not flipped here: moving from 100 to 90 gives -10.
        Assert.Equal(new[]
        {
            (InputPointerEventType.Down, new Vector2(100, 100), Vector2.Zero),
            (InputPointerEventType.BeginDrag, new Vector2(120, 100), new Vector2(16, 0)),
            (InputPointerEventType.Drag, new Vector2(120, 100), new Vector2(16, 0)),
            (InputPointerEventType.Drag, new Vector2(130, 90), new Vector2(10, -10)),
            (InputPointerEventType.Up, new Vector2(130, 90), Vector2.Zero),
            (InputPointerEventType.EndDrag, new Vector2(130, 90), Vector2.Zero),
        }, seen);

        seen.Clear();
        // Pressed before the move, so both land in one frame and the Down is at (200, 300).
        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.MouseTo(200, 300);
        // About 3.6 units from the press, still under the threshold, so the release counts as a
        // click.
        t.MouseTo(203, 302);
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();
        Assert.Equal(new[] { InputPointerEventType.Down, InputPointerEventType.Up, InputPointerEventType.Click }, seen.Select(e => e.Type));
    }

    /// <summary>A control whose hit test fails once its screen is torn down mid-press.</summary>
    private sealed class TornDownControl : IInputPointerHandler
    {
        /// <summary>
        /// Set only after the press has been taken, so that the hit test first throws on release.
        /// </summary>
        public bool Broken;
        public readonly List<InputPointerEventType> Events = new();
        public int PointerOrder => 0;
        public bool HitTest(Vector2 p) => Broken ? throw new ObjectDisposedException("button") : true;
        public void OnPointerEvent(in InputPointerEvent e) => Events.Add(e.Type);
    }

    /// <summary>
    /// Deciding on a click takes a hit test at release. When it throws, the error is logged once,
    /// Up still reaches the control, no Click follows, and the capture is dropped so that the next
    /// press starts afresh.
    /// </summary>
    [Fact]
    public void AHitTestThatThrowsOnReleaseEndsThePressWithoutBreakingTheFrame()
    {
        using var t = new InputHost();
        var control = new TornDownControl();
        t.Input.AddPointerHandler(control);
        var errors = 0;
        void OnLog(LogLevel level, string _) { if (level == LogLevel.Error) errors++; }
        Log.MessageLogged += OnLog;
        try
        {
            t.MouseTo(100, 100);
            t.State.MouseButtons[(int)MouseButton.Left] = true;
            t.Step();
            control.Broken = true;
            t.State.MouseButtons[(int)MouseButton.Left] = false;
            t.Step();
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Equal(1, errors);
        Assert.Equal(new[] { InputPointerEventType.Down, InputPointerEventType.Up }, control.Events);
        Assert.False(t.Input.IsPointerDown);
        Assert.Null(t.Input.PointerCapture);
    }

    [Fact]
    public void ControlsCaptureTheirPressesAndOnlyFreeDragsOrbit()
    {
        using var t = new InputHost();
        var joystick = new Control(new RectF(0, 700, 270, 260), 10);
        // Covers the joystick's area too and is registered first, so the joystick can win only
        // through its higher order.
        var panel = new Control(new RectF(0, 0, 540, 960), 0);   // under everything: a full-screen panel
        t.Input.AddPointerHandler(panel);
        t.Input.AddPointerHandler(joystick);
        IInputPointerHandler? target = null;
        // Holds the target of the latest event alone, so each check reads it straight after the
        // step it is about.
        t.Input.PointerEventRaised += (in InputPointerEvent e) => target = e.Target;

        // A drag on the joystick stays the joystick's even when it leaves its area, and does not orbit.
        t.MouseTo(100, 800);
        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        Assert.True(t.Input.IsOverPointerHandler(new Vector2(100, 800)));
        // Outside the joystick's area but still over the panel. The capture made at the press
        // decides who gets the drag, not what lies under the pointer now.
        t.MouseTo(100, 600);
        Assert.Equal(Vector2.Zero, t.Input.OrbitInput);
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();
        Assert.Same(joystick, target);
        Assert.Equal(new[] { InputPointerEventType.Down, InputPointerEventType.BeginDrag, InputPointerEventType.Drag, InputPointerEventType.Up, InputPointerEventType.EndDrag }, joystick.Events);
        Assert.Empty(panel.Events);

        // Without the panel, a drag on the background is the orbit camera's, +Y up.
        t.Input.RemovePointerHandler(panel);
        t.MouseTo(300, 300);
        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        t.MouseTo(330, 290);
        Assert.Null(target);
        // The mouse moved by (30, -10) on screen, and the orbit input turns Y round.
        Assert.Equal(new Vector2(30, 10), t.Input.OrbitInput);
        t.MouseTo(330, 290);
        // Orbit input is the movement of one frame, so a held but still pointer gives zero.
        Assert.Equal(Vector2.Zero, t.Input.OrbitInput);
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();

        // A control removed mid-press loses the rest of it; the press does not turn into an orbit.
        joystick.Events.Clear();
        t.MouseTo(50, 900);
        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        t.Input.RemovePointerHandler(joystick);
        t.MouseTo(150, 900);
        // The move of 100 units is well past the drag threshold, so zero here means the press
        // still counts as taken, although its control is gone.
        Assert.Equal(Vector2.Zero, t.Input.OrbitInput);
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();
        // Not even an Up arrives after removal, so a control can't rely on one to clean up.
        Assert.Equal(new[] { InputPointerEventType.Down }, joystick.Events);

        // The right stick orbits at the stick speed.
        t.State.GamepadConnected = true;
        t.State.RightStick = new Vector2(1, 0);
        t.Step();
        // A stick at full deflection turns by the speed times the frame time of 1/60 second,
        // unlike a drag, which is plain distance.
        Assert.Equal(InputSystem.DefaultOrbitStickSpeed / 60f, t.Input.OrbitInput.X, 3);
    }

    [Fact]
    public void DragsThatTheUITookDoNotOrbit()
    {
        using var t = new InputHost();
        var canvas = UICanvas.Create("hud");
        // Centred on the 540 x 960 canvas, the image spans 170 to 370 across and 380 to 580 down,
        // so (270, 480) is on it and (270, 100) is not.
        var list = canvas.Rect.Child("list").At(new Vector2(0.5f, 0.5f), new Vector2(200, 200), pivot: new Vector2(0.5f, 0.5f));
        list.Add<UIImage>();
        t.Step(2); // the UI hit-tests against the layout the player saw

        // Does a whole press, drag and release, so that the second call starts with the button up.
        // The first move passes the drag threshold; the result is the delta of the second alone,
        // 20 and not 40.
        Vector2 OrbitOfDragFrom(Vector2 start)
        {
            t.MouseTo(start.X, start.Y);
            t.State.MouseButtons[(int)MouseButton.Left] = true;
            t.Step();
            t.MouseTo(start.X + 20, start.Y);
            t.MouseTo(start.X + 40, start.Y);
            var orbit = t.Input.OrbitInput;
            t.State.MouseButtons[(int)MouseButton.Left] = false;
            t.Step();
            return orbit;
        }

        Assert.Equal(Vector2.Zero, OrbitOfDragFrom(new Vector2(270, 480)));     // on the UI image
        Assert.Equal(new Vector2(20, 0), OrbitOfDragFrom(new Vector2(270, 100))); // on the background
    }

    [Fact]
    public void PointerUsesCanvasUnitsAndIgnoresPressesOnTheBars()
    {
        // 1200 x 800: the canvas is 450 x 800 at x = 375, 0.833 pixels per canvas unit.
        using var t = new InputHost(1200, 800);
        // Only Down events are kept, as the test is about where a press may begin.
        var downs = new List<Vector2>();
        t.Input.PointerEventRaised += (in InputPointerEvent e) => { if (e.Type == InputPointerEventType.Down) downs.Add(e.Position); };

        t.MouseTo(100, 400);                     // on the left bar
        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        // This steps a frame with the button still held, so the press that began on the bar has
        // its chance to start on the canvas.
        t.MouseTo(600, 400);                     // sliding onto the canvas does not start a press
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();
        Assert.Empty(downs);

        t.State.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        Assert.Single(downs);
        // Window to canvas: (600 - 375) / 0.8333 = 270 across and 400 / 0.8333 = 480 down, the
        // centre of the canvas.
        Assert.Equal(270f, downs[0].X, 3);
        Assert.Equal(480f, downs[0].Y, 3);

        // Right-button drags orbit anywhere, converted to canvas units.
        t.State.MouseButtons[(int)MouseButton.Left] = false;
        t.State.MouseButtons[(int)MouseButton.Right] = true;
        t.Step();
        t.MouseTo(650, 400);
        // From 600 to 650 is 50 pixels, and 50 / 0.8333 = 60 canvas units.
        Assert.Equal(60f, t.Input.OrbitDragDelta.X, 3);
    }

    /// <summary>
    /// Counts events instead of storing them, since a growing list would allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class CountingControl : IInputPointerHandler
    {
        public int Count;
        public int PointerOrder => 1;
        public bool HitTest(Vector2 p) => p.Y > 700;
        public void OnPointerEvent(in InputPointerEvent e) => Count++;
    }

    /// <summary>
    /// Uses keys, stick, mouse and pointer events together and requires that stepping them
    /// allocates no managed memory on this thread. Actions, handlers and callbacks are all set up
    /// before the measured part.
    /// </summary>
    [Fact]
    public void SteadyInputFramesAllocateNothing()
    {
        using var t = new InputHost();
        var set = new InputActionSet("PlayerControls");
        var player = set.AddMap("Player");
        var move = player.AddAction("Movement", InputActionType.Value);
        move.AddWasd();
        move.AddBinding(InputControl.LeftStick);
        var jump = player.AddAction("Jump");
        jump.AddBinding(Key.Space);
        var look = set.AddMap("Camera").AddAction("CameraLook", InputActionType.PassThrough);
        look.AddBinding(InputControl.MouseDelta);
        var calls = 0;
        jump.Performed += _ => calls++;
        move.Performed += _ => calls++;
        look.Performed += _ => calls++;
        t.Input.AddPointerHandler(new CountingControl());
        t.Input.PointerEventRaised += (in InputPointerEvent e) => calls++;
        set.Enable();

        // Each control repeats at its own rate, so presses, releases and drags overlap in changing
        // ways. The left button is down for 30 of each 40 frames while the mouse moves 5 units a
        // frame; Y changes between 300 and 800 every 40 frames, so presses fall by turns off and
        // on the control below 700.
        void Frame(int i)
        {
            var s = t.State;
            s.Keys[(int)Key.Space] = i % 20 < 10;
            s.Keys[(int)Key.W] = i % 30 < 15;
            s.GamepadConnected = true;
            s.LeftStick = new Vector2(MathF.Sin(i * 0.1f), 0);
            s.MouseButtons[(int)MouseButton.Left] = i % 40 < 30;
            s.MousePosition = new Vector2(100 + i % 40 * 5, i % 80 < 40 ? 300 : 800);
            t.Step();
        }
        // A warm-up: buffers that grow and other work done once get 200 frames to settle before
        // counting begins.
        for (var i = 0; i < 200; i++) Frame(i);
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 200; i < 700; i++) Frame(i);
        // Read into a local before asserting, so that what the assertion itself allocates is not
        // counted.
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against an empty pass: if no callback ran, zero bytes would prove nothing. The
        // count includes the warm-up frames.
        Assert.True(calls > 100);
    }
}
