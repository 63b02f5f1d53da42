using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character.Parkour;

namespace Skyhop.Tests.Character.Parkour;

public class LocomotionTests
{
    [Theory]
    [InlineData(0.5f, MovementState.Walking)]
    [InlineData(0.51f, MovementState.Running)]
    [InlineData(0.2f, MovementState.Walking)]
    [InlineData(1f, MovementState.Running)]
    public void InputAboveHalfRunsAndUpToHalfWalks(float strength, MovementState expected)
    {
        using var rig = new ParkourRig();
        var hub = rig.Spawn(Vector3.Zero);
        var m = hub.GroundMovement(0, strength);
        Assert.Equal(expected, rig.Move.currentState);
        Assert.Equal(strength, m.Length(), 4);
        Assert.False(hub.characterAnimation.animator.GetBool("Released"));
        hub.GroundMovement(0, 0);
        Assert.Equal(MovementState.Walking, rig.Move.currentState);
        Assert.True(hub.characterAnimation.animator.GetBool("Released"));
    }

    [Fact]
    public void RunningAwayFromTheCameraThenReleasingEasesToAStop()
    {
        using var rig = new ParkourRig();
        var hub = rig.Spawn(Vector3.Zero);
        rig.Hold(Key.W, true);
        rig.H.Step(60);
        Assert.True(hub.Transform.Position.Z < -3f, $"at {hub.Transform.Position}"); // no camera: yaw 0 looks down -Z
        Assert.True(MathF.Abs(rig.Move.smoothSpeed - rig.Move.RunSpeed) < 0.01f, $"speed {rig.Move.smoothSpeed}");
        rig.Hold(Key.W, false);
        rig.H.Step(20);
        Assert.True(rig.Move.smoothSpeed < 0.05f, $"still {rig.Move.smoothSpeed}");
        Assert.True(hub.isGrounded);
    }

    // The rim of a platform 1.2 high whose edge runs along X at z = -2; the character stands 0.45 before it.
    [Theory]
    [InlineData(0f, 0f, -1f, 0f, 0f)]          // straight at the rim: stops
    [InlineData(0f, 0.15f, -1f, 0f, 0f)]       // nearly straight: still stops
    [InlineData(0f, 0.8f, -0.6f, -0.7f, -0.4f)] // at an angle: slides along the rim
    [InlineData(0f, -1f, -0.2f, 0.4f, 0.7f)]    // the other way, clamped
    public void AtARimTheDesiredDirectionSlidesAlongItOrStops(float yaw, float x, float z, float min, float max)
    {
        using var rig = new ParkourRig();
        rig.Box("Deck", new Vector3(8, 1.2f, 4), new Vector3(0, 0.6f, 0));
        var hub = rig.Spawn(new Vector3(0, 1.21f, -1.55f), yaw);
        rig.Move.velocity = Vector3.Normalize(new Vector3(x, 0, z));
        Assert.True(rig.Move.CheckBoundaries());
        Assert.InRange(rig.Move.velLimit, min, max);
        // The new direction runs along the rim (x only) at the slide factor.
        Assert.Equal(MathF.Abs(rig.Move.velLimit), rig.Move.velocity.Length(), 3);
        Assert.Equal(0, rig.Move.velocity.Z, 3);
        _ = hub;
    }

    [Fact]
    public void AnOuterCornerStopsAndGroundAheadIsNoRim()
    {
        using var rig = new ParkourRig();
        rig.Box("Deck", new Vector3(4, 1.2f, 4), new Vector3(0, 0.6f, 0));
        // Facing the corner at (2, -2) diagonally: the side probes meet different faces.
        var hub = rig.Spawn(new Vector3(1.72f, 1.21f, -1.7f), 45);
        hub.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1, 0, -1)));
        rig.Move.velocity = new Vector3(0.8f, 0, -0.6f);
        Assert.True(rig.Move.CheckBoundaries());
        Assert.Equal(0, rig.Move.velLimit);

        hub.Transform.Position = new Vector3(0, 1.21f, 0);
        Assert.False(rig.Move.CheckBoundaries());
    }

    [Theory]
    [InlineData(0.4f, true)]   // a step lower than stepHeight lifts the body
    [InlineData(1.2f, false)]  // a wall does not
    public void AutoStepClimbsLowStepsButNotWalls(float height, bool climbs)
    {
        using var rig = new ParkourRig();
        rig.Box("Step", new Vector3(4, height, 2), new Vector3(0, height / 2, -2.5f));
        var hub = rig.Spawn(Vector3.Zero);
        rig.Hold(Key.W, true);
        var top = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.H.Step();
            top = MathF.Max(top, hub.Transform.Position.Y);
        }
        if (climbs) Assert.True(top >= height - 0.05f, $"reached {top}, at {hub.Transform.Position}");
        else Assert.True(top < 0.3f, $"climbed to {top}");
    }

    [Theory]
    [InlineData(0f)]     // level ground: the pelvis stays where the clip puts it
    [InlineData(0.25f)]  // the left foot over a step down: the body lowers until it stands on it
    public void ThePelvisLowersSoBothFeetReachTheGround(float drop)
    {
        using var rig = new ParkourRig(ground: false);
        rig.Box("Low Ground", new Vector3(8, 1, 8), new Vector3(0, -0.5f - drop, 0));
        // The high side ends just right of the body's middle line, under the right foot only.
        rig.Box("High Ground", new Vector3(4, 1, 8), new Vector3(2.05f, -0.5f, 0));
        var hub = rig.Spawn(new Vector3(0, 0.02f, 0));
        rig.H.Step(60);
        var a = hub.characterAnimation.animator;
        var y = hub.Transform.Position.Y;
        var left = a.GetBoneTransform(HumanBone.LeftFoot)!.Position.Y;
        var right = a.GetBoneTransform(HumanBone.RightFoot)!.Position.Y;
        var hips = a.BodyPosition.Y - y;
        Assert.InRange(y, -0.05f, 0.05f);
        Assert.InRange(right - left, drop - 0.05f, drop + 0.05f);
        Assert.InRange(hips, Humanoid.HipHeight - drop - 0.06f, Humanoid.HipHeight - drop + 0.06f);
    }

    [Fact]
    public void PerFrameMovementLinesStayOffTheLogUnlessTheDebugLevelIsOn()
    {
        using var rig = new ParkourRig();
        rig.Spawn(Vector3.Zero);
        rig.Hold(Key.W, true);
        rig.H.Step(30);
        Assert.Equal(0, rig.H.Lines.Count(l => l.Message.Contains("GroundMovement") || l.Message.Contains("Slope")));
        ParkourDebug.Enabled = true;
        rig.H.Step(5);
        Assert.Contains(rig.H.Lines, l => l.Message.Contains("==============> GroundMovement Run"));
        Assert.Contains(rig.H.Lines, l => l.Message.Contains("Slope"));
    }
}
