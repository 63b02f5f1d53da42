/*
 * Builds the developer sandbox scene in a GameHarness and checks it as a player would meet it:
 * running, jumping, ragdolls, the crowd, the checkpoint cheer and dropping a ragdoll with the
 * mouse. Tests write key, button and pointer state straight into the scripted input, then step
 * frames and read the scene objects. That state persists between steps until a test clears it. Two
 * tests also measure that steady frames allocate no memory, which needs warm-up frames first.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.DevTools.Scenes;

namespace Skyhop.Tests;

[Collection(Serial.Name)]
public class SandboxTests
{
    /// <summary>
    /// The harness is handed over still open, so the caller owns it and must dispose it. Thirty
    /// frames are half a second, enough for the figure to be grounded before a test records its
    /// start position.
    /// </summary>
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
        // Speed ends near 6 units a second but has to build up first, so one second covers less
        // than 6 units; the limit of 4 leaves room for that.
        Assert.True(travelled.Z < -4f, $"moved {travelled}"); // the camera starts behind, looking down -Z
        Assert.True(MathF.Abs(travelled.X) < 0.5f);
        Assert.InRange(player.Animator.GetFloat("Speed"), 5.5f, 6.01f);
        Assert.True(player.Footsteps >= 2);

        // W is still held from before, so the figure slows from about 6 to about 2 instead of
        // starting from rest.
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
        // Jump and Land are brief states and the peak lasts a moment, so the loop samples after
        // each frame; one look after 90 frames would miss them.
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
        // The pelvis is the first child of the ragdoll's root, and its body stands for the whole
        // figure when checking for rest.
        var pelvis = ragdoll.Transform.GetChild(0).SceneObject.GetComponent<Rigidbody>()!;
        // Six seconds leave time for the fall from height 4 and for the limbs to settle.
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
        // First-use allocations, such as buffers growing to size, must happen in these frames,
        // before the counter is read.
        h.Step(200);
        using var noCollections = AllocationMeter.NoCollections();
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result. The same thread must step the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[Collection(Serial.Name)]
public class SandboxCrowdTests
{
    [Fact]
    public void TenFiguresAreThePlayerAndNineThatAllMoveTheirLimbsWithoutWarningsOrSteadyAllocation()
    {
        using var h = new GameHarness(stateManager: false);
        SandboxScene.Build(h.Host, figures: 10);
        h.Step(200); // past the one-shot cheers into their loops
        var crowd = h.Host.FindObjectsOfType<CrowdFigure>();
        Assert.Equal(9, crowd.Count);
        Assert.Single(h.Host.FindObjectsOfType<SandboxPlayer>());
        var skeletons = crowd.Select(f => f.GetComponent<Animator>()!.Skeleton!).ToList();
        // Enum values at or above HumanBones.Count are filtered out. A bone the skeleton lacks
        // yields Identity, so it compares equal in both poses and cannot pass for movement.
        Quaternion[] Pose(Skeleton s) => Enum.GetValues<HumanBone>().Where(b => (int)b < HumanBones.Count).Select(b => s.GetBone(b)?.LocalRotation ?? Quaternion.Identity).ToArray();
        // Taken outside the metered block because Pose builds arrays, which would count as
        // allocations. The 20 metered frames are also the time the figures have to move.
        var before = skeletons.Select(Pose).ToList();
        using (AllocationMeter.NoCollections())
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            h.Step(20);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        for (var i = 0; i < skeletons.Count; i++)
            Assert.False(before[i].SequenceEqual(Pose(skeletons[i])), $"{crowd[i].SceneObject.Name} stood still");
        Assert.DoesNotContain(h.Lines, l => l.Level >= LogLevel.Warning);
    }
}

public class SandboxCelebrationTests
{
    [Fact]
    public void ReachingTheCheckpointFlagCheersOnce()
    {
        using var h = new GameHarness(stateManager: false);
        SandboxScene.Build(h.Host);
        var player = h.Host.FindObjectOfType<SandboxPlayer>()!;
        player.Transform.Position = new Vector3(-5.8f, 1.6f, -8.9f); // on the landing, the flag ahead
        h.Step(20);
        h.Backend.ScriptedInput.State.Keys[(int)Key.W] = true;
        // The cheer first appears as the next state while the animator blends into it, so both
        // states are checked. StepUntil gives up after 90 frames and returns false.
        var cheered = h.Host.StepUntil(() => player.Animator.GetCurrentStateInfo().IsName("CheckPoint") || player.Animator.GetNextStateInfo().IsName("CheckPoint"), 90);
        Assert.True(cheered, $"at {player.Transform.Position}, playing {player.Animator.GetCurrentStateInfo().Name}");
        var zone = h.Host.FindObjectsOfType<SandboxScene.CelebrationZone>().Single(z => z.Kind == SandboxScene.CelebrationZone.Celebration.Cheer);
        Assert.True(zone.Reached);
    }
}

public class SandboxPointerTests
{
    [Fact]
    public void MiddleClickDropsARagdollWhereThePointerPoints()
    {
        using var h = new GameHarness(stateManager: false);
        SandboxScene.Build(h.Host);
        h.Step(5);
        var target = new Vector3(-2f, 0f, -1f); // open grass in view
        // The world point is projected to canvas coordinates and then to window coordinates, which
        // is what the mouse input holds. The click should lead back to the same ground point.
        var canvas = Camera.Main!.WorldToCanvasPoint(target);
        h.Backend.ScriptedInput.State.MousePosition = Screen.CanvasToWindow(new Vector2(canvas.X, canvas.Y));
        h.Backend.ScriptedInput.State.MouseButtons[(int)MouseButton.Middle] = true;
        h.Step(1);
        h.Backend.ScriptedInput.State.MouseButtons[(int)MouseButton.Middle] = false;
        h.Step(1);
        var roots = h.Host.FindObjectsOfType<Rigidbody>().Where(b => b.SceneObject.Name == "Pelvis").Select(b => b.Transform.Parent!).ToList();
        Assert.Equal(2, roots.Count); // the one the scene starts with and the dropped one
        // The scene's own ragdoll is found too, so the root nearest the target across the ground
        // is taken as the dropped one.
        var dropped = roots.MinBy(r => Flat(r.Position, target))!;
        Assert.True(Flat(dropped.Position, target) < 0.05f, $"dropped at {dropped.Position}");
        Assert.Equal(3f, dropped.Position.Y, 1);
    }

    /// <summary>
    /// Height is ignored because the ragdoll is dropped about 3 units above the point on the
    /// ground.
    /// </summary>
    private static float Flat(Vector3 p, Vector3 target) => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(target.X, target.Z));
}
