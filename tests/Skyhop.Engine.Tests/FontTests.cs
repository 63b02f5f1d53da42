using Skyhop.Engine.Fonts;

namespace Skyhop.Engine.Tests;

public class FontTests
{

    // A machine's folders as the finder meets them: a Latin family with decoys, and one collection
    // holding a face per East Asian script (like the common CJK collections).
    private static void InstallLatin(string dir)
    {
        TestFonts.Write(Path.Combine(dir, "truetype", "dejavu", "DejaVuSans.ttf"), new TestFace("DejaVu Sans", "Book", 400, TestFonts.Latin));
        TestFonts.Write(Path.Combine(dir, "truetype", "dejavu", "DejaVuSans-Bold.ttf"), new TestFace("DejaVu Sans", "Bold", 700, TestFonts.Latin));
        TestFonts.Write(Path.Combine(dir, "truetype", "dejavu", "DejaVuSans-Oblique.ttf"), new TestFace("DejaVu Sans", "Oblique", 400, TestFonts.Latin));
        TestFonts.Write(Path.Combine(dir, "truetype", "dejavu", "DejaVuSansMono.ttf"), new TestFace("DejaVu Sans Mono", "Book", 400, TestFonts.Latin));
        TestFonts.Write(Path.Combine(dir, "truetype", "other", "FancySerif.ttf"), new TestFace("Fancy Serif", "Regular", 400, TestFonts.Latin));
    }

    private static void InstallEastAsian(string dir, string file = "NotoSansCJK-Regular.ttc", int weight = 400)
    {
        var all = TestFonts.Latin.Concat(TestFonts.EastAsian).ToArray();
        var style = weight >= 700 ? "Bold" : "Regular";
        // Advances differ per face so a test can tell which one measured.
        TestFonts.Write(Path.Combine(dir, "opentype", "noto", file),
            new TestFace("Noto Sans CJK JP", style, weight, all, 1000),
            new TestFace("Noto Sans CJK KR", style, weight, all, 900),
            new TestFace("Noto Sans CJK SC", style, weight, all, 800),
            new TestFace("Noto Sans CJK TC", style, weight, all, 700));
    }

    [Fact]
    public void TheFinderPicksTheSansFamilyAndAFacePerEastAsianScript()
    {
        using var d = new TempDir();
        InstallLatin(d.Path);
        InstallEastAsian(d.Path);
        InstallEastAsian(d.Path, "NotoSansCJK-Bold.ttc", 700);
        SystemFonts.ForgetMemory();
        var choice = SystemFonts.Find(null, new[] { d.Path });
        Assert.Equal(("DejaVu Sans", "DejaVuSans.ttf"), (choice.Regular!.Family, Path.GetFileName(choice.Regular.Path)));
        Assert.Equal("DejaVuSans-Bold.ttf", Path.GetFileName(choice.Bold!.Path));
        Assert.Equal("Noto Sans CJK JP", choice.EastAsian[FontScript.Japanese].Family);
        Assert.Equal("Noto Sans CJK KR", choice.EastAsian[FontScript.Korean].Family);
        Assert.Equal("Noto Sans CJK SC", choice.EastAsian[FontScript.SimplifiedChinese].Family);
        Assert.Equal("Noto Sans CJK TC", choice.EastAsian[FontScript.TraditionalChinese].Family);
        Assert.Equal(("NotoSansCJK-Bold.ttc", 1), (Path.GetFileName(choice.EastAsianBold[FontScript.Korean].Path), choice.EastAsianBold[FontScript.Korean].Index));

        // Each language measures its East Asian text with its own face; Latin text with the Latin face.
        var set = FontSet.Load(choice);
        Assert.Equal(10f, set.Measure("国", 10, false, SystemFonts.ScriptFor("ja-JP")), 3);
        Assert.Equal(9f, set.Measure("国", 10, false, SystemFonts.ScriptFor("ko-KR")), 3);
        Assert.Equal(8f, set.Measure("国", 10, false, SystemFonts.ScriptFor("zh-Hans")), 3);
        Assert.Equal(7f, set.Measure("國", 10, false, SystemFonts.ScriptFor("zh-Hant")), 3);
        Assert.Equal(6f, set.Measure("A", 10, false, FontScript.Japanese), 3);
        Assert.True(set.CanDraw("日本 Ab", FontScript.Japanese));
    }

    [Fact]
    public void WithoutAnEastAsianFontTheScriptsAreMissingAndTheirTextCannotBeDrawn()
    {
        using var d = new TempDir();
        InstallLatin(d.Path);
        SystemFonts.ForgetMemory();
        var choice = SystemFonts.Find(null, new[] { d.Path });
        Assert.NotNull(choice.Regular);
        Assert.Empty(choice.EastAsian);
        var set = FontSet.Load(choice);
        Assert.False(set.CanDraw("日本", FontScript.Japanese));
        Assert.True(set.CanDraw("Größe Ж", FontScript.Japanese));
        // A character no face has measures as the "?" drawn for it.
        Assert.Equal(set.Measure("?", 10, false, FontScript.Latin), set.Measure("日", 10, false, FontScript.Japanese));
    }

    // The first start scans and writes the cache; the next uses it without reading a font; a font
    // installed in between (a folder changed) makes it scan again and find it.
    [Fact]
    public void TheLookupIsCachedUntilAFontFolderChanges()
    {
        using var fonts = new TempDir();
        using var data = new TempDir();
        InstallLatin(fonts.Path);
        var dirs = new[] { fonts.Path };
        SystemFonts.ForgetMemory();
        var first = SystemFonts.Find(data.Path, dirs);
        Assert.Equal("scan", SystemFonts.LastSource);
        Assert.True(File.Exists(Path.Combine(data.Path, SystemFonts.CacheFileName)));
        Assert.Empty(first.EastAsian);

        SystemFonts.Find(data.Path, dirs);
        Assert.Equal("memory", SystemFonts.LastSource);
        SystemFonts.ForgetMemory();
        var cached = SystemFonts.Find(data.Path, dirs);
        Assert.Equal("cache", SystemFonts.LastSource);
        Assert.Equal(first.Regular, cached.Regular);

        InstallEastAsian(fonts.Path);
        var noto = Path.Combine(fonts.Path, "opentype", "noto");
        Directory.SetLastWriteTimeUtc(noto, DateTime.UtcNow.AddMinutes(1));
        SystemFonts.ForgetMemory();
        var after = SystemFonts.Find(data.Path, dirs);
        Assert.Equal("scan", SystemFonts.LastSource);
        Assert.Equal("Noto Sans CJK KR", after.EastAsian[FontScript.Korean].Family);

        // A damaged cache file is ignored, not trusted.
        File.WriteAllText(Path.Combine(data.Path, SystemFonts.CacheFileName), "{ not json");
        SystemFonts.ForgetMemory();
        SystemFonts.Find(data.Path, dirs);
        Assert.Equal("scan", SystemFonts.LastSource);
        SystemFonts.ForgetMemory();
    }

    [Theory]
    [InlineData("ja-JP", FontScript.Japanese)]
    [InlineData("ko-KR", FontScript.Korean)]
    [InlineData("zh-Hans", FontScript.SimplifiedChinese)]
    [InlineData("zh-Hant", FontScript.TraditionalChinese)]
    [InlineData("zh-TW", FontScript.TraditionalChinese)]
    [InlineData("de-DE", FontScript.Latin)]
    [InlineData("", FontScript.Latin)]
    public void LanguagesMapToTheirScript(string language, FontScript script) => Assert.Equal(script, SystemFonts.ScriptFor(language));
}
