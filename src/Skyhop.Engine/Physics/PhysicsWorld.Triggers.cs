// Triggers: overlap tracking for trigger colliders and their enter, stay and exit calls.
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
    /// A is the collider with the lower id, matching the order of the dictionary key.
    /// </summary>
    private readonly struct TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>Trigger overlaps are found by testing each moving collider (rigid bodies, controllers)
    /// against the tree, so a static trigger among static world geometry costs nothing.</summary>
    private void UpdateTriggers()
    {
        // Two dictionaries take turns: this one is filled with the current overlaps while the
        // other still holds those of the last update, so nothing is allocated for the comparison.
        var next = _triggerPairsNext;
        next.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var m = _colliders[i];
            // Only colliders that can move start a search; a trigger that stays put is found from
            // the mover's side.
            if (m.Body == null || !(m.AttachedRigidbody != null || m.AlwaysKinematic) || !m.IsLive) continue;
            for (var s = 0; s < m.Shapes.Count; s++)
            {
                var shape = m.Shapes[s];
                _proxies.Clear();
                var box = shape.WorldBoundingBox;
                Jitter.DynamicTree.Query(ref _sink, in box);
                for (var k = 0; k < _proxies.Count; k++)
                {
                    if (_proxies[k] is not RigidBodyShape other || !_owners.TryGetValue(other, out var c)) continue;
                    // At least one of the two must be a trigger, and colliders sharing a body
                    // never trigger each other.
                    if (c == m || (!c.IsTrigger && !m.IsTrigger) || !c.IsLive || c.Body == m.Body) continue;
                    if ((_layerCollisions[m.Layer & 31] & (1 << (c.Layer & 31))) == 0 || IsPairIgnored(m, c)) continue;
                    var key = m.Id < c.Id ? (m.Id, c.Id) : (c.Id, m.Id);
                    // Two movers find each other from both sides, and colliders with several
                    // shapes can meet repeatedly. The ordered key keeps one entry per pair and
                    // saves the narrow-phase test.
                    if (next.ContainsKey(key)) continue;
                    var ba = shape.RigidBody;
                    var bb = other.RigidBody;
                    if (NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                        next[key] = m.Id < c.Id ? new TriggerPair(m, c) : new TriggerPair(c, m);
                }
            }
        }
        _proxies.Clear();

        // The swap comes before the callbacks, so the fields already hold the new state when user
        // code runs. A key only in next means enter, in both means stay, and only in previous
        // means exit.
        var previous = _triggerPairs;
        _triggerPairs = next;
        _triggerPairsNext = previous;
        foreach (var kv in next)
            SendTrigger(kv.Value, previous.ContainsKey(kv.Key) ? TriggerPhase.Stay : TriggerPhase.Enter);
        foreach (var kv in previous)
            if (!next.ContainsKey(kv.Key)) SendTrigger(kv.Value, TriggerPhase.Exit);
    }

    /// <summary>
    /// Each object is told about the other's collider. The second check comes after the first call
    /// because a callback there may destroy the other object.
    /// </summary>
    private static void SendTrigger(TriggerPair pair, TriggerPhase phase)
    {
        if (!pair.A.SceneObject.IsDestroyed) SendTrigger(pair.A.SceneObject, pair.B, phase);
        if (!pair.B.SceneObject.IsDestroyed) SendTrigger(pair.B.SceneObject, pair.A, phase);
    }

    private static void SendTrigger(SceneObject obj, Collider other, TriggerPhase phase)
    {
        var comps = obj.Components;
        // The count is read again on each pass, since a callback may add or remove components.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerListener l || comps[i].IsDestroyed) continue;
            // The try sits inside the loop, so a listener that throws is logged and the remaining
            // ones are still called.
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: l.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: l.OnTriggerStay(other); break;
                    default: l.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"[Physics] {comps[i]} trigger callback failed"); }
        }
    }
}
