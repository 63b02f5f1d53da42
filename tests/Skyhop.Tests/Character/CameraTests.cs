/*
 * Checks the orbit camera in a small running scene: how it is created, follows, resets, avoids
 * walls and floor, and steers the character's run. Each camera test builds a MotorRig, adds
 * RPGCameraARPG to the motor's scene object and steps frames before reading the view; the wall
 * tests add RPGViewFrustum as well. Input comes as keys held on the rig or as drag calls made
 * straight on the camera. Two tests at the end compare the motor's defaults with the planner's
 * jump figures and measure allocations over steady play.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content.Levels;
using Skyhop.Core;

namespace Skyhop.Tests.Character;

/// <summary>
/// xUnit runs classes of one collection one after another. These tests go through static members
/// such as Camera.Main, GameStateManager and Physics, which parallel tests would share.
/// </summary>
[Collection(Serial.Name)]
public class CameraTests
{
    [Fact]
    public void WithoutACameraTheRigMakesOneAndAnnouncesIt()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Step();
        Assert.NotNull(orbit.cam);
        Assert.Equal(500f, orbit.cam!.FarClip);
        // Single fails on a second announcement as well as on none.
        var spawned = Assert.Single(rig.Events, e => e.Id == EventID.OnSpawnCamera);
        Assert.Same(orbit.cam, spawned.Payload);
        Assert.Same(orbit.cam, Camera.Main);
    }

    [Fact]
    public void TheCameraFollowsAndTheStickIsCameraRelative()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Settle();
        // Look along +X: "forward" on the stick must then run along +X too.
        orbit.OnDragBegin(Vector3.Zero);
        // Turns in small drags until the yaw is within 3 degrees of -90, with 60 frames as the
        // cap. Restarting the drag at zero makes the next (20, 0, 0) count as a fresh movement.
        // DeltaAngle takes the short way round, so the yaw may wrap without upsetting the test.
        for (var i = 0; i < 60 && MathF.Abs(MathUtil.DeltaAngle(orbit.Yaw, -90f)) > 3f; i++)
        {
            orbit.OnDrag(new Vector3(20, 0, 0));
            orbit.OnDragBegin(Vector3.Zero);
            rig.Step();
        }
        Assert.InRange(MathUtil.DeltaAngle(orbit.Yaw, -90f), -3f, 3f);
        var start = rig.Feet;
        rig.Hold(Key.W);
        rig.Step(60);
        var moved = rig.Feet - start;
        // Allows for the remaining 3 degrees of yaw: a run that far off drifts sideways by about 5
        // percent of its length.
        Assert.True(moved.X > 4f && MathF.Abs(moved.Z) < 0.6f, $"moved {moved}");
        var toCamera = orbit.cam!.Transform.Position - orbit.PivotPosition;
        // The run goes along +X, so a camera behind it has a clearly negative X offset from the
        // pivot.
        Assert.True(toCamera.X < -5f, "the camera trails behind");
        Assert.Equal(orbit.distance, toCamera.Length(), 0.01f);
    }

    [Theory]
    [InlineData(GameState.RebornContinue, true)]
    [InlineData(GameState.RebornCheckPoint, true)]
    [InlineData(GameState.WaitComplete, true)]
    [InlineData(GameState.Restart, true)]
    [InlineData(GameState.Pause, false)]
    public void TheViewResetsBehindTheCharacterOnRevivesRestartsAndTheWin(GameState state, bool resets)
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Step();
        orbit.OnDragBegin(Vector3.Zero);
        orbit.OnDrag(new Vector3(30, 30, 0));
        rig.Step(5);
        var turned = (orbit.Yaw, orbit.Pitch);
        // Without a pitch that really moved, the reset check below would pass even if nothing
        // reset.
        Assert.NotEqual(orbit.defaultPitch, turned.Pitch);
        // No frame is stepped between the state change and the assertions, so the camera has to
        // react within the call itself. Pause is the counter-example and must leave yaw and pitch
        // exactly as they were.
        switch (state)
        {
            case GameState.RebornContinue: GameStateManager.RebornContinue(null); break;
            case GameState.RebornCheckPoint: GameStateManager.RebornCheckPoint(null); break;
            case GameState.WaitComplete: GameStateManager.WaitComplete(null); break;
            case GameState.Restart: GameStateManager.Restart(null); break;
            default: GameStateManager.Pause(null); break;
        }
        if (resets) Assert.Equal(orbit.defaultPitch, orbit.Pitch);
        else Assert.Equal(turned, (orbit.Yaw, orbit.Pitch));
    }

    [Fact]
    public void SmoothCamPivotRisesFromLowToFullHeight()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Step();
        orbit.SmoothCamPivot();
        // Read before any step, so the drop to 0.65 must be immediate; only the rise back to 1 is
        // spread over frames.
        Assert.Equal(0.65f, orbit.CameraPivot!.LocalPosition.Y, 0.001f);
        rig.Step(40);
        Assert.Equal(1f, orbit.CameraPivot.LocalPosition.Y, 0.001f);
    }

    [Fact]
    public void TheCameraStopsInFrontOfAPlatformBehindTheCharacter()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Motor.SceneObject.AddComponent<RPGViewFrustum>();
        rig.Step(2);
        // Measured with nothing behind the character, to show that the full distance is reached
        // before a wall can shorten it.
        var free = Vector3.Distance(orbit.cam!.Transform.Position, orbit.PivotPosition);
        Assert.Equal(orbit.distance, free, 0.01f);

        // A wall between the pivot and the camera's wanted place (it sits behind, +Z, facing -Z).
        var wall = MotorRig.Box("Wall", new Vector3(0, 2, 3.5f), new Vector3(10, 10, 1));
        rig.Step(2);
        var cam = orbit.cam.Transform.Position;
        // The wall is centred on Z 3.5 and 1 deep, so its near face is at 3. The camera must stay
        // below 2.8, leaving room in front of that face.
        Assert.True(cam.Z < 3f - 0.2f, $"camera at {cam} must stay in front of the wall");
        Assert.False(Physics.Raycast(orbit.PivotPosition, Vector3.Normalize(cam - orbit.PivotPosition), Vector3.Distance(cam, orbit.PivotPosition)));

        // Gone again: the camera eases back out to its distance.
        wall.SceneObject.Destroy();
        // The return is gradual, hence the 90 frames and the wider tolerance.
        rig.Step(90);
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.cam.Transform.Position, orbit.PivotPosition), 0.05f);
    }

    [Fact]
    public void LeftAloneTheViewSwingsGentlyBehindTheRunButNotRightAfterThePlayerTurnedIt()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Settle();
        rig.Hold(Key.D); // runs to the camera's right: the view has to come round
        orbit.OnDragBegin(Vector3.Zero);
        orbit.OnDrag(new Vector3(2, 0, 0));
        rig.Step();
        var turned = orbit.Yaw;
        // Stops 6 frames short of the delay at 60 frames per second; a delay of 1.5 seconds would
        // give 84 frames. The yaw must not have moved by then.
        rig.Step((int)(orbit.followDelay * 60) - 6);
        Assert.Equal(turned, orbit.Yaw, 0.01f);

        var last = orbit.Yaw;
        var steepest = 0f;
        for (var i = 0; i < 120; i++)
        {
            rig.Step();
            // Keeps the largest turn of a single frame, since the total alone cannot tell a smooth
            // swing from a jump.
            steepest = MathF.Max(steepest, MathF.Abs(MathUtil.DeltaAngle(last, orbit.Yaw)));
            last = orbit.Yaw;
        }
        // Held sideways the character runs off to the side, and the view comes round behind it.
        Assert.True(MathUtil.DeltaAngle(turned, orbit.Yaw) < -30f, $"the view stayed at {orbit.Yaw} (from {turned})");
        // The speed is in degrees per second, so dividing by 60 gives one frame's share, with half
        // as much again as slack. A speed of 60 would allow 1.51 degrees.
        Assert.True(steepest <= orbit.swingSpeed * 1.5f / 60f + 0.01f, $"a swing of {steepest} degrees in one frame is a snap");
    }

    /// <summary>
    /// Measures the heading by moving the scene on, so each call costs the given number of frames
    /// and the view may swing meanwhile. Height is dropped, and a shift under about 0.001 returns
    /// zero because normalizing it would give noise or NaN.
    /// </summary>
    private static Vector3 RunDirection(MotorRig rig, int frames = 6)
    {
        var from = rig.Feet;
        rig.Step(frames);
        var d = rig.Feet - from;
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>
    /// Expects unit vectors. The clamp keeps a rounded dot product such as 1.0000001 from turning
    /// Acos into NaN. A zero vector yields 90 degrees.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void AHeldKeyKeepsItsWorldDirectionWhileTheViewSwingsRoundUntilItIsLetGo()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Settle();
        rig.Hold(Key.D);
        rig.Step(10);
        var first = RunDirection(rig);
        var yaw = orbit.Yaw;
        rig.Step(150);
        // Shows that the view really turned; otherwise the unchanged run direction checked next
        // would prove nothing.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, orbit.Yaw)) > 45f, $"the view did not come round ({yaw} to {orbit.Yaw})");
        // Right is still the right it was when pressed: the run goes straight on, not round in a circle.
        Assert.True(AngleBetween(first, RunDirection(rig)) < 3f, "the held key turned with the view");

        // Let go and press again: right is the view's right now.
        rig.Hold(Key.D, false);
        // The frames with the key up let the release be seen, so the next Hold counts as a new
        // press.
        rig.Step(3);
        rig.Hold(Key.D);
        rig.Step(10);
        var again = RunDirection(rig);
        Assert.True(AngleBetween(again, orbit.cam!.Transform.Right with { Y = 0 }) < 12f, "a new press is not relative to the view");
        Assert.True(AngleBetween(first, again) > 45f);

        // Turning the view by hand while the key is held steers the run with it.
        var before = RunDirection(rig);
        for (var i = 0; i < 20; i++)
        {
            orbit.OnDragBegin(Vector3.Zero);
            orbit.OnDrag(new Vector3(20, 0, 0));
            rig.Step();
        }
        orbit.OnDragEnd(Vector3.Zero);
        Assert.True(AngleBetween(before, RunDirection(rig, 3)) > 30f, "a drag of the view did not steer the held run");
    }

    [Fact]
    public void LookingUpAtAWayHighOverheadNeverTakesTheCameraUnderTheFloor()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        // Puts the way ahead 30 up and only 4 forward, which calls for a steep upward look.
        // Tilting up lowers an orbiting camera, so this pushes it toward the floor.
        orbit.wayAhead = (_, _) => new Vector3(0, 30, -4);
        rig.Settle();
        var lowest = float.MaxValue;
        for (var i = 0; i < 240; i++)
        {
            rig.Step();
            // Tracks the minimum over all 240 frames, so a brief dip counts even if the camera
            // recovers.
            lowest = MathF.Min(lowest, orbit.cam!.Transform.Position.Y);
        }
        Assert.True(orbit.Pitch < 5f, $"the view did not tilt up ({orbit.Pitch})");
        Assert.True(lowest >= orbit.floorClearance - 0.01f, $"the camera went down to {lowest}");
    }

    [Fact]
    public void StandingStillTheViewTurnsToTheWayUp()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        orbit.wayAhead = (_, _) => new Vector3(12, 3, 0);
        rig.Settle();
        rig.Step(180);
        // The way lies along +X, and a yaw of -90 looks that way. No key or drag is used, so the
        // turn comes from the camera alone.
        Assert.InRange(MathUtil.DeltaAngle(orbit.Yaw, -90f), -4f, 4f);
    }

    [Fact]
    public void AWallHardBehindTheCharacterFadesRatherThanPullingTheCameraIntoTheBody()
    {
        using var rig = new MotorRig(Vector3.Zero);
        var orbit = rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        var frustum = rig.Motor.SceneObject.AddComponent<RPGViewFrustum>();
        rig.Step(2);
        // Walls all round, a metre out: no swing along the orbit clears them.
        var look = new Material(new Color(0.9f, 0.5f, 0.3f, 1f));
        var walls = new List<BoxCollider>();
        foreach (var (c, size) in new[] { (new Vector3(0, 2, 1.3f), new Vector3(6, 12, 0.6f)), (new Vector3(0, 2, -1.3f), new Vector3(6, 12, 0.6f)),
                                          (new Vector3(1.3f, 2, 0), new Vector3(0.6f, 12, 6)), (new Vector3(-1.3f, 2, 0), new Vector3(0.6f, 12, 6)) })
        {
            // Each wall is a collider plus a visible face, centred 1.3 out and 0.6 thick, so the
            // inner side is 1 unit from the middle. The faces share one material, so reading
            // look.Color shows a fade whichever wall is in the way.
            var w = MotorRig.Box("Wall", c, size);
            Primitives.Create("Face", Mesh.Box, look, Vector3.Zero, size, parent: w.Transform);
            walls.Add(w);
        }
        var nearest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(orbit.cam!.Transform.Position, orbit.PivotPosition));
        }
        // The camera may come no closer than its minimum distance even though the walls leave less
        // free space than it wants.
        Assert.True(nearest >= orbit.minDistance - 0.01f, $"the camera came to {nearest}");
        Assert.True(look.Color.A < 0.5f, "the wall in the way is faded");

        foreach (var w in walls) w.SceneObject.Destroy();
        rig.Step(3);
        // Full opacity must return exactly once the walls are gone, since a shared material would
        // otherwise stay faded.
        Assert.Equal(1f, look.Color.A);
    }

    [Fact]
    public void MotorDefaultsMatchThePlannersJumpReach()
    {
        using var rig = new MotorRig(Vector3.Zero, watch: false);
        var reach = new JumpReach();
        var m = rig.Motor;
        // The planner judges jumps by its own copy of these figures. If one side changes alone, it
        // may plan jumps the character cannot make or reject ones it can, so both must be edited
        // together.
        Assert.Equal((reach.RunSpeed, reach.MidairSpeed, reach.JumpHeight, reach.Gravity, reach.JumpingBedFactor),
            (m.RunSpeed, m.MidairSpeed, m.JumpHeight, m.Gravity, m.OffsetJumpingBed));
    }

    [Fact]
    public void SteadyRunningAndJumpingAllocatesNothing()
    {
        using var rig = new MotorRig(Vector3.Zero, watch: false);
        rig.Motor.SceneObject.AddComponent<RPGCameraARPG>();
        rig.Motor.SceneObject.AddComponent<RPGViewFrustum>();
        MotorRig.Box("Wall", new Vector3(0, 1, -30f), new Vector3(60, 2, 1));
        rig.Hold(Key.W);
        rig.Hold(Key.D);
        // Brings the run and the camera to a steady state first, so that start-up allocations fall
        // outside the measurement.
        rig.Step(120);
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 6; i++)
        {
            rig.Tap(Key.Space);
            rig.Step(40);
        }
        // Covers six jumps of 40 frames each. The rig's own Tap and Step lie between the readings
        // too, so they must not allocate either.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
