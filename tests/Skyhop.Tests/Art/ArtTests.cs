// The checked-in pictures are exactly what the art generator draws, and every picture the
// catalogues name is there, so a changed catalogue or a hand-edited picture cannot slip in.
using System.Text.Json;
using Skyhop.ArtGen;

namespace Skyhop.Tests.Art;

public sealed class ArtTests
{
    /// <summary>
    /// The copy beside the test binaries is what gets compared, so changed assets count only once
    /// they are in the build output.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void GeneratorReproducesTheCheckedInArtByteForByte()
    {
        // A fresh name per run keeps leftovers or a parallel run from adding pictures to the
        // comparison.
        var output = Path.Combine(Path.GetTempPath(), "skyhop-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            ArtGenerator.Run(output, Path.Combine(Assets, "catalogues"));
            var drawn = Files(output);
            var shipped = Files(Path.Combine(Assets, "art"));
            // Comparing names first catches missing and surplus pictures, and ensures that the
            // lookup by name in the loop below finds its entry.
            Assert.Equal(shipped.Keys.Order(), drawn.Keys.Order());
            foreach (var (name, path) in drawn)
                Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(shipped[name])),
                    $"assets/art/{name} differs from the generator's output; run tools/Skyhop.ArtGen");
        }
        finally
        {
            // The generator may fail before it creates the folder, and deleting a missing one
            // would then hide the real error.
            if (Directory.Exists(output)) Directory.Delete(output, true);
        }
    }

    [Theory]
    [InlineData("walls")] [InlineData("windows")] [InlineData("floors")] [InlineData("ceilings")]
    [InlineData("carpets")] [InlineData("chairs")] [InlineData("tables")] [InlineData("lamps")]
    public void EveryPictureACatalogueNamesExists(string kind)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "catalogues", kind + ".json")));
        foreach (var item in doc.RootElement.GetProperty("list").EnumerateArray())
        {
            // An item names three pictures, each in its own folder. GetProperty throws if a field
            // is absent, so an incomplete item fails too.
            foreach (var (folder, field) in new[] { ("room", "main"), ("thumbs", "idThumb"), ("ui", "background") })
            {
                var name = item.GetProperty(field).GetString();
                Assert.True(File.Exists(Path.Combine(Assets, "art", folder, name + ".png")), $"{kind}: {field} '{name}' has no picture in assets/art/{folder}");
            }
        }
    }

    /// <summary>
    /// Maps the path relative to the root to the full path. Forward slashes make the keys the same
    /// on every system, and files other than PNGs are ignored.
    /// </summary>
    private static Dictionary<string, string> Files(string root) =>
        Directory.GetFiles(root, "*.png", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(root, p).Replace('\\', '/'), p => p);
}
