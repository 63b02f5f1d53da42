/*
 * Checks how a scene object's Transform combines local position, rotation and scale with those of
 * its parents, converts world values back to local ones, and treats the pose when the parent
 * changes. The tests also pin the axis convention: forward is local -Z, right is +X and up is +Y.
 * Scene objects are created after a TestHost has been opened, since the engine is process-wide
 * while it runs, and `using` ends that host with the test. Most vector results go through Near,
 * which leaves room for float rounding.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector rather than of
    /// one component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeScaleRotationAndTranslationOfTheParents()
    {
        using var t = new TestHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0); // turn left: +X goes to -Z
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale applies first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0),
        // turns to (0, 0, -2) and moves by the parent's (10, 0, 0).
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting a world position solves for the local one: (10, 4, 0) less the parent's (10, 0,
        // 0) is (0, 4, 0), which the turn about Y leaves alone and the scale of 2 halves.
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(new Vector3(3, 5, 7), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(3, 5, 7))));

        // Moving the parent moves the child's world position.
        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    // The world rotation is kept between reads; every change above a transform must still reach it.
    [Fact]
    public void AKeptWorldRotationFollowsEveryChangeAboveIt()
    {
        using var t = new TestHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform);
        var other = new SceneObject("other");
        other.Transform.LocalRotation = MathUtil.Euler(30, 0, 0);
        b.Transform.LocalRotation = MathUtil.Euler(0, 20, 0);
        c.Transform.LocalRotation = MathUtil.Euler(0, 0, 10);
        // Recomputes the world rotation from the local ones, root first. Assert.Equal on
        // quaternions is exact, so the engine has to multiply in this order and normalize at each
        // level below the root.
        static Quaternion Chain(Transform x) => x.Parent == null ? x.LocalRotation : Quaternion.Normalize(Chain(x.Parent) * x.LocalRotation);
        // The changes build on each other, so their order matters: b hangs under other by the time
        // other is rotated, which makes that a change two levels above c.
        Action[] changes =
        [
            () => a.Transform.LocalRotation = MathUtil.Euler(0, 45, 0),
            () => b.Transform.Rotation = MathUtil.Euler(5, 5, 5),
            () => c.Transform.LocalRotation = MathUtil.Euler(0, 90, 0),
            () => b.Transform.SetParent(other.Transform, worldPositionStays: false),
            () => other.Transform.Rotate(Vector3.UnitY, 15),
            () => c.Transform.SetParent(null),
        ];
        foreach (var change in changes)
        {
            // This read makes the transform hold a world rotation before the change; without it a
            // stale value would have no chance to show.
            _ = c.Transform.Rotation;
            change();
            Assert.Equal(Chain(c.Transform), c.Transform.Rotation);
            Assert.Equal(Chain(b.Transform), b.Transform.Rotation);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOne(bool worldPositionStays)
    {
        using var t = new TestHost();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalRotation = MathUtil.Euler(0, 45, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var worldBefore = o.Transform.Position;
        var rotBefore = o.Transform.Rotation;

        // With true the local pose is recalculated to hold the world pose, so the world scale
        // stays 1 under a parent scaled by 2. With false the local numbers stay and the world pose
        // moves.
        o.Transform.SetParent(a.Transform, worldPositionStays);

        Assert.Same(a.Transform, o.Transform.Parent);
        Assert.Contains(o.Transform, a.Transform.Children);
        Assert.DoesNotContain(o, o.Scene.RootObjects);
        if (worldPositionStays)
        {
            Near(worldBefore, o.Transform.Position);
            // q and -q are the same rotation, hence the absolute value of the dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(rotBefore, o.Transform.Rotation)) > 0.9999f);
            Near(Vector3.One, o.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), o.Transform.Position);
        }

        o.Transform.SetParent(null);
        Assert.Contains(o, o.Scene.RootObjects);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        using var t = new TestHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // b already hangs under a, so this would close a cycle, and a walk up the parents such as
        // Chain would never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Straight up and down are included because there the direction is parallel to the world up
    /// axis, which leaves a cross product with it at zero. (1, 1, -1) is not of unit length, which
    /// is why the test normalizes what it expects.
    /// </summary>
    public static TheoryData<Vector3> Directions() => new()
    {
        new Vector3(0, 0, -1),
        new Vector3(1, 0, 0),
        new Vector3(0, 0, 1),
        new Vector3(1, 1, -1),
        new Vector3(0, 1, 0),
        new Vector3(0, -1, 0),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotationPointsLocalMinusZAlongTheDirection(Vector3 direction)
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        o.Transform.Rotation = MathUtil.LookRotation(direction);
        Near(Vector3.Normalize(direction), o.Transform.Forward);
        // Right-handed: right = forward x up, and the frame stays orthonormal.
        Assert.Equal(0f, Vector3.Dot(o.Transform.Right, o.Transform.Forward), 4);
        Near(Vector3.Cross(o.Transform.Right, o.Transform.Up), -o.Transform.Forward);
        if (MathF.Abs(direction.Y) < 0.9f) Assert.True(o.Transform.Up.Y > 0, "up stays up for level directions");
    }

    [Fact]
    public void TheDefaultFacingIsMinusZWithRightPlusX()
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        Near(-Vector3.UnitZ, o.Transform.Forward);
        Near(Vector3.UnitX, o.Transform.Right);
        o.Transform.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, o.Transform.Forward);
        // Forward x up is (1, 0, 0) x (0, 1, 0) = (0, 0, 1), so an object facing +X has +Z on its
        // right.
        Near(Vector3.UnitZ, o.Transform.Right);
        o.Transform.EulerAngles = new Vector3(10, 30, 0);
        // The angles are in degrees and pass through a quaternion on the way back, so the
        // tolerance is wider than the default.
        Near(new Vector3(10, 30, 0), o.Transform.EulerAngles, 1e-3f);
    }
}
