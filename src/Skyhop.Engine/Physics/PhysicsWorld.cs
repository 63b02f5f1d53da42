// Owns the Jitter world and keeps it in step with the scene. Per physics step:
//   1. pending joints are created, kinematic move targets applied
//   2. bodies whose transforms game code moved are synced (queries do this too, so a ray cast in
//      Update sees a platform where it was put this frame)
//   3. controllers standing on moving colliders are carried
//   4. moving colliders without a rigid body and kinematic bodies are driven by velocity over the
//      step, so they push and carry dynamic bodies instead of teleporting through them
//   5. the world steps (single-threaded: deterministic, and filters need no locks)
//   6. dynamic bodies write their pose back, parents first
//   7. queued contact events, then trigger overlaps, are delivered to the objects' components
// Level geometry is static and sleeps; the broad phase keeps it out of the step. Nothing here
// allocates in steady state: filters are cached delegates and scratch lists are reused.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyhop.Engine.Physics;

public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    private static GameHost? _cachedHost;
    private static PhysicsWorld? _cached;

    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _followers = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private readonly HashSet<(int, int)> _ignoredColliderPairs = new();
    private readonly int[] _layerCollisions = new int[32];
    private readonly List<ContactEvent> _contactEvents = new(32);
    private Dictionary<(int, int), TriggerPair> _triggerPairs = new(32);
    private Dictionary<(int, int), TriggerPair> _triggerPairsNext = new(32);
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly List<RaycastHit> _hitScratch = new(16);
    private ProxySink _sink;
    private bool _disposed;
    private bool _stepping;

    // Query state read by the cached filter delegates.
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qIgnoreA;
    private Collider? _qIgnoreB;
    private bool _qSkipStartInside;
    private Vector3 _qOrigin;
    private Vector3 _qDirection;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    public PhysicsWorld()
    {
        Jitter = new World();
        Jitter.BroadPhaseFilter = this;
        Jitter.SubstepCount = 2;
        Array.Fill(_layerCollisions, ~0);
        _sink = new ProxySink(_proxies);
        _pre = PreFilter;
        _sweepPre = PreFilter;
        _rayPost = r => !_qSkipStartInside || r.Lambda > 0f;
        _sweepPost = r => !_qSkipStartInside || r.Lambda > 0f;
        _rayCollect = CollectRayHit;
        if (GameHost.HasCurrent)
        {
            _cachedHost = GameHost.Current;
            _cached = this;
        }
    }

    /// <summary>Physics runs before the other systems' step work.</summary>
    public override int Order => -100;

    internal World Jitter { get; }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set { if (MathUtil.IsFinite(value)) Jitter.Gravity = value; }
    }

    /// <summary>Default for queries that pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int RigidbodyCount => _rigidbodies.Count;

    /// <summary>The host's physics world, added on first use.</summary>
    public static PhysicsWorld Ensure(GameHost host)
    {
        if (_cachedHost == host && _cached != null && !_cached._disposed) return _cached;
        var world = host.GetSystem<PhysicsWorld>() ?? host.AddSystem(new PhysicsWorld());
        _cachedHost = host;
        _cached = world;
        return world;
    }

    /// <summary>The current host's world, or null when nothing has used physics yet.</summary>
    internal static PhysicsWorld? Current
    {
        get
        {
            if (!GameHost.HasCurrent) return null;
            var host = GameHost.Current;
            if (_cachedHost == host) return _cached is { _disposed: false } ? _cached : null;
            _cachedHost = host;
            _cached = host.GetSystem<PhysicsWorld>();
            return _cached;
        }
    }

    // --- layer and pair filtering -------------------------------------------------------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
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
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (!_owners.TryGetValue(sa, out var ca) || !_owners.TryGetValue(sb, out var cb)) return true;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if ((_layerCollisions[ca.Layer & 31] & (1 << (cb.Layer & 31))) == 0) return false;
        if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.Contains(BodyKey(ba, bb))) return false;
        return !IsPairIgnored(ca, cb);
    }

    private static (ulong, ulong) BodyKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // --- colliders -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        _colliders.Add(c);
        if (c is CharacterController cc) _controllers.Add(cc);

        var scale = c.Transform.LossyScale;
        c.SyncedScale = scale;
        c.Shapes.Clear();
        try { c.BuildShapes(scale, c.Shapes); }
        catch (Exception e)
        {
            Log.Warning($"[Physics] {c} has an invalid shape: {e.Message}");
            c.Shapes.Clear();
        }
        if (c.Shapes.Count == 0) return;

        var rb = c.CanAttachToRigidbody && !c.AlwaysKinematic ? BodyOwner(c) : null;
        if (rb?.Body != null && rb.World == this)
        {
            if (rb.SceneObject != c.SceneObject)
            {
                // A collider below the body's object joins it at its pose relative to the body,
                // fixed from now on (moving it later relative to the body needs a rebuild).
                var inverse = Quaternion.Inverse(rb.Transform.Rotation);
                JVector relPos = MathUtil.Rotate(inverse, c.Transform.Position - rb.Transform.Position);
                var relRot = JMatrix.CreateFromQuaternion(inverse * c.Transform.Rotation);
                for (var i = 0; i < c.Shapes.Count; i++) c.Shapes[i] = new TransformedShape(c.Shapes[i], relPos, relRot);
            }
            foreach (var s in c.Shapes)
            {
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
                foreach (var s in c.Shapes) c.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                var rb = c.AttachedRigidbody;
                if (rb != null)
                {
                    rb.AttachedColliders.Remove(c);
                    rb.UpdateMass();
                }
            }
        }
        foreach (var s in c.Shapes) _owners.Remove(s);
        c.Shapes.Clear();
        c.Body = null;
        c.OwnsBody = false;
        c.AttachedRigidbody = null;
        c.World = null;
        _colliders.Remove(c);
        if (c is CharacterController cc) _controllers.Remove(cc);
    }

    // --- rigid bodies ---------------------------------------------------------------------------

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
        var index = _rigidbodies.Count;
        while (index > 0 && _rigidbodies[index - 1].Depth > rb.Depth) index--;
        _rigidbodies.Insert(index, rb);

        // Colliders already on the object or below it (up to another body) move into this one.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (var i = _scratchColliders.Count - 1; i >= 0; i--)
        {
            var c = _scratchColliders[i];
            if (c.World != this || !c.CanAttachToRigidbody || c.AlwaysKinematic || BodyOwner(c) != rb) _scratchColliders.RemoveAt(i);
        }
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

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        rb.CaptureState();
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.AttachedColliders);
        foreach (var c in _scratchColliders) Unregister(c);
        foreach (var j in _joints)
        {
            if (j.Built && (j.BodyA == rb.Body || j.BodyB == rb.Body)) DropConstraints(j);
        }
        if (!_disposed && rb.Body != null) RemoveBody(rb.Body);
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
        try { Jitter.Remove(body); }
        catch (Exception e) { Log.Warning($"[Physics] Removing a body failed: {e.Message}"); }
    }

    // --- joints --------------------------------------------------------------------------------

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
        DropConstraints(j);
        _joints.Remove(j);
        j.World = null;
    }

    private void DropConstraints(Joint j)
    {
        j.Constraints.Clear();
        if (j.BodyA != null && j.BodyB != null) _ignoredBodyPairs.Remove(BodyKey(j.BodyA, j.BodyB));
        j.BodyA = j.BodyB = null;
        j.Built = false;
    }

    private void TryCreate(Joint j)
    {
        if (j.Built || _disposed) return;
        var own = j.SceneObject.GetComponent<Rigidbody>();
        if (own?.Body == null) return;
        var other = j.ConnectedBody;
        JBody b;
        if (other == null) b = Jitter.NullBody;
        else if (other.Body == null || other == own) return;
        else b = other.Body;

        var t = j.Transform;
        JVector anchor = t.TransformPoint(j.Anchor);
        var axis = t.TransformDirection(j.Axis);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.UnitY;
        JVector jaxis = Vector3.Normalize(axis);
        try
        {
            j.CreateConstraints(Jitter, own.Body, b, anchor, jaxis);
        }
        catch (Exception e)
        {
            Log.Warning($"[Physics] {j} could not be created: {e.Message}");
            foreach (var c in j.Constraints)
                if (c.IsValid) Jitter.Remove(c);
            j.Constraints.Clear();
            return;
        }
        j.BodyA = own.Body;
        j.BodyB = b;
        j.Built = true;
        if (!j.EnableCollision && b != Jitter.NullBody) _ignoredBodyPairs.Add(BodyKey(own.Body, b));
    }

    // --- transform sync ------------------------------------------------------------------------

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

    // --- the step ------------------------------------------------------------------------------

    protected override void PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0) return;
        _stepping = true;
        try
        {
            for (var i = 0; i < _joints.Count; i++)
                if (!_joints[i].Built) TryCreate(_joints[i]);

            for (var i = 0; i < _rigidbodies.Count; i++)
            {
                var rb = _rigidbodies[i];
                if (!rb.HasMoveTarget) continue;
                rb.HasMoveTarget = false;
                rb.Transform.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
            }

            SyncTransforms();

            for (var i = 0; i < _controllers.Count; i++)
            {
                var cc = _controllers[i];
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
                _contactEvents.Clear();
                return;
            }

            for (var i = 0; i < _rigidbodies.Count; i++)
            {
                var rb = _rigidbodies[i];
                var body = rb.Body!;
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
                rb.SyncedVersion = t.Version;
                rb.StepPosition = p;
                rb.StepRotation = q;
            }
        }
        finally { _stepping = false; }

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
            if (body.MotionType == MotionType.Static && moving >= 2) body.MotionType = MotionType.Kinematic;
            if (body.MotionType == MotionType.Kinematic)
            {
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
        if (allowStatic && ++idle > 25) body.MotionType = MotionType.Static;
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0) dq = -dq;
        var sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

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
        if (_cached == this) { _cached = null; _cachedHost = null; }
    }

    // --- contact events ------------------------------------------------------------------------

    private struct ContactEvent
    {
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity;
        public bool Begin;
    }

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
            e.RelativeVelocity = b1.Velocity - b2.Velocity;
        }
        _contactEvents.Add(e);
    }

    private static Collider? PrimaryCollider(JBody body) => body.Tag switch
    {
        Collider c => c,
        Rigidbody rb when rb.AttachedColliders.Count > 0 => rb.AttachedColliders[0],
        _ => null,
    };

    private void DispatchContactEvents()
    {
        for (var i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            var n = e.Normal;
            if (n != Vector3.Zero && e.A.Body != null && e.B.Body != null &&
                Vector3.Dot(n, (Vector3)e.A.Body.Position - (Vector3)e.B.Body.Position) < 0) n = -n;
            if (!e.A.SceneObject.IsDestroyed)
                SendCollision(e.A.SceneObject, new Collision(e.B, e.Point, n, e.RelativeVelocity), e.Begin);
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
            if (comps[i] is not ICollisionListener l || comps[i].IsDestroyed) continue;
            try
            {
                if (begin) l.OnCollisionEnter(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception ex) { Log.Exception(ex, $"[Physics] {comps[i]} collision callback failed"); }
        }
    }

    // --- triggers ------------------------------------------------------------------------------

    private readonly struct TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>Trigger overlaps are found by testing each moving collider (rigid bodies, controllers)
    /// against the tree, so a static trigger among static level geometry costs nothing.</summary>
    private void UpdateTriggers()
    {
        var next = _triggerPairsNext;
        next.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var m = _colliders[i];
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
                    if (c == m || (!c.IsTrigger && !m.IsTrigger) || !c.IsLive || c.Body == m.Body) continue;
                    if ((_layerCollisions[m.Layer & 31] & (1 << (c.Layer & 31))) == 0 || IsPairIgnored(m, c)) continue;
                    var key = m.Id < c.Id ? (m.Id, c.Id) : (c.Id, m.Id);
                    if (next.ContainsKey(key)) continue;
                    var ba = shape.RigidBody;
                    var bb = other.RigidBody;
                    if (NarrowPhase.Overlap(shape, other, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                        next[key] = m.Id < c.Id ? new TriggerPair(m, c) : new TriggerPair(c, m);
                }
            }
        }
        _proxies.Clear();

        var previous = _triggerPairs;
        _triggerPairs = next;
        _triggerPairsNext = previous;
        foreach (var kv in next)
            SendTrigger(kv.Value, previous.ContainsKey(kv.Key) ? TriggerPhase.Stay : TriggerPhase.Enter);
        foreach (var kv in previous)
            if (!next.ContainsKey(kv.Key)) SendTrigger(kv.Value, TriggerPhase.Exit);
    }

    private static void SendTrigger(TriggerPair pair, TriggerPhase phase)
    {
        if (!pair.A.SceneObject.IsDestroyed) SendTrigger(pair.A.SceneObject, pair.B, phase);
        if (!pair.B.SceneObject.IsDestroyed) SendTrigger(pair.B.SceneObject, pair.A, phase);
    }

    private static void SendTrigger(SceneObject obj, Collider other, TriggerPhase phase)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerListener l || comps[i].IsDestroyed) continue;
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

    // --- queries -------------------------------------------------------------------------------

    /// <summary>Set while a controller resolves a move: it synced once at the start.</summary>
    internal bool SuppressQuerySync;

    private void BeginQuery(int mask, QueryTriggerInteraction triggers, bool skipStartInside, Collider? ignoreA = null, Collider? ignoreB = null)
    {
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

    private void EndQuery()
    {
        _qIgnoreA = _qIgnoreB = null;
        _proxies.Clear();
    }

    private bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_owners.TryGetValue(s, out var c)) return false;
        if (c == _qIgnoreA || c == _qIgnoreB || !c.IsLive) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (_qIgnoreA != null && IsPairIgnored(_qIgnoreA, c)) return false;
        return (_qMask & (1 << (c.Layer & 31))) != 0;
    }

    internal Collider? OwnerOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && _owners.TryGetValue(s, out var c) ? c : null;

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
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
        BeginQuery(mask, triggers, skipStartInside: true);
        try
        {
            JVector o = origin, d = direction;
            if (!Jitter.DynamicTree.RayCast(o, d, maxDistance, _pre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
            var c = OwnerOf(proxy);
            if (c == null) return false;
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

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, Span<RaycastHit> results, int mask, QueryTriggerInteraction triggers)
    {
        if (_disposed || results.Length == 0 || !ValidRay(origin, ref direction, ref maxDistance)) return 0;
        BeginQuery(mask, triggers, skipStartInside: true);
        _hitScratch.Clear();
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
                var h = _hitScratch[i];
                var j = i - 1;
                while (j >= 0 && _hitScratch[j].Distance > h.Distance) { _hitScratch[j + 1] = _hitScratch[j]; j--; }
                _hitScratch[j + 1] = h;
            }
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

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f) return false;
        var c = OwnerOf(r.Entity);
        if (c != null) _hitScratch.Add(new RaycastHit(c, _qOrigin + _qDirection * r.Lambda, r.Normal, r.Lambda));
        return false;
    }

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
            _proxies.Clear();
            Jitter.DynamicTree.Query(ref _sink, in box);
            var count = 0;
            for (var i = 0; i < _proxies.Count; i++)
            {
                var proxy = _proxies[i];
                if (!PreFilter(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                var body = s.RigidBody;
                if (!NarrowPhase.Overlap(s, shape, body.Orientation, ori, body.Position, pos)) continue;
                if (checkOnly) return 1;
                var c = _owners[s];
                var dup = false;
                for (var k = 0; k < count && !dup; k++) dup = results[k] == c;
                if (dup) continue;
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

    private bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        Vector3 n = normal;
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
            var best = 1e-4f;
            for (var i = 0; i < _proxies.Count; i++)
            {
                var proxy = _proxies[i];
                if (!PreFilter(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                var body = s.RigidBody;
                if (!NarrowPhase.Collision(s, capsule, body.Orientation, ori, body.Position, pos, out _, out _, out var n, out var depth)) continue;
                if (depth <= best || !float.IsFinite(depth)) continue;
                best = depth;
                // The normal points from the collider toward the capsule.
                push = (Vector3)n * depth;
                collider = _owners[s];
            }
            return collider != null;
        }
        finally { EndQuery(); }
    }

    internal static void CapsulePose(Vector3 point0, Vector3 point1, out Vector3 center, out Quaternion rotation, out float halfLength)
    {
        center = (point0 + point1) * 0.5f;
        var axis = point1 - point0;
        var len = axis.Length();
        halfLength = len * 0.5f;
        if (len < 1e-6f) { rotation = Quaternion.Identity; return; }
        axis /= len;
        // Rotation carrying the capsule's local Y onto the axis.
        var dot = Vector3.Dot(Vector3.UnitY, axis);
        if (dot > 0.999999f) rotation = Quaternion.Identity;
        else if (dot < -0.999999f) rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        else rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)), MathF.Acos(dot));
    }

    private sealed class ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
