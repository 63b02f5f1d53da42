// Joints between rigid bodies: created, broken and removed with their bodies.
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
    /// Registering twice with the same world does nothing. A joint whose bodies are not ready stays
    /// in the list with Built false, and PhysicsStep calls TryCreate on it again each step.
    /// </summary>
    internal void Register(Joint j)
    {
        if (_disposed || j.World == this) return;
        j.World = this;
        _joints.Add(j);
        TryCreate(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.World != this) return;
        if (j.Built && !_disposed)
        {
            foreach (var c in j.Constraints)
                if (c.IsValid) Jitter.Remove(c);
        }
        // This comes after the removal loop because it empties the constraint list that loop
        // walks.
        DropConstraints(j);
        _joints.Remove(j);
        j.World = null;
    }

    private void DropConstraints(Joint j)
    {
        j.Constraints.Clear();
        // The key is computed from the two bodies, so this must run before they are set to null
        // below.
        if (j.BodyA != null && j.BodyB != null) _ignoredBodyPairs.Remove(BodyKey(j.BodyA, j.BodyB));
        j.BodyA = j.BodyB = null;
        j.Built = false;
    }

    private void TryCreate(Joint j)
    {
        if (j.Built || _disposed) return;
        var own = j.SceneObject.GetComponent<Rigidbody>();
        // Without its own body the joint is left unbuilt for a later step; the same goes for a
        // connected body that does not exist yet.
        if (own?.Body == null) return;
        var other = j.ConnectedBody;
        JBody b;
        // With no connected body the joint is pinned to the world through Jitter's null body.
        if (other == null) b = Jitter.NullBody;
        else if (other.Body == null || other == own) return;
        else b = other.Body;

        var t = j.Transform;
        JVector anchor = t.TransformPoint(j.Anchor);
        var axis = t.TransformDirection(j.Axis);
        // Normalizing a zero-length axis would give NaN, so up is used instead.
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.UnitY;
        JVector jaxis = Vector3.Normalize(axis);
        try
        {
            j.CreateConstraints(Jitter, own.Body, b, anchor, jaxis);
        }
        catch (Exception e)
        {
            Log.Warning($"[Physics] {j} could not be created: {e.Message}");
            // CreateConstraints may have added some constraints before it threw; these are taken
            // out so that a later attempt starts from an empty list.
            foreach (var c in j.Constraints)
                if (c.IsValid) Jitter.Remove(c);
            j.Constraints.Clear();
            return;
        }
        j.BodyA = own.Body;
        j.BodyB = b;
        j.Built = true;
        // The broad-phase filter reads this set to keep jointed bodies from colliding. The null
        // body is left out because it is only an anchor.
        if (!j.EnableCollision && b != Jitter.NullBody) _ignoredBodyPairs.Add(BodyKey(own.Body, b));
    }
}
