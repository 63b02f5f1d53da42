using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Needs a live TestHost. The tag is what lets Camera.Main find the object, and fov is the full
    /// vertical angle in degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 target, float fov = 60)
    {
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    [InlineData(270f, 480f, 5f)]
    [InlineData(0f, 0f, 2f)]
    [InlineData(540f, 960f, 30f)]
    [InlineData(100f, 800f, 0.5f)]
    [InlineData(-50f, 1200f, 12f)] // off the canvas is still a valid ray
    public void RayAndProjectionRoundTrip(float x, float y, float depth)
    {
        using var t = new TestHost();
        var cam = MakeCamera(new Vector3(3, 4, 10), new Vector3(0, 1, 0), 55);
        // The third component is a depth in world units, and WorldToCanvasPoint must give it back
        // as Z.
        var world = cam.CanvasToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToCanvasPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);

        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Only X and Y are compared: 7 is a distance along the ray, which need not equal the depth
        // of the point.
        var onRay = cam.WorldToCanvasPoint(ray.GetPoint(7f));
        Assert.Equal(x, onRay.X, 2);
        Assert.Equal(y, onRay.Y, 2);
    }

    [Fact]
    public void CentreRayIsForwardAndEdgesMatchTheFieldOfView()
    {
        using var t = new TestHost();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, -1), 60);
        var centre = cam.ScreenPointToRay(new Vector2(Screen.CanvasWidth / 2, Screen.CanvasHeight / 2));
        Assert.True(Vector3.Distance(centre.Direction, -Vector3.UnitZ) < 1e-5f);
        var top = cam.ScreenPointToRay(new Vector2(Screen.CanvasWidth / 2, 0));
        // The top edge lies half the vertical field of view from the centre, so 60 degrees gives
        // 30.
        Assert.Equal(30f, MathF.Acos(Vector3.Dot(top.Direction, -Vector3.UnitZ)) * MathUtil.Rad2Deg, 2);
        Assert.True(top.Direction.Y > 0); // canvas Y grows downward, world Y upward
        Assert.True(cam.WorldToCanvasPoint(new Vector3(0, 0, 5)).Z < 0); // behind the camera
    }

    [Fact]
    public void OnlyVisibleRenderersAreDrawn()
    {
        using var t = new TestHost();
        MakeCamera(new Vector3(0, 0, 10), Vector3.Zero, 60);
        var mat = new Material(Color.White);
        Primitives.Create("In view", Mesh.Box, mat, Vector3.Zero);
        Primitives.Create("Behind", Mesh.Box, mat, new Vector3(0, 0, 20));
        Primitives.Create("Far left", Mesh.Box, mat, new Vector3(-60, 0, 0));
        Primitives.Create("Beyond far clip", Mesh.Box, mat, new Vector3(0, 0, -600));
        // The box spans x from -4.05 to -2.55. Its centre may lie outside the view, but its inner
        // side reaches in, so culling has to go by bounds and not by centre.
        Primitives.Create("Straddling the edge", Mesh.Box, mat, new Vector3(-3.3f, 0, 0), new Vector3(1.5f));
        var hidden = Primitives.Create("Hidden layer", Mesh.Box, mat, Vector3.Zero);
        hidden.Layer = 5;
        // Clears bit 5 and leaves the other layers visible.
        Camera.Main!.CullingMask = ~(1 << 5);
        t.Step(1);
        var r3 = (NullRenderer3D)t.Backend.Graphics.Renderer3D;
        Assert.Equal(2, r3.MeshDraws);
        var rs = RenderSystem.For(t.Host);
        Assert.Equal(2, rs.DrawnRenderers);
        // The three are the boxes behind, far left and beyond the far plane. The one on the masked
        // layer counts neither as drawn nor as culled.
        Assert.Equal(3, rs.CulledRenderers);
        Assert.Equal(1, r3.LiveMeshes); // one shared box upload for every box
    }

    [Fact]
    public void GroundProbeFindsTheTopOfARotatedSlab()
    {
        using var t = new TestHost();
        var mat = new Material(Color.White);
        Primitives.Create("Floor", Mesh.Box, mat, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Tilted 20 degrees about Z, so the world-aligned bounds of the slab are taller than its
        // surface at the probed spot.
        Primitives.Create("Ramp", Mesh.Box, mat, new Vector3(3, 1, 0), new Vector3(4, 0.2f, 2), MathUtil.Euler(0, 0, 20));
        var rs = RenderSystem.For(t.Host);
        // The arguments are the start, the reach downwards and an object to leave out, here none.
        // From y = 5 a reach of 10 ends at y = -5, well below the floor's top at 0.
        Assert.True(rs.ProbeGround(new Vector3(-3, 5, 0), 10, null, out var p, out var n));
        Assert.Equal(0f, p.Y, 4);
        Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-4f);
        Assert.True(rs.ProbeGround(new Vector3(3, 5, 0), 10, null, out p, out n));
        // Straight above the centre, half the 0.2 thickness is crossed at a slant: 0.1 / cos 20 =
        // 0.106, so the hit is at y = 1.106. The floor below it must not win.
        Assert.Equal(1f + 0.1f / MathF.Cos(20 * MathUtil.Deg2Rad), p.Y, 3);
        Assert.Equal(20f, MathF.Acos(n.Y) * MathUtil.Rad2Deg, 2);
        // The floor ends at x = 5, so there is nothing under x = 30.
        Assert.False(rs.ProbeGround(new Vector3(30, 5, 0), 10, null, out _, out _));
        // A probe that starts inside the slab does not report its own surface.
        Assert.True(rs.ProbeGround(new Vector3(-3, -0.2f, 0), 10, null, out p, out _) == false);
    }
}

