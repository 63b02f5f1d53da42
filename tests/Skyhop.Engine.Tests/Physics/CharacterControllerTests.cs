/*
 * Moves a CharacterController through small physics scenes and checks where it ends up and which
 * contacts it reports: slopes, steps, walls, ceilings, moving platforms, overlaps and callbacks
 * that alter the scene. A scene needs a TestHost first, then colliders and a character; a
 * TestWalker on the character turns Input into a move each frame. Tests usually step a few frames
 * so the character settles, set the input or move the world, step again and compare positions.
 * Expected positions follow from the box sizes, with small tolerances for the controller's skin.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests.Physics;
// The folder namespace hides the engine's Physics facade of the same name.
using Physics = Skyhop.Engine.Physics.Physics;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(Serial.Name)]
public class CharacterControllerTests
{
    /// <summary>
    /// The host is made before the floor and the character, which are created in its scene. The
    /// caller takes ownership and has to dispose it, hence the using on the returned value in each
    /// test.
    /// </summary>
    private static (TestHost Host, CharacterController Cc, TestWalker Walker) Setup(Vector3 feet)
    {
        var t = new TestHost();
        PhysicsScene.Floor();
        var cc = PhysicsScene.Character(feet);
        var walker = cc.SceneObject.AddComponent<TestWalker>();
        return (t, cc, walker);
    }

    /// <summary>A ramp rising toward +X whose top face meets the floor at x = 1.</summary>
    private static void Ramp(float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        // Starts at (1, 0), goes 5 up the slope to the middle of the 10 long top face, then 0.25
        // inward at right angles to it, half the thickness. At 20 degrees that gives about (5.78,
        // 1.48), which puts the lower top edge exactly on the floor.
        var center = new Vector3(1 + 5 * MathF.Cos(a) + 0.25f * MathF.Sin(a), 5 * MathF.Sin(a) - 0.25f * MathF.Cos(a), 0);
        PhysicsScene.Box("Ramp", center, new Vector3(10, 0.5f, 4), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
    }

    // slope in degrees (the controller's limit is 45), whether the character gets up it
    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void WalksUpSlopesBelowTheLimitOnly(float degrees, bool climbs)
    {
        var (t, cc, walker) = Setup(new Vector3(-1, 0, 0));
        using var _ = t;
        Ramp(degrees);
        // Lets the character come to rest before it walks, so the landing does not mix with the
        // climb.
        t.Step(10);
        walker.Input = Vector3.UnitX;
        t.Step(120);
        var p = cc.Transform.Position;
        if (climbs)
        {
            // 120 frames at 3 m/s cover 6 m, 2 of them to reach the ramp. The remaining 4 m along
            // a 20 degree slope rise about 1.37, so 1.0 proves real climbing.
            Assert.True(p.Y > 1.0f, $"climbed only to {p}");
            Assert.True(p.X > 3f, $"stopped at {p}");
        }
        else
        {
            Assert.True(p.Y < 0.35f, $"climbed a {degrees} degree slope to {p}");
            Assert.True(p.X < 1.2f, $"passed into the slope: {p}");
        }
    }

    // step height (the controller's offset is 0.3), whether the character ends on top
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.8f, false)]
    public void ClimbsStepsUpToTheStepOffsetOnly(float height, bool climbs)
    {
        var (t, cc, walker) = Setup(new Vector3(0, 0, 0));
        using var _ = t;
        // Spans x from 2 to 6 with its top at the given height. 90 frames at 3 m/s carry the
        // character about 4.5 m, so it ends on the step and does not walk off the far side.
        PhysicsScene.Box("Step", new Vector3(4, height / 2, 0), new Vector3(4, height, 4));
        t.Step(10);
        walker.Input = Vector3.UnitX;
        t.Step(90);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(MathF.Abs(p.Y - height) < 0.05f, $"expected to stand on the step at {height}, at {p}");
            Assert.True(p.X > 2.5f, $"stopped at {p}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(p.Y < 0.05f, $"climbed a {height} step to {p}");
            // The capsule's side touches the step's face at x = 2 when its centre is one radius
            // short of it.
            Assert.True(p.X < 2f - cc.Radius + 0.05f, $"passed into the step: {p}");
        }
    }

    [Fact]
    public void SlidesAlongAWallItWalksIntoAtAnAngle()
    {
        var (t, cc, walker) = Setup(Vector3.Zero);
        using var _ = t;
        PhysicsScene.Box("Wall", new Vector3(0, 1, -1.5f), new Vector3(40, 2, 1));
        t.Step(10);
        walker.Input = Vector3.Normalize(new Vector3(1, 0, -1));
        t.Step(60);
        var p = cc.Transform.Position;
        // The wall's near face is at -1.5 + 0.5 = -1, so the centre must stop just over one radius
        // in front of it.
        Assert.True(p.Z < -1f + cc.Radius + 0.05f && p.Z > -1f + cc.Radius, $"not against the wall: {p}");
        // One second at 3 m/s with the wall taking the -Z half: about 2.1 m along X.
        Assert.True(p.X > 1.8f, $"did not slide: {p}");
        // The flags are a bit mask and the floor may be reported along with the wall, so only the
        // Sides bit is tested.
        Assert.True((walker.LastFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded, "still on the floor while sliding");
    }

    public enum FloorKind { Box, Mesh, Sphere }

    [Theory]
    [InlineData(FloorKind.Box)]
    [InlineData(FloorKind.Mesh)]
    [InlineData(FloorKind.Sphere)]
    public void FallsLandsAndReportsGrounded(FloorKind kind)
    {
        // Every kind of ground has its highest point under the character at y = 0, so the same
        // height limits serve all three.
        using var t = new TestHost();
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        switch (kind)
        {
            case FloorKind.Box:
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
                break;
            case FloorKind.Mesh:
                // Both triangles are ordered so that the cross product of their edges points up,
                // toward the falling character.
                ground.AddComponent<MeshCollider>().SetMesh(
                    [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 2, 1, 0, 3, 2]);
                break;
            case FloorKind.Sphere:
                // The centre lies one radius down, which puts the top of the sphere at 0.
                ground.Transform.Position = new Vector3(0, -20, 0);
                ground.AddComponent<SphereCollider>().Radius = 20f;
                break;
        }
        var cc = PhysicsScene.Character(new Vector3(0, 3, 0));
        var walker = cc.SceneObject.AddComponent<TestWalker>();
        t.Step(2);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Velocity.Y < 0);
        Assert.True(t.Host.StepUntil(() => cc.IsGrounded, 120));
        Assert.True((walker.LastFlags & CollisionFlags.Below) != 0);
        t.Step(10);
        Assert.True(cc.IsGrounded);
        // A resting character may hover by up to its skin width but must not sink below the
        // surface.
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.SkinWidth + 0.01f);
        // Code that moves by nothing in a frame still needs to know that it stands, so an empty
        // move has to report the floor again.
        Assert.Equal(CollisionFlags.Below, cc.Move(Vector3.Zero) & CollisionFlags.Below);
        Assert.True(cc.IsGrounded, "a zero move keeps the contact state");
        Assert.Equal("Ground", cc.Ground!.Tag);
    }

    // A slow frame asks for a long push down onto the floor it stands on (the ground-stick speed
    // over a quarter second): the floor stops it however far past the floor's underside it reaches.
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(1f, 1.6f)]
    [InlineData(1f, 2.125f)]
    [InlineData(1f, 6f)]
    [InlineData(0.2f, 0.5f)]
    public void APushDownFromRestingOnTheFloorStopsOnItHoweverLong(float floorThickness, float push)
    {
        using var t = new TestHost();
        // The centre is half the thickness down, so the top is at 0 for each thickness.
        PhysicsScene.Box("Floor", new Vector3(0, -floorThickness / 2, 0), new Vector3(20, floorThickness, 20), tag: "Ground");
        // Placed exactly on the floor's top, as a level's spawn places the player.
        var cc = PhysicsScene.Character(Vector3.Zero);
        // Called with no frame in between, so nothing has settled or lifted the character first. A
        // push of 6 would end wholly below a floor 1 thick, where a test of the end position alone
        // finds no overlap; the path has to be tested.
        cc.Move(new Vector3(0, -push, 0));
        Assert.True(cc.IsGrounded, $"not grounded after a push of {push}: at {cc.Transform.Position}");
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.SkinWidth + 0.01f);
    }

    [Fact]
    public void StaysGroundedWalkingDownAWalkableSlope()
    {
        var (t, cc, walker) = Setup(new Vector3(6, 0, 0));
        using var _ = t;
        Ramp(30f);
        // At x = 6 the ramp's surface is 5 * tan(30°), about 2.89, high. Starting from 3.5 drops
        // the character onto the ramp rather than leaving it on the floor beneath.
        cc.Transform.Position = new Vector3(6, 3.5f, 0);
        t.Step(30);
        Assert.True(cc.IsGrounded);
        walker.Input = -Vector3.UnitX;
        walker.Speed = 4f;
        // Checked after each frame, because a character that hops down a slope is often grounded
        // again by the end.
        var airborne = 0;
        for (var i = 0; i < 60; i++)
        {
            t.Step();
            if (!cc.IsGrounded) airborne++;
        }
        Assert.Equal(0, airborne);
        // One second at 4 m/s takes it from x = 6 to below 3, where the surface is at most about
        // 1.15 high, so it followed the slope down.
        Assert.True(cc.Transform.Position.X < 3f && cc.Transform.Position.Y < 1.5f, $"at {cc.Transform.Position}");
    }

    [Fact]
    public void HitsTheCeilingWhenJumpingIntoIt()
    {
        var (t, cc, walker) = Setup(Vector3.Zero);
        using var _ = t;
        // Less headroom than the step offset: walking under it must not count as touching it.
        PhysicsScene.Box("Ceiling", new Vector3(0, 2.2f, 0), new Vector3(8, 0.5f, 8));
        t.Step(5);
        walker.Input = Vector3.UnitX;
        for (var i = 0; i < 30; i++)
        {
            t.Step();
            // Exact equality, so a stray Above or Sides bit on any frame of the walk fails the
            // test.
            Assert.Equal(CollisionFlags.Below, walker.LastFlags);
        }
        walker.Input = Vector3.Zero;
        walker.VerticalSpeed = 8f;
        var sawAbove = t.Host.StepUntil(() => (walker.LastFlags & CollisionFlags.Above) != 0, 30);
        Assert.True(sawAbove);
        // The ceiling's underside is at 2.2 - 0.25 = 1.95 and the head is 1.8 above the feet, so
        // the jump may rise by no more than 0.15.
        Assert.True(cc.Transform.Position.Y + 1.8f < 1.95f + 0.001f);
    }

    // platform velocity per second
    [Theory]
    [InlineData(2f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1.5f, 0f, 1.5f)]
    public void RidesAMovingPlatform(float vx, float vy, float vz)
    {
        using var t = new TestHost();
        var platform = PhysicsScene.Box("Platform", new Vector3(0, 1, 0), new Vector3(6, 0.5f, 6));
        // Its velocity stays zero while the character drops from 1.3 onto the top at 1.25, so both
        // displacements are measured from rest.
        var mover = platform.SceneObject.AddComponent<PlatformMover>();
        var cc = PhysicsScene.Character(new Vector3(0, 1.3f, 0));
        cc.SceneObject.AddComponent<TestWalker>();
        t.Step(20);
        Assert.True(cc.IsGrounded);
        var start = cc.Transform.Position;
        var platformStart = platform.Transform.Position;
        mover.Velocity = new Vector3(vx, vy, vz);
        t.Step(90);
        var moved = cc.Transform.Position - start;
        var platformMoved = platform.Transform.Position - platformStart;
        // At 2 m/s the platform travels about 3 m in 90 frames. A character left behind would miss
        // this limit by far, and so would one that merely slid after it.
        Assert.True(Vector3.Distance(moved, platformMoved) < 0.1f, $"character moved {moved}, platform {platformMoved}");
        Assert.True(cc.IsGrounded);
        Assert.True(MathF.Abs(cc.Transform.Position.Y - (platform.Transform.Position.Y + 0.25f)) < 0.06f, "stands on the top face");
    }

    [Fact]
    public void TurnsWithARotatingPlatform()
    {
        using var t = new TestHost();
        var platform = PhysicsScene.Box("Turntable", new Vector3(0, 0.25f, 0), new Vector3(8, 0.5f, 8));
        var cc = PhysicsScene.Character(new Vector3(2, 0.5f, 0));
        cc.SceneObject.AddComponent<TestWalker>();
        t.Step(20);
        for (var i = 0; i < 90; i++)
        {
            // Only the transform is turned and no velocity is given, so the carrying has to come
            // from the change in the platform's pose between frames.
            platform.Transform.Rotate(Vector3.UnitY, 1f);
            t.Step();
        }
        var p = cc.Transform.Position;
        // A quarter turn about +Y carries (2, y, 0) to about (0, y, -2).
        Assert.True(MathF.Abs(p.X) < 0.15f && MathF.Abs(p.Z + 2f) < 0.15f, $"at {p}");
    }

    // A respawn or teleport sets the position directly while the character stands on a ferry.
    [Fact]
    public void ATeleportOffAMovingPlatformIsNotUndoneByIt()
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        var platform = PhysicsScene.Box("Ferry", new Vector3(0, 1, 0), new Vector3(6, 0.5f, 6));
        var mover = platform.SceneObject.AddComponent<PlatformMover>();
        var cc = PhysicsScene.Character(new Vector3(0, 1.3f, 0));
        cc.SceneObject.AddComponent<TestWalker>();
        t.Step(20);
        // Makes sure the ferry really is the tracked ground before the teleport; otherwise there
        // would be nothing to undo.
        Assert.Same(platform, cc.Ground);
        mover.Velocity = new Vector3(1, 0, 0);
        t.Step(10);
        // Well outside the 6 by 6 ferry and just above the floor, so the character should land
        // there at once and take the floor as its new ground.
        var target = new Vector3(20, 0.01f, 20);
        cc.Transform.Position = target;
        t.Step(3);
        Assert.True(Vector3.Distance(cc.Transform.Position, target) < 0.1f, $"pulled back to {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
        Assert.NotSame(platform, cc.Ground);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void IsPushedOutWhenSpawnedInsideABox(float feetHeight)
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        // Fills heights 0 to 1.5, so both starting heights put the feet inside: one 1.0 below the
        // top, the other 0.3.
        var box = PhysicsScene.Box("Crate", new Vector3(0, 0.75f, 0), new Vector3(3, 1.5f, 3));
        var cc = PhysicsScene.Character(new Vector3(0.2f, feetHeight, 0));
        cc.SceneObject.AddComponent<TestWalker>();
        t.Step(30);
        cc.GetCapsule(out var bottom, out var top);
        // The radius is 5 mm smaller, so that touching a surface does not count as being inside
        // it. The mask covers every layer except 8.
        Assert.False(Physics.CheckCapsule(bottom, top, cc.Radius - 0.005f, ~(1 << 8)), $"still inside at {cc.Transform.Position}");
        Assert.NotNull(box);
    }

    [Fact]
    public void IsPushedOutAfterATeleportIntoGeometry()
    {
        var (t, cc, walker) = Setup(new Vector3(5, 0, 0));
        using var _ = t;
        PhysicsScene.Box("Pillar", new Vector3(0, 2, 0), new Vector3(1, 4, 1));
        t.Step(10);
        // Switched off while the position changes, then on again, so the overlap is left for the
        // explicit call below to resolve.
        cc.Enabled = false;
        // The pillar reaches from -0.5 to 0.5 in X and Z. From x = 0.3 the nearest face is 0.2
        // away on the +X side, against 0.5 along Z and 0.8 toward -X.
        cc.Transform.Position = new Vector3(0.3f, 0, 0);
        cc.Enabled = true;
        // Returns true when it had an overlap to clear, so a second call straight after must
        // return false.
        Assert.True(cc.ResolvePenetration());
        Assert.False(cc.ResolvePenetration(), "already free");
        t.Step(5);
        cc.GetCapsule(out var bottom, out var top);
        Assert.False(Physics.CheckCapsule(bottom, top, cc.Radius - 0.005f, ~(1 << 8)));
        Assert.True(cc.Transform.Position.X > 0.5f + cc.Radius - 0.01f, $"pushed the short way out: {cc.Transform.Position}");
        Assert.NotEqual(0, walker.Moves);
    }

    /// <summary>
    /// What HitProbe does inside the contact callback, while the controller is still in the middle
    /// of its move.
    /// </summary>
    public enum HitAction { None, DisableController, DestroyTouched, DeactivateTouched, Teleport, Throw }

    [Theory]
    [InlineData(HitAction.None)]
    [InlineData(HitAction.DisableController)]
    [InlineData(HitAction.DestroyTouched)]
    [InlineData(HitAction.DeactivateTouched)]
    [InlineData(HitAction.Teleport)]
    [InlineData(HitAction.Throw)]
    public void SurvivesContactCallbacksThatChangeTheWorld(HitAction action)
    {
        var (t, cc, walker) = Setup(Vector3.Zero);
        using var _ = t;
        var wall = PhysicsScene.Box("Wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 6), tag: "Target");
        var probe = cc.SceneObject.AddComponent<HitProbe>();
        probe.Action = action;
        t.Step(10);
        walker.Input = Vector3.UnitX;
        t.Step(60);

        Assert.True(probe.TargetHits >= 1);
        var p = cc.Transform.Position;
        switch (action)
        {
            case HitAction.None:
            case HitAction.Throw:
                // The near face is at 2 - 0.25 = 1.75, less one radius for the capsule. The
                // throwing handler is held to the same result: its exception must neither escape
                // the step nor cut the collision short.
                Assert.True(p.X < 2 - 0.25f - cc.Radius + 0.01f, $"went into the wall: {p}");
                Assert.True(probe.TargetHits > 1, "touches the wall again each move");
                break;
            case HitAction.DisableController:
                Assert.False(cc.Enabled);
                // No more hits follow, since a disabled controller does not move, and a direct
                // Move reports no contact.
                Assert.Equal(1, probe.TargetHits);
                Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
                Assert.True(p.X < 2 - 0.25f - cc.Radius + 0.01f);
                break;
            case HitAction.DestroyTouched:
            case HitAction.DeactivateTouched:
                Assert.Equal(1, probe.TargetHits);
                // 60 frames at 3 m/s are enough to pass the wall's far face at 2.25, if the
                // removed collider stops blocking at once.
                Assert.True(p.X > 2.5f, $"the way should be free once the wall is gone: {p}");
                break;
            case HitAction.Teleport:
                Assert.Equal(1, probe.TargetHits);
                // The move was computed from the old position. Writing its result after the
                // callback would bring the character back near z = 0. At z = 10 it walks past the
                // wall, which ends at z = 3, so there is one hit only.
                Assert.True(p.Z > 9.5f, $"the move must not overwrite the teleport: {p}");
                break;
        }
        Assert.True(cc.Transform.Position.Y > -0.01f);
        Assert.NotNull(wall);
    }

    [Fact]
    public void MovingAndStandingAllocateNothing()
    {
        var (t, cc, walker) = Setup(Vector3.Zero);
        using var _ = t;
        // A grid of 20 columns and 15 rows, 3 apart, with z from -50 to -8. The character walks
        // into it, so the measured frames include a crowded scene and not just open floor.
        for (var i = 0; i < 300; i++) PhysicsScene.Box($"B{i}", new Vector3(-30 + (i % 20) * 3, 0.5f, -30 + (i / 20) * 3 - 20), Vector3.One);
        // Has the contact callback take part in the measurement as well.
        cc.SceneObject.AddComponent<HitProbe>();
        walker.Input = new Vector3(0.3f, 0, -1);
        // A warm-up, so that first-time compilation and growing buffers are over before the count
        // begins.
        t.Step(120);
        using var noCollections = AllocationMeter.NoCollections();
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the character was moving, as a stuck walker could reach zero allocations too
        // easily.
        Assert.True(cc.Transform.Position.Z < -5f);
    }

    /// <summary>
    /// Moves the platform by writing its transform in OnUpdate, scaled by the frame time so that
    /// Velocity is per second.
    /// </summary>
    private sealed class PlatformMover : Component
    {
        public Vector3 Velocity;
        protected override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    private sealed class HitProbe : Component, IControllerColliderHit
    {
        public HitAction Action;
        public int TargetHits;

        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            // The floor is touched on nearly every move; only the tagged wall should be counted
            // and trigger the action.
            if (!hit.Collider.CompareTag("Target")) return;
            // Counted before the action runs, so a hit whose handler throws is included.
            TargetHits++;
            Assert.Same(GetComponent<CharacterController>(), hit.Controller);
            // The normal points from the wall back toward the character, which comes from the -X
            // side.
            Assert.True(hit.Normal.X < -0.9f);
            switch (Action)
            {
                case HitAction.DisableController: hit.Controller.Enabled = false; break;
                case HitAction.DestroyTouched: hit.SceneObject.Destroy(); break;
                case HitAction.DeactivateTouched: hit.SceneObject.SetActive(false); break;
                case HitAction.Teleport: Transform.Position = new Vector3(0, 0, 10); break;
                case HitAction.Throw: throw new InvalidOperationException("handler bug");
            }
        }
    }
}
