// Scene queries the way game code asks them. Every query is allocation-free: multi-result queries
// fill a buffer the caller owns and return how many entries they wrote. A ray or sweep that starts
// inside a collider does not report that collider. Without a physics world nothing is hit.
using System.Numerics;
using Jitter2.Collision;

namespace Skyhop.Engine.Physics;

/// <summary>
/// Static front door to the physics world, holding no state of its own. Reads and queries go
/// through the nullable World property and fall back to a fixed answer when there is none, while
/// setters and the ignore calls go through PhysicsWorld.For with the current game host. Rays and
/// sweeps are handed straight to the world. Overlap and Check calls meet in one private helper per
/// shape, which refuses bad sizes, builds a Jitter support primitive and passes it to the world's
/// Overlap with a pose.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except <see cref="LayerMask.IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);
    /// <summary>
    /// All 32 bits set. The Overlap methods default to this mask, while rays, sweeps and the Check
    /// methods default to DefaultRaycastLayers, which is ~(1 &lt;&lt; 2) = 0xFFFFFFFB. With default
    /// arguments OverlapSphere can therefore return a collider on layer 2 that CheckSphere at the
    /// same place does not count.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up again on each use, so a replaced or removed world is noticed at the next call.
    /// Methods that need it more than once copy it to a local first.
    /// </summary>
    private static PhysicsWorld? World => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        // Without a world the getter still gives a usable downward vector, so code that computes
        // jumps or falls need not test for one.
        get => World?.Gravity ?? new Vector3(0, -9.81f, 0);
        set => PhysicsWorld.For(GameHost.Current).Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        // Answers true without a world.
        get => World?.QueriesHitTriggers ?? true;
        set => PhysicsWorld.For(GameHost.Current).QueriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.For(GameHost.Current).IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// Without a world no pair counts as ignored, so the answer is false.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World?.GetIgnoreLayerCollision(layerA, layerB) ?? false;

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) =>
        PhysicsWorld.For(GameHost.Current).IgnoreCollision(a, b, ignore);

    /// <summary>Pushes transforms moved since the last step into the bodies (queries do this themselves).</summary>
    public static void SyncTransforms() => World?.SyncTransforms();

    // --- rays ----------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, queryTriggers);

    /// <summary>
    /// Differs from the overload below only in the order of hit and maxDistance; this order lets a
    /// caller take the hit and leave the distance unlimited.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, maxDistance, out hit, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // The null-conditional call below may not run at all, in which case nothing would assign
        // the out parameter. Clearing it first gives the caller an empty record, whose HasCollider
        // is false, when there is no world.
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, out hit, layerMask, queryTriggers) ?? false;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/>; returns the count written.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        World?.RaycastAll(origin, direction, maxDistance, results, layerMask, queryTriggers) ?? 0;

    // --- overlaps ------------------------------------------------------------------------------

    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        SphereOverlap(center, radius, results, false, layerMask, queryTriggers);

    /// <summary>
    /// Passes an empty buffer with checkOnly set and looks only at whether the count is above zero.
    /// This depends on Overlap returning a positive number for a hit even though there is no room
    /// to write it.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        SphereOverlap(center, radius, default, true, layerMask, queryTriggers) > 0;

    /// <summary>Colliders overlapping the capsule whose cap spheres are centred at the two points.</summary>
    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleOverlap(point0, point1, radius, results, false, layerMask, queryTriggers);

    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleOverlap(point0, point1, radius, default, true, layerMask, queryTriggers) > 0;

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        BoxOverlap(center, halfExtents, orientation, results, false, layerMask, queryTriggers);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        BoxOverlap(center, halfExtents, orientation, default, true, layerMask, queryTriggers) > 0;

    /// <summary>
    /// Shared by OverlapSphere and CheckSphere, so both refuse the same input; a refused sphere
    /// gives 0, which CheckSphere turns into false.
    /// </summary>
    private static int SphereOverlap(Vector3 center, float radius, Span<Collider> results, bool checkOnly, int layerMask,
        QueryTriggerInteraction queryTriggers)
    {
        var w = World;
        // Written as !(radius > 0) so that NaN is refused along with zero and negative values;
        // radius <= 0 would be false for NaN. IsFinite then also stops positive infinity.
        if (w == null || !(radius > 0) || !float.IsFinite(radius)) return 0;
        var sphere = new SupportPrimitives.Sphere(radius);
        return w.Overlap(in sphere, Quaternion.Identity, center, results, checkOnly, layerMask, queryTriggers);
    }

    private static int CapsuleOverlap(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, bool checkOnly, int layerMask,
        QueryTriggerInteraction queryTriggers)
    {
        var w = World;
        // The end points are tested here because the capsule's centre, rotation and half length
        // are all derived from them, and a NaN or infinity would spread into each.
        if (w == null || !(radius > 0) || !float.IsFinite(radius) || !MathUtil.IsFinite(point0) || !MathUtil.IsFinite(point1)) return 0;
        // The primitive knows only a radius and a half length in its own space, so the two cap
        // centres must first become a pose plus a length.
        PhysicsWorld.CapsulePose(point0, point1, out var center, out var rotation, out var halfLength);
        var capsule = new SupportPrimitives.Capsule(radius, halfLength);
        return w.Overlap(in capsule, rotation, center, results, checkOnly, layerMask, queryTriggers);
    }

    private static int BoxOverlap(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results, bool checkOnly,
        int layerMask, QueryTriggerInteraction queryTriggers)
    {
        var w = World;
        // The finite test is needed beside the comparisons, since NaN <= 0 is false and would pass
        // them. A box that is flat on one axis, such as (1, 0, 1), is refused and gives 0.
        if (w == null || !MathUtil.IsFinite(halfExtents) || halfExtents.X <= 0 || halfExtents.Y <= 0 || halfExtents.Z <= 0) return 0;
        var box = new SupportPrimitives.Box(halfExtents);
        // Callers may pass a quaternion that has drifted from unit length; (0, 0, 0, 2) becomes
        // (0, 0, 0, 1) here.
        return w.Overlap(in box, Quaternion.Normalize(orientation), center, results, checkOnly, layerMask, queryTriggers);
    }

    // --- sweeps --------------------------------------------------------------------------------

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // Assigned up front for the same reason as in Raycast: without a world the sweep is
        // skipped and the caller must still get an empty hit.
        hit = default;
        return World?.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask, queryTriggers) ?? false;
    }

    public static bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // Keeps the out parameter defined when no world exists and the method returns false.
        hit = default;
        return World?.CapsuleCast(point0, point1, radius, direction, maxDistance, out hit, layerMask, queryTriggers) ?? false;
    }
}
