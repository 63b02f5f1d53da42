// A mesh as game code holds it: CPU data plus local bounds, uploaded lazily to whichever renderer
// draws it (one upload, kept until the mesh is released). Primitives are shared and cached by shape
// and size within a running host, so a level of a few hundred boxes uploads one box, and two hosts
// (tests on parallel threads) never pass one mesh between their renderers.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class Mesh
{
    private IRenderer3D? _owner;
    private MeshHandle _handle;
    private static readonly HostLocal<Dictionary<string, Mesh>> _cache = new(static () => new Dictionary<string, Mesh>(StringComparer.Ordinal));

    public Mesh(MeshData data, string name = "Mesh")
    {
        Data = data;
        Name = name;
        if (data.Positions.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        LocalCenter = (min + max) * 0.5f;
        LocalExtents = (max - min) * 0.5f;
        LocalRadius = LocalExtents.Length();
    }

    public string Name { get; }
    public MeshData Data { get; }
    public Vector3 LocalCenter { get; }
    /// <summary>Half the size of the local bounding box.</summary>
    public Vector3 LocalExtents { get; }
    public float LocalRadius { get; }

    /// <summary>The backend handle, uploading on first use with this renderer.</summary>
    public MeshHandle GetHandle(IRenderer3D renderer)
    {
        if (ReferenceEquals(renderer, _owner)) return _handle;
        _owner = renderer;
        _handle = renderer.CreateMesh(Data);
        if (!_handle.IsValid) Log.Warning($"[Mesh] '{Name}' could not be uploaded ({Data.VertexCount} vertices, {Data.Indices.Length} indices).");
        return _handle;
    }

    public void Release()
    {
        if (_owner != null && _handle.IsValid) _owner.DestroyMesh(_handle);
        _owner = null;
        _handle = MeshHandle.None;
    }

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Box => Cached("box", static () => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("Box"));
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere => Cached("sphere", static () => new MeshBuilder().AddSphere(Vector3.Zero, 0.5f).ToMesh("Sphere"));
    /// <summary>Cylinder of diameter 1 and height 1 along Y.</summary>
    public static Mesh Cylinder => Cached("cylinder", static () => new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f).ToMesh("Cylinder"));
    /// <summary>1 x 1 square on the XZ plane facing up.</summary>
    public static Mesh Plane => Cached("plane", static () => new MeshBuilder().AddPlane(Vector3.Zero, Vector2.One).ToMesh("Plane"));
    /// <summary>Capsule of diameter 1 and height 2 along Y.</summary>
    public static Mesh Capsule => CapsuleOf(0.5f, 2f);

    public static Mesh CapsuleOf(float radius, float height) =>
        Cached(FormattableString.Invariant($"capsule:{radius}:{height}"), () => new MeshBuilder().AddCapsule(Vector3.Zero, radius, height).ToMesh("Capsule"));

    /// <summary>Box of the given size with edges rounded by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBoxOf(Vector3 size, float radius) =>
        Cached(FormattableString.Invariant($"rbox:{size.X}:{size.Y}:{size.Z}:{radius}"), () => new MeshBuilder().AddRoundedBox(Vector3.Zero, size, radius).ToMesh("RoundedBox"));

    /// <summary>A flat disc of radius 0.5 facing up whose vertex alpha falls from 1 at the centre to 0 at the rim.</summary>
    public static Mesh SoftDisc => Cached("softdisc", static () => new MeshBuilder().AddSoftDisc(0.5f, 24).ToMesh("SoftDisc"));

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        var cache = _cache.Value;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
            return m;
        }
    }
}
