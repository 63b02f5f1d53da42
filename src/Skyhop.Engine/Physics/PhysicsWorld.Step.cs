// One fixed step: sync in, simulate, sync out, then contact and trigger events.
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
    protected override void PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0) return;
        // While this is set, queries made inside the step do not sync transforms again.
        _stepping = true;
        try
        {
            // A joint may have been registered before its bodies existed, so unbuilt ones are
            // tried again before simulating.
            for (var i = 0; i < _joints.Count; i++)
                if (!_joints[i].Built) TryCreate(_joints[i]);

            for (var i = 0; i < _rigidbodies.Count; i++)
            {
                var rb = _rigidbodies[i];
                if (!rb.HasMoveTarget) continue;
                rb.HasMoveTarget = false;
                // The target goes through the transform, and SyncTransforms then moves the body.
                // For a kinematic body that sync leaves StepPosition at the last step's pose, so
                // Drive sees the gap and turns it into velocity.
                rb.Transform.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
            }

            SyncTransforms();

            for (var i = 0; i < _controllers.Count; i++)
            {
                var cc = _controllers[i];
                // The general sync has already run, so a controller moved by its ground must be
                // synced again before the followers are driven.
                if (cc.CarryWithGround() && cc.Body != null) SyncFollower(cc);
            }

            for (var i = 0; i < _followers.Count; i++)
            {
                var c = _followers[i];
                Drive(c.Body!, ref c.StepPosition, ref c.StepRotation, ref c.MovingSteps, ref c.IdleSteps, dt, allowStatic: !c.AlwaysKinematic);
            }
            for (var i = 0; i < _rigidbodies.Count; i++)
            {
                var rb = _rigidbodies[i];
                var body = rb.Body!;
                if (body.MotionType == MotionType.Kinematic)
                    Drive(body, ref rb.StepPosition, ref rb.StepRotation, ref rb.MovingSteps, ref rb.IdleSteps, dt, allowStatic: false);
                else rb.UpdateDamping(dt);
            }

            try { Jitter.Step(dt, false); }
            catch (Exception e)
            {
                // A failed step loses one step of motion; the game loop must go on.
                Log.Exception(e, "[Physics] Step failed");
                // Events queued by a failed step are dropped. The return also skips the pose
                // write-back, contact events and trigger update, while finally still clears
                // _stepping.
                _contactEvents.Clear();
                return;
            }

            for (var i = 0; i < _rigidbodies.Count; i++)
            {
                var rb = _rigidbodies[i];
                var body = rb.Body!;
                // Only awake dynamic bodies are moved by the simulation; the others already match
                // their transforms or are led by them.
                if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
                var t = rb.Transform;
                Vector3 p = body.Position;
                Quaternion q = body.Orientation;
                if (!MathUtil.IsFinite(p))
                {
                    // A blown-up body is put back where it last was rather than poisoning the scene.
                    Log.Warning($"[Physics] {rb} left the valid range; reset.");
                    body.Position = t.Position;
                    body.Orientation = t.Rotation;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }
                t.SetPositionAndRotation(p, q);
                // Recording the version after the write stops the next SyncTransforms from taking
                // this pose for an edit by game code.
                rb.SyncedVersion = t.Version;
                rb.StepPosition = p;
                rb.StepRotation = q;
            }
        }
        finally { _stepping = false; }

        // Callbacks run after _stepping is cleared, so a query made inside one syncs transforms
        // first.
        DispatchContactEvents();
        UpdateTriggers();
    }

    /// <summary>Drives a body that follows its transform: the first step of a move teleports (a
    /// placement), continued motion becomes kinematic velocity over the step so contacts see it.</summary>
    private static void Drive(JBody body, ref Vector3 stepPos, ref Quaternion stepRot, ref int moving, ref int idle, float dt, bool allowStatic)
    {
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        if (p != stepPos || q != stepRot)
        {
            moving++;
            idle = 0;
            // A static body's first moving step only leaves it at its new pose. A second step in a
            // row makes it kinematic, so from then on it pushes what it meets.
            if (body.MotionType == MotionType.Static && moving >= 2) body.MotionType = MotionType.Kinematic;
            if (body.MotionType == MotionType.Kinematic)
            {
                // Moving 0.1 units in a step of 0.02 s gives 5 units per second, which brings the
                // rewound body back to p by the end of the step.
                var v = (p - stepPos) / dt;
                var w = AngularVelocity(stepRot, q, dt);
                // Rewind to the last step's pose so integration over this step lands on the target.
                body.Position = stepPos;
                body.Orientation = stepRot;
                body.Velocity = v;
                body.AngularVelocity = w;
            }
            stepPos = p;
            stepRot = q;
            return;
        }
        // A pause restarts the count, so a later move of a static body is again treated as a
        // placement first.
        moving = 0;
        if (body.MotionType != MotionType.Kinematic) return;
        if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // Undo integration drift so the body sits exactly on its transform.
            body.Position = stepPos;
            body.Orientation = stepRot;
        }
        // After 26 idle steps in a row a follower turns static again. The delay keeps one that
        // pauses briefly from switching back and forth.
        if (allowStatic && ++idle > 25) body.MotionType = MotionType.Static;
    }

    /// <summary>
    /// Gives the constant world-space spin, in radians per second, that turns one orientation into
    /// the other within dt.
    /// </summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation; a non-negative W picks the shorter
        // way round, at most half a turn.
        if (dq.W < 0) dq = -dq;
        var sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        // Almost no rotation leaves no usable axis, and dividing by the sine would blow up.
        if (sinHalf < 1e-7f) return Vector3.Zero;
        // A quarter turn about Y has sine and W both 0.7071, so the angle is 2 × 0.7854 = 1.5708;
        // over 0.02 s that is about 78.5 radians per second.
        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

    /// <summary>
    /// Cuts the links from components to this world before Jitter is disposed, so none keeps a dead
    /// body. _disposed is set first, which turns queries, syncs and joint registration into no-ops.
    /// </summary>
    protected override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _colliders) { c.Body = null; c.World = null; c.AttachedRigidbody = null; c.Shapes.Clear(); }
        foreach (var rb in _rigidbodies) { rb.Body = null; rb.World = null; rb.AttachedColliders.Clear(); }
        foreach (var j in _joints) { j.World = null; j.Constraints.Clear(); j.Built = false; }
        _colliders.Clear();
        _followers.Clear();
        _rigidbodies.Clear();
        _controllers.Clear();
        _joints.Clear();
        _owners.Clear();
        _triggerPairs.Clear();
        Jitter.Dispose();
        // The slot is cleared only if it still points here, so a newer world of the same host is
        // not lost.
        if (GameHost.HasCurrent && _hostWorld.Value == this) _hostWorld.Value = null;
    }
}
