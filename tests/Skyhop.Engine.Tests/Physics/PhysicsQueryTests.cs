/*
 * Checks the spatial queries of the Physics facade: rays, sphere and capsule sweeps, overlaps and
 * yes-or-no checks. Each test starts a TestHost, builds colliders through PhysicsScene or by hand,
 * and compares the answers with distances worked out from the layout. Most queries run without a
 * simulation step between placing an object and asking about it, so the tests also rely on queries
 * seeing the current transforms. Result buffers belong to the test, and only as many leading
 * entries count as the query returns.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests.Physics;
// The folder namespace hides the engine's Physics facade of the same name.
using Physics = Skyhop.Engine.Physics.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// The box is 2 deep around z = -5, so its near face lies at z = -4: that gives distance 4,
    /// point z = -4 and a normal pointing back at the ray along +Z.
    /// </summary>
    [Fact]
    public void RaycastReportsPointNormalDistanceColliderAndTransform()
    {
        using var t = new TestHost();
        var box = PhysicsScene.Box("Wall", new Vector3(0, 0, -5), new Vector3(2, 2, 2));

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 100f));
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(-4f, hit.Point.Z, 3);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        // The face is 4 away, so a length of 3.9 must end just short of it. The next ray points
        // away from the box and has nothing to meet.
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 3.9f), "the ray stops at its length");
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
    }

    // Ledge detection compares face normals with the object's forward axis to 1e-10 (squared).
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(17f, 0f)]
    [InlineData(123f, 0f)]
    [InlineData(45f, 20f)]
    public void RayNormalsOnBoxFacesMatchTheBoxAxesExactly(float yaw, float pitch)
    {
        using var t = new TestHost();
        var box = PhysicsScene.Box("Ledge", new Vector3(0, 1, -5), new Vector3(3, 0.5f, 1), rotation: MathUtil.Euler(pitch, yaw, 0));
        var forward = box.Transform.Forward;
        // Starts 4 behind the centre, well outside the half depth of 0.5, and shifts 0.3 sideways
        // so that the ray does not run through the middle of the face. Taking both offsets from
        // the box's own axes keeps the ray square to the face at any yaw and pitch.
        var origin = box.Transform.Position - forward * 4 + box.Transform.Right * 0.3f;
        Assert.True(Physics.Raycast(origin, forward, out var hit, 10f));
        Assert.True((hit.Normal + forward).LengthSquared() < 1e-10f, $"normal {hit.Normal}, forward {forward}");
        // The same check from the opposite side: this ray meets the front face, so the normal must
        // equal forward instead of its negative.
        Assert.True(Physics.Raycast(box.Transform.Position + forward * 4, -forward, out hit, 10f));
        Assert.True((hit.Normal - forward).LengthSquared() < 1e-10f);
    }

    [Fact]
    public void RaysHitTriangleMeshes()
    {
        using var t = new TestHost();
        var mesh = new SceneObject("Terrain").AddComponent<MeshCollider>();
        // Counter-clockwise seen from above: the faces look up. Rays do not hit back faces.
        mesh.SetMesh([new(-5, 0, -5), new(5, 0, -5), new(5, 1, 5), new(-5, 1, 5)], [0, 2, 1, 0, 3, 2]);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        // The surface rises from y = 0 at z = -5 to y = 1 at z = 5, so at z = 0.2 its height is
        // (0.2 + 5) / 10 = 0.52.
        Assert.Equal(0.52f, hit.Point.Y, 3);
        // The slope climbs towards +Z, so its upward normal leans to -Z: (0, 10, -1) normalised is
        // about (0, 0.995, -0.1).
        Assert.True(hit.Normal.Y > 0.99f && hit.Normal.Z < 0);
        // From below, the ray meets only the backs of the two triangles and must pass through.
        Assert.False(Physics.Raycast(new Vector3(0.3f, -5, 0.2f), Vector3.UnitY, 10f));
        // Indices 1 and 2 point past the single vertex, so this mesh cannot be built. The ray
        // after it repeats the first one and hits only if the earlier triangles are still in
        // place.
        mesh.SetMesh([new(0, 0, 0)], [0, 1, 2]);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f), "a bad mesh is refused and the old one kept");
    }

    // layer of the box, mask, box is a trigger, trigger handling, expected hit
    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, false, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(5, 1 << 5, false, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(5, 1 << 4, false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(LayerMask.IgnoreRaycast, Physics.DefaultRaycastLayers, false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(LayerMask.IgnoreRaycast, Physics.AllLayers, false, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(0, Physics.AllLayers, true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(0, Physics.AllLayers, true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(0, Physics.AllLayers, true, QueryTriggerInteraction.Collide, true)]
    public void QueriesRespectMasksAndTriggers(int layer, int mask, bool trigger, QueryTriggerInteraction q, bool expected)
    {
        // One box goes through five kinds of query with the same mask and trigger handling, so a
        // filter that works for rays but not for overlaps or sweeps shows up here.
        using var t = new TestHost();
        PhysicsScene.Box("Target", new Vector3(0, 0, -5), Vector3.One * 2, layer, trigger);
        Span<Collider> found = new Collider[4];

        Assert.Equal(expected, Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _, mask, q));
        // The box face is at z = -4. A sphere of radius 0.5 around z = -3.8 reaches -4.3, and the
        // capsule below with radius 0.3 reaches -4.1, so both overlap the box unless the filter
        // excludes it.
        Assert.Equal(expected, Physics.CheckSphere(new Vector3(0, 0, -3.8f), 0.5f, mask, q));
        Assert.Equal(expected ? 1 : 0, Physics.OverlapSphere(new Vector3(0, 0, -3.8f), 0.5f, found, mask, q));
        Assert.Equal(expected, Physics.CheckCapsule(new Vector3(-1, 0, -3.8f), new Vector3(1, 0, -3.8f), 0.3f, mask, q));
        Assert.Equal(expected, Physics.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out _, 100f, mask, q));
    }

    [Fact]
    public void GlobalTriggerSettingAppliesToUseGlobalOnly()
    {
        using var t = new TestHost();
        PhysicsScene.Box("Zone", new Vector3(0, 0, -5), Vector3.One * 2, trigger: true);
        // With the global setting off, a query that leaves trigger handling at its default must
        // miss the zone, while an explicit Collide overrides the setting.
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _));
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _, Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void RayStartingInsideAColliderIgnoresItAndHitsTheNextOne()
    {
        using var t = new TestHost();
        // This box spans -1 to 1 on each axis and so surrounds the ray's origin. The far box has
        // its near face at z = -9, which gives the distance of 9.
        var inner = PhysicsScene.Box("Inner", Vector3.Zero, Vector3.One * 2);
        var far = PhysicsScene.Box("Far", new Vector3(0, 0, -10), Vector3.One * 2);

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 100f));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9f, hit.Distance, 3);

        Span<RaycastHit> hits = new RaycastHit[8];
        // Only the far box counts; the surrounding one must not appear as a hit at distance zero.
        Assert.Equal(1, Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ, hits, 100f));
        // Sweeps towards +Z, away from the far box, so the surrounding box is the only thing that
        // could be reported.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out _, 100f), "a sweep starting inside ignores that collider too");
        Assert.NotNull(inner);
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirstAndRespectsTheBuffer()
    {
        using var t = new TestHost();
        // The boxes are created farthest first, so results in creation order would fail the
        // nearest-first checks below.
        var c = PhysicsScene.Box("C", new Vector3(0, 0, -12), Vector3.One);
        var a = PhysicsScene.Box("A", new Vector3(0, 0, -4), Vector3.One);
        var b = PhysicsScene.Box("B", new Vector3(0, 0, -8), Vector3.One, trigger: true);

        var hits = new RaycastHit[8];
        Assert.Equal(3, Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ, hits, 100f));
        Assert.Same(a, hits[0].Collider);
        Assert.Same(b, hits[1].Collider);
        Assert.Same(c, hits[2].Collider);
        Assert.True(hits[0].Distance < hits[1].Distance && hits[1].Distance < hits[2].Distance);

        // Without the trigger B two hits remain, and C moves up to the second slot.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ, hits, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(c, hits[1].Collider);
        // With room for one hit the count is capped at 1, and the slot must hold the nearest box,
        // not whichever was found first.
        Assert.Equal(1, Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ, hits.AsSpan(0, 1), 100f));
        Assert.Same(a, hits[0].Collider);
    }

    [Fact]
    public void OverlapsFindEachColliderOnceAndFillOnlyTheBuffer()
    {
        using var t = new TestHost();
        // Five boxes 0.4 wide stand at x = 0, 0.5, 1, 1.5 and 2, leaving gaps of 0.1 between them.
        for (var i = 0; i < 5; i++) PhysicsScene.Box($"B{i}", new Vector3(i * 0.5f, 0, 0), Vector3.One * 0.4f);
        var mesh = new SceneObject("Mesh").AddComponent<MeshCollider>();
        // Two triangles form one quad. Both lie within the big sphere, so a search that reports
        // per triangle would list this collider twice.
        mesh.SetMesh([new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)], [0, 2, 1, 0, 3, 2]);
        mesh.Transform.Position = new Vector3(0, -0.1f, 0);

        var buffer = new Collider[10];
        // Five boxes and one mesh make 6; the distinct count shows that no collider fills two
        // slots.
        Assert.Equal(6, Physics.OverlapSphere(new Vector3(1, 0, 0), 3f, buffer));
        Assert.Equal(6, buffer.Take(6).Distinct().Count());
        // Six colliders match, but the result is the number written, so it stops at the two slots
        // given.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(1, 0, 0), 3f, buffer.AsSpan(0, 2)));
        // The upright capsule at x = 0 finds B0, the mesh, and B1, whose near side is at 0.5 - 0.2
        // = 0.3. That equals the radius, so bare contact counts as an overlap.
        Assert.Equal(3, Physics.OverlapCapsule(new Vector3(0, 1, 0), new Vector3(0, -1, 0), 0.3f, buffer));
        Assert.True(Physics.CheckBox(new Vector3(2, 0, 0), new Vector3(0.1f, 0.1f, 0.1f), Quaternion.Identity));
        Assert.False(Physics.CheckSphere(new Vector3(0, 5, 0), 1f));
    }

    [Fact]
    public void SweepsReportDistanceToFirstContact()
    {
        using var t = new TestHost();
        PhysicsScene.Floor();
        Assert.True(Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var hit, 20f));
        // The distance is how far the centre travels, not the gap to the contact point: from y = 5
        // the sphere of radius 0.5 stops at y = 0.5, after 4.5.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f);

        Assert.True(Physics.CapsuleCast(new Vector3(-1, 5, 0), new Vector3(1, 5, 0), 0.25f, -Vector3.UnitY, out hit, 20f));
        Assert.Equal(4.75f, hit.Distance, 2);
        // Contact needs 4.75 of travel, so a sweep limited to 4 ends before the floor.
        Assert.False(Physics.CapsuleCast(new Vector3(-1, 5, 0), new Vector3(1, 5, 0), 0.25f, -Vector3.UnitY, out _, 4f));
    }

    [Fact]
    public void CollidersFollowTheirTransformsAndLeaveTheWorldWhenDisabled()
    {
        using var t = new TestHost();
        var box = PhysicsScene.Box("Platform", new Vector3(0, 0, -5), Vector3.One * 2);
        // No step runs before the next two rays, so the query itself has to pick up the new
        // position: the old place must be empty and the new one occupied.
        box.Transform.Position = new Vector3(10, 0, -5);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f));
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitZ, 100f));

        // Disabling the component and deactivating its object are two separate ways out of the
        // world. Each must take effect at once, and reactivating must bring the box back.
        box.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitZ, 100f));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitZ, 100f));
        box.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitZ, 100f));

        box.SceneObject.Destroy();
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitZ, 100f), "an object queued for destruction is already gone for queries");
        // Queries already skip the destroyed object. The step lets the queued destruction run,
        // after which the world must hold no collider.
        t.Step();
        Assert.Equal(0, t.Host.GetSystem<PhysicsWorld>()!.ColliderCount);
    }

    // A scale tween on one platform rebuilds its shape every frame; the others must still follow.
    [Fact]
    public void ACollidersRescaleDoesNotHoldBackTheOthersSync()
    {
        using var t = new TestHost();
        var pulsing = PhysicsScene.Box("Pulsing", new Vector3(-10, 0, 0), Vector3.One);
        var moving = PhysicsScene.Box("Moving", new Vector3(0, 0, -5), Vector3.One);
        t.Step(2);
        for (var i = 1; i <= 10; i++)
        {
            pulsing.Transform.LocalScale = Vector3.One * (1f + 0.1f * i);
            // The box is 1 wide and moves 1 per frame, so a ray at x = i misses a copy left at i -
            // 1, which ends at i - 0.5. The ray is cast before the step, while the rescale is
            // still pending.
            moving.Transform.Position = new Vector3(i, 0, -5);
            Assert.True(Physics.Raycast(new Vector3(i, 0, 0), -Vector3.UnitZ, out var hit, 10f), $"frame {i}");
            Assert.Same(moving, hit.Collider);
            t.Step();
        }
    }

    [Fact]
    public void BadQueryInputIsRejectedQuietly()
    {
        using var t = new TestHost();
        // The floor lies in the path of these queries, so a false or 0 comes from refusing the
        // input and not from an empty world. Covered are a zero direction, a NaN origin, a
        // negative length, and NaN, negative and zero radii.
        PhysicsScene.Floor();
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 10f));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 5, 0), -Vector3.UnitY, 10f));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, -1f));
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, float.NaN, new Collider[2]));
        Assert.False(Physics.CheckSphere(Vector3.Zero, -1f));
        Assert.False(Physics.SphereCast(new Vector3(0, 5, 0), 0f, -Vector3.UnitY, out _));
    }
}
