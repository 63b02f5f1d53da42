/*
 * Checks the distances JumpReach promises against jumps made by the real motor. Each test asks for
 * the widest gap at a given rise, builds a run-up platform ending at x = 0 and a landing platform
 * starting at x = gap, then holds the run key. One test taps jump at the edge, the other lets a
 * bed throw the character. Landing at the height of the far platform and beyond the gap passes; a
 * short jump ends in the pit, whose top is at y = -40.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content.Levels;

namespace Skyhop.Tests.Character;

// The planner and the level validator trust JumpReach; the real motor must make every jump it allows.
public class ReachTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(1.2f)]
    [InlineData(-3f)]
    public void ARunningJumpFromTheEdgeClearsTheGapTheReachAllows(float rise)
    {
        var reach = new JumpReach();
        var gap = reach.MaxGap(rise);
        Assert.True(gap > 0);
        using var rig = new MotorRig(new Vector3(-6f, 0, 0), floor: false);
        MotorRig.Box("From", new Vector3(-6f, -0.5f, 0), new Vector3(12, 1, 4));
        MotorRig.Box("To", new Vector3(gap + 5f, rise - 0.5f, 0), new Vector3(10, 1, 4));
        MotorRig.Box("Pit", new Vector3(0, -40.5f, 0), new Vector3(200, 1, 200));
        rig.Settle();
        rig.Hold(Key.D);
        // Jumps from the last 0.05 before the edge, so nearly the whole gap has to be crossed in
        // the air.
        Assert.True(rig.Harness.Host.StepUntil(() => rig.Feet.X >= -0.05f, 200));
        rig.Tap(Key.Space);
        // Gets the body off the ground first; otherwise the landing condition below could already
        // hold at take-off.
        rig.Step(5);
        rig.Harness.Host.StepUntil(() => rig.Motor.IsGrounded() && rig.Controller.Velocity.Y > -0.01f, 200);
        Assert.Equal(rise, rig.Feet.Y, 0.05f);
        Assert.True(rig.Feet.X > gap);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    [InlineData(11f)]
    public void ABedThrowAtFullRunCarriesAsFarAsTheReachSays(float rise)
    {
        var reach = new JumpReach();
        var gap = reach.MaxBedGap(rise);
        Assert.True(gap > 0);
        using var rig = new MotorRig(new Vector3(-6f, 0, 0), floor: false);
        MotorRig.Box("From", new Vector3(-6f, -0.5f, 0), new Vector3(12, 1, 4));
        // The bed covers the last unit of the run-up, x from -1 to 0, with its top at y = 0.2. No
        // jump key is pressed: running onto it must set isJumpingHeigh.
        MotorRig.Box("Bed", new Vector3(-0.5f, 0.1f, 0), new Vector3(1, 0.2f, 4), "JumpingBed");
        MotorRig.Box("To", new Vector3(gap + 6f, rise - 0.5f, 0), new Vector3(12, 1, 4));
        MotorRig.Box("Pit", new Vector3(0, -40.5f, 0), new Vector3(400, 1, 400));
        rig.Settle();
        rig.Hold(Key.D);
        Assert.True(rig.Harness.Host.StepUntil(() => rig.Motor.isJumpingHeigh, 200));
        rig.Step(5);
        rig.Harness.Host.StepUntil(() => rig.Motor.IsGrounded() && rig.Controller.Velocity.Y > -0.01f, 400);
        Assert.Equal(rise, rig.Feet.Y, 0.05f);
        Assert.True(rig.Feet.X > gap);
    }
}
