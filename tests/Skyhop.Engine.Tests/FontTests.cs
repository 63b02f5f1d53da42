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

    // Like the common pair of a Latin face and a CJK collection: the CJK face gives its em a smaller
    // share of the line (690 of 1000 units against 860), so at one size its ideographs would be a
    // fifth smaller. The set draws it larger by the ratio, and Latin text keeps its width.
    [Fact]
    public void AnEastAsianFaceIsScaledSoItsEmMatchesTheLatinFaces()
    {
        using var d = new TempDir();
        var latin = Path.Combine(d.Path, "latin.ttf");
        var latinBold = Path.Combine(d.Path, "latin-bold.ttf");
        var cjk = Path.Combine(d.Path, "cjk.ttf");
        var cjkBold = Path.Combine(d.Path, "cjk-bold.ttf");
        TestFonts.Write(latin, new TestFace("Sans", "Book", 400, TestFonts.Latin, 600, 860));
        TestFonts.Write(latinBold, new TestFace("Sans", "Bold", 700, TestFonts.Latin, 650, 860));
        TestFonts.Write(cjk, new TestFace("CJK JP", "Regular", 400, TestFonts.EastAsian, 690, 690));
        TestFonts.Write(cjkBold, new TestFace("CJK JP", "Bold", 700, TestFonts.EastAsian, 690, 690));
        var set = FontSet.Load(new FontChoice
        {
            Regular = new FontRef(latin, 0, "Sans"),
            Bold = new FontRef(latinBold, 0, "Sans"),
            EastAsian = { [FontScript.Japanese] = new FontRef(cjk, 0, "CJK JP") },
            EastAsianBold = { [FontScript.Japanese] = new FontRef(cjkBold, 0, "CJK JP") },
        });
        foreach (var bold in new[] { false, true })
        {
            var face = set.EastAsian(FontScript.Japanese, bold)!;
            Assert.Equal(860f / 690f, set.SizeFactor(face), 3);
            Assert.Equal(1f, set.SizeFactor(set.Latin(bold)!));
            // An ideograph one em wide measures one em of the Latin face: 0.86 of the size.
            Assert.Equal(8.6f, set.Measure("国", 10, bold, FontScript.Japanese), 3);
        }
        Assert.Equal(6f, set.Measure("A", 10, false, FontScript.Japanese), 3);
        Assert.Equal(6.5f, set.Measure("A", 10, true, FontScript.Japanese), 3);

        // Bold East Asian text gets synthetic weight on top of its bold face, more without one; Latin and regular text none.
        var cjkBoldFace = set.EastAsian(FontScript.Japanese, true)!;
        Assert.InRange(set.SyntheticBold(cjkBoldFace, true), 0.01f, 0.05f);
        Assert.Equal(0f, set.SyntheticBold(set.EastAsian(FontScript.Japanese, false)!, false));
        Assert.Equal(0f, set.SyntheticBold(set.Latin(true)!, true));
        var noBold = FontSet.Load(new FontChoice { Regular = new FontRef(latin, 0, "Sans"), EastAsian = { [FontScript.Japanese] = new FontRef(cjk, 0, "CJK JP") } });
        Assert.True(noBold.SyntheticBold(noBold.EastAsian(FontScript.Japanese, true)!, true) > set.SyntheticBold(cjkBoldFace, true));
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
