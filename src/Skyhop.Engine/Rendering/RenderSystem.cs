// Draws the world each frame: the sky and lighting from the environment and the sun, every
// enabled mesh renderer the main camera can see (opaque first, nearest centre first and backdrops
// last, so hidden surfaces fail the depth test before they are shaded; then transparent),
// contact-shadow blobs, particles, sprites and debug lines in the 3D pass; then world-space text
// on the canvas. Shadow maps take each caster's stand-in mesh where it has one, and an opaque
// shape that looks a few pixels wide draws its distant stand-in (see Mesh).
// Components register themselves while enabled; the per-frame path allocates nothing.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class RenderSystem : EngineSystem
{
    private readonly Registry<MeshRenderer> _renderers = new();
    private readonly Registry<Camera> _cameras = new();
    private readonly Registry<Light> _lights = new();
    private readonly Registry<ParticleSystem> _particles = new();
    private readonly Registry<BlobShadow> _shadows = new();
    private readonly Registry<SpriteRenderer> _sprites = new();
    private readonly Registry<WorldText> _texts = new();
    private readonly List<MeshRenderer> _transparent = new(64);
    private MeshRenderer?[] _opaque = new MeshRenderer?[256];
    private float[] _opaqueDepth = new float[256];
    private readonly BlobGround _blobGround = new();
    // Added to a backdrop's sort depth: past anything else in view, yet precise to a unit.
    private const float BackdropDepth = 1e7f;
    private DebugLine[] _lines = new DebugLine[1024];
    private int _lineCount;

    /// <summary>Draws before the UI systems so the canvas lies over the world.</summary>
    public override int Order => -1000;

    /// <summary>The render system of a host, added on first use.</summary>
    public static RenderSystem For(GameHost host) => host.GetSystem<RenderSystem>() ?? host.AddSystem(new RenderSystem());

    // --- environment -----------------------------------------------------------------------
    public Color SkyTop { get; set; } = Color.FromHex("#4FA8EE");
    public Color SkyHorizon { get; set; } = Color.FromHex("#CDEBFF");
    public bool FogEnabled { get; set; } = true;
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 140f;
    /// <summary>Fog colour; the sky's horizon colour when unset, so far geometry melts into the sky.</summary>
    public Color? FogColor { get; set; }
    public bool DrawDebugLines { get; set; } = true;
    /// <summary>Sun shadows from a shadow map where the device has one.</summary>
    public bool ShadowsEnabled { get; set; } = true;
    /// <summary>How far from the camera map shadows reach, in world units; past it only contact blobs.</summary>
    public float ShadowDistance { get; set; } = 36f;
    /// <summary>
    /// Largest side, in world units, of the square that receives map shadows. The square is fitted
    /// to the view out to <see cref="ShadowDistance"/>; where that does not fit, the distance shrinks.
    /// </summary>
    public float ShadowExtent { get; set; } = 56f;
    /// <summary>
    /// An opaque mesh whose bounding sphere spans less than this share of the view's height draws
    /// its distant stand-in (see Mesh.DistantStandIn): at 0.015 a coarse sphere's outline strays
    /// from the round one by a third of a pixel in a 960-pixel view. 0 never uses stand-ins.
    /// </summary>
    public float DistantShare { get; set; } = 0.015f;

    /// <summary>How far toward the sun a caster may be from the view and still shade it (the light's depth is twice this).</summary>
    public float ShadowReach { get; set; } = 100f;

    // --- figures of the last frame ---------------------------------------------------------
    public int DrawnRenderers { get; private set; }
    public int CulledRenderers { get; private set; }
    public int ShadowCasters { get; private set; }
    /// <summary>Contact blobs that probed the ground in the last frame; the others reused their spot.</summary>
    public int BlobProbes => _blobGround.ProbesLastFrame;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.SceneObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;
    public int RendererCount => _renderers.Count;

    internal void Add(MeshRenderer r)
    {
        _renderers.Add(r, ref r.RegistryIndex);
        _blobGround.SurfacesReordered();
    }

    internal void Remove(MeshRenderer r)
    {
        _renderers.Remove(r, ref r.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        _blobGround.SurfacesReordered();
    }
    internal void Add(Camera c) => _cameras.Add(c, ref c.RegistryIndex);
    internal void Remove(Camera c) => _cameras.Remove(c, ref c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(Light l) => _lights.Add(l, ref l.RegistryIndex);
    internal void Remove(Light l) => _lights.Remove(l, ref l.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(ParticleSystem p) => _particles.Add(p, ref p.RegistryIndex);
    internal void Remove(ParticleSystem p) => _particles.Remove(p, ref p.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(BlobShadow s)
    {
        _shadows.Add(s, ref s.RegistryIndex);
        BlobGround.Forget(s);
    }

    internal void Remove(BlobShadow s) => _shadows.Remove(s, ref s.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(SpriteRenderer s) => _sprites.Add(s, ref s.RegistryIndex);
    internal void Remove(SpriteRenderer s) => _sprites.Remove(s, ref s.RegistryIndex, static (x, i) => x.RegistryIndex = i);
    internal void Add(WorldText t) => _texts.Add(t, ref t.RegistryIndex);
    internal void Remove(WorldText t) => _texts.Remove(t, ref t.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void AddLine(Vector3 from, Vector3 to, Color color, float duration)
    {
        if (_lineCount == _lines.Length)
        {
            if (_lines.Length >= 1 << 16) return; // a runaway caller must not grow memory without bound
            Array.Resize(ref _lines, _lines.Length * 2);
        }
        _lines[_lineCount++] = new DebugLine(from, to, color, duration);
    }

    public LightingParams BuildLighting()
    {
        var sun = Sun;
        var dir = sun != null ? sun.Direction : Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));
        var sunColor = sun != null ? sun.Color * sun.Intensity : new Color(0.72f, 0.7f, 0.65f);
        var ambient = sun?.Ambient ?? new Color(0.44f, 0.49f, 0.6f);
        var ground = sun?.GroundAmbient ?? new Color(0.32f, 0.3f, 0.3f);
        var fog = FogColor ?? SkyHorizon;
        var start = FogEnabled ? FogStart : 1e8f;
        var end = FogEnabled ? FogEnd : 1e9f;
        return new LightingParams(dir, sunColor, ambient, ground, SkyTop, SkyHorizon, fog, start, end);
    }

    protected override void Render(IGraphicsDevice graphics)
    {
        var cam = MainCamera;
        if (cam == null) { _lineCount = 0; return; }
        var r3 = graphics.Renderer3D;
        var camParams = cam.ToParams();
        var lighting = BuildLighting();
        cam.GetCullData(out var camPos, out var right, out var up, out var forward, out var tx, out var ty);

        // What the camera sees first: the shadow pass needs the lowest surface a shadow can land on.
        var mask = cam.CullingMask;
        var culled = 0;
        var opaque = 0;
        var lowest = float.MaxValue;
        _transparent.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh == null || mat == null || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.LocalCenter, world);
            var radius = mesh.LocalRadius * MaxScale(world);
            var d = center - camPos;
            if (!Camera.SphereInFrustum(d, radius, right, up, forward, tx, ty, camParams.NearClip, camParams.FarClip))
            {
                culled++;
                continue;
            }
            var e = mesh.LocalExtents;
            lowest = MathF.Min(lowest, center.Y - (MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z));
            if (mat.IsTransparent) { _transparent.Add(r); continue; }
            if (opaque == _opaque.Length)
            {
                Array.Resize(ref _opaque, opaque * 2);
                Array.Resize(ref _opaqueDepth, opaque * 2);
            }
            _opaque[opaque] = r;
            // By the centre's depth: a big renderer's nearest point says little about what it hides.
            _opaqueDepth[opaque++] = Vector3.Dot(d, forward) + (r.IsBackdrop ? BackdropDepth : 0f);
        }
        DrawnRenderers = opaque + _transparent.Count;
        CulledRenderers = culled;

        ShadowCasters = ShadowsEnabled && r3.SupportsShadowMaps
            ? DrawShadowMap(r3, new ViewFrustum(camPos, right, up, forward, tx, ty, camParams.NearClip, camParams.FarClip), lighting.SunDirection, lowest)
            : 0;
        r3.Begin(camParams, lighting);

        // Nearest first: what they hide fails the depth test before it is shaded (software GL shades every pixel it draws).
        Array.Sort(_opaqueDepth, _opaque, 0, opaque);
        var distant = MathF.Max(DistantShare, 0f) * ty;
        for (var i = 0; i < opaque; i++)
        {
            var r = _opaque[i]!;
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            var standIn = mesh.DistantStandIn;
            // A backdrop's sort depth is not its depth; backdrops are big anyway.
            if (standIn != null && !r.IsBackdrop && mesh.LocalRadius * MaxScale(world) < _opaqueDepth[i] * distant)
                r3.DrawMesh(standIn.GetHandle(r3), mesh.FitOf(standIn) * world, r.Material!.ToParams());
            else r3.DrawMesh(mesh.GetHandle(r3), world, r.Material!.ToParams());
            _opaque[i] = null;
        }

        if (_shadows.Count > 0) _blobGround.Scan(_renderers);
        for (var i = 0; i < _shadows.Count; i++) DrawShadow(r3, _shadows[i]);
        for (var i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            r3.DrawMesh(r.Mesh!.GetHandle(r3), r.Transform.LocalToWorld, r.Material!.ToParams());
        }
        _transparent.Clear();

        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            var scale = s.Transform.LossyScale;
            r3.DrawBillboard(s.Transform.Position, s.Size * MathF.Max(scale.X, scale.Y), s.Rotation * MathUtil.Deg2Rad, s.Color, s.Texture, s.Blend);
        }
        for (var i = 0; i < _particles.Count; i++) _particles[i].Draw(r3, camPos, forward, camParams.FarClip);

        if (DrawDebugLines)
            for (var i = 0; i < _lineCount; i++) r3.DrawLine(_lines[i].From, _lines[i].To, _lines[i].Color);
        r3.End();

        if (_texts.Count > 0)
        {
            var r2 = graphics.Renderer2D;
            r2.Begin();
            for (var i = 0; i < _texts.Count; i++) _texts[i].Draw(r2, cam);
            r2.End();
        }
    }

    private int DrawShadowMap(IRenderer3D r3, ViewFrustum view, Vector3 sun, float lowestReceiver)
    {
        sun = sun.LengthSquared() > 1e-12f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        // The light's square has its sides along these (the renderer's light view uses the same basis).
        var lightRight = Vector3.Normalize(Vector3.Cross(sun, MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        var lightUp = Vector3.Cross(lightRight, sun);

        // Fit the square to the view out to the shadow distance, as seen from the sun; a view too
        // wide for the largest square keeps its near part, where shadows matter most.
        var cap = MathF.Max(ShadowExtent, 1f);
        view.Far = Math.Clamp(ShadowDistance, view.Near + 0.1f, view.Far);
        float minX = 0, maxX = 0, minY = 0, maxY = 0, size = 0;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            view.ProjectBounds(lightRight, lightUp, out minX, out maxX, out minY, out maxY);
            size = MathF.Max(maxX - minX, maxY - minY);
            if (size <= cap || view.Far <= view.Near + 0.2f) break;
            view.Far = MathF.Max(view.Near + 0.1f, view.Far * cap / size * 0.97f);
        }
        // Whole steps of two units: the texel size changes (and shadows crawl) only at a step.
        var extent = MathF.Min(cap, MathF.Ceiling(MathF.Max(size, 1f) * 0.5f) * 2f);
        var focus = lightRight * ((minX + maxX) * 0.5f) + lightUp * ((minY + maxY) * 0.5f) + sun * Vector3.Dot(view.Position, sun);
        var half = extent * 0.5f;
        var reach = MathF.Max(ShadowReach, 1f);

        r3.BeginShadowPass(focus, sun, extent, reach * 2f);
        var casters = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.CastShadows || mesh == null || mat == null || mat.IsTransparent || (mat.Flags & MaterialFlags.Unlit) != 0) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.LocalCenter, world);
            var radius = mesh.LocalRadius * MaxScale(world);
            var d = center - focus;
            // Only what lies in the light's column over the square can throw a shadow onto it, and
            // only what the sun pushes through the view's near part throws one that is seen.
            if (MathF.Abs(Vector3.Dot(d, lightRight)) > half + radius || MathF.Abs(Vector3.Dot(d, lightUp)) > half + radius) continue;
            // A shadow goes no lower than the lowest surface in view.
            var length = sun.Y < -1e-4f && lowestReceiver < float.MaxValue ? Math.Clamp((center.Y + radius - lowestReceiver) / -sun.Y, 0f, reach) : reach;
            if (!view.SweptSphereMayEnter(center, radius, sun * length)) continue;
            var standIn = mesh.ShadowStandIn;
            if (standIn != null) r3.DrawShadowCaster(standIn.GetHandle(r3), mesh.FitOf(standIn) * world);
            else r3.DrawShadowCaster(mesh.GetHandle(r3), world);
            casters++;
        }
        r3.EndShadowPass();
        return casters;
    }

    // Lines age after the frame that drew them, and also when nothing is drawn (headless).
    protected override void EndOfFrame() => ExpireLines(Time.DeltaTime);

    private void ExpireLines(float dt)
    {
        var w = 0;
        for (var i = 0; i < _lineCount; i++)
        {
            var l = _lines[i];
            l.Remaining -= dt;
            if (l.Remaining > 0) _lines[w++] = l;
        }
        _lineCount = w;
    }

    private void DrawShadow(IRenderer3D r3, BlobShadow s)
    {
        var origin = s.Transform.Position + new Vector3(0, 0.05f, 0);
        if (!_blobGround.Probe(this, s, origin, s.MaxDistance + 0.05f, out var point, out var normal)) return;
        var height = Vector3.Distance(origin, point) - 0.05f;
        var k = MathUtil.Clamp01(1f - height / MathF.Max(s.MaxDistance, 0.01f));
        var size = s.Radius * 2f * (0.55f + 0.45f * k);
        var rot = Quaternion.Identity;
        var dot = Vector3.Dot(Vector3.UnitY, normal);
        if (dot < 0.9999f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, normal);
            rot = axis.LengthSquared() > 1e-10f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f))) : Quaternion.Identity;
        }
        var world = Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(point + normal * 0.015f);
        var mat = new MaterialParams(new Color(0.05f, 0.08f, 0.2f, s.Opacity * k), Color.Black, TextureHandle.None, MaterialFlags.Unlit | MaterialFlags.Transparent | MaterialFlags.NoFog, 0);
        r3.DrawMesh(Mesh.SoftDisc.GetHandle(r3), world, mat);
    }

    /// <summary>
    /// The nearest shadow-receiving surface straight below <paramref name="origin"/>, tested against each
    /// renderer's oriented bounding box (exact for the boxes and slabs scenery is built from).
    /// </summary>
    public bool ProbeGround(Vector3 origin, float maxDistance, Transform? ignore, out Vector3 point, out Vector3 normal) =>
        ProbeGround(origin, maxDistance, ignore, knownBounds: false, out point, out normal);

    /// <param name="knownBounds">Each renderer's blob bounds are current (just after BlobGround.Scan):
    /// surfaces whose bounds miss the probe line are passed over without the exact test.</param>
    internal bool ProbeGround(Vector3 origin, float maxDistance, Transform? ignore, bool knownBounds, out Vector3 point, out Vector3 normal)
    {
        var best = maxDistance;
        point = default;
        normal = Vector3.UnitY;
        var found = false;
        var bottom = origin.Y - maxDistance;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (knownBounds ? !r.BlobReceiver || !BlobGround.Crosses(origin, bottom, r.BlobMin, r.BlobMax) : !ReceivesBlobs(r)) continue;
            var mesh = r.Mesh!;
            if (ignore != null && r.Transform.IsChildOf(ignore)) continue;
            r.GetWorldInverse(out _, out var inv);
            var o = Vector3.Transform(origin, inv);
            var d = Vector3.TransformNormal(-Vector3.UnitY, inv);
            if (!RayBox(o, d, mesh.LocalCenter - mesh.LocalExtents, mesh.LocalCenter + mesh.LocalExtents, best, out var t, out var localNormal)) continue;
            best = t;
            found = true;
            point = origin - Vector3.UnitY * t;
            var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
            normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        return found;
    }

    internal static bool ReceivesBlobs(MeshRenderer r) => r.ReceiveShadows && r.Mesh != null && r.Material is { IsTransparent: false };

    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        var tMin = 0f;
        var tMax = maxT;
        normal = default;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            var sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; return false; }
        }
        // A ray starting inside the box does not count as hitting its surface.
        if (enterAxis < 0) { t = 0; return false; }
        t = tMin;
        normal = enterAxis == 0 ? new Vector3(enterSign, 0, 0) : enterAxis == 1 ? new Vector3(0, enterSign, 0) : new Vector3(0, 0, enterSign);
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private struct DebugLine(Vector3 from, Vector3 to, Color color, float remaining)
    {
        public Vector3 From = from;
        public Vector3 To = to;
        public Color Color = color;
        public float Remaining = remaining;
    }
}
