// Builds meshes from primitives: boxes, spheres, capsules, cylinders, planes, rounded boxes and
// extruded outlines, each placeable with a transform, so composite shapes (a cloud, a trophy, a
// flag) are one mesh and one draw. Front faces are counter-clockwise; normals point outward.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<ushort> _idx = new();
    private bool _hasColor;
    private Matrix4x4 _xf = Matrix4x4.Identity;
    private Color _color = Color.White;

    public int VertexCount => _pos.Count;

    /// <summary>Places the following primitives with this transform (until changed).</summary>
    public MeshBuilder WithTransform(Matrix4x4 transform) { _xf = transform; return this; }

    /// <summary>Tints the following primitives through vertex colour (multiplied with the material colour).</summary>
    public MeshBuilder WithColor(Color color)
    {
        _color = color;
        if (color != Color.White) _hasColor = true;
        return this;
    }

    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            Basis(n, out var u, out var v);
            var c = center + n * Vector3.Dot(Vector3.Abs(n), h);
            var hu = u * Vector3.Dot(Vector3.Abs(u), h);
            var hv = v * Vector3.Dot(Vector3.Abs(v), h);
            Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
        }
        return this;
    }

    public MeshBuilder AddPlane(Vector3 center, Vector2 size)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        Quad(center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), center + new Vector3(-hx, 0, -hz), Vector3.UnitY);
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 24, int rings = 16)
    {
        var start = _pos.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(start, rings, segments);
        return this;
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the full length including both caps.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments = 20, int rings = 12)
    {
        if (rings % 2 == 1) rings++;
        var half = MathF.Max(0, height * 0.5f - radius);
        var start = _pos.Count;
        var rows = 0;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The equator is emitted twice, once per cap, so the straight section gets its own band.
            var copies = r == rings / 2 ? 2 : 1;
            for (var k = 0; k < copies; k++)
            {
                var lift = r < rings / 2 || (r == rings / 2 && k == 0) ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
                    var p = center + n * radius + new Vector3(0, lift, 0);
                    Vertex(p, n, new Vector2((float)s / segments, 0.5f - (p.Y - center.Y) / MathF.Max(height, 1e-4f)));
                }
                rows++;
            }
        }
        Grid(start, rows - 1, segments);
        return this;
    }

    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 24, bool caps = true)
    {
        var h = height * 0.5f;
        var start = _pos.Count;
        for (var row = 0; row < 2; row++)
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0, -MathF.Sin(theta));
                Vertex(center + n * radius + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2((float)s / segments, row));
            }
        Grid(start, 1, segments);
        if (caps)
        {
            Disc(center + new Vector3(0, h, 0), radius, segments, up: true);
            Disc(center - new Vector3(0, h, 0), radius, segments, up: false);
        }
        return this;
    }

    /// <summary>A box whose edges and corners are rounded by <paramref name="radius"/> (clamped to half the smallest side).</summary>
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, int bevelSegments = 3)
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0.0001f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        // Each face is a grid over the inner (flat) rectangle plus a band on every side whose points are
        // pushed out along a direction that tilts up to 45 degrees, where it meets the neighbouring face.
        var n = Math.Max(1, bevelSegments);
        var count = 2 * n + 2;
        Span<float> side = stackalloc float[count];
        Span<float> tilt = stackalloc float[count];
        for (var i = 0; i <= n; i++) { side[i] = -1; tilt[i] = -1f + (float)i / n; }
        for (var i = 0; i <= n; i++) { side[n + 1 + i] = 1; tilt[n + 1 + i] = (float)i / n; }
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var fn in normals)
        {
            Basis(fn, out var u, out var v);
            var eu = Vector3.Dot(Vector3.Abs(u), inner);
            var ev = Vector3.Dot(Vector3.Abs(v), inner);
            var en = Vector3.Dot(Vector3.Abs(fn), inner);
            var start = _pos.Count;
            for (var j = 0; j < count; j++)
                for (var i = 0; i < count; i++)
                {
                    var core = fn * en + u * (side[i] * eu) + v * (side[j] * ev);
                    var dir = Vector3.Normalize(fn + u * tilt[i] + v * tilt[j]);
                    var p = core + dir * radius;
                    // Planar UVs over the whole face, so a texture is not squeezed into the rounded band.
                    var uv = new Vector2(Vector3.Dot(p, u) / (2 * (eu + radius)) + 0.5f, 0.5f - Vector3.Dot(p, v) / (2 * (ev + radius)));
                    Vertex(center + p, dir, uv);
                }
            // Columns run along u and rows along v; with u x v = n this winding faces outward.
            for (var j = 0; j < count - 1; j++)
                for (var i = 0; i < count - 1; i++)
                {
                    var i0 = start + j * count + i;
                    Tri(i0, i0 + 1, i0 + count + 1);
                    Tri(i0, i0 + count + 1, i0 + count);
                }
        }
        return this;
    }

    /// <summary>Extrudes a counter-clockwise outline in the XY plane by <paramref name="depth"/> along Z (centred), with side walls and caps (convex or star-shaped outlines).</summary>
    public MeshBuilder AddExtrusion(ReadOnlySpan<Vector2> outline, float depth)
    {
        if (outline.Length < 3) return this;
        var hz = depth * 0.5f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var e = b - a;
            if (e.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            Quad(new Vector3(a, -hz), new Vector3(b, -hz), new Vector3(b, hz), new Vector3(a, hz), n);
        }
        // Caps as fans around the centroid: right for convex outlines and for stars around their middle.
        var centroid = Vector2.Zero;
        foreach (var p in outline) centroid += p;
        centroid /= outline.Length;
        var front = _pos.Count;
        Vertex(new Vector3(centroid, hz), Vector3.UnitZ, centroid);
        foreach (var p in outline) Vertex(new Vector3(p, hz), Vector3.UnitZ, p);
        for (var i = 0; i < outline.Length; i++) Tri(front, front + 1 + i, front + 1 + (i + 1) % outline.Length);
        var back = _pos.Count;
        Vertex(new Vector3(centroid, -hz), -Vector3.UnitZ, centroid);
        foreach (var p in outline) Vertex(new Vector3(p, -hz), -Vector3.UnitZ, p);
        for (var i = 0; i < outline.Length; i++) Tri(back, back + 1 + (i + 1) % outline.Length, back + 1 + i);
        return this;
    }

    /// <summary>A flat disc facing up with vertex alpha 1 at the centre and 0 at the rim (contact shadows, glows).</summary>
    public MeshBuilder AddSoftDisc(float radius, int segments)
    {
        _hasColor = true;
        var c = _pos.Count;
        Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f), Color.White);
        for (var ring = 1; ring <= 2; ring++)
        {
            var r = radius * (ring == 1 ? 0.55f : 1f);
            var a = ring == 1 ? 0.75f : 0f;
            for (var s = 0; s < segments; s++)
            {
                var th = 2 * MathF.PI * s / segments;
                Vertex(new Vector3(MathF.Cos(th) * r, 0, -MathF.Sin(th) * r), Vector3.UnitY, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f), new Color(1, 1, 1, a));
            }
        }
        for (var s = 0; s < segments; s++)
        {
            var s1 = (s + 1) % segments;
            Tri(c, c + 1 + s, c + 1 + s1);
            var i0 = c + 1 + s; var i1 = c + 1 + s1; var o0 = c + 1 + segments + s; var o1 = c + 1 + segments + s1;
            Tri(i0, o0, o1);
            Tri(i0, o1, i1);
        }
        return this;
    }

    public MeshData ToMeshData()
    {
        if (_pos.Count > ushort.MaxValue) throw new InvalidOperationException($"A mesh holds at most {ushort.MaxValue} vertices; this one has {_pos.Count}.");
        return new MeshData(_pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray(), _hasColor ? _col.ToArray() : null);
    }

    public Mesh ToMesh(string name = "Mesh") => new(ToMeshData(), name);

    // --- helpers -----------------------------------------------------------------------------

    private static void Basis(Vector3 n, out Vector3 u, out Vector3 v)
    {
        // u x v = n for every axis-aligned n.
        if (MathF.Abs(n.X) > 0.5f) { u = new Vector3(0, 0, -n.X); v = Vector3.UnitY; }
        else if (MathF.Abs(n.Y) > 0.5f) { u = Vector3.UnitX; v = new Vector3(0, 0, -n.Y); }
        else { u = new Vector3(n.Z, 0, 0); v = Vector3.UnitY; }
    }

    private int Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var i = _pos.Count;
        Vertex(a, n, new Vector2(0, 1));
        Vertex(b, n, new Vector2(1, 1));
        Vertex(c, n, new Vector2(1, 0));
        Vertex(d, n, new Vector2(0, 0));
        // Emit with the winding that faces n.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) { Tri(i, i + 1, i + 2); Tri(i, i + 2, i + 3); }
        else { Tri(i, i + 2, i + 1); Tri(i, i + 3, i + 2); }
        return i;
    }

    private void Disc(Vector3 center, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var c = _pos.Count;
        Vertex(center, n, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var th = 2 * MathF.PI * s / segments;
            Vertex(center + new Vector3(MathF.Cos(th) * radius, 0, -MathF.Sin(th) * radius), n, new Vector2(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
        }
        for (var s = 0; s < segments; s++)
        {
            if (up) Tri(c, c + 1 + s, c + 2 + s);
            else Tri(c, c + 2 + s, c + 1 + s);
        }
    }

    /// <summary>Triangulates rows x columns quads laid out row by row from <paramref name="start"/>; rows go downward (decreasing Y).</summary>
    private void Grid(int start, int rows, int segments)
    {
        var stride = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = start + r * stride + s;
                var b = a + stride;
                // Rows go downward, columns counter-clockwise seen from above; this winding faces outward.
                Tri(a, b, b + 1);
                Tri(a, b + 1, a + 1);
            }
    }

    private void Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, _color);

    private void Vertex(Vector3 p, Vector3 n, Vector2 uv, Color color)
    {
        _pos.Add(Vector3.Transform(p, _xf));
        var tn = Vector3.TransformNormal(n, _xf);
        _nrm.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : n);
        _uv.Add(uv);
        _col.Add(color);
    }

    private void Tri(int a, int b, int c)
    {
        _idx.Add((ushort)a);
        _idx.Add((ushort)b);
        _idx.Add((ushort)c);
    }
}
