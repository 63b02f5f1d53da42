/*
 * Checks what a saved choice of Japanese leads to with and without a font that can draw it. Fonts
 * generates faces into the harness's asset folder, the renderer measures with them, and
 * LocalizedManager picks its texts at start-up. Without the Japanese face the shown texts and the
 * renderer's language fall back to English, while the setting and stringCode stay ja-JP.
 */
using Skyhop.Engine;
using Skyhop.Engine.Fonts;
using Skyhop.Engine.Tests;
using Skyhop.UI;

namespace Skyhop.Tests.UI;

public class MissingFontTests
{
    // Measures with real (generated) faces: a Latin face, and a Japanese one only when asked.
    private static FontSet Fonts(string dir, bool withJapanese)
    {
        TestFonts.Write(Path.Combine(dir, "fonts", "DejaVuSans.ttf"), new TestFace("DejaVu Sans", "Book", 400, TestFonts.Latin));
        if (withJapanese)
            TestFonts.Write(Path.Combine(dir, "fonts", "NotoSansCJK.ttc"), new TestFace("Noto Sans CJK JP", "Regular", 400, TestFonts.Latin.Concat(TestFonts.EastAsian).ToArray(), 1000));
        // The font search remembers what it found. It is cleared here so the files just written
        // are seen, and again below so later searches do not get these test faces.
        SystemFonts.ForgetMemory();
        var set = FontSet.Load(SystemFonts.Find(null, new[] { Path.Combine(dir, "fonts") }));
        SystemFonts.ForgetMemory();
        return set;
    }

    [Theory]
    [InlineData(false, "Play", "en-UK", "Japanese")]
    [InlineData(true, "プレイ", "ja-JP", "日本")]
    public void AJapaneseRunWithoutAJapaneseFontShowsEnglishAndKeepsTheChoice(bool fontInstalled, string shown, string textLanguage, string name)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        ((NullRenderer2D)t.Backend.Graphics.Renderer2D).Fonts = Fonts(t.AssetsDir!, fontInstalled);
        t.WriteTexts("en-UK", ("base_Play", "Play"));
        t.WriteTexts("ja-JP", ("base_Play", "プレイ"));
        // Saved before the manager exists, because the manager reads the choice when it starts.
        Settings.SetString(LocalizedManager.SettingKey, "ja-JP");
        var events = new List<bool>();
        Action<bool> onSet = events.Add;
        LocalizedManager.onSetLocalized += onSet;
        var warnings = new List<string>();
        Action<LogLevel, string> onLog = (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        Log.MessageLogged += onLog;
        try
        {
            new SceneObject("LocalizedManager").AddComponent<LocalizedManager>();
            t.Step();
            Assert.Equal(shown, LocalizedManager.Key("base_Play"));
            Assert.Equal("ja-JP", Settings.GetString(LocalizedManager.SettingKey));
            Assert.Equal("ja-JP", LocalizedManager.stringCode);
            Assert.Equal(textLanguage, t.Backend.Graphics.Renderer2D.TextLanguage);
            // The event is raised exactly once, and its argument tells whether the chosen language
            // could be shown.
            Assert.Equal(new[] { fontInstalled }, events);
            Assert.Equal(name, LocalizedManager.ShownName(LocalizedManager.Current!));
            Assert.Equal(!fontInstalled, warnings.Any(w => w.Contains("ja-JP", StringComparison.Ordinal) && w.Contains("English", StringComparison.Ordinal)));
        }
        finally
        {
            // Both events are static, so handlers left attached would keep receiving calls from
            // later tests.
            LocalizedManager.onSetLocalized -= onSet;
            Log.MessageLogged -= onLog;
        }
    }
}
