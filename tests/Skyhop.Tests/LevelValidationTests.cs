/*
 * Runs LevelValidator over the shipped level files and over small levels built in code, using one
 * JumpReach for what the character can jump. Shipped levels must give an empty error list.
 * Hand-made levels start from Small, a valid three-platform climb, and are changed so that a
 * particular error text must appear. The jump figures themselves are checked against fixed ranges,
 * since reachability depends on them.
 */
using Skyhop.Engine;
using Skyhop.Content.Levels;

namespace Skyhop.Tests;

public class LevelValidationTests
{
    private static readonly JumpReach Reach = new();

    /// <summary>
    /// Yields file names without extension, in ordinal order, which the height test relies on for
    /// its first and last level. Ordinal order puts level_10 before level_2, so numbers need equal
    /// width to sort by value.
    /// </summary>
    public static IEnumerable<object[]> ShippedLevels() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "levels"), "level_*.json")
            .OrderBy(f => f, StringComparer.Ordinal).Select(f => new object[] { Path.GetFileNameWithoutExtension(f) });

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedLevelIsValid(string name)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", name + ".json"));
        var level = System.Text.Json.JsonSerializer.Deserialize(text, LevelLayoutJson.Default.LevelLayout)!;
        Assert.Empty(LevelValidator.Validate(level, Reach));
    }

    /// <summary>
    /// Compares the first and last target heights: if the first target's top is at 5, the last must
    /// be above 10.
    /// </summary>
    [Fact]
    public void AtLeastFifteenLevelsRiseInHeight()
    {
        var tops = ShippedLevels().Select(n => (string)n[0]).Select(n =>
        {
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", n + ".json"));
            var level = System.Text.Json.JsonSerializer.Deserialize(text, LevelLayoutJson.Default.LevelLayout)!;
            return level.FindPlatform(level.Target.Platform)!.Top;
        }).ToList();
        Assert.True(tops.Count >= 15);
        Assert.True(tops[^1] > tops[0] * 2, "the last level should be far taller than the first");
    }

    [Fact]
    public void JumpReachMatchesTheMotorTuning()
    {
        // sqrt(2 * 1.5 * 20): a plain jump leaves at about 7.75 units per second, a bed bounce at about 24.5.
        Assert.InRange(Reach.LaunchSpeed, 7.74f, 7.75f);
        Assert.InRange(Reach.BedLaunchSpeed, 24.49f, 24.50f);
        Assert.True(Reach.MaxGap(0) > 3.5f && Reach.MaxGap(0) < 4.65f);
        // A climb just beyond MaxClimb gives a negative gap, which marks the landing as out of
        // reach at any distance.
        Assert.True(Reach.MaxGap(Reach.MaxClimb + 0.01f) < 0);
    }

    /// <summary>
    /// Each row is a level with one change and a fragment of the error it must cause. Other errors
    /// may appear beside it, since the test looks for the fragment in any of them.
    /// </summary>
    public static IEnumerable<object[]> BrokenLevels()
    {
        yield return [Mutate(l => l.Platforms[1].Position[0] += 30), "cannot be reached"];
        yield return [Mutate(l => l.Platforms[1].Id = l.Platforms[0].Id), "used twice"];
        yield return [Mutate(l => l.Checkpoints[0].Platform = "nowhere"), "unknown platform"];
        // The existing checkpoint is on b at height 1.2; the added one is on a at 0.5, so the
        // second lies below the first.
        yield return [Mutate(l => l.Checkpoints.Add(new MarkerSpec { Platform = "a" })), "not higher"];
        yield return [Mutate(l => l.Platforms[2].Size[1] = 0), "non-positive size"];
        yield return [Mutate(l => { l.Platforms[1].Kind = PlatformKind.Moving; l.Platforms[1].MoveTo = null; }), "needs moveTo"];
        yield return [Mutate(l => l.Platforms[0].Position[1] = 5), "cannot be reached"];
    }

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void BrokenLevelIsRejected(LevelLayout level, string expected)
    {
        var errors = LevelValidator.Validate(level, Reach);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The highest other platform is c at 1.9, far below the landing at 9.75, so the bed has to
    /// provide the way up. Removing it makes the same target unreachable.
    /// </summary>
    [Fact]
    public void JumpingBedReachesHighLanding()
    {
        var level = Small();
        level.Platforms.Add(new PlatformSpec { Id = "bed", Kind = PlatformKind.JumpingBed, Position = [0, 0.25f, -3], Size = [2, 0.5f, 2] });
        level.Platforms.Add(new PlatformSpec { Id = "high", Position = [0, 9.75f, -10], Size = [3, 0.5f, 3] });
        level.Target.Platform = "high";
        Assert.Empty(LevelValidator.Validate(level, Reach));
        level.Platforms.RemoveAll(p => p.Id == "bed");
        Assert.Contains(LevelValidator.Validate(level, Reach), e => e.Contains("the target cannot be reached"));
    }

    /// <summary>
    /// The far platform lies 20 units to the side, beyond any jump from the others, so the pad is
    /// its sole link. One level is changed step by step, and each check depends on the changes
    /// before it.
    /// </summary>
    [Fact]
    public void TeleportPadLeadsToItsDestinationOnly()
    {
        var level = Small();
        level.Platforms.Add(new PlatformSpec { Id = "pad", Kind = PlatformKind.Teleport, Position = [0, 1.7f, -12.5f], Size = [2, 0.5f, 2], TeleportTo = "far" });
        level.Platforms.Add(new PlatformSpec { Id = "far", Position = [20, 6f, -30], Size = [3, 0.5f, 3] });
        level.Target.Platform = "far";
        Assert.Empty(LevelValidator.Validate(level, Reach));

        level.FindPlatform("pad")!.TeleportTo = "b";
        Assert.Contains(LevelValidator.Validate(level, Reach), e => e.Contains("the target cannot be reached"));
        level.FindPlatform("pad")!.TeleportTo = "nowhere";
        Assert.Contains(LevelValidator.Validate(level, Reach), e => e.Contains("needs a platform to send the character to"));
        // The valid destination is put back first, so the checkpoint is the one thing wrong in the
        // last check.
        level.FindPlatform("pad")!.TeleportTo = "far";
        level.Checkpoints[0].Platform = "pad";
        Assert.Contains(LevelValidator.Validate(level, Reach), e => e.Contains("stands on a teleport pad"));
    }

    /// <summary>
    /// A valid base level: each platform is 5 further along and 0.7 higher than the one before.
    /// With a size of 3 that leaves gaps of 2, well inside the flat reach of at least 3.5.
    /// </summary>
    private static LevelLayout Small() => new()
    {
        Id = 1,
        Platforms =
        {
            new PlatformSpec { Id = "a", Position = [0, 0.5f, 0], Size = [3, 1, 3] },
            new PlatformSpec { Id = "b", Position = [0, 1.2f, -5], Size = [3, 1, 3] },
            new PlatformSpec { Id = "c", Position = [0, 1.9f, -10], Size = [3, 1, 3] },
        },
        Checkpoints = { new MarkerSpec { Platform = "b" } },
        Target = new MarkerSpec { Platform = "c" },
    };

    /// <summary>
    /// Builds a new level for each call, so a change made for one case cannot leak into another.
    /// </summary>
    private static LevelLayout Mutate(Action<LevelLayout> change)
    {
        var level = Small();
        change(level);
        return level;
    }
}