public class ShadowPassTests
{
    [Fact]
    public void OnlyOpaqueCastersWhoseShadowsCanFallInTheViewAreDrawnIntoTheMap()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 5, 10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        // The light moves a shadow 0.6 towards -Z for each unit it falls; the expected casters
        // below follow from this slope.
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(0, -1, -0.6f));
        var solid = new Material(Color.White);
        // The floor's top is at y = -0.5. It receives shadows but is kept out of the caster count.
        Primitives.Create("Floor", Mesh.Box, solid, new Vector3(0, -1, 0), new Vector3(40, 1, 40)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Primitives.Create("Near", Mesh.Box, solid, Vector3.Zero);
        // Its shadow slants forward onto the floor at the bottom of the view.
        Primitives.Create("Above and behind the camera", Mesh.Box, solid, new Vector3(0, 14, 14));
        // Its shadow reaches the floor behind the camera, out of sight.
        Primitives.Create("Behind the camera", Mesh.Box, solid, new Vector3(2, 0, 14));
        Primitives.Create("Far away", Mesh.Box, solid, new Vector3(200, 0, 0));
        Primitives.Create("Glass", Mesh.Box, new Material(new Color(1, 1, 1, 0.5f)), new Vector3(1, 0, 0));
        Primitives.Create("Glow", Mesh.Box, Material.Unlit(Color.Yellow), new Vector3(-1, 0, 0));
        Primitives.Create("No caster", Mesh.Box, solid, new Vector3(0, 0, 2)).GetComponent<MeshRenderer>()!.CastShadows = false;
        var rs = RenderSystem.For(t.Host);
        t.Step(1);
        var r3 = (NullRenderer3D)t.Backend.Graphics.Renderer3D;
        // Near and the box above the camera remain. Glass is transparent, Glow is unlit, two
        // renderers have casting switched off, and the other two throw no shadow into the view.
        Assert.Equal(2, r3.ShadowCasterDraws);
        Assert.Equal(2, rs.ShadowCasters);

        rs.ShadowsEnabled = false;
        // Another frame is needed because the count is that of the last frame drawn; it must drop
        // to zero and not keep the old value.
        t.Step(1);
        Assert.Equal(0, rs.ShadowCasters);
    }

    [Fact]
    public void RoundedShapesCastThroughCheaperStandInsStretchedOntoTheirBounds()
    {
        using var t = new TestHost();
        var rounded = Mesh.RoundedBoxOf(new Vector3(4, 1, 2), 0.18f);
        Assert.Same(Mesh.Box, rounded.ShadowStandIn);
        // The fit stretches the shared unit box onto this mesh's bounds, here by 4, 1 and 2.
        // Checking two opposite corners pins down both the scale and the offset.
        var fit = rounded.FitOf(rounded.ShadowStandIn);
        Assert.True(Vector3.Distance(new Vector3(2, 0.5f, 1), Vector3.Transform(new Vector3(0.5f), fit)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-2, -0.5f, -1), Vector3.Transform(new Vector3(-0.5f), fit)) < 1e-5f);
        foreach (var round in new[] { Mesh.Sphere, Mesh.CapsuleOf(0.1f, 0.6f) })
        {
            var standIn = round.ShadowStandIn!;
            Assert.True(standIn.Data.TriangleCount * 3 < round.Data.TriangleCount);
            Assert.True(Vector3.Distance(round.LocalExtents, standIn.LocalExtents) < 1e-4f);
        }
        Assert.Null(Mesh.Box.ShadowStandIn);

        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 5, 10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(0, -1, -0.6f));
        var solid = new Material(Color.White);
        Primitives.Create("Platform", rounded, solid, Vector3.Zero);
        Primitives.Create("Balloon", Mesh.Sphere, solid, new Vector3(2, 2, 0));
        t.Step(1);
        var r3 = (NullRenderer3D)t.Backend.Graphics.Renderer3D;
        Assert.Equal(2, r3.ShadowCasterDraws);
        Assert.Equal(12 + Mesh.Sphere.ShadowStandIn!.Data.TriangleCount, r3.ShadowCasterTriangles);
    }
}

