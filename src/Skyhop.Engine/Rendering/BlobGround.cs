// Where each contact blob lies, remembered between drawn frames. A blob probes the ground again only
// when it moved or when a surface that could be under it changed (moved, came, went, turned
// see-through): the blobs of still objects keep their spots on the ground while the scene stands
// still around them, and only the blobs near a moving surface or under a moving figure probe each frame.
// The answer is exactly the probe's: a change is "near" a blob when the surface's world bounds,
// before or after, reach the blob's downward probe line.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

internal sealed class BlobGround
{
    // Grows to the most surfaces that changed in one frame, then stays: steady frames allocate nothing.
    private Change[] _changes = new Change[64];
    private int _changeCount;
    private int _epoch;

    /// <summary>Probes run in the last drawn frame (the rest reused what they knew).</summary>
    public int ProbesLastFrame { get; private set; }

    /// <summary>A renderer came or went: its slot order changed, so every blob probes again.</summary>
    public void SurfacesReordered() => _epoch++;

    /// <summary>Forgets a blob's answer (it was away, so it missed the changes).</summary>
    public static void Forget(BlobShadow s) => s.GroundEpoch = -1;

    /// <summary>Once per drawn frame, before the blobs: notes every receiving surface that changed since the last.</summary>
    public void Scan(Registry<MeshRenderer> renderers)
    {
        _changeCount = 0;
        ProbesLastFrame = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var receives = RenderSystem.ReceivesBlobs(r);
            var version = r.Transform.Version;
            if (receives == r.BlobReceiver && version == r.BlobVersion && ReferenceEquals(r.Mesh, r.BlobMesh)) continue;
            var change = new Change { HadOld = r.BlobReceiver, OldMin = r.BlobMin, OldMax = r.BlobMax, HasNew = receives };
            if (receives) Bounds(r, out r.BlobMin, out r.BlobMax);
            change.NewMin = r.BlobMin;
            change.NewMax = r.BlobMax;
            r.BlobReceiver = receives;
            r.BlobVersion = version;
            r.BlobMesh = r.Mesh;
            if (!change.HadOld && !change.HasNew) continue;
            if (_changeCount == _changes.Length) Array.Resize(ref _changes, _changes.Length * 2);
            _changes[_changeCount++] = change;
        }
    }

    /// <summary>The ground under the blob, from memory when nothing that could be under it changed.</summary>
    public bool Probe(RenderSystem system, BlobShadow s, Vector3 origin, float maxDistance, out Vector3 point, out Vector3 normal)
    {
        var version = s.Transform.Version;
        if (s.GroundEpoch == _epoch && s.GroundVersion == version && s.GroundReach == maxDistance && !ChangedUnder(origin, maxDistance))
        {
            point = s.GroundPoint;
            normal = s.GroundNormal;
            return s.GroundFound;
        }
        ProbesLastFrame++;
        s.GroundFound = system.ProbeGround(origin, maxDistance, s.Transform, knownBounds: true, out point, out normal);
        s.GroundPoint = point;
        s.GroundNormal = normal;
        s.GroundEpoch = _epoch;
        s.GroundVersion = version;
        s.GroundReach = maxDistance;
        return s.GroundFound;
    }

    private bool ChangedUnder(Vector3 origin, float maxDistance)
    {
        var bottom = origin.Y - maxDistance;
        for (var i = 0; i < _changeCount; i++)
        {
            ref readonly var c = ref _changes[i];
            if (c.HadOld && Crosses(origin, bottom, c.OldMin, c.OldMax)) return true;
            if (c.HasNew && Crosses(origin, bottom, c.NewMin, c.NewMax)) return true;
        }
        return false;
    }

    internal static bool Crosses(Vector3 origin, float bottom, Vector3 min, Vector3 max) =>
        origin.X >= min.X && origin.X <= max.X && origin.Z >= min.Z && origin.Z <= max.Z && max.Y >= bottom && min.Y <= origin.Y;

    // World bounds of the renderer's box, a little generous so rounding never leaves a true hit outside.
    private static void Bounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        var c = Vector3.Transform(mesh.LocalCenter, m);
        var e = mesh.LocalExtents;
        var half = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        var pad = new Vector3(1e-3f) + (Vector3.Abs(c) + half) * 1e-5f;
        min = c - half - pad;
        max = c + half + pad;
        if (!MathUtil.IsFinite(min) || !MathUtil.IsFinite(max))
        {
            // A broken transform could be anywhere: treat it as under every blob.
            min = new Vector3(float.NegativeInfinity);
            max = new Vector3(float.PositiveInfinity);
        }
    }

    private struct Change
    {
        public bool HadOld, HasNew;
        public Vector3 OldMin, OldMax, NewMin, NewMax;
    }
}
