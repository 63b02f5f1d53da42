// The shipped levels are the generator's output: regenerating must give the files byte for byte,
// so a hand edit, or a change to the generator or the jump tuning not followed by a run of it, shows here.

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

    [Theory]
    [InlineData(2.675, 2.67)]   // just below the half in binary
    [InlineData(0.125, 0.12)]   // an exact half goes to even
    [InlineData(0.375, 0.38)]
    [InlineData(-1.005, -1.0)]
    [InlineData(7.0, 7.0)]
    public void RoundingLooksAtTheExactValue(double value, double expected) =>
        Assert.Equal(expected, LevelGenerator.Round(value, 2));
}
