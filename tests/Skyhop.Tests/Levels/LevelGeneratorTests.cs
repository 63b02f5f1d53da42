// The shipped levels are the generator's output: regenerating must give the files byte for byte,
// so a hand edit, or a change to the generator or the jump tuning not followed by a run of it, shows here.

using Skyhop.Character;
using Skyhop.LevelGen;

namespace Skyhop.Tests.Levels;

public class LevelGeneratorTests
{
    [Fact]
    public void GeneratorWritesTheShippedLevelsByteForByte()
    {
        var generator = new LevelGenerator();
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        var names = new List<string>();
        foreach (var (name, level) in generator.All())
        {
            names.Add(name);
            var shipped = File.ReadAllText(Path.Combine(folder, name));
            Assert.True(shipped == LevelFiles.Text(level),
                $"{name} differs from the generator's output: run dotnet run -c Release --project tools/Skyhop.LevelGen -- assets/levels");
        }
        Assert.Empty(generator.Warnings);
        var files = Directory.GetFiles(folder, "level_*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(names, files);
    }

    [Fact]
    public void FallsKillFromLevelThreeOnWithACheckpointBeforeTheDrop()
    {
        var config = System.Text.Json.JsonSerializer.Deserialize(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "config", "game_config.json")), Skyhop.Data.ContentJson.Default.ConfigAsset)!;
        Assert.Equal(LevelCurve.DeadlyFallTime, config.gameConfig.timeFallBeforeReviveOffer, 3);

        var generator = new LevelGenerator();
        var deadly = generator.DeadlyHeight;
        // A walk off an edge at that height, leaving at the ground's press, falls for the deadly
        // time; a missed jump, falling from the top of its arc, takes that long from lower down.
        var tuning = JumpTuning.Default;
        double v = tuning.FallingThreshold, g = tuning.Gravity;
        Assert.Equal(LevelCurve.DeadlyFallTime, (-v + Math.Sqrt(v * v + 2 * g * deadly)) / g, 3);
        var missed = generator.MissedJumpDeadlyHeight;
        Assert.Equal(LevelCurve.DeadlyFallTime, Math.Sqrt(2 * (missed + tuning.JumpHeight) / g), 3);
        // A hop on the meadow and a missed hop off the first step are never deadly.
        Assert.True(Math.Sqrt(2 * tuning.JumpHeight / g) < LevelCurve.DeadlyFallTime - 0.1);
        Assert.True(missed > 2.5);
        foreach (var (name, level) in generator.All())
        {
            var route = level.Platforms.Where(p => p.Id.StartsWith('p')).ToList();
            var highest = route.Max(p => p.Top);
            if (level.Id < 3)
            {
                Assert.True(highest < deadly, $"{name}: a walk off an edge on the first levels should never kill");
                var firstCheckpoint = level.Checkpoints.Select(c => route.FindIndex(p => p.Id == c.Platform)).Min();
                var firstKill = route.FindIndex(p => p.Top >= missed);
                Assert.True(firstKill < 0 || firstKill > firstCheckpoint, $"{name}: a missed jump kills before the first checkpoint");
                continue;
            }
            var firstDeadly = route.FindIndex(p => p.Top >= deadly);
            Assert.True(firstDeadly > 0 && highest > deadly + 3, $"{name}: no stretch where a fall kills");
            var before = level.Checkpoints.Select(c => route.FindIndex(p => p.Id == c.Platform)).Where(i => i < firstDeadly).ToList();
            Assert.True(before.Count > 0 && before.Max() >= firstDeadly - 2, $"{name}: no checkpoint just before the falls start to kill");
        }
    }

    [Fact]
    public void TheCurveRisesAndNoTwoLevelsNextToEachOtherLookAlike()
    {
        var rows = LevelCurve.Rows;
        Assert.Equal(LevelGenerator.LevelCount, rows.Length);
        Assert.Equal(rows.Length, rows.Select(r => r.Theme).Distinct().Count());
        for (var i = 1; i < rows.Length; i++)
        {
            Assert.NotEqual(rows[i - 1].Shape, rows[i].Shape);
            Assert.True(rows[i].Platforms >= rows[i - 1].Platforms && rows[i].GapHi >= rows[i - 1].GapHi && rows[i].SizeLo <= rows[i - 1].SizeLo,
                $"level {i + 1} is not at least as hard as level {i}");
        }
        Assert.Equal(0, rows[0].MovingEvery + rows[0].Beds);
        Assert.True(rows[^1].MovingEvery > 0 && rows[^1].Beds > 0);
    }

    [Theory]
    [InlineData(2.675, 2.67)]   // just below the half in binary
    [InlineData(0.125, 0.12)]   // an exact half goes to even
    [InlineData(0.375, 0.38)]
    [InlineData(-1.005, -1.0)]
    [InlineData(7.0, 7.0)]
    public void RoundingLooksAtTheExactValue(double value, double expected) =>
        Assert.Equal(expected, LevelGenerator.Round(value, 2));
}
