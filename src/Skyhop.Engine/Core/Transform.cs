// Position, rotation and scale of a scene object, local to its parent, with the world values
// derived lazily. Conventions: right-handed, Y up, forward = local -Z, right = +X.
// Matrices follow System.Numerics (row vectors): world = local * parentWorld.
using System.Numerics;

namespace Skyhop.Engine.Core;

/// <summary>
/// Stores the local pose as the source of truth and computes world matrix and rotation on demand,
/// caching both. Local setters end in MarkDirty, which invalidates this node and its descendants;
/// the next read pulls fresh values up the parent chain. World setters convert the value into the
/// parent's space and go through the local setters. SetParent changes both sides of the parent link
/// and then tells the SceneObject, which updates scene membership and active state.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    // The world rotation, kept like the matrix: bones and bodies read it many times a frame.
    private Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// Separate from _dirty because matrix and rotation are read, and so refreshed, independently
    /// of each other.
    /// </summary>
    private bool _rotationDirty = true;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Raised after any change of this transform or an ancestor; used by physics to sync bodies.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            // Has to compare before the assignment below, so that writing the same scale again
            // does not invalidate the layout.
            if (LaidOut && value != _localScale) GameHost.TouchLayout();
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Set on transforms a 2D layout reads the scale of: their scale changes count in <see cref="GameHost.LayoutVersion"/>.</summary>
    internal bool LaidOut;

    /// <summary>
    /// Row vectors apply the factors from left to right. With scale 2, a 90 degree turn about Y and
    /// position (5, 0, 0), the point (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2), then (5, 0, -2).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Reading the parent's property refreshes any stale ancestors on the way up to the
                // root.
                _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix without an inverse, such as one with a zero scale axis,
    /// gives identity, so world points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under an unrotated parent at (10, 0, 0) with scale 2, setting world (14, 0, 0) stores
        // local (2, 0, 0).
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            // A root returns here without clearing _rotationDirty, so that flag being set says
            // nothing about whether the children's rotations are stale.
            if (_parent == null) return _localRotation;
            if (_rotationDirty)
            {
                // Quaternions compose with the parent on the left, the reverse of the matrix
                // order. Scale plays no part, so a skewed matrix cannot distort the result.
                _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _rotation;
        }
        // Solves parent * local = value for the local rotation.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The world scale, ignoring shear (the product of local scales).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Euler angles in degrees (pitch X, yaw Y, roll Z).</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter depends on the parent and not on the other, so their order does not affect
        // the pose; Version rises by two.
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so unlike TransformPoint it ignores position and scale and keeps
    /// the length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    /// <summary>
    /// The new turn is multiplied on the left, which makes the axis a world axis. It may have any
    /// length except zero.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees) =>
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad) * Rotation);

    public void LookAt(Vector3 worldTarget) => Rotation = MathUtil.LookRotation(worldTarget - Position, Vector3.UnitY);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk begins at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make the recursion in LocalToWorld and MarkDirty endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        // The world values must be read while the old parent is still linked.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameHost.TouchLayout();
        if (worldPositionStays)
        {
            // The setters now convert against the new parent. For scale, a world value of 4 under
            // a parent scale of 2 gives a local 2.
            Rotation = worldRot;
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Needed when the local pose is kept: no setter has run, yet the world values have changed
        // with the parent.
        MarkDirty();
        // Comes last because it can run component hooks, which should see the finished transform.
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// Searches direct children only and returns the first exact name match.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Also true when other is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// The child's own parent reference is left in place, and no OnParentChanged follows.
    /// </summary>
    internal void DetachChildForDestroy(Transform child)
    {
        _children.Remove(child);
        GameHost.TouchLayout();
    }

    private void MarkDirty()
    {
        Version++;
        // Only a leaf may stop early. With children the walk must go on, since their Version has
        // to rise and their caches may be fresh.
        if (_dirty && _rotationDirty && _children.Count == 0) return;
        _dirty = true;
        _rotationDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw Y, pitch X, roll Z).
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp past 1, where Asin gives NaN, so pitch is pinned to 90 degrees
        // with its sign. Pitch stays within -90..90: a pure 100 degree turn about X reads back as
        // pitch 80, yaw 180, roll 180.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) * MathUtil.Rad2Deg;
    }
}
