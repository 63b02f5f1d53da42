// Draws a mesh with a material at its object's transform. Renderers register with the render
// system while enabled; the system culls them against the camera and draws opaque ones first.
// A renderer counts as a user of its mesh from the moment it is given one until it is destroyed,
// so a shared mesh is only ever rewritten for another shape once nothing can draw it.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class MeshRenderer : Component
{
    internal int RegistryIndex = -1;

    // What the blob shadows last knew of this surface (see BlobGround).
    internal bool BlobReceiver;
    internal int BlobVersion = -1;
    internal Mesh? BlobMesh;
    internal System.Numerics.Vector3 BlobMin, BlobMax;

    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh)) return;
            if (!IsDestroyed)
            {
                _mesh?.RemoveUser();
                value?.AddUser();
            }
            _mesh = value;
        }
    }

    public Material? Material { get; set; }

    /// <summary>Drawn into the sun's shadow map (characters leave this off and carry a contact blob).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// A large surface the rest of the scene stands on or in front of (a ground, a room's walls).
    /// Opaque backdrops are drawn after the other opaque renderers, so what those cover of it is
    /// never shaded; nearest-first order alone would draw a huge surface first.
    /// </summary>
    public bool IsBackdrop { get; set; }

    /// <summary>Contact-shadow blobs may land on this surface.</summary>
    public bool ReceiveShadows { get; set; } = true;

    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    private int _inverseVersion = -1;
    private Matrix4x4 _world, _worldInverse;

    /// <summary>The world matrix and its inverse, the inverse recomputed only when the transform moved.</summary>
    internal void GetWorldInverse(out Matrix4x4 world, out Matrix4x4 inverse)
    {
        var v = Transform.Version;
        if (v != _inverseVersion)
        {
            _world = Transform.LocalToWorld;
            if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
            _inverseVersion = v;
        }
        world = _world;
        inverse = _worldInverse;
    }

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);

    protected override void OnDestroy() => _mesh?.RemoveUser();
}
