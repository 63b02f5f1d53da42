using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class MeshBuilderTests
{
    public static IEnumerable<object[]> Shapes()
    {
        Vector2[] star = [new(0, 1), new(-0.3f, 0.3f), new(-1, 0.2f), new(-0.4f, -0.3f), new(-0.6f, -1), new(0, -0.5f), new(0.6f, -1), new(0.4f, -0.3f), new(1, 0.2f), new(0.3f, 0.3f)];
        yield return ["box", new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2, 1, 3)).ToMeshData()];
        yield return ["sphere", new MeshBuilder().AddSphere(Vector3.Zero, 0.5f).ToMeshData()];
        yield return ["capsule", new MeshBuilder().AddCapsule(Vector3.Zero, 0.3f, 2f).ToMeshData()];
        yield return ["cylinder", new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f).ToMeshData()];
        yield return ["rounded box", new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(3, 1, 2), 0.25f).ToMeshData()];
        yield return ["plane", new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(4, 2)).ToMeshData()];
        yield return ["disc", new MeshBuilder().AddSoftDisc(0.5f, 16).ToMeshData()];
        yield return ["extrusion", new MeshBuilder().AddExtrusion(star, 0.4f).ToMeshData()];
        yield return ["placed", new MeshBuilder().WithTransform(Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.3f, 0) * Matrix4x4.CreateTranslation(3, 0, 0))
            .AddBox(Vector3.Zero, Vector3.One).ToMeshData()];
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesFaceTheWayTheirNormalsPoint(string name, MeshData mesh)
    {
        Assert.True(mesh.IsValid, name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            if (face.LengthSquared() < 1e-14f) continue; // a pole's sliver
            var normal = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {t / 3} is wound against its normals");
        }
        foreach (var v in n) Assert.Equal(1f, v.Length(), 3);
    }

    [Fact]
    public void RoundedBoxKeepsItsSizeAndPrimitivesAreShared()
    {
        var m = Mesh.RoundedBoxOf(new Vector3(2, 1, 3), 0.2f);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), m.LocalExtents);
        Assert.Same(m, Mesh.RoundedBoxOf(new Vector3(2, 1, 3), 0.2f));
        Assert.Same(Mesh.Box, Mesh.Box);
        var capsule = Mesh.CapsuleOf(0.25f, 1.5f);
        Assert.Equal(0.75f, capsule.LocalExtents.Y, 4);
        Assert.Equal(0.25f, capsule.LocalExtents.X, 3);
    }
}
