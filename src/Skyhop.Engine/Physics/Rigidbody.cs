// A simulated body. Colliders on the same object become its shapes. The body and the transform are
// synced both ways: before each step a transform moved by game code teleports the body (a kinematic
// body is driven toward it instead, so it pushes what it meets), after the step dynamic bodies write
// their pose back, parents before children so bone chains come out right.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyhop.Engine.Physics;

public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal int Depth;
    internal int SyncedVersion = int.MinValue;
    internal Vector3 StepPosition;
    internal Quaternion StepRotation = Quaternion.Identity;
    internal int MovingSteps;
    internal int IdleSteps;
    internal readonly List<Collider> AttachedColliders = new(1);
    internal float DampingForDt = -1f;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            World!.SyncBodyFromTransform(this, teleport: true);
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            else Body.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Contacts and forces never turn the body (an upright character); game code may still set its rotation.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            UpdateMass();
            if (value) AngularVelocity = Vector3.Zero;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Log.Warning($"[Physics] Ignored mass {value} on '{Name}'."); return; }
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) && value >= 0 ? value : _drag; DampingForDt = -1f; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) && value >= 0 ? value : _angularDrag; DampingForDt = -1f; }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _velocity = value;
            if (Body != null && Body.MotionType != MotionType.Static) Body.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _angularVelocity = value;
            if (Body != null && Body.MotionType != MotionType.Static) Body.AngularVelocity = value;
        }
    }

    /// <summary>The body's pose; a transform moved since the last step wins until the step syncs it.</summary>
    public Vector3 Position => Body != null && Transform.Version == SyncedVersion ? (Vector3)Body.Position : Transform.Position;
    public Quaternion Rotation => Body != null && Transform.Version == SyncedVersion ? (Quaternion)Body.Orientation : Transform.Rotation;

    public bool IsSleeping => Body != null && !Body.IsActive;
    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !MathUtil.IsFinite(force)) return;
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f, true); break;
            case ForceMode.Acceleration: f *= _mass; Body.AddForce(f, true); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f, true); break;
            case ForceMode.VelocityChange: Body.Velocity += f; Body.SetActivationState(true); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !MathUtil.IsFinite(force) || !MathUtil.IsFinite(position)) return;
        JVector f = force, p = position;
        if (mode == ForceMode.Impulse) Body.ApplyImpulse(f, p, true);
        else Body.AddForce(f, p, true);
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body == null || _isKinematic || !MathUtil.IsFinite(torque)) return;
        Body.Torque += (JVector)torque;
        Body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to the pose over the next physics step, pushing what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathUtil.IsFinite(position)) return;
        if (!HasMoveTarget) MoveTargetRotation = Transform.Rotation;
        HasMoveTarget = true;
        MoveTargetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!HasMoveTarget) MoveTargetPosition = Transform.Position;
        HasMoveTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    protected override void OnEnable() => PhysicsWorld.For(GameHost.Current).Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    internal void ApplySettings(JBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
    }

    internal void UpdateMass()
    {
        if (Body == null) return;
        try
        {
            if (_freezeRotation)
            {
                // An inverse inertia of zero is an infinite one: the solver never rotates the body.
                var zero = JSymmetricMatrix.Zero;
                Body.SetMassInertia(in zero, 1f / _mass, setAsInverse: true);
            }
            else Body.SetMassInertia(_mass);
        }
        catch (Exception e) { Log.Warning($"[Physics] Mass of '{Name}' could not be set: {e.Message}"); }
    }

    internal void UpdateDamping(float dt)
    {
        if (Body == null || DampingForDt == dt) return;
        DampingForDt = dt;
        // Drag is per second; Jitter damps by a factor per step.
        var linear = 1f - 1f / (1f + _drag * dt);
        var angular = 1f - 1f / (1f + _angularDrag * dt);
        Body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    /// <summary>Kept from the body when it leaves the world, so a re-enabled body resumes its motion.</summary>
    internal void CaptureState()
    {
        if (Body == null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
    }
}
