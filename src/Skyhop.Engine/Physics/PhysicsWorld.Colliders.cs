// Colliders entering and leaving the world, their shapes rebuilt when their size changes.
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
    /// Builds the shapes for the current scale, then either adds them to the nearest registered
    /// rigid body or creates a separate body for them. World and the lists are set first, so a
    /// collider that ends up without shapes still counts as registered and can be unregistered
    /// normally.
    /// </summary>
    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        _colliders.Add(c);
        if (c is CharacterController cc) _controllers.Add(cc);

        var scale = c.Transform.LossyScale;
        // Remembers the scale these shapes were built with.
        c.SyncedScale = scale;
        c.Shapes.Clear();
        try { c.BuildShapes(scale, c.Shapes); }
        catch (Exception e)
        {
            Log.Warning($"[Physics] {c} has an invalid shape: {e.Message}");
            c.Shapes.Clear();
        }
        // The collider stays in the list with no Body, so code that walks the colliders must
        // expect null there.
        if (c.Shapes.Count == 0) return;

        var rb = c.CanAttachToRigidbody && !c.AlwaysKinematic ? BodyOwner(c) : null;
        if (rb?.Body != null && rb.World == this)
        {
            if (rb.SceneObject != c.SceneObject)
            {
                // A collider below the body's object joins it at its pose relative to the body,
                // fixed from now on (moving it later relative to the body needs a rebuild).
                var inverse = Quaternion.Inverse(rb.Transform.Rotation);
                // The world offset is turned into the body's own axes. With the body at (5, 0, 0)
                // turned 90 degrees about Y and the collider at (6, 0, 0), the offset (1, 0, 0)
                // becomes (0, 0, 1).
                JVector relPos = MathUtil.Rotate(inverse, c.Transform.Position - rb.Transform.Position);
                var relRot = JMatrix.CreateFromQuaternion(inverse * c.Transform.Rotation);
                for (var i = 0; i < c.Shapes.Count; i++) c.Shapes[i] = new TransformedShape(c.Shapes[i], relPos, relRot);
            }
            foreach (var s in c.Shapes)
            {
                // Preserve leaves mass and inertia alone while shapes are added; UpdateMass below
                // then runs once for the whole set.
                rb.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _owners[s] = c;
            }
            c.Body = rb.Body;
            c.OwnsBody = false;
            c.AttachedRigidbody = rb;
            rb.AttachedColliders.Add(c);
            rb.UpdateMass();
            return;
        }

        var body = Jitter.CreateRigidBody();
        body.MotionType = c.AlwaysKinematic ? MotionType.Kinematic : MotionType.Static;
        foreach (var s in c.Shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _owners[s] = c;
        }
        // The pose comes from the collider, not directly from its transform, and also seeds the
        // step pose below.
        c.GetBodyPose(out var p, out var q);
        body.Position = p;
        body.Orientation = q;
        body.Tag = c;
        c.Body = body;
        c.OwnsBody = true;
        c.AttachedRigidbody = null;
        c.SyncedVersion = c.Transform.Version;
        c.StepPosition = p;
        c.StepRotation = q;
        c.MovingSteps = 0;
        c.IdleSteps = 0;
        // Only colliders that own their body are listed here; attached ones are carried by their
        // rigid body.
        _followers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (!_disposed && c.Body != null)
        {
            if (c.OwnsBody)
            {
                RemoveBody(c.Body);
                _followers.Remove(c);
            }
            else
            {
                // The body belongs to the rigid body and may hold other colliders' shapes, so only
                // this collider's are taken off, and the mass is then updated for what remains.
                foreach (var s in c.Shapes) c.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                var rb = c.AttachedRigidbody;
                if (rb != null)
                {
                    rb.AttachedColliders.Remove(c);
                    rb.UpdateMass();
                }
            }
        }
        // The shapes are the keys of the owner map, so this must come before the list is cleared.
        foreach (var s in c.Shapes) _owners.Remove(s);
        c.Shapes.Clear();
        c.Body = null;
        c.OwnsBody = false;
        c.AttachedRigidbody = null;
        c.World = null;
        _colliders.Remove(c);
        if (c is CharacterController cc) _controllers.Remove(cc);
    }
}
