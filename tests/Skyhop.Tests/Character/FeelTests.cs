using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Tests.Character;

// Coyote time and the jump buffer, each worth one jump per press; the settle after a landing; and
// the progress ratio.
public class FeelTests
{
    // frames after the feet left the ledge when jump is pressed, whether it still jumps
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(12, false)]
    public void JumpJustAfterLeavingALedgeStillCounts(int framesLate, bool jumps)
    {
        using var rig = new MotorRig(new Vector3(0, 0, 0), floor: false);
        MotorRig.Box("Ledge", new Vector3(-5f, -0.5f, 0), new Vector3(12, 1, 4), "Untagged");
        MotorRig.Box("Far floor", new Vector3(0, -30.5f, 0), new Vector3(200, 1, 200), "Untagged");
        rig.Settle();
        rig.Hold(Key.D);
        Assert.True(rig.Harness.Host.StepUntil(() => !rig.Motor.IsGrounded(), 120));
        rig.Step(framesLate - 1);
        rig.Tap(Key.Space);
        Assert.Equal(jumps, rig.Motor.MovementDirection.Y > 5f);

        // Used once: a second press in the same flight does nothing.
        rig.Step(2);
        var vy = rig.Motor.MovementDirection.Y;
        rig.Tap(Key.Space);
        Assert.True(rig.Motor.MovementDirection.Y < vy);
    }

    private static int LandingFrame()
    {
        using var rig = new MotorRig(new Vector3(0, 3f, 0));
        var frames = 0;
        rig.Step();
        while (!rig.Motor.IsGrounded() && frames < 300) { rig.Step(); frames++; }
        return frames + 1;
    }

    // frames before landing when jump is pressed, whether the landing jumps
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(15, false)]
    public void JumpPressedJustBeforeLandingFiresOnLanding(int framesEarly, bool jumps)
    {
        var landing = LandingFrame();
        using var rig = new MotorRig(new Vector3(0, 3f, 0));
        rig.Step(landing - framesEarly);
        rig.Tap(Key.Space);
        rig.Step(framesEarly + 1);
        Assert.Equal(jumps, !rig.Motor.IsGrounded() && rig.Motor.MovementDirection.Y > 4f);

        // Used once: after that jump lands the character stays down.
        rig.Harness.Host.StepUntil(() => rig.Motor.IsGrounded() && rig.Feet.Y < 0.1f, 120);
        rig.Step(30);
        Assert.True(rig.Motor.IsGrounded());
        Assert.True(rig.Feet.Y < 0.1f);
    }

    // Standing on a wide floor with D held: the run has started.
    private static MotorRig Running(double frameTime = 1.0 / 60)
    {
        var rig = new MotorRig(Vector3.Zero, frameTime: frameTime);
        rig.Settle();
        rig.Hold(Key.D);
        rig.Step(3);
        return rig;
    }

    // A jump with D held, from the take-off to the touchdown: how far it carried.
    private static float Hop(MotorRig rig)
    {
        rig.Tap(Key.Space);
        rig.Hold(Key.D);
        Assert.True(rig.Harness.Host.StepUntil(() => !rig.Motor.IsGrounded(), 30));
        var start = rig.Feet;
        Assert.True(rig.Harness.Host.StepUntil(() => rig.Motor.IsGrounded(), 300));
        return rig.Feet.X - start.X;
    }

    // A running jump with the key held, let go a moment after touchdown: how far the run went on
    // from the landing point before stopping, and the frame of the touchdown's landing point.
    private static float RunOut(double frameTime, float reaction)
    {
        using var rig = Running(frameTime);
        Hop(rig);
        var landing = rig.Feet;
        var t = 0.0;
        while (t < reaction - 1e-6) { rig.Step(); t += frameTime; }
        rig.Hold(Key.D, false);
        rig.Step(10);
        return rig.Feet.X - landing.X;
    }

    // A key still held through the touchdown ran the character on at full speed until the hand let
    // go (0.6-0.8 units at a hand's pace, off many small platforms): a landing settles first.
    [Theory]
    [InlineData(1.0 / 60, 0.1f)]
    [InlineData(1.0 / 60, 0.15f)]
    [InlineData(1.0 / 20, 0.15f)]
    public void AKeyLetGoJustAfterTheLandingDoesNotRunOn(double frameTime, float reaction)
    {
        var runOut = RunOut(frameTime, reaction);
        Assert.True(runOut < 0.05f, $"ran {runOut:F2} on past the landing");
    }

    [Fact]
    public void AKeyHeldOnRunsOnAfterTheSettleAndANewPressRunsAtOnce()
    {
        Assert.True(RunOut(1.0 / 60, 0.6f) > 1.5f, "a key held on must carry the run on");

        // Pressed anew (here another direction) the run goes at once.
        using var rig = Running();
        Hop(rig);
        var landing = rig.Feet;
        rig.Hold(Key.D, false);
        rig.Hold(Key.W);
        rig.Step(4);
        Assert.True(Vector3.Distance(rig.Feet, landing) > 0.25f, "a new press must run at once");
    }

    // A jump pressed at the landing (held key, buffered press) is a full running jump again, so a
    // run of hops carries as far as the first.
    [Fact]
    public void AJumpTakenDuringTheSettleIsAFullRunningJump()
    {
        using var rig = Running();
        var first = Hop(rig);
        var second = Hop(rig);
        Assert.True(second > first - 0.2f, $"the second hop carried {second:F2}, the first {first:F2}");
    }

    public static TheoryData<float[]?, float, float> ProgressCases => new()
    {
        { null, 5f, 0f },                                // heights not arrived yet
        { [], 5f, 0f },
        { [0f], 5f, 0f },                                // a checkpoint on the ground plane
        { [float.NaN], 5f, 0f },
        { [float.PositiveInfinity], 5f, 0f },
        { [4f, 10f], 5f, 0.5f },                         // the last checkpoint sets the height
        { [2f], 5f, 2.5f },                              // above the last checkpoint it exceeds 1
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void ProgressIsHeightOverTheLastCheckpointAndNeverNaN(float[]? heights, float standAt, float expected)
    {
        using var rig = new MotorRig(new Vector3(0, standAt, 0));
        MotorRig.Box("Platform", new Vector3(0, standAt - 0.5f, 0), new Vector3(4, 1, 4));
        if (heights != null) EventDispatcher.Instance!.PostEvent(EventID.OnSetCheckPoint, new List<float>(heights));
        rig.Settle();
        rig.Events.Clear();
        rig.Step(3);
        var posted = rig.Events.Where(e => e.Id == EventID.OnUpdateProgres).Select(e => (float)e.Payload!).ToArray();
        Assert.Equal(3, posted.Length);
        foreach (var p in posted)
        {
            Assert.True(float.IsFinite(p));
            Assert.Equal(expected, p, 0.02f);
        }
    }

    [Fact]
    public void ProgressIsPostedOnlyWhilePlaying()
    {
        using var rig = new MotorRig(Vector3.Zero);
        rig.Settle();
        GameStateManager.Pause(null);
        rig.Events.Clear();
        rig.Step(5);
        Assert.Equal(0, rig.Count(EventID.OnUpdateProgres));
    }
}
