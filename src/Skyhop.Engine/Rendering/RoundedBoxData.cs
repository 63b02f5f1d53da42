// The vertex data of a rounded box, written straight into arrays of their final size. Every
// rounded box has the same topology and the same normals, whatever its size, so those two arrays
// are made once and shared; only positions and texture coordinates depend on the size, and a mesh
// whose box is no longer drawn can be rewritten in place for another size (see Mesh).
// The layout matches MeshBuilder.AddRoundedBox at the origin, vertex for vertex.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

internal static class RoundedBoxData
{
    private const int Bevel = 3;
    private const int Count = 2 * Bevel + 2;
    public const int VertexCount = 6 * Count * Count;

    private static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    private static readonly Lazy<(Vector3[] Normals, ushort[] Indices)> Shared = new(MakeShared);

    public static MeshData Create(Vector3 size, float radius)
    {
        var shared = Shared.Value;
        var positions = new Vector3[VertexCount];
        var uvs = new Vector2[VertexCount];
        Fill(positions, uvs, size, radius);
        return new MeshData(positions, shared.Normals, uvs, shared.Indices);
    }

    /// <summary>True for data made here (the arrays a rewrite may reuse).</summary>
    public static bool Owns(MeshData data) =>
        data.Positions.Length == VertexCount && ReferenceEquals(data.Indices, Shared.Value.Indices) && ReferenceEquals(data.Normals, Shared.Value.Normals);

    public static void Fill(Vector3[] positions, Vector2[] uvs, Vector3 size, float radius)
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0.0001f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        Span<float> side = stackalloc float[Count];
        Span<float> tilt = stackalloc float[Count];
        Ramps(side, tilt);
        var k = 0;
        foreach (var fn in FaceNormals)
        {
            Basis(fn, out var u, out var v);
            var eu = Vector3.Dot(Vector3.Abs(u), inner);
            var ev = Vector3.Dot(Vector3.Abs(v), inner);
            var en = Vector3.Dot(Vector3.Abs(fn), inner);
            for (var j = 0; j < Count; j++)
                for (var i = 0; i < Count; i++, k++)
                {
                    var core = fn * en + u * (side[i] * eu) + v * (side[j] * ev);
                    var dir = Vector3.Normalize(fn + u * tilt[i] + v * tilt[j]);
                    var p = core + dir * radius;
                    positions[k] = p;
                    uvs[k] = new Vector2(Vector3.Dot(p, u) / (2 * (eu + radius)) + 0.5f, 0.5f - Vector3.Dot(p, v) / (2 * (ev + radius)));
                }
        }
    }

    private static (Vector3[], ushort[]) MakeShared()
    {
        Span<float> side = stackalloc float[Count];
        Span<float> tilt = stackalloc float[Count];
        Ramps(side, tilt);
        var normals = new Vector3[VertexCount];
        var indices = new ushort[6 * (Count - 1) * (Count - 1) * 6];
        int k = 0, t = 0;
        foreach (var fn in FaceNormals)
        {
            Basis(fn, out var u, out var v);
            var start = k;
            for (var j = 0; j < Count; j++)
                for (var i = 0; i < Count; i++, k++)
                {
                    var dir = Vector3.Normalize(fn + u * tilt[i] + v * tilt[j]);
                    // The builder normalises what it is given once more; so does this, to stay equal to it.
                    normals[k] = Vector3.Normalize(dir);
                }
            for (var j = 0; j < Count - 1; j++)
                for (var i = 0; i < Count - 1; i++)
                {
                    var i0 = start + j * Count + i;
                    indices[t++] = (ushort)i0; indices[t++] = (ushort)(i0 + 1); indices[t++] = (ushort)(i0 + Count + 1);
                    indices[t++] = (ushort)i0; indices[t++] = (ushort)(i0 + Count + 1); indices[t++] = (ushort)(i0 + Count);
                }
        }
        return (normals, indices);
    }

    private static void Ramps(Span<float> side, Span<float> tilt)
    {
        for (var i = 0; i <= Bevel; i++) { side[i] = -1; tilt[i] = -1f + (float)i / Bevel; }
        for (var i = 0; i <= Bevel; i++) { side[Bevel + 1 + i] = 1; tilt[Bevel + 1 + i] = (float)i / Bevel; }
    }

    private static void Basis(Vector3 n, out Vector3 u, out Vector3 v)
    {
        if (MathF.Abs(n.X) > 0.5f) { u = new Vector3(0, 0, -n.X); v = Vector3.UnitY; }
        else if (MathF.Abs(n.Y) > 0.5f) { u = Vector3.UnitX; v = new Vector3(0, 0, -n.Y); }
        else { u = new Vector3(n.Z, 0, 0); v = Vector3.UnitY; }
    }
}