public class DrawOrderTests
{
    [Fact]
    public void OpaqueRenderersGoNearestCentreFirstThenBackdropsThenTransparentOnes()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 6, 10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var solid = new Material(Color.White);
        // A wide block under a thin top slab: the slab hides the block's top, so it must go first
        // although the block's bounding sphere reaches nearer the camera.
        var block = Primitives.Create("Block", Mesh.RoundedBoxOf(new Vector3(6, 2, 6), 0.2f), solid, Vector3.Zero);
        var slab = Primitives.Create("Slab", Mesh.RoundedBoxOf(new Vector3(6.1f, 0.1f, 6.1f), 0.05f), solid, new Vector3(0, 1, 0));
        var ground = Primitives.Create("Ground", Mesh.RoundedBoxOf(new Vector3(300, 1, 300), 0.4f), solid, new Vector3(0, -1.5f, 0));
        // The ground's centre is 12.5 from the camera, nearer than Far at 40.4, so only this flag
        // puts it after Far.
        ground.GetComponent<MeshRenderer>()!.IsBackdrop = true;
        var far = Primitives.Create("Far", Mesh.Sphere, solid, new Vector3(0, 0, -30));
        // At 6.4 from the camera this is the nearest centre, yet it is drawn last because what
        // lies behind it must be there to blend with.
        var glass = Primitives.Create("Glass", Mesh.Box, new Material(new Color(1, 1, 1, 0.5f)), new Vector3(0, 2, 5));
        t.Step(1);
        var r3 = (NullRenderer3D)t.Backend.Graphics.Renderer3D;
        var order = r3.DrawOrder.ToList();
        // The log holds mesh handles, not objects. It can tell the five apart only because each
        // uses a different mesh.
        MeshHandle H(SceneObject o) => o.GetComponent<MeshRenderer>()!.Mesh!.GetHandle(r3);
        // Slab before block follows from the centres, 11.2 and 11.7 from the camera.
        Assert.Equal(new[] { H(slab), H(block), H(far), H(ground), H(glass) }, order);
    }

    [Fact]
    public void RoundShapesThatLookAFewPixelsWideDrawTheirCoarseStandIn()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, 10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FieldOfView = 60;
        var solid = new Material(Color.White);
        // Half the view's height at depth z is z tan 30 = 0.577 z: a unit sphere 10 away spans 8.7% of
        // it, a 0.05 one 0.43%, and a 0.2 one 200 away 0.09%.
        Primitives.Create("Near", Mesh.Sphere, solid, Vector3.Zero);
        Primitives.Create("Petal", Mesh.Sphere, solid, new Vector3(1, 0, 0), new Vector3(0.05f));
        Primitives.Create("Far limb", Mesh.CapsuleOf(0.1f, 0.6f), solid, new Vector3(0, 0, -190));
        var box = Primitives.Create("Far box", Mesh.RoundedBoxOf(new Vector3(0.2f, 0.2f, 0.2f), 0.05f), solid, new Vector3(1, 0, -190));
        t.Step(1);
        var r3 = (NullRenderer3D)t.Backend.Graphics.Renderer3D;
        MeshHandle H(Mesh m) => m.GetHandle(r3);
        var drawn = r3.DrawOrder.ToHashSet();
        Assert.Contains(H(Mesh.Sphere), drawn);
        Assert.Contains(H(Mesh.Sphere.DistantStandIn!), drawn);
        // CapsuleOf has to return the same mesh for the same sizes, or this handle would not match
        // the one drawn.
        Assert.Contains(H(Mesh.CapsuleOf(0.1f, 0.6f).DistantStandIn!), drawn);
        Assert.DoesNotContain(H(Mesh.CapsuleOf(0.1f, 0.6f)), drawn);
        // A rounded box has no distant stand-in: its plain-box shadow would show as sharp corners.
        Assert.Contains(H(box.GetComponent<MeshRenderer>()!.Mesh!), drawn);
        Assert.Equal(4, r3.MeshDraws);

        RenderSystem.For(t.Host).DistantShare = 0;
        t.Step(1);
        Assert.DoesNotContain(H(Mesh.Sphere.DistantStandIn!), r3.DrawOrder);
    }
}

