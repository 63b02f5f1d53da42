using System.Numerics;
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Tests.Levels;

namespace Skyhop.Tests.Character;

// How high a jump goes and how long a fall lasts must not depend on the frame rate: levels ask
// for steps near the reach limit and the death rule counts fall time.
public class FrameRateTests
{
    public static IEnumerable<object[]> Rates() => new[] { 20, 24, 30, 45, 60, 90, 120, 144, 240 }.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Rates))]
    public void JumpApexAndFallTimeHoldWithinOnePercent(int fps)
    {
        var tuning = JumpTuning.Default;
        using var rig = new MotorRig(Vector3.Zero, floorTag: "Untagged", frameTime: 1.0 / fps);
        rig.Settle();
        // Resting feet stand a skin above the floor.
        var rest = rig.Feet.Y;
        rig.Tap(Key.Space);
        var apex = rig.Feet.Y;
        rig.Step();
        for (var i = 0; i < 4 * fps && !rig.Motor.IsGrounded(); i++)
        {
            rig.Step();
            apex = MathF.Max(apex, rig.Feet.Y);
        }
        var fall = rig.Motor.LastFallTime;
        var fallTime = MathF.Sqrt(2 * tuning.JumpHeight / tuning.Gravity);
        Assert.InRange(apex - rest, tuning.JumpHeight * 0.99f, tuning.JumpHeight * 1.01f);
        Assert.InRange(fall, fallTime * 0.99f, fallTime * 1.01f);
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void ALongDropLastsAsLongAtEveryRate(int fps)
    {
        const float height = 30f;
        using var rig = new MotorRig(new Vector3(0, height, 0), floorTag: "Untagged", frameTime: 1.0 / fps);
        rig.Step();
        for (var i = 0; i < 5 * fps && !rig.Motor.IsGrounded(); i++) rig.Step();
        var fall = rig.Motor.LastFallTime;
        var expected = MathF.Sqrt(2 * height / JumpTuning.Default.Gravity);
        Assert.InRange(fall, expected * 0.99f, expected * 1.01f);
    }

    // Below the rates the game is built for (an overloaded machine), standing on the floor a level
    // spawns the player on must hold: each slow frame pushes the body onto it by a unit or more.
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void StandingAtTheSpawnHoldsAtAFewFramesASecond(int fps)
    {
        using var run = new LevelRun(new GameOptions { Level = 8 }, frameTime: 1.0 / fps);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play && LevelScene.Current != null, 60 * fps));
        run.Step(10 * fps);
        Assert.InRange(run.Player.Transform.Position.Y, 0f, 0.05f);
        Assert.True(run.Motor.IsGrounded());
    }
}
