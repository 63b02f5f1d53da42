// Queries: ray casts, overlaps and shape sweeps against the world.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyhop.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Set while a controller resolves a move: it synced once at the start.</summary>
    internal bool SuppressQuerySync;

    /// <summary>
    /// Loads the fields that the cached filter delegates read, since those delegates cannot take
    /// arguments of their own. Only one query can be active at a time, and each caller pairs this
    /// with EndQuery in a finally block.
    /// </summary>
    private void BeginQuery(int mask, QueryTriggerInteraction triggers, bool skipStartInside, Collider? ignoreA = null, Collider? ignoreB = null)
    {
        // During a step the transforms have already been pushed, and a sync there would interfere
        // with poses being driven; a controller in the middle of a move has synced once itself.
        if (!_stepping && !SuppressQuerySync) SyncTransforms();
        _qMask = mask;
        _qTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        _qSkipStartInside = skipStartInside;
        _qIgnoreA = ignoreA;
        _qIgnoreB = ignoreB;
    }

    /// <summary>
    /// Drops the collider references so they neither outlive the query nor stay reachable through
    /// these fields, and empties the shared proxy list.
    /// </summary>
    private void EndQuery()
    {
        _qIgnoreA = _qIgnoreB = null;
        _proxies.Clear();
    }

    /// <summary>
    /// Serves as the tree's pre-filter for rays and sweeps, and is called directly on box
    /// candidates by Overlap and DeepestPenetration. A true result guarantees that the proxy is a
    /// RigidBodyShape with an entry in _owners, which those two rely on for their cast and lookup.
    /// </summary>
    private bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_owners.TryGetValue(s, out var c)) return false;
        if (c == _qIgnoreA || c == _qIgnoreB || !c.IsLive) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        // Only the first ignored collider stands for the one asking, so pairs set through
        // IgnoreCollision are honoured for it; the second is merely skipped.
        if (_qIgnoreA != null && IsPairIgnored(_qIgnoreA, c)) return false;
        return (_qMask & (1 << (c.Layer & 31))) != 0;
    }

    internal Collider? OwnerOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && _owners.TryGetValue(s, out var c) ? c : null;

    /// <summary>
    /// Checks the ray and normalizes the direction in place, so the lambda that comes back is a
    /// distance. Direction (0, 0, 5) with distance 10 becomes (0, 0, 1) and still reaches 10 units,
    /// not 50.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        // NaN needs its own test because NaN < 0 is false. Positive infinity passes and is cut to
        // the limit below.
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        if (maxDistance > 1e7f) maxDistance = 1e7f;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (_disposed || !ValidRay(origin, ref direction, ref maxDistance)) return false;
        // With skipStartInside set, the post filter drops hits at lambda 0, so a collider the ray
        // starts in does not block it.
        BeginQuery(mask, triggers, skipStartInside: true);
        try
        {
            JVector o = origin, d = direction;
            if (!Jitter.DynamicTree.RayCast(o, d, maxDistance, _pre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
            var c = OwnerOf(proxy);
            if (c == null) return false;
            // The direction has unit length after ValidRay, so lambda serves both to place the
            // point and as the hit's distance.
            hit = new RaycastHit(c, origin + direction * lambda, normal, lambda);
            return true;
        }
        finally { EndQuery(); }
    }

    /// <summary>A solid-only ray that skips one collider; for the controller's probes.</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, int mask, Collider ignore, out Vector3 normal)
    {
        normal = default;
        if (_disposed || !ValidRay(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(mask, QueryTriggerInteraction.Ignore, skipStartInside: true, ignore);
        try
        {
            JVector o = origin, d = direction;
            if (!Jitter.DynamicTree.RayCast(o, d, maxDistance, _pre, _rayPost, out _, out var n, out _)) return false;
            normal = n;
            return true;
        }
        finally { EndQuery(); }
    }

    /// <summary>
    /// Gathers hits through CollectRayHit into the scratch list, sorts them by distance and copies
    /// as many as fit. The return value is the number written, not the number found.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, Span<RaycastHit> results, int mask, QueryTriggerInteraction triggers)
    {
        if (_disposed || results.Length == 0 || !ValidRay(origin, ref direction, ref maxDistance)) return 0;
        BeginQuery(mask, triggers, skipStartInside: true);
        _hitScratch.Clear();
        // CollectRayHit receives only the tree's result, so it needs the ray from these fields.
        // They are set after ValidRay has normalized the direction, otherwise the hit points would
        // be off.
        _qOrigin = origin;
        _qDirection = direction;
        try
        {
            JVector o = origin, d = direction;
            // The collecting filter rejects every hit, so the tree visits them all.
            Jitter.DynamicTree.RayCast(o, d, maxDistance, _pre, _rayCollect, out _, out _, out _);
            // Nearest first; insertion sort keeps this allocation-free and the lists are short.
            for (var i = 1; i < _hitScratch.Count; i++)
            {
                // Distances 5, 2, 9 become 2, 5, 9: 2 is held in h, 5 shifts right, and 9 stays
                // put. The strict comparison leaves equal distances in the order they were found.
                var h = _hitScratch[i];
                var j = i - 1;
                while (j >= 0 && _hitScratch[j].Distance > h.Distance) { _hitScratch[j + 1] = _hitScratch[j]; j--; }
                _hitScratch[j + 1] = h;
            }
            // Cutting after the sort means a short span receives the nearest hits rather than the
            // first ones the tree reached.
            var count = Math.Min(results.Length, _hitScratch.Count);
            for (var i = 0; i < count; i++) results[i] = _hitScratch[i];
            return count;
        }
        finally
        {
            _hitScratch.Clear();
            EndQuery();
        }
    }

    /// <summary>
    /// Runs once per shape hit, so a collider made of several shapes can appear more than once in
    /// the results. Lambda 0 is dropped here because this filter takes the place of _rayPost.
    /// </summary>
    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f) return false;
        var c = OwnerOf(r.Entity);
        if (c != null) _hitScratch.Add(new RaycastHit(c, _qOrigin + _qDirection * r.Lambda, r.Normal, r.Lambda));
        return false;
    }

    /// <summary>
    /// Works in two stages: the tree returns proxies whose boxes touch the shape's box, then the
    /// narrow phase tests the real shapes. Returns the number of distinct colliders written, or
    /// with checkOnly 1 at the first overlap.
    /// </summary>
    internal int Overlap<T>(in T shape, Quaternion rotation, Vector3 position, Span<Collider> results, bool checkOnly, int mask,
        QueryTriggerInteraction triggers, Collider? ignoreA = null, Collider? ignoreB = null) where T : ISupportMappable
    {
        if (_disposed || !MathUtil.IsFinite(position)) return 0;
        BeginQuery(mask, triggers, skipStartInside: false, ignoreA, ignoreB);
        try
        {
            JQuaternion ori = rotation;
            JVector pos = position;
            ShapeHelper.CalculateBoundingBox(in shape, in ori, in pos, out var box);
            // The sink appends to this same list, so leftovers from earlier use would be tested as
            // candidates.
            _proxies.Clear();
            Jitter.DynamicTree.Query(ref _sink, in box);
            var count = 0;
            for (var i = 0; i < _proxies.Count; i++)
            {
                var proxy = _proxies[i];
                // The filter runs before the narrow phase because it is far cheaper, and it makes
                // the cast below valid.
                if (!PreFilter(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                var body = s.RigidBody;
                if (!NarrowPhase.Overlap(s, shape, body.Orientation, ori, body.Position, pos)) continue;
                // This returns before results is touched, so a yes-or-no check works with an empty
                // span.
                if (checkOnly) return 1;
                var c = _owners[s];
                var dup = false;
                // A collider may own several shapes; scanning the filled part of the span reports
                // it once without allocating a set.
                for (var k = 0; k < count && !dup; k++) dup = results[k] == c;
                if (dup) continue;
                // Once the span is full, further colliders could not be stored, so the search
                // ends.
                if (count < results.Length) results[count++] = c;
                else break;
            }
            return count;
        }
        finally { EndQuery(); }
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // Written as !(radius > 0) so that NaN is refused along with zero and negative values.
        if (_disposed || !(radius > 0) || !ValidRay(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(mask, triggers, skipStartInside: true);
        try
        {
            JVector o = origin, d = direction;
            if (!Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
                return false;
            return MakeSweepHit(proxy, pointB, normal, lambda, direction, out hit);
        }
        finally { EndQuery(); }
    }

    internal bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // point0 stands in for the ray origin in ValidRay; both ends are tested because the centre
        // and rotation are computed from the two.
        if (_disposed || !(radius > 0) || !MathUtil.IsFinite(point0) || !MathUtil.IsFinite(point1) || !ValidRay(point0, ref direction, ref maxDistance)) return false;
        CapsulePose(point0, point1, out var center, out var rotation, out var halfLength);
        BeginQuery(mask, triggers, skipStartInside: true);
        try
        {
            JVector c = center, d = direction;
            JQuaternion q = rotation;
            if (!Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in c, in d, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
                return false;
            return MakeSweepHit(proxy, pointB, normal, lambda, direction, out hit);
        }
        finally { EndQuery(); }
    }

    /// <summary>
    /// Turns a sweep result into a hit and fails when the proxy has no owning collider. The
    /// direction must be normalized for lambda to be a distance, which both callers ensure through
    /// ValidRay.
    /// </summary>
    private bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        Vector3 n = normal;
        // The normal is made to face against the motion. Sweeping down along (0, -1, 0), a normal
        // of (0, -1, 0) gives a dot product of 1 and is flipped to (0, 1, 0).
        if (Vector3.Dot(n, direction) > 0) n = -n;
        hit = new RaycastHit(c, pointB, n, lambda);
        return true;
    }

    /// <summary>The controller's sweep: an upright capsule, overlaps reported (lambda 0) so it can push out.</summary>
    internal bool SweepController(Vector3 center, float radius, float halfLength, Vector3 direction, float distance, int mask,
        Collider self, Collider? ignore, out Collider? collider, out Vector3 point, out Vector3 normal, out float lambda)
    {
        collider = null;
        point = normal = default;
        lambda = 0;
        // Passing self as the first ignored collider excludes it and also applies its ignored
        // pairs. skipStartInside is false so the post filter keeps hits at lambda 0.
        BeginQuery(mask, QueryTriggerInteraction.Ignore, skipStartInside: false, self, ignore);
        try
        {
            JVector c = center, d = direction;
            var q = JQuaternion.Identity;
            if (!Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in c, in d, distance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var n, out lambda))
                return false;
            collider = OwnerOf(proxy);
            if (collider == null) return false;
            point = pointB;
            normal = n;
            // Same rule as in MakeSweepHit: the normal opposes the motion.
            if (Vector3.Dot(normal, direction) > 0) normal = -normal;
            return true;
        }
        finally { EndQuery(); }
    }

    /// <summary>The deepest overlap of an upright capsule with solid colliders: the push that frees it.</summary>
    internal bool DeepestPenetration(Vector3 center, float radius, float halfLength, int mask, Collider self, Collider? ignore,
        out Vector3 push, out Collider? collider)
    {
        push = default;
        collider = null;
        BeginQuery(mask, QueryTriggerInteraction.Ignore, skipStartInside: false, self, ignore);
        try
        {
            var capsule = new SupportPrimitives.Capsule(radius, halfLength);
            var ori = JQuaternion.Identity;
            JVector pos = center;
            ShapeHelper.CalculateBoundingBox(in capsule, in ori, in pos, out var box);
            _proxies.Clear();
            Jitter.DynamicTree.Query(ref _sink, in box);
            // Starting above zero makes overlaps of up to 0.0001 units count as mere touching.
            // With depths 0.00005, 0.02 and 0.01, the first is ignored and the second wins.
            var best = 1e-4f;
            for (var i = 0; i < _proxies.Count; i++)
            {
                var proxy = _proxies[i];
                if (!PreFilter(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                var body = s.RigidBody;
                if (!NarrowPhase.Collision(s, capsule, body.Orientation, ori, body.Position, pos, out _, out _, out var n, out var depth)) continue;
                // A NaN depth is not caught by the comparison, so it needs the finite test;
                // otherwise it would end up in best and in the push.
                if (depth <= best || !float.IsFinite(depth)) continue;
                best = depth;
                // The normal points from the collider toward the capsule.
                push = (Vector3)n * depth;
                collider = _owners[s];
            }
            // The collider is set only when a depth beat the threshold, so it doubles as the
            // success flag.
            return collider != null;
        }
        finally { EndQuery(); }
    }

    /// <summary>
    /// Converts two end points into the centre, rotation and half length Jitter's capsule takes.
    /// Points (0, 0, 0) and (2, 0, 0) give centre (1, 0, 0), half length 1 and a quarter turn that
    /// carries Y onto X. The half length excludes the round caps.
    /// </summary>
    internal static void CapsulePose(Vector3 point0, Vector3 point1, out Vector3 center, out Quaternion rotation, out float halfLength)
    {
        center = (point0 + point1) * 0.5f;
        var axis = point1 - point0;
        var len = axis.Length();
        halfLength = len * 0.5f;
        // Coinciding points make a sphere, which has no axis to normalize and needs no rotation.
        if (len < 1e-6f) { rotation = Quaternion.Identity; return; }
        axis /= len;
        // Rotation carrying the capsule's local Y onto the axis.
        var dot = Vector3.Dot(Vector3.UnitY, axis);
        // Near parallel or opposite to Y the cross product is almost zero and cannot be
        // normalized. Parallel needs no turn; for opposite, a half turn about X does the job.
        if (dot > 0.999999f) rotation = Quaternion.Identity;
        else if (dot < -0.999999f) rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        else rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)), MathF.Acos(dot));
    }

    /// <summary>
    /// Lets the tree's query write into the world's reused proxy list. It only appends, so callers
    /// clear the list before each query.
    /// </summary>
    private sealed class ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
