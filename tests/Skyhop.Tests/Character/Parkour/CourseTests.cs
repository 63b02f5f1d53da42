/*
 * Runs the whole parkour scene on a headless harness, where the other parkour tests use small
 * rigs. A ParkourRoute added as a system plays the character through the course and reports an
 * exit code with a result text, which the route tests compare. The remaining tests write raw
 * keyboard and gamepad state, or measure the bytes allocated over a stretch of frames. Settling
 * frames come before such a measurement, since first-time work would otherwise be counted.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Character.Parkour;
using Skyhop.DevTools.Autoplay;
using Skyhop.DevTools.Scenes;

namespace Skyhop.Tests.Character.Parkour;

// Serial: its allocation windows hold collections off for the whole process.
[Collection(Serial.Name)]
public class CourseTests
{
    [Fact]
    public void TheScriptedRouteRunsEveryActionThroughTheKeysAlone()
    {
        using var h = new GameHarness(stateManager: false);
        var hub = ParkourScene.Build(h.Host, new GameOptions());
        var route = h.Host.AddSystem(new ParkourRoute(hub));
        int? code = null;
        route.Finished = c => code = c;
        // code stays null until the route reports, so the wait ends on success and on failure
        // alike. The limit is 5400 frames, 90 seconds at 60 a second, and the message names the
        // step that was running.
        Assert.True(h.Host.StepUntil(() => code != null, 60 * 90), $"stuck at '{route.CurrentStep}'");
        Assert.True(code == 0, route.Result);
        foreach (var a in ParkourRoute.Actions) Assert.True(route.Count(a) >= 1, $"{a} = {route.Count(a)}");
        Assert.Matches(@"^parkour: completed route, actions ledge_grab=\d+ shimmy=\d+ hop=\d+ climb_up=\d+ let_go=\d+ predicted_jump=\d+ vault=\d+ slide=\d+ reach=\d+ jump_down=\d+ drop_to_ledge=\d+ low_reach=\d+ corner_inner=\d+ corner_outer=\d+$", route.Result);
    }

    [Fact]
    public void ARouteStepThatCannotFinishFailsTheRouteNamingIt()
    {
        // With the wall gone the vault step cannot complete, so the route has to give up by itself
        // within 1800 frames, return 1 and name that step.
        using var h = new GameHarness(stateManager: false);
        var hub = ParkourScene.Build(h.Host, new GameOptions());
        h.Host.FindObject("Vault Wall")!.Destroy(); // nothing to vault over
        var route = h.Host.AddSystem(new ParkourRoute(hub));
        int? code = null;
        route.Finished = c => code = c;
        Assert.True(h.Host.StepUntil(() => code != null, 60 * 30));
        Assert.Equal(1, code);
        Assert.StartsWith("parkour: route failed at step 'vault'", route.Result);
    }

    // The course plays the same from the keyboard and from a gamepad: move, jump, drop and the look.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeyboardAndGamepadBothMoveJumpDropAndLook(bool pad)
    {
        using var h = new GameHarness(stateManager: false);
        var hub = ParkourScene.Build(h.Host, new GameOptions());
        h.Step(10);
        var raw = h.Backend.ScriptedInput.State;
        var look = hub.cameraController!.cinemachineFreeLook!;
        // Read after the settling frames, so that the comparison at the end sees only the turn
        // caused by the input.
        var yaw = look.horizontalAxisValue;
        raw.GamepadConnected = pad;
        if (pad)
        {
            raw.LeftStick = new Vector2(0, -1); // stick pushed up
            raw.GamepadButtons[(int)GamepadButton.South] = true;
            raw.GamepadButtons[(int)GamepadButton.East] = true;
            raw.RightStick = new Vector2(1, 0);
        }
        else
        {
            raw.Keys[(int)Key.W] = raw.Keys[(int)Key.Space] = raw.Keys[(int)Key.C] = true;
            raw.MouseButtons[(int)MouseButton.Right] = true;
        }
        h.Step(2);
        // The mouse moves only after two frames with the button down. The drag then has a starting
        // point, and the 40 pixels count as movement from it.
        if (!pad) raw.MousePosition += new Vector2(40, 0); // a right-mouse drag
        h.Step(2);
        Assert.True(InputManager.Director.Z > 0.9f, $"director {InputManager.Director}");
        Assert.True(hub.characterInput.jump);
        Assert.True(hub.characterInput.drop);
        Assert.True(look.horizontalAxisValue > yaw, "the view did not turn");
    }

    [Fact]
    public void SteadyFramesOfTheCourseAllocateNothing()
    {
        using var h = new GameHarness(stateManager: false);
        ParkourScene.Build(h.Host, new GameOptions());
        h.Step(120); // settle, first lookups and warnings
        var keys = h.Backend.ScriptedInput.State.Keys;
        // Counts the bytes this thread allocates over the given frames, with collections held off
        // meanwhile. The harness steps on the calling thread, so the frames' own work is what is
        // counted.
        long Measure(int frames)
        {
            using var _ = AllocationMeter.NoCollections();
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Measure(120)); // standing
        keys[(int)Key.W] = true;
        // The change from W to D and the start of the run happen outside the measured window,
        // which then holds steady running only.
        h.Step(20);
        keys[(int)Key.W] = false;
        keys[(int)Key.D] = true;
        h.Step(20);
        Assert.Equal(0, Measure(60)); // running along the course
    }

    [Fact]
    public void HangingAndShimmyingAllocateNothing()
    {
        using var h = new GameHarness(stateManager: false);
        var hub = ParkourScene.Build(h.Host, new GameOptions());
        var route = h.Host.AddSystem(new ParkourRoute(hub));
        // The text has to match the route's step name exactly, or the wait runs to its limit of
        // 3600 frames.
        Assert.True(h.Host.StepUntil(() => route.CurrentStep == "shimmy right round the outer corner", 60 * 60), $"stuck at '{route.CurrentStep}'");
        h.Step(30);
        using var _ = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still being in the same step proves that the 90 measured frames were shimmying
        // throughout and not the start of another move.
        Assert.Equal("shimmy right round the outer corner", route.CurrentStep);
    }
}
