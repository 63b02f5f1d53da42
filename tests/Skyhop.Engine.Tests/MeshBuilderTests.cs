/*
 * Checks the geometry that MeshBuilder produces and the sharing of meshes behind the Mesh factory
 * methods. Shapes feeds one mesh per primitive to a test that compares triangle winding with
 * vertex normals. The other tests compare sizes, shared meshes with freshly built ones, and the
 * rule for when a rounded box's buffers may be reused for another size.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class MeshBuilderTests
{
    public static IEnumerable<object[]> Shapes()
    {
        // A star outline, counterclockwise with Y up. Its inner corners are concave, so fanning
        // triangles out from a tip would cover area outside the shape.
        Vector2[] star = [new(0, 1), new(-0.3f, 0.3f), new(-1, 0.2f), new(-0.4f, -0.3f), new(-0.6f, -1), new(0, -0.5f), new(0.6f, -1), new(0.4f, -0.3f), new(1, 0.2f), new(0.3f, 0.3f)];
        yield return ["box", new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2, 1, 3)).ToMeshData()];
        yield return ["sphere", new MeshBuilder().AddSphere(Vector3.Zero, 0.5f).ToMeshData()];
        yield return ["capsule", new MeshBuilder().AddCapsule(Vector3.Zero, 0.3f, 2f).ToMeshData()];
        yield return ["cylinder", new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f).ToMeshData()];
        yield return ["rounded box", new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(3, 1, 2), 0.25f).ToMeshData()];
        yield return ["plane", new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(4, 2)).ToMeshData()];
        yield return ["disc", new MeshBuilder().AddSoftDisc(0.5f, 16).ToMeshData()];
        yield return ["extrusion", new MeshBuilder().AddExtrusion(star, 0.4f).ToMeshData()];
        // Scale, rotation and translation apply from left to right. The stretch along Y would
        // leave some normals twice as long unless they are normalized again, which the length
        // check would notice.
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
            // The cross product of two edges points to the side from which the corners run
            // counterclockwise. Only its sign against the summed normals matters, so neither is
            // normalized.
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
        // Extents are half sizes: (2, 1, 3) gives (1, 0.5, 1.5). The rounding is cut out of the
        // box and adds nothing to it.
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), m.LocalExtents);
        Assert.Same(m, Mesh.RoundedBoxOf(new Vector3(2, 1, 3), 0.2f));
        Assert.Same(Mesh.Box, Mesh.Box);
        var capsule = Mesh.CapsuleOf(0.25f, 1.5f);
        // The height of 1.5 includes both caps, so half of it is 0.75.
        Assert.Equal(0.75f, capsule.LocalExtents.Y, 4);
        Assert.Equal(0.25f, capsule.LocalExtents.X, 3);
    }

    [Theory]
    [InlineData(2f, 1f, 3f, 0.2f)]
    [InlineData(4.02f, 0.5f, 3.83f, 0.15f)]
    [InlineData(0.3f, 0.1f, 0.3f, 0.5f)] // a radius past half the thinnest side is clamped
    public void SharedRoundedBoxEqualsTheBuildersOwn(float x, float y, float z, float radius)
    {
        using var t = new TestHost();
        var built = new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(x, y, z), radius).ToMeshData();
        var shared = Mesh.RoundedBoxOf(new Vector3(x, y, z), radius).Data;
        // Compared without a tolerance and in order, so both routes must emit the same vertices in
        // the same sequence, also when the radius 0.5 has to be clamped for a side of 0.1.
        Assert.Equal(built.Positions, shared.Positions);
        Assert.Equal(built.Normals, shared.Normals);
        Assert.Equal(built.Uvs, shared.Uvs);
        Assert.Equal(built.Indices, shared.Indices);
    }

    [Fact]
    public void ARoundedBoxIsRewrittenForAnotherSizeOnlyOnceNothingDrawsIt()
    {
        using var t = new TestHost();
        var level = new SceneObject("Level");
        // Giving the mesh to a renderer is what makes it count as used; merely asking the factory
        // for it does not.
        var a = Primitives.Create("A", Mesh.RoundedBoxOf(new Vector3(1, 2, 3), 0.1f), new Material(Color.White), Vector3.Zero, parent: level.Transform);
        var used = a.GetComponent<MeshRenderer>()!.Mesh!;
        // Drawn: another size is a mesh of its own.
        var other = Mesh.RoundedBoxOf(new Vector3(3, 2, 1), 0.1f);
        Assert.NotSame(used, other);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), used.LocalExtents);

        level.Destroy();
        // Destruction waits for the end of the frame, so the renderer lets go of the mesh only
        // after a step.
        t.Step(1);
        Assert.Equal(0, used.Users);
        // The next level's new size takes the free mesh over, in place, shaped as a fresh one would be.
        var positions = used.Data.Positions;
        var reused = Mesh.RoundedBoxOf(new Vector3(5, 1, 4), 0.2f);
        Assert.Same(used, reused);
        Assert.Same(positions, reused.Data.Positions);
        Assert.Equal(new Vector3(2.5f, 0.5f, 2f), reused.LocalExtents);
        // Keeping the array is not enough: its contents, and so its length, must match those of a
        // newly built box.
        Assert.Equal(new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(5, 1, 4), 0.2f).ToMeshData().Positions, reused.Data.Positions);
        // The old size is gone from the cache; asking for it again makes it anew.
        Assert.NotSame(used, Mesh.RoundedBoxOf(new Vector3(1, 2, 3), 0.1f));
        // A mesh handed out but never drawn is never taken over.
        Assert.NotSame(other, Mesh.RoundedBoxOf(new Vector3(7, 7, 7), 0.1f));
    }
}