public class BlobGroundTests
{
    [Fact]
    public void BlobsReuseTheirSpotOnlyWhileNothingUnderThemChangedAndAlwaysAgreeWithAFreshProbe()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 8, 20);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var solid = new Material(Color.White);
        Primitives.Create("Floor", Mesh.Box, solid, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var slabs = new List<SceneObject>();
        // The slabs stand 4 apart and rise by 1 each, so their columns do not overlap at rest.
        // Each has its own material, so that fading one leaves the others opaque.
        for (var i = 0; i < 6; i++) slabs.Add(Primitives.Create("Slab " + i, Mesh.Box, new Material(Color.White), new Vector3(i * 4 - 10, 2 + i, 0), new Vector3(3, 0.5f, 3)));
        var blobs = new List<BlobShadow>();
        foreach (var slab in slabs) blobs.Add(slab.AddComponent<BlobShadow>());
        var runner = new SceneObject("Runner");
        blobs.Add(runner.AddComponent<BlobShadow>());
        var rs = RenderSystem.For(t.Host);

        // Compares what each blob remembers with a probe made now, and demands exact equality,
        // since a reused spot must be the very result a new probe would give.
        void Check(string when)
        {
            foreach (var b in blobs)
            {
                if (!b.IsActiveAndEnabled) continue;
                // Starts a little above the object and lengthens the reach by the same 0.05, so
                // the lowest point reached stays the same.
                var origin = b.Transform.Position + new Vector3(0, 0.05f, 0);
                // The blob's own transform is left out, or a slab could find itself as its ground.
                var found = rs.ProbeGround(origin, b.MaxDistance + 0.05f, b.Transform, out var p, out var n);
                // Point and normal matter only when ground was found; on a miss it is enough that
                // both sides agree on the miss.
                Assert.True(found == b.GroundFound && (!found || (p == b.GroundPoint && n == b.GroundNormal)),
                    $"{when}: {b.SceneObject.Name} remembered {b.GroundFound} {b.GroundPoint}, a fresh probe finds {found} {p}");
            }
        }

        t.Step(2);
        Check("at rest");
        t.Step(1);
        Assert.Equal(0, rs.BlobProbes); // nothing moved: every blob kept its spot

        // A runner crossing under the slabs, one slab sliding over another's blob, one fading out
        // and one taken away: each frame the remembered spots must equal fresh probes.
        for (var f = 0; f < 60; f++)
        {
            // Runs from x = -12 to 11.6 at a constant height, so the ground below it changes from
            // slab to floor and back.
            runner.Transform.Position = new Vector3(-12 + f * 0.4f, 6f, 0.5f);
            // Swings between about x = -5 and 1. At the right end the slab reaches x = 2.5 and so
            // comes under slab 3 at x = 2, whose blob must notice although slab 3 itself is still.
            slabs[2].Transform.Position = new Vector3(-2 + MathF.Sin(f * 0.2f) * 3f, 4, 0);
            // Nothing moves here; a change of colour alone must be noticed where it alters what a
            // fresh probe finds.
            if (f == 20) slabs[4].GetComponent<MeshRenderer>()!.Material!.Color = new Color(1, 1, 1, 0.4f);
            if (f == 30) slabs[5].Destroy();
            if (f == 40) slabs[4].GetComponent<MeshRenderer>()!.Material!.Color = Color.White;
            t.Step(1);
            Check($"frame {f}");
            // Agreement alone would also hold if all blobs probed in each frame, so this asks that
            // some spots are reused. Frames 30 and 31 are exempt because the destroyed slab may
            // cost every blob a new probe.
            if (f is not (30 or 31)) Assert.True(rs.BlobProbes < blobs.Count, $"frame {f}: {rs.BlobProbes} probes");
        }
    }
}
