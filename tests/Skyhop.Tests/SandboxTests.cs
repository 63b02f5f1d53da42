using System.Numerics;
using Skyhop.Content;
using Skyhop.Engine;

namespace Skyhop.Tests;

public class SandboxTests
{
    private static (GameHarness h, SandboxPlayer player) Start()
    {
        var h = new GameHarness(stateManager: false);
        SandboxScene.Build(h.Host);
        h.Step(30); // settle onto the ground
        var player = h.Host.FindObjectOfType<SandboxPlayer>()!;
        return (h, player);
    }

    private static void Hold(GameHarness h, Key key, bool down) => h.Backend.ScriptedInput.State.Keys[(int)key] = down;

    [Fact]
    public void FigureStandsThenRunsAwayFromTheCameraWithFootsteps()
    {
        var (h, player) = Start();
        using var _ = h;
        Assert.True(player.IsGrounded);
        Assert.Equal("Locomotion", player.Animator.GetCurrentStateInfo().Name);
        var start = player.Transform.Position;

        Hold(h, Key.W, true);
        h.Step(60);
        var travelled = player.Transform.Position - start;
        Assert.True(travelled.Z < -4f, $"moved {travelled}"); // the camera starts behind, looking down -Z
        Assert.True(MathF.Abs(travelled.X) < 0.5f);
        Assert.InRange(player.Animator.GetFloat("Speed"), 5.5f, 6.01f);
        Assert.True(player.Footsteps >= 2);

        Hold(h, Key.LeftShift, true); // walking caps the speed
        h.Step(40);
        Assert.InRange(player.Animator.GetFloat("Speed"), 1.8f, 2.2f);
    }

    [Fact]
    public void JumpLeavesTheGroundAndLandsBackIntoLocomotion()
    {
        var (h, player) = Start();
        using var _ = h;
        var y0 = player.Transform.Position.Y;
        Hold(h, Key.Space, true);
        h.Step(2);
        Hold(h, Key.Space, false);
        var peak = y0;
        var states = new HashSet<string>();
        for (var i = 0; i < 90; i++)
        {
            h.Step(1);
            peak = MathF.Max(peak, player.Transform.Position.Y);
            states.Add(player.Animator.GetCurrentStateInfo().Name);
        }
        Assert.InRange(peak - y0, 1.3f, 1.6f); // the configured jump height of 1.5
        Assert.Contains("Jump", states);
        Assert.Contains("Land", states);
        Assert.True(player.IsGrounded);
        Assert.Equal("Locomotion", player.Animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void DroppedRagdollComesToRestOnTheGround()
    {
        var (h, _) = Start();
        using var __ = h;
        var dropper = h.Host.FindObjectOfType<RagdollDropper>()!;
        var ragdoll = dropper.Drop(new Vector3(-2, 4, 6));
        var pelvis = ragdoll.Transform.GetChild(0).SceneObject.GetComponent<Rigidbody>()!;
        h.Step(360);
        Assert.True(pelvis.Velocity.Length() < 0.2f, $"still moving at {pelvis.Velocity}");
        Assert.InRange(pelvis.Position.Y, 0.05f, 0.6f); // lying on the grass, not through it
        var bodies = new List<Rigidbody>();
        ragdoll.GetComponentsInChildren(bodies);
        Assert.Equal(SandboxRagdoll.BodyCount, bodies.Count);
    }

    [Fact]
    public void SteadyPlayWithInputHeldAllocatesNothing()
    {
        var (h, _) = Start();
        using var __ = h;
        Hold(h, Key.W, true);
        Hold(h, Key.D, true);
        h.Step(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
