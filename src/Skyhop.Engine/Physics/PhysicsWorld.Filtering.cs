// Which pairs may touch: layer pairs, collider pairs and the broad-phase filter.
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
    /// <summary>
    /// The table holds one mask per layer, and both masks are changed together so the relation
    /// stays symmetric whichever collider is looked up first. Ignoring layers 3 and 5 clears bit 5
    /// in entry 3 and bit 3 in entry 5. The constructor fills the table with ones, so every layer
    /// pair collides until told otherwise.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast turns a negative layer into a huge value, so one comparison rejects both ends;
        // a bad layer changes nothing.
        if ((uint)layerA >= 32 || (uint)layerB >= 32) return;
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1 << layerB);
            _layerCollisions[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1 << layerB;
            _layerCollisions[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32 && (uint)layerB < 32 && (_layerCollisions[layerA] & (1 << layerB)) == 0;

    /// <summary>The layers a collider on <paramref name="layer"/> collides with.</summary>
    internal int CollisionMaskFor(int layer) => _layerCollisions[layer & 31];

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // The lower id goes first, so (7, 3) and (3, 7) give the same key, and removal finds a
        // pair added in the other order. IsPairIgnored must order its key the same way.
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (ignore) _ignoredColliderPairs.Add(key);
        else _ignoredColliderPairs.Remove(key);
    }

    internal bool IsPairIgnored(Collider a, Collider b) =>
        _ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id));

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        // Contacts need at least one dynamic body, so static and kinematic pairs are dropped here,
        // before the dictionary lookups.
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (!_owners.TryGetValue(sa, out var ca) || !_owners.TryGetValue(sb, out var cb)) return true;
        // Triggers get no contact response; UpdateTriggers finds their overlaps with its own tree
        // queries and repeats the layer and pair checks there.
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if ((_layerCollisions[ca.Layer & 31] & (1 << (cb.Layer & 31))) == 0) return false;
        if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.Contains(BodyKey(ba, bb))) return false;
        return !IsPairIgnored(ca, cb);
    }

    private static (ulong, ulong) BodyKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
