// The quality names a setting or the command line uses, telling software GL from a graphics card,
// and reading the quality setting before any host exists.
namespace Skyhop.Engine.Tests;

public class GraphicsQualityTests
{
    /// <summary>
    /// The radeonsi row contains the same "LLVM 15.0.6" as the llvmpipe row, so a check that looked
    /// for LLVM alone would take a graphics card for software. An empty or null name counts as not
    /// software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRenderersAreToldFromGraphicsCards(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsQualityNames.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Parsing ignores case and surrounding spaces, and a name that fails leaves Auto in the out
    /// value, so the value alone can't tell "auto" from "medium".
    /// </summary>
    [Theory]
    [InlineData("auto", true, GraphicsQuality.Auto)]
    [InlineData("LOW", true, GraphicsQuality.Low)]
    [InlineData(" high ", true, GraphicsQuality.High)]
    [InlineData("medium", false, GraphicsQuality.Auto)]
    [InlineData("", false, GraphicsQuality.Auto)]
    [InlineData(null, false, GraphicsQuality.Auto)]
    public void NamesParse(string? text, bool ok, GraphicsQuality expected)
    {
        Assert.Equal(ok, GraphicsQualityNames.TryParse(text, out var q));
        Assert.Equal(expected, q);
        // Accepted names round-trip in canonical form: " high " parses to High, whose name is
        // "high". Rejected text has no name to compare.
        if (ok) Assert.Equal(text!.Trim().ToLowerInvariant(), GraphicsQualityNames.Name(q));
    }

    [Fact]
    public void PeekReadsOneTextSettingAndLeavesADamagedFileToTheHost()
    {
        using var dir = new TempDir();
        // Nothing has been saved in the folder yet, and the answer is null rather than an
        // exception.
        Assert.Null(StoredSettings.Peek(dir.Path, "graphics_quality"));

        var s = new StoredSettings(dir.Path);
        s.SetString("graphics_quality", "low");
        s.SetInt("level", 3);
        s.Save();
        Assert.Equal("low", StoredSettings.Peek(dir.Path, "graphics_quality"));
        // The level was stored as a number, so a read for text gives null and not "3".
        Assert.Null(StoredSettings.Peek(dir.Path, "level"));

        var path = Path.Combine(dir.Path, StoredSettings.FileName);
        File.WriteAllText(path, "{ not json");
        Assert.Null(StoredSettings.Peek(dir.Path, "graphics_quality"));
        Assert.True(File.Exists(path)); // the host's own load reports it and keeps it aside
    }
}
