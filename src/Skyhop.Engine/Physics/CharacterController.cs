// The character's own capsule mover; not a simulated body. Move resolves a displacement by
// collide-and-slide: sweep the upright capsule, stop a skin short of what it meets, slide the rest
// along the surface, at most MaxIterations times. Jitter's capsule sweep and penetration queries do
// the geometry against every shape kind (boxes, spheres, capsules, triangle meshes); only the
// sliding rules are ours:
//   - walkable ground (within SlopeLimit) absorbs downward motion, so gravity never slides the
//     character down a walkable slope;
//   - steeper surfaces act as walls for upward motion, so walking into them never climbs them;
//   - while grounded, horizontal motion runs as up-by-StepOffset, across, down again, which lifts
//     the capsule over steps no higher than StepOffset. If that path ends on a steep surface it is
//     thrown away and the plain slide is used, so a steep slope cannot be climbed in steps.
// Contacts are gathered while resolving and delivered after the capsule is placed, one per
// collider, to IControllerColliderHit components on the character's object. A handler may disable
// the controller, destroy or deactivate what it touched, or move the character: delivery stops as
// soon as the controller is disabled or moved, and what was resolved stays valid.
// The capsule has a kinematic body in the physics world, so rays, overlaps, triggers and rigid
// bodies see the character like any collider (its own sweeps skip it).
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skyhop.Engine.Physics;

public sealed class CharacterController : Collider
{
    public const int MaxIterations = 5;
    private const int MaxHits = 16;
    private const float FlagThreshold = 0.05f;

    private float _height = 2f;
    private float _radius = 0.5f;
    private float _skinWidth = 0.02f;
    private float _slopeLimit = 45f;
    private float _cosSlopeLimit = MathF.Cos(45f * MathUtil.Deg2Rad);
    private float _stepOffset = 0.3f;

    private readonly PendingHit[] _hits = new PendingHit[MaxHits];
    private int _hitCount;
    private bool _moving;
    private bool _passLandedWalkable;
    private bool _passLandedSteep;
    private Collider? _passGround;
    private Vector3 _moveDirection;
    private float _moveLength;

    private Collider? _ground;
    private int _groundVersion;
    private Vector3 _groundLocalPoint;
    private Quaternion _groundRotation = Quaternion.Identity;
    private Vector3 _groundSelfPosition;

    private struct PendingHit
    {
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
    }

    /// <summary>Total capsule height including the caps, in world units (the object's scale is ignored).</summary>
    public float Height
    {
        get => _height;
        set { var v = Collider.Positive(value, 0.01f); if (_height != v) { _height = v; Rebuild(); } }
    }

    public float Radius
    {
        get => _radius;
        set { var v = Collider.Positive(value, 0.01f); if (_radius != v) { _radius = v; Rebuild(); } }
    }

