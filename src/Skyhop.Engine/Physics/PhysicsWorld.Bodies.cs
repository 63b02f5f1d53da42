// Rigid bodies: created for a collider, their mass, velocity and kinematic state.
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
    /// Does nothing if the body is already in this world. World and Body must both be set before
    /// the colliders are registered again below, because Register(Collider) attaches to a rigid
    /// body only when it finds both.
    /// </summary>
    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.World == this) return;
        rb.World = this;
        var t = rb.Transform;
        var body = Jitter.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Tag = rb;
        rb.Body = body;
        rb.SyncedVersion = t.Version;
        rb.StepPosition = t.Position;
        rb.StepRotation = t.Rotation;
        rb.Depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) rb.Depth++;
        // Searches from the end to keep the list ordered by depth, ancestors before descendants,
        // with equal depths in order of registration. Inserting depth 1 into 0, 1, 2 stops at
        // index 2 and gives 0, 1, 1, 2.
        var index = _rigidbodies.Count;
        while (index > 0 && _rigidbodies[index - 1].Depth > rb.Depth) index--;
        _rigidbodies.Insert(index, rb);

        // Colliders already on the object or below it (up to another body) move into this one.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _scratchColliders.Count - 1; i >= 0; i--)
        {
            var c = _scratchColliders[i];
            if (c.World != this || !c.CanAttachToRigidbody || c.AlwaysKinematic || BodyOwner(c) != rb) _scratchColliders.RemoveAt(i);
        }
        // Leaving and entering again drops the collider's own body or former owner and rebuilds
        // its shapes on this one.
        foreach (var c in _scratchColliders) { Unregister(c); Register(c); }
        _scratchColliders.Clear();

        rb.ApplySettings(body);
        rb.UpdateMass();
        rb.DampingForDt = -1f;
        body.BeginCollide += a => OnArbiter(body, a, true);
        body.EndCollide += a => OnArbiter(body, a, false);
    }

    /// <summary>The nearest rigid body on the collider's object or its ancestors.</summary>
    private static Rigidbody? BodyOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// State is captured first, while the Jitter body still exists to be read.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        rb.CaptureState();
        _scratchColliders.Clear();
        // Works on a copy because Unregister(Collider) removes each entry from AttachedColliders,
        // which would break a loop over that list.
        _scratchColliders.AddRange(rb.AttachedColliders);
        foreach (var c in _scratchColliders) Unregister(c);
        // Constraints that refer to this body are dropped before the body itself is removed. The
        // joints stay in the list.
        foreach (var j in _joints)
        {
            if (j.Built && (j.BodyA == rb.Body || j.BodyB == rb.Body)) DropConstraints(j);
        }
        if (!_disposed && rb.Body != null) RemoveBody(rb.Body);
        // Must be cleared before the colliders are registered again: BodyOwner can still find this
        // component, and only the missing Body makes Register give them bodies of their own.
        rb.Body = null;
        rb.World = null;
        _rigidbodies.Remove(rb);
        // The colliders stay in the world on bodies of their own.
        foreach (var c in _scratchColliders)
            if (c.EnableCalled && !c.Destroyed) Register(c);
        _scratchColliders.Clear();
    }

    private void RemoveBody(JBody body)
    {
        // A failure is logged and not passed on, so the caller still finishes clearing its
        // references and lists.
        try { Jitter.Remove(body); }
        catch (Exception e) { Log.Warning($"[Physics] Removing a body failed: {e.Message}"); }
    }
}
