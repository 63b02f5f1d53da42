/*
 * Checks the delayed call of a Character, the state machine that a Unit drives, and how the motor
 * is cleared after a game over. The first two tests put one component on a bare scene object and
 * step frames by hand. The last needs the whole MotorRig, because the character must really bounce
 * and die before there is anything to clear.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Tests.Character;

public class CharacterBaseTests
{
    /// <summary>
    /// Logs its lifecycle calls in order, so a test can compare the whole sequence and catch a
    /// missing, repeated or misplaced call.
    /// </summary>
    private sealed class Counting : FiniteState
    {
        public readonly List<string> Calls = new();
        public override void Enter(object? data) => Calls.Add("enter");
        public override void HandleInput() => Calls.Add("input");
        public override void DoUpdate() => Calls.Add("update");
        public override void Exit() => Calls.Add("exit");
    }

    [Fact]
    public void DelayCallKeepsOnlyTheLatestAndDisablingCancelsIt()
    {
        using var h = new GameHarness();
        var c = new SceneObject("Actor").AddComponent<Skyhop.Character.Character>();
        Assert.Equal(1, h.CountLog("[Character] 'Actor': its animation controller does not exist."));
        var fired = new List<string>();
        c.DelayCall(0.1f, () => fired.Add("first"));
        c.DelayCall(0.1f, () => fired.Add("second"));
        h.Step(10);
        Assert.Equal(["second"], fired);

        c.DelayCall(0f, () => fired.Add("zero")); // still waits a frame
        Assert.Equal(["second"], fired);
        h.Step(2);
        Assert.Equal(["second", "zero"], fired);

        c.DelayCall(0.05f, () => fired.Add("cancelled"));
        c.Enabled = false;
        h.Step(10);
        Assert.Equal(["second", "zero"], fired);
    }

    [Fact]
    public void TheUnitRunsItsCurrentStateEachFrame()
    {
        using var h = new GameHarness();
        var u = new SceneObject("Actor").AddComponent<Unit>();
        var a = new Counting();
        u.fsm.Initialize(a);
        h.Step();
        Assert.Equal(["enter", "input", "update"], a.Calls);
        var b = new Counting();
        u.fsm.ChangeState(b, null);
        Assert.Equal("exit", a.Calls[^1]);
        // Clear drops b without calling its Exit, and the step that follows gives it no input or
        // update, so its log ends at the one Enter.
        u.fsm.Clear();
        h.Step();
        Assert.Equal(["enter"], b.Calls);
    }

    [Fact]
    public void LeavingGameOverClearsTheBedDeathAndTheMotion()
    {
        using var rig = new MotorRig(new Vector3(0, 0.5f, 0), floor: false);
        MotorRig.Box("Bed", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), "JumpingBed");
        MotorRig.Box("Floor", new Vector3(0, -1.5f, 0), new Vector3(200, 1, 200), "Ground");
        rig.Hold(Key.D);
        // The bed's top is at 0 and ends at x = 1, and the floor lies one unit lower. Holding D
        // carries the bounce over the edge, and touching the Ground floor is the death waited for.
        rig.Harness.Host.StepUntil(() => rig.Count(EventID.OnActiveRagdoll) > 0, 400);
        Assert.True(rig.Motor.isJumpingBedDie);
        GameStateManager.GameOver(null);
        EventDispatcher.Instance!.PostEvent(EventID.OnRestartNoCheckPoint, null);
        Assert.Equal(Vector3.Zero, rig.Motor.MovementDirection);
        GameStateManager.Restart(null);
        Assert.False(rig.Motor.isJumpingBedDie);
        Assert.False(rig.Motor.IsDead);
        Assert.Equal(Vector3.Zero, rig.Motor.InputDirection);
    }
}
