// Joints between two rigid bodies (or one body and the world), enough for ragdolls: a ball socket
// with a swing cone and a twist range, and a hinge with an angle range. Anchor and axis are in the
// joint object's local space and are fixed when the joint is created, so a ragdoll should be built
// in its bind pose. Jointed bodies do not collide with each other unless asked.
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyhop.Engine.Physics;

public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _enableCollision;

    internal PhysicsWorld? World;
    internal readonly List<Constraint> Constraints = new(3);
    internal bool Built;
    internal JBody? BodyA;
    internal JBody? BodyB;

    /// <summary>The other body; null anchors the joint to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody != value) { _connectedBody = value; Recreate(); } }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; Recreate(); } }
    }

    /// <summary>Main axis in this object's local space (twist axis of a ball socket, rotation axis of a hinge).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; Recreate(); } }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision != value) { _enableCollision = value; Recreate(); } }
    }

    public bool IsCreated => Built;

    protected override void OnEnable() => PhysicsWorld.For(GameHost.Current).Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    protected void Recreate()
    {
        if (World == null) return;
        var w = World;
        w.Unregister(this);
        w.Register(this);
    }

    internal abstract void CreateConstraints(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis);

    internal static AngularLimit Degrees(float from, float to)
    {
        if (from > to) (from, to) = (to, from);
        return AngularLimit.FromDegree(from, to);
    }
}

/// <summary>A ball socket whose swing from the axis is limited to a cone and whose twist about the axis to a range.</summary>
public sealed class BallSocketJoint : Joint
{
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;

    /// <summary>Largest swing away from the axis, degrees (1..179); 180 or more leaves swing free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { if (_swingLimit != value) { _swingLimit = value; Recreate(); } }
    }

    public float TwistMin
    {
        get => _twistMin;
        set { if (_twistMin != value) { _twistMin = value; Recreate(); } }
    }

    public float TwistMax
    {
        get => _twistMax;
        set { if (_twistMax != value) { _twistMax = value; Recreate(); } }
    }

    internal override void CreateConstraints(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        Constraints.Add(socket);
        if (float.IsFinite(_swingLimit) && _swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit, 1f, 179f)));
            Constraints.Add(cone);
        }
        if (float.IsFinite(_twistMin) && float.IsFinite(_twistMax) && (_twistMin > -180f || _twistMax < 180f))
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axis, axis, Degrees(Math.Clamp(_twistMin, -179f, 179f), Math.Clamp(_twistMax, -179f, 179f)));
            Constraints.Add(twist);
        }
    }
}

/// <summary>A hinge about the axis with an angle range relative to the pose at creation.</summary>
public sealed class HingeJoint : Joint
{
    private float _minAngle = -90f;
    private float _maxAngle = 90f;

    public float MinAngle
    {
        get => _minAngle;
        set { if (_minAngle != value) { _minAngle = value; Recreate(); } }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { if (_maxAngle != value) { _maxAngle = value; Recreate(); } }
    }

    internal override void CreateConstraints(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis)
    {
        var limit = Degrees(Math.Clamp(_minAngle, -180f, 180f), Math.Clamp(_maxAngle, -180f, 180f));
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, anchor, axis, limit, Jitter2.Dynamics.Constraints.JointDrive.None);
        foreach (var c in hinge.Constraints) Constraints.Add(c);
    }
}
