// Every shipped level builds into a scene the rules can play: one floor tagged "Ground", every
// platform solid, beds and teleport pads tagged (each pad with its exit on its destination), each checkpoint a trigger with its index, the target on the summit.
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Content.Levels;

namespace Skyhop.Tests.Levels;

/// <summary>
/// Builds levels into live scenes and compares the result with the layout data it came from. Most
/// tests start a level with LevelRun.Playing and read run.Build, whose Platforms list runs parallel
/// to Layout.Platforms, so one index serves both. The others check the bot's route over teleport
/// pads, the motion of moving platforms and what happens to damaged or missing level data.
/// </summary>
public class LevelBuildTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 15).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryShippedLevelBuildsWithoutErrors(int n)
    {
        using var run = LevelRun.Playing(n);
        var build = run.Build;
        var layout = build.Layout;
        Assert.Equal(n, layout.Id);
        // Messages that begin with "Check Points Fall" are the one kind of logged error tolerated
        // here; anything else fails the level.
        Assert.DoesNotContain(run.Errors, e => !e.StartsWith("Check Points Fall", StringComparison.Ordinal));

        var colliders = run.Host.FindObjectsOfType<Collider>();
        var grounds = colliders.Where(c => c.CompareTag("Ground")).ToList();
        Assert.Single(grounds);
        Assert.Equal(layout.Platforms.Count, build.Platforms.Count);
        for (var i = 0; i < layout.Platforms.Count; i++)
        {
            var p = build.Platforms[i];
            var c = p.GetComponent<BoxCollider>()!;
            Assert.False(c.IsTrigger);
            Assert.Equal(layout.Platforms[i].Kind switch { PlatformKind.JumpingBed => "JumpingBed", PlatformKind.Teleport => "Teleport", _ => "Untagged" }, p.Tag);
            if (layout.Platforms[i].Kind == PlatformKind.Teleport)
            {
                var exit = p.GetComponent<TeleportPad>()!.exit!;
                // The exit must be a child of the destination platform's own transform. The
                // destination is found by id in the layout, and the same index then picks the
                // built platform.
                Assert.Same(build.Platforms[layout.Platforms.FindIndex(q => q.Id == layout.Platforms[i].TeleportTo)].Transform, exit.Parent);
            }
            Assert.Equal(layout.Platforms[i].Kind == PlatformKind.Moving, p.GetComponent<MovingPlatform>() != null);
        }
        var cps = build.World.listCheckPoints;
        Assert.Equal(layout.Checkpoints.Count, cps.Length);
        for (var i = 0; i < cps.Length; i++)
        {
            Assert.Equal(i, cps[i].checkPoint);
            Assert.Equal("CheckPoint", cps[i].SceneObject.Tag);
            Assert.True(cps[i].GetComponent<Collider>()!.IsTrigger);
            // Checkpoints must rise strictly with their index, whereas the target below may be
            // level with the last one.
            if (i > 0) Assert.True(cps[i].Transform.Position.Y > cps[i - 1].Transform.Position.Y);
        }
        Assert.NotNull(build.Target);
        Assert.Equal("Target", build.Target!.Tag);
        Assert.True(build.Target.GetComponent<Collider>()!.IsTrigger);
        Assert.True(build.Target.Transform.Position.Y >= cps[^1].Transform.Position.Y);
        Assert.True(build.Selection.characters.Length >= 3);
        // The heights reached the character once the level started: its progress has a scale.
        Assert.Equal(MathF.Abs(cps[^1].Transform.Position.Y), run.Motor.maxHeigh);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(15)]
    public void FromAPadsPlatformTheWayOnIsThePadWithItsExitStraightBeyond(int n)
    {
        using var run = LevelRun.Playing(n);
        var layout = run.Build.Layout;
        var way = new LevelWay(run.Build);
        var pads = layout.Platforms.Where(p => p.Kind == PlatformKind.Teleport).ToList();
        Assert.NotEmpty(pads);
        foreach (var pad in pads)
        {
            var exit = layout.Platforms.First(p => p.Id == pad.TeleportTo).Center;
            // The platform listed just before the pad's destination is taken as the one the pad is
            // reached from, so the order of the layout matters; the equal tops checked next
            // support that reading.
            var from = layout.Platforms[layout.Platforms.FindIndex(p => p.Id == pad.TeleportTo) - 1];
            Assert.Equal(from.Top, pad.Top, 0.01f);
            var feet = from.Center with { Y = from.Top };
            Assert.Equal(pad.Center with { Y = pad.Top }, way.Next(feet, System.Numerics.Vector3.Zero));
            // Walking on from the platform toward the pad keeps heading for the exit.
            var toPad = Flat(pad.Center - from.Center);
            var toExit = Flat(exit - pad.Center);
            // The dot product of two unit vectors is the cosine of the angle between them.
            // Rounding can push it just past 1, where Acos returns NaN and the comparison would
            // fail on a perfectly straight line, hence the clamp.
            var off = MathF.Acos(Math.Clamp(System.Numerics.Vector2.Dot(toPad, toExit), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(off < 5f, $"{pad.Id}: the exit lies {off:F0} degrees off the line from its platform over the pad");
        }
    }

    /// <summary>
    /// Drops the height and keeps the direction on the ground, with Z stored as Y. The vector needs
    /// some horizontal length, or normalizing gives NaN.
    /// </summary>
    private static System.Numerics.Vector2 Flat(System.Numerics.Vector3 v) => System.Numerics.Vector2.Normalize(new(v.X, v.Z));

    [Fact]
    public void MovingPlatformsFollowTheSharedPath()
    {
        using var run = LevelRun.Playing(8);
        var layout = run.Build.Layout;
        var index = layout.Platforms.FindIndex(p => p.Kind == PlatformKind.Moving);
        Assert.True(index >= 0);
        var platform = run.Build.Platforms[index];
        for (var k = 0; k < 5; k++)
        {
            run.Step(37);
            // The expected centre is worked out from the clock's current time, not from the
            // previous position, so drift would show over the checks at 37, 74, 111, 148 and 185
            // steps.
            var expected = PlatformMotion.CenterAt(layout.Platforms[index], LevelClock.Seconds);
            Assert.True(System.Numerics.Vector3.Distance(expected, platform.Transform.Position) < 1e-3f);
        }
    }

    [Fact]
    public void DamagedLevelDataIsLoggedAndLeftOutNotThrown()
    {
        // The running level supplies the live game and collects the logged errors; the damaged
        // layout is built beside it by calling LevelScene.Build directly.
        using var run = LevelRun.Playing(1);
        var layout = LevelLibrary.Load(2)!;
        layout.Platforms[0].Position = [float.NaN, 1, 0];
        layout.Platforms[1].Size = [-3, float.PositiveInfinity, 0];
        layout.Platforms[2].Color = "not a colour";
        layout.Checkpoints[0].Platform = "nowhere";
        layout.Decorations.Add(new DecorationSpec { Kind = "volcano" });
        var build = LevelScene.Build(layout);
        // The platform with the NaN position stays in the list but is inactive, so the indexes of
        // the others still match the layout; the bad size on the next one is replaced by a
        // positive width.
        Assert.False(build.Platforms[0].ActiveSelf);
        Assert.True(build.Platforms[1].GetComponent<BoxCollider>()!.Size.X > 0);
        // A checkpoint naming an unknown platform is dropped altogether, which makes the list one
        // shorter.
        Assert.Equal(layout.Checkpoints.Count - 1, build.World.listCheckPoints.Length);
        Assert.Contains(run.Errors, e => e.Contains("has no usable position", StringComparison.Ordinal));
        Assert.Contains(run.Errors, e => e.Contains("unknown platform 'nowhere'", StringComparison.Ordinal));
        // Stepping on proves that the damaged build does not throw later, once its objects are
        // updated.
        run.Step(30);
    }

    [Fact]
    public void AMissingLevelFallsBackToTheFirst()
    {
        // Asking for level 77 directly yields level 1, unlike a bot run over a level range, which
        // reports a missing level as failed.
        using var run = LevelRun.Playing(77);
        Assert.Equal(1, run.Build.Layout.Id);
    }
}
