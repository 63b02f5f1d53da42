// Contact events: which pairs touched this step, and the enter, stay and exit calls.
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
    /// One queued begin or end of contact. Normal and RelativeVelocity are stored as seen from A
    /// and are negated for B on dispatch.
    /// </summary>
    private struct ContactEvent
    {
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
        public bool Begin;
    }

    /// <summary>
    /// Called from the begin and end handlers that Register(Rigidbody) attaches. It only queues a
    /// record; listeners are called later by DispatchContactEvents.
    /// </summary>
    private void OnArbiter(JBody self, Arbiter arbiter, bool begin)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var other = b1 == self ? b2 : b1;
        // When both sides are rigid bodies both raise the event; body 1 reports it.
        if (other.Tag is Rigidbody && self != b1) return;
        var ca = PrimaryCollider(b1);
        var cb = PrimaryCollider(b2);
        if (ca == null || cb == null) return;
        var e = new ContactEvent { A = ca, B = cb, Begin = begin };
        if (begin)
        {
            ref var cd = ref arbiter.Handle.Data;
            // Contact slot 0 may be unused when the event arrives. Its position is relative to
            // body 1, hence the added position. Otherwise the midpoint stands in, (0, 1, 0) for
            // bodies at (0, 0, 0) and (0, 2, 0), with a zero normal.
            if ((cd.UsageMask & ContactData.MaskContact0) != 0)
            {
                e.Point = b1.Position + cd.Contact0.RelativePosition1;
                e.Normal = cd.Contact0.Normal;
            }
            else
            {
                e.Point = (b1.Position + b2.Position) * 0.5f;
                e.Normal = Vector3.Zero;
            }
            // Filled for begin events only; an exit event carries zero point, normal and velocity.
            e.RelativeVelocity = b1.Velocity - b2.Velocity;
        }
        _contactEvents.Add(e);
    }

    /// <summary>
    /// A rigid body with several colliders is represented by the first one attached. With none
    /// attached the result is null and OnArbiter drops the event.
    /// </summary>
    private static Collider? PrimaryCollider(JBody body) => body.Tag switch
    {
        Collider c => c,
        Rigidbody rb when rb.AttachedColliders.Count > 0 => rb.AttachedColliders[0],
        _ => null,
    };

    private void DispatchContactEvents()
    {
        // Count is read again on each turn, so an event added by a callback is still delivered in
        // this pass.
        for (var i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            var n = e.Normal;
            // Makes the normal point from B toward A. With A at (0, 2, 0), B at the origin and n =
            // (0, -1, 0), the dot product is -2 and n becomes (0, 1, 0). The bodies are tested
            // because an earlier callback may have unregistered either collider.
            if (n != Vector3.Zero && e.A.Body != null && e.B.Body != null &&
                Vector3.Dot(n, (Vector3)e.A.Body.Position - (Vector3)e.B.Body.Position) < 0) n = -n;
            if (!e.A.SceneObject.IsDestroyed)
                SendCollision(e.A.SceneObject, new Collision(e.B, e.Point, n, e.RelativeVelocity), e.Begin);
            // Tested only after A's listeners have run, since they may have destroyed B's object.
            if (!e.B.SceneObject.IsDestroyed)
                SendCollision(e.B.SceneObject, new Collision(e.A, e.Point, -n, -e.RelativeVelocity), e.Begin);
        }
        _contactEvents.Clear();
    }

    private static void SendCollision(SceneObject obj, Collision collision, bool begin)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // The destroyed test is made per component, as a listener earlier in the list may have
            // destroyed a later one.
            if (comps[i] is not ICollisionListener l || comps[i].IsDestroyed) continue;
            try
            {
                // An exception is caught for each listener, so one failing callback does not keep
                // the others from being told.
                if (begin) l.OnCollisionEnter(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception ex) { Log.Exception(ex, $"[Physics] {comps[i]} collision callback failed"); }
        }
    }
}
