// Colliders are shapes on scene objects. A collider on an object with a Rigidbody becomes part of
// that body; any other collider gets a body of its own that follows its transform (world geometry,
// moving platforms, triggers). Layer and tag are read from the scene object at query time, so
// changing them needs no rebuild. Size changes and changes of the object's scale rebuild the shape.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyhop.Engine.Physics;

public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool OwnsBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);

    // Follower state (own bodies only): the pose written to the body and the step bookkeeping.
    internal int SyncedVersion = int.MinValue;
    internal Vector3 SyncedScale;
    internal Vector3 StepPosition;
    internal Quaternion StepRotation = Quaternion.Identity;
    internal int MovingSteps;
    internal int IdleSteps;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Rebuild(); } }
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Rebuild(); } }
    }

    public int Layer => SceneObject.Layer;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>The rigid body this collider is part of, or null for a collider with its own body.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>World-space axis-aligned bounds of the collider while it is in the physics world.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (Shapes.Count == 0) return false;
        var box = Shapes[0].WorldBoundingBox;
        for (var i = 1; i < Shapes.Count; i++) JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox, out box);
        min = box.Min;
        max = box.Max;
        return true;
    }

    /// <summary>Usable by queries and contacts this frame: in the world and not queued for destruction.</summary>
    internal bool IsLive => Body != null && !Destroyed && !SceneObject.DestroyQueued && !SceneObject.IsDestroyed;

    /// <summary>Builds the Jitter shapes in the body's frame (world scale applied).</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>The pose of an own body; the character controller keeps its capsule upright.</summary>
    internal virtual void GetBodyPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    /// <summary>Own bodies of controllers are kinematic from the start; other colliders start static.</summary>
    internal virtual bool AlwaysKinematic => false;

    /// <summary>Colliders that can be attached to a dynamic body (triangle meshes are static only).</summary>
    internal virtual bool CanAttachToRigidbody => true;

    protected override void OnEnable() => PhysicsWorld.For(GameHost.Current).Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    /// <summary>Recreates the shape after a change of size, center or trigger flag.</summary>
    protected void Rebuild()
    {
        if (World == null) return;
        var world = World;
        world.Unregister(this);
        world.Register(this);
    }

    internal RigidBodyShape WithCenter(RigidBodyShape shape, Vector3 scale)
    {
        var c = _center * scale;
        return c == Vector3.Zero ? shape : new TransformedShape(shape, (JVector)c);
    }

    internal static float Positive(float v, float min = 1e-4f) => float.IsFinite(v) && v > min ? v : min;
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Rebuild(); } }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size * scale);
        into.Add(WithCenter(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), scale));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Rebuild(); } }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(scale);
        var k = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        into.Add(WithCenter(new SphereShape(Positive(_radius * k)), scale));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Rebuild(); } }
    }

    /// <summary>Total height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Rebuild(); } }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; Rebuild(); } }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(scale);
        float axisScale, radiusScale;
        switch (_direction)
        {
            case CapsuleDirection.X: axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
            case CapsuleDirection.Z: axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
            default: axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
        }
        var r = Positive(_radius * radiusScale);
        var length = MathF.Max(0, _height * axisScale - 2 * r);
        var shape = new CapsuleShape(r, length);
        if (_direction == CapsuleDirection.Y)
        {
            into.Add(WithCenter(shape, scale));
            return;
        }
        // Jitter's capsule runs along Y; turn it onto the requested axis.
        var rot = _direction == CapsuleDirection.X
            ? JMatrix.CreateRotationZ(MathF.PI / 2)
            : JMatrix.CreateRotationX(MathF.PI / 2);
        into.Add(new TransformedShape(shape, (JVector)(Center * scale), rot));
    }
}

/// <summary>A static triangle mesh (world geometry). It never joins a dynamic rigid body. A face is
/// front-facing where its corners run counter-clockwise seen from outside; rays pass through back faces.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Sets the mesh in local space: three indices per triangle. Bad indices are rejected with a log line.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            Log.Warning($"[Physics] Mesh on '{Name}' has {indices.Length} indices, not a multiple of 3; ignored.");
            return;
        }
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                Log.Warning($"[Physics] Mesh on '{Name}' has index {i} outside {vertices.Length} vertices; ignored.");
                return;
            }
        }
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        Rebuild();
    }

    internal override bool CanAttachToRigidbody => false;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = (_vertices[i] + Center) * scale;
        try
        {
            var mesh = new TriangleMesh(verts, _indices, true);
            foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
        }
        catch (Exception e)
        {
            Log.Warning($"[Physics] Mesh on '{Name}' could not be built: {e.Message}");
        }
    }
}