    /// <summary>Gap kept between the capsule and what it touches; never zero, so sweeps never start touching.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = Collider.Positive(value, 0.001f);
    }

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            if (!float.IsFinite(value)) return;
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlopeLimit = MathF.Cos(_slopeLimit * MathUtil.Deg2Rad);
        }
    }

    /// <summary>Highest step climbed without jumping.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    public bool IsGrounded { get; private set; }
    /// <summary>Displacement of the last Move per second of frame time.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>What the character stood on after the last Move, if anything.</summary>
    public Collider? Ground => _ground;

    /// <summary>World position of the capsule's middle.</summary>
    public Vector3 WorldCenter => Transform.Position + MathUtil.Rotate(Transform.Rotation, Center);

    /// <summary>Centres of the bottom and top cap spheres in world space.</summary>
    public void GetCapsule(out Vector3 bottomSphere, out Vector3 topSphere)
    {
        var c = WorldCenter;
        var half = HalfSegment;
        bottomSphere = c - new Vector3(0, half, 0);
        topSphere = c + new Vector3(0, half, 0);
    }

    private float HalfSegment => MathF.Max(0f, _height * 0.5f - _radius);

    internal override bool AlwaysKinematic => true;
    internal override bool CanAttachToRigidbody => false;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new CapsuleShape(_radius, MathF.Max(0f, _height - 2f * _radius)));

    internal override void GetBodyPose(out Vector3 position, out Quaternion rotation)
    {
        position = WorldCenter;
        rotation = Quaternion.Identity;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _ground = null;
        IsGrounded = false;
        CollisionFlags = CollisionFlags.None;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _ground = null;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves by <paramref name="motion"/> with collision; returns which sides were touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world == null || !IsActiveAndEnabled || _moving) return CollisionFlags.None;
        if (!MathUtil.IsFinite(motion))
        {
            Log.Warning($"[Physics] {this} was asked to move by {motion}; ignored.");
            return CollisionFlags.None;
        }

        int version;
        _moving = true;
        world.SyncTransforms();
        world.SuppressQuerySync = true;
        try
        {
            CarryWithGround();
            var start = Transform.Position;
            var offset = MathUtil.Rotate(Transform.Rotation, Center);
            var center = Depenetrate(start + offset, null);

            _hitCount = 0;
            _passGround = null;
            _moveLength = motion.Length();
            _moveDirection = _moveLength > 1e-9f ? motion / _moveLength : Vector3.Zero;
            var flags = CollisionFlags.None;
            var horizontal = new Vector3(motion.X, 0, motion.Z);
            Vector3 end;
            if (_moveLength < 1e-7f)
            {
                // Nothing to resolve: keep the contact state of the last real move.
                flags = CollisionFlags;
                end = center;
            }
            else if (IsGrounded && _stepOffset > 0 && motion.Y <= 1e-6f && horizontal.LengthSquared() > 1e-12f)
            {
                if (!TryStepMove(center, horizontal, motion.Y, ref flags, out end))
                {
                    ClearHits();
                    _passGround = null;
                    flags = CollisionFlags.None;
                    end = Pass(center, motion, ref flags, true, null);
                }
            }
            else end = Pass(center, motion, ref flags, true, null);

            var position = end - offset;
            if (position != start) Transform.Position = position;
            var dt = Time.DeltaTime;
            Velocity = dt > 0 ? (position - start) / dt : Vector3.Zero;
            if (_moveLength >= 1e-7f)
            {
                CollisionFlags = flags;
                IsGrounded = (flags & CollisionFlags.Below) != 0;
                SetGround(IsGrounded ? _passGround : null, position);
            }
            if (Body != null) world.SyncFollower(this);
            version = Transform.Version;
        }
        finally
        {
            world.SuppressQuerySync = false;
            _moving = false;
        }

        DeliverHits(version);
        if (Transform.Version != version) _ground = null;
        return CollisionFlags;
    }

    /// <summary>Pushes the character out of solid colliders it overlaps (Move does this itself first);
    /// returns whether it moved. For a motor that frees the capsule every physics step.</summary>
    public bool ResolvePenetration()
    {
        var world = World;
        if (world == null || !IsActiveAndEnabled || _moving) return false;
        world.SyncTransforms();
        var offset = MathUtil.Rotate(Transform.Rotation, Center);
        var center = Transform.Position + offset;
        var freed = Depenetrate(center, null);
        if (freed == center) return false;
        Transform.Position = freed - offset;
        if (_ground != null) SetGround(_ground, Transform.Position);
        if (Body != null) world.SyncFollower(this);
        return true;
    }

    private bool TryStepMove(Vector3 center, Vector3 horizontal, float vertical, ref CollisionFlags flags, out Vector3 end)
    {
        // The lift is tentative: a low ceiling only limits it and is not reported as a contact.
        var liftFlags = CollisionFlags.None;
        var c = Pass(center, new Vector3(0, _stepOffset, 0), ref liftFlags, false, null);
        var lifted = MathF.Max(0f, c.Y - center.Y);
        c = Pass(c, horizontal, ref flags, true, null);
        _passLandedWalkable = _passLandedSteep = false;
        var stepTop = center.Y - HalfSegment - _radius + _stepOffset + 0.01f;
        c = Pass(c, new Vector3(0, -(lifted + MathF.Max(0f, -vertical)), 0), ref flags, true, null, stepTop);
        end = c;
        return _passLandedWalkable || !_passLandedSteep;
    }

    /// <summary>One collide-and-slide pass. Returns the new capsule centre.</summary>
    /// <param name="stepTop">In the down pass of a step: contacts up to this height may be a step's edge.</param>
    private Vector3 Pass(Vector3 center, Vector3 motion, ref CollisionFlags flags, bool record, Collider? ignore, float stepTop = float.NaN)
    {
        var world = World!;
        var mask = world.CollisionMaskFor(Layer);
        var half = HalfSegment;
        var remaining = motion;
        var previousNormal = Vector3.Zero;
        for (var i = 0; i < MaxIterations; i++)
        {
            var dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!world.SweepController(center, _radius, half, dir, dist + _skinWidth, mask, this, ignore, out var hitCollider, out var point, out var n, out var lambda))
            {
                center += remaining;
                break;
            }
            if (lambda <= 0f || n == Vector3.Zero)
            {
                // Started inside something (a platform moved into us): free the capsule, then retry.
                var freed = Depenetrate(center, ignore);
                // Only touching (a spawn placed exactly on a floor): a start contact has no normal to
                // slide on, and carrying on would put a long push (a slow frame's) right through the
                // floor. Stand off by the skin instead, so the next sweep meets the surface.
                if (freed == center) freed = Depenetrate(center, ignore, _skinWidth);
                if (freed == center) { center += remaining; break; }
                center = freed;
                continue;
            }
            var travel = MathF.Max(lambda - _skinWidth, 0f);
            center += dir * travel;
            remaining = dir * (dist - travel);

            if (n.Y > FlagThreshold)
            {
                flags |= CollisionFlags.Below;
                _passGround = hitCollider;
            }
            else if (n.Y < -FlagThreshold) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            if (record) AddHit(hitCollider!, point, n);

            var walkable = n.Y > FlagThreshold && n.Y >= _cosSlopeLimit - 1e-4f;
            // The round bottom meets a step's edge with a slanted normal; what counts is the top behind it.
            if (!walkable && n.Y > FlagThreshold && point.Y <= stepTop && IsStepEdge(point, n, mask)) walkable = true;
            if (walkable)
            {
                _passLandedWalkable = true;
                if (remaining.Y < 0) remaining.Y = 0;
            }
            else if (n.Y > FlagThreshold) _passLandedSteep = true;

            remaining -= Vector3.Dot(remaining, n) * n;
            if (!walkable && n.Y > FlagThreshold && remaining.Y > 0 && motion.Y <= 0)
            {
                // A steep surface is a wall to anything but a jump.
                remaining.Y = 0;
                var wall = new Vector3(n.X, 0, n.Z);
                if (wall.LengthSquared() > 1e-10f)
                {
                    wall = Vector3.Normalize(wall);
                    remaining -= Vector3.Dot(remaining, wall) * wall;
                }
            }
            if (previousNormal != Vector3.Zero && Vector3.Dot(remaining, previousNormal) < 0)
            {
                // In a crease between two surfaces: follow their common edge.
                var crease = Vector3.Cross(previousNormal, n);
                if (crease.LengthSquared() < 1e-10f) break;
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            if (Vector3.Dot(remaining, motion) <= 0) break;
            previousNormal = n;
        }
        return center;
    }

    private bool IsStepEdge(Vector3 point, Vector3 normal, int mask)
    {
        var inward = new Vector3(-normal.X, 0, -normal.Z);
        if (inward.LengthSquared() > 1e-10f) inward = Vector3.Normalize(inward);
        var origin = point + inward * 0.02f + new Vector3(0, 0.05f, 0);
        return World!.RaycastIgnoring(origin, -Vector3.UnitY, 0.1f, mask, this, out var n) && n.Y >= _cosSlopeLimit - 1e-4f;
    }

    /// <param name="margin">Also frees the capsule from surfaces nearer than this.</param>
    private Vector3 Depenetrate(Vector3 center, Collider? ignore, float margin = 0f)
    {
        var world = World!;
        var mask = world.CollisionMaskFor(Layer);
        var half = HalfSegment;
        for (var i = 0; i < 4; i++)
        {
            if (!world.DeepestPenetration(center, _radius + margin, half, mask, this, ignore, out var push, out _)) break;
            var len = push.Length();
            if (len < 1e-6f || !float.IsFinite(len)) break;
            center += push + push / len * (_skinWidth * 0.5f);
        }
        return center;
    }

    private void AddHit(Collider collider, Vector3 point, Vector3 normal)
    {
        for (var i = 0; i < _hitCount; i++)
            if (_hits[i].Collider == collider) return;
        if (_hitCount >= MaxHits) return;
        _hits[_hitCount++] = new PendingHit { Collider = collider, Point = point, Normal = normal };
    }

    private void ClearHits()
    {
        for (var i = 0; i < _hitCount; i++) _hits[i] = default;
        _hitCount = 0;
    }

    private void DeliverHits(int version)
    {
        var count = _hitCount;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var h = _hits[i];
                if (!h.Collider.IsLive || !h.Collider.SceneObject.ActiveInHierarchy) continue;
                var hit = new ControllerColliderHit(this, h.Collider, h.Point, h.Normal, _moveDirection, _moveLength);
                var comps = SceneObject.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (Interrupted(version)) return;
                    if (comps[k] is not IControllerColliderHit listener || comps[k].IsDestroyed) continue;
                    try { listener.OnControllerColliderHit(hit); }
                    catch (Exception e) { Log.Exception(e, $"[Physics] {comps[k]} contact callback failed"); }
                }
            }
        }
        finally { ClearHits(); }
    }

    private bool Interrupted(int version) =>
        !IsActiveAndEnabled || SceneObject.DestroyQueued || Transform.Version != version;

    private void SetGround(Collider? ground, Vector3 position)
    {
        _ground = ground;
        if (ground == null) return;
        var gt = ground.Transform;
        _groundVersion = gt.Version;
        _groundLocalPoint = gt.InverseTransformPoint(position);
        _groundRotation = gt.Rotation;
        _groundSelfPosition = Transform.Position;
    }

    /// <summary>Follows the collider the character stands on when it has moved or turned.
    /// Called before each Move and each physics step; returns whether the character moved.</summary>
    internal bool CarryWithGround()
    {
        var ground = _ground;
        if (ground == null) return false;
        if (!IsActiveAndEnabled || !ground.IsLive || !ground.SceneObject.ActiveInHierarchy)
        {
            _ground = null;
            return false;
        }
        if (Transform.Position != _groundSelfPosition)
        {
            // Placed by game code since the last move (a teleport, a respawn): it no longer stands
            // where it stood, so the old ground must not pull it back.
            _ground = null;
            return false;
        }
        var gt = ground.Transform;
        if (gt.Version == _groundVersion) return false;
        var world = World!;
        var target = gt.TransformPoint(_groundLocalPoint);
        var current = Transform.Position;
        var delta = target - current;

        var turn = gt.Rotation * Quaternion.Inverse(_groundRotation);
        var forward = MathUtil.Rotate(turn, -Vector3.UnitZ);
        var yaw = MathF.Atan2(-forward.X, -forward.Z);
        if (MathF.Abs(yaw) > 1e-6f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Transform.Rotation;

        if (delta.LengthSquared() > 1e-12f)
        {
            var offset = MathUtil.Rotate(Transform.Rotation, Center);
            var flags = CollisionFlags.None;
            var suppress = world.SuppressQuerySync;
            world.SuppressQuerySync = true;
            try
            {
                var end = Pass(current + offset, delta, ref flags, false, ground);
                Transform.Position = end - offset;
            }
            finally { world.SuppressQuerySync = suppress; }
        }
        SetGround(ground, Transform.Position);
        return true;
    }
}
