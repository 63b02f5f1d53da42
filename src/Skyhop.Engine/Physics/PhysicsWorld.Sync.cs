// Transform sync: scene poses pushed to the bodies before a step, body poses pulled back after.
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
    /// <summary>Pushes transform changes made by game code into the bodies.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        // Backwards: a rescale rebuilds the collider, which moves it to the end of the list and
        // would make a forward pass skip the one after it.
        for (var i = _followers.Count - 1; i >= 0; i--)
        {
            var c = _followers[i];
            if (c.Transform.Version != c.SyncedVersion) SyncFollower(c);
        }
        for (var i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.Transform.Version != rb.SyncedVersion) SyncBodyFromTransform(rb, teleport: true);
        }
    }

    internal void SyncFollower(Collider c)
    {
        c.SyncedVersion = c.Transform.Version;
        var scale = c.Transform.LossyScale;
        if (scale != c.SyncedScale)
        {
            // Rebuilding resets the follower's motion state; a rescale is rare.
            Unregister(c);
            Register(c);
            return;
        }
        var body = c.Body!;
        c.GetBodyPose(out var p, out var q);
        if (!ValidPose(p, q, c)) return;
        if ((Vector3)body.Position != p) body.Position = p;
        if ((Quaternion)body.Orientation != q) body.Orientation = q;
    }

    internal void SyncBodyFromTransform(Rigidbody rb, bool teleport)
    {
        var body = rb.Body;
        if (body == null) return;
        var t = rb.Transform;
        rb.SyncedVersion = t.Version;
        var p = t.Position;
        var q = t.Rotation;
        if (!ValidPose(p, q, rb)) return;
        if ((Vector3)body.Position != p) body.Position = p;
        if ((Quaternion)body.Orientation != q) body.Orientation = q;
        if (teleport && body.MotionType == MotionType.Dynamic)
        {
            rb.StepPosition = p;
            rb.StepRotation = q;
        }
    }

    // A non-finite pose would poison the body's velocity and bounds for good; the body waits where
    // it was until its transform is valid again.
    private static bool ValidPose(Vector3 p, Quaternion q, Component owner)
    {
        if (MathUtil.IsFinite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) return true;
        Log.Warning($"[Physics] {owner} has a non-finite pose; its body keeps the last valid one.");
        return false;
    }
}
