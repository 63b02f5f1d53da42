// A mesh as game code holds it: CPU data plus local bounds, uploaded lazily to whichever renderer
// draws it (one upload, kept until the mesh is released). Primitives are shared and cached by shape
// and size within a running host, so a level of a few hundred boxes uploads one box, and two hosts
// (tests on parallel threads) never pass one mesh between their renderers.
// Rounded boxes come in as many sizes as a level has platforms. Renderers count their users; one
// that no renderer draws any more is rewritten in place for the next size asked for, so loading
// level after level reuses the arrays of the last one instead of making new ones.
// Shadow maps are drawn with stand-ins where a shape has a cheaper one that casts the same
// filtered shadow: a rounded box casts as a plain box, a sphere or capsule as a coarser one, and
// that coarser one is also drawn for the sphere or capsule where it looks a few pixels wide.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class Mesh
{
    private IRenderer3D? _owner;
    private MeshHandle _handle;
    private static readonly HostLocal<MeshCache> _cache = new(static () => new MeshCache());

    // Renderers drawing this mesh; a recyclable mesh whose count falls to zero is offered for reuse.
    private int _users;
    private MeshCache? _recycler;
    private MeshKey _key;
    internal bool Offered;

    public Mesh(MeshData data, string name = "Mesh")
    {
        Data = data;
        Name = name;
        MeasureBounds();
    }

    public string Name { get; }
    public MeshData Data { get; }
    public Vector3 LocalCenter { get; private set; }
    /// <summary>Half the size of the local bounding box.</summary>
    public Vector3 LocalExtents { get; private set; }
    public float LocalRadius { get; private set; }

    /// <summary>
    /// A cheaper shape drawn into shadow maps in this one's place, stretched from its own bounds
    /// onto this mesh's (null: this mesh itself). It only has to cast the same shadow once the map's
    /// filter has softened it: an outline within a small part of a shadow texel of this one's.
    /// </summary>
    public Mesh? ShadowStandIn { get; set; }

    /// <summary>
    /// A cheaper shape drawn in this one's place where it looks small (see RenderSystem's
    /// DistantShare), stretched from its own bounds onto this mesh's; null: always this mesh.
    /// </summary>
    public Mesh? DistantStandIn { get; set; }

    /// <summary>Maps a stand-in's local space onto this mesh's, bounds onto bounds.</summary>
    public Matrix4x4 FitOf(Mesh? s)
    {
        if (s == null) return Matrix4x4.Identity;
        var scale = new Vector3(Ratio(LocalExtents.X, s.LocalExtents.X), Ratio(LocalExtents.Y, s.LocalExtents.Y), Ratio(LocalExtents.Z, s.LocalExtents.Z));
        return Matrix4x4.CreateTranslation(-s.LocalCenter) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(LocalCenter);
        static float Ratio(float a, float b) => b > 1e-6f ? a / b : 1f;
    }

    /// <summary>Renderers that draw this mesh now.</summary>
    public int Users => _users;

    internal void AddUser() => _users++;

    internal void RemoveUser()
    {
        if (_users > 0 && --_users == 0 && _recycler != null) _recycler.Offer(this);
    }

    private void MeasureBounds()
    {
        if (Data.Positions.Length == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        LocalCenter = (min + max) * 0.5f;
        LocalExtents = (max - min) * 0.5f;
        LocalRadius = LocalExtents.Length();
    }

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
    public static Mesh Box => Cached(new MeshKey(MeshShape.Box, 0, 0, 0, 0), static () => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).ToMesh("Box"));
    /// <summary>Sphere of diameter 1.</summary>
    public static Mesh Sphere => Cached(new MeshKey(MeshShape.Sphere, 0, 0, 0, 0), static () => WithStandIn(new MeshBuilder().AddSphere(Vector3.Zero, 0.5f).ToMesh("Sphere"),
        new MeshKey(MeshShape.Sphere, 1, 0, 0, 0), static () => new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 12, 8).ToMesh("Coarse Sphere")));
    /// <summary>Cylinder of diameter 1 and height 1 along Y.</summary>
    public static Mesh Cylinder => Cached(new MeshKey(MeshShape.Cylinder, 0, 0, 0, 0), static () => new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f).ToMesh("Cylinder"));
    /// <summary>1 x 1 square on the XZ plane facing up.</summary>
    public static Mesh Plane => Cached(new MeshKey(MeshShape.Plane, 0, 0, 0, 0), static () => new MeshBuilder().AddPlane(Vector3.Zero, Vector2.One).ToMesh("Plane"));
    /// <summary>Capsule of diameter 1 and height 2 along Y.</summary>
    public static Mesh Capsule => CapsuleOf(0.5f, 2f);

    public static Mesh CapsuleOf(float radius, float height) =>
        Cached(new MeshKey(MeshShape.Capsule, radius, height, 0, 0), () => WithStandIn(new MeshBuilder().AddCapsule(Vector3.Zero, radius, height).ToMesh("Capsule"),
            new MeshKey(MeshShape.Capsule, radius, height, 1, 0), () => new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, 12, 6).ToMesh("Coarse Capsule")));

    /// <summary>Box of the given size with edges rounded by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBoxOf(Vector3 size, float radius)
    {
        var key = new MeshKey(MeshShape.RoundedBox, size.X, size.Y, size.Z, radius);
        var cache = _cache.Value;
        lock (cache)
        {
            if (cache.Meshes.TryGetValue(key, out var m)) return m;
            if (cache.TakeOffered() is { } reuse)
            {
                cache.Meshes.Remove(reuse._key);
                RoundedBoxData.Fill(reuse.Data.Positions, reuse.Data.Uvs, size, radius);
                reuse.MeasureBounds();
                // The renderer holds the old shape: upload the new one on next use.
                reuse.Release();
                m = reuse;
            }
            else
            {
                m = new Mesh(RoundedBoxData.Create(size, radius), "RoundedBox") { _recycler = cache, ShadowStandIn = Box };
                cache.RoundedBoxes++;
            }
            m._key = key;
            cache.Meshes[key] = m;
            return m;
        }
    }

    /// <summary>A flat disc of radius 0.5 facing up whose vertex alpha falls from 1 at the centre to 0 at the rim.</summary>
    public static Mesh SoftDisc => Cached(new MeshKey(MeshShape.SoftDisc, 0, 0, 0, 0), static () => new MeshBuilder().AddSoftDisc(0.5f, 24).ToMesh("SoftDisc"));

    /// <summary>
    /// Makes sure the host holds at least <paramref name="count"/> rounded boxes, making the missing
    /// ones now as free meshes for later sizes to take over: a game that knows its largest scene
    /// pays for its meshes once, not in the middle of play when a larger scene first comes.
    /// </summary>
    public static void ReserveRoundedBoxes(int count)
    {
        var cache = _cache.Value;
        lock (cache)
        {
            for (var have = cache.RoundedBoxes; have < count; have++)
            {
                var m = new Mesh(RoundedBoxData.Create(Vector3.One, 0.1f), "RoundedBox") { _recycler = cache, ShadowStandIn = Box };
                // Kept under a key of its own until a size takes it over, so the cache holds every mesh.
                m._key = new MeshKey(MeshShape.RoundedBox, float.NaN, have, 0, 0);
                cache.Meshes[m._key] = m;
                cache.RoundedBoxes++;
                cache.Offer(m);
            }
        }
    }

    // A round shape's coarse twin casts its shadow and stands in for it from afar.
    private static Mesh WithStandIn(Mesh mesh, MeshKey standInKey, Func<Mesh> make)
    {
        mesh.ShadowStandIn = mesh.DistantStandIn = Cached(standInKey, make);
        return mesh;
    }

    private static Mesh Cached(MeshKey key, Func<Mesh> make)
    {
        var cache = _cache.Value;
        lock (cache)
        {
            if (!cache.Meshes.TryGetValue(key, out var m)) cache.Meshes[key] = m = make();
            return m;
        }
    }
}

internal enum MeshShape { Box, Sphere, Cylinder, Plane, Capsule, RoundedBox, SoftDisc }

internal readonly record struct MeshKey(MeshShape Shape, float A, float B, float C, float D);

/// <summary>A host's shared meshes by shape and size, and the rounded boxes no renderer draws.</summary>
internal sealed class MeshCache
{
    public readonly Dictionary<MeshKey, Mesh> Meshes = new();
    /// <summary>Rounded boxes made in this host (each in use, free, or both over time).</summary>
    public int RoundedBoxes;
    private readonly Stack<Mesh> _offered = new();

    public void Offer(Mesh mesh)
    {
        lock (this)
        {
            if (mesh.Offered) return;
            mesh.Offered = true;
            _offered.Push(mesh);
        }
    }

    /// <summary>A recyclable mesh nobody draws, or null. Meshes taken up again since they were offered are skipped.</summary>
    public Mesh? TakeOffered()
    {
        while (_offered.Count > 0)
        {
            var m = _offered.Pop();
            m.Offered = false;
            if (m.Users == 0) return m;
        }
        return null;
    }
}
