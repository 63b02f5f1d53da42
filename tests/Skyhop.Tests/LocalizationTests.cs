/*
 * Runs LocalizedManager against small text tables and checks the text it returns, the language
 * code it stores and the labels it refreshes. Apart from the culture mapping, each test opens a
 * GameHarness with its own texts, writes tables and any stored setting, adds a manager to the
 * scene and then steps the game. The order matters: the manager picks its language and loads its
 * table during that step, not when it is added. The lookup, the setting and the events are static,
 * so a test that hooks into them puts them back in a finally block.
 */
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests;

public class LocalizationTests
{
    private static LocalizedManager Manager(string? runLanguage = null)
    {
        // Setting runLanguage after AddComponent has returned is still in time, because the
        // language is not read until the next step. Null leaves the choice to the stored setting
        // or, without one, to the device.
        var m = new SceneObject("LocalizedManager").AddComponent<LocalizedManager>();
        m.runLanguage = runLanguage;
        return m;
    }

    [Fact]
    public void LookupFallsBackForMissingKeysAndShowsDotsBeforeAnyTable()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        Assert.Equal("...", LocalizedManager.Key("base_PleaseWait"));
        t.WriteTexts("en-UK", ("base_Loading", "Loading..."), ("base_Play", "Play"), ("base_Play", "Second"), (" base_Spaced ", "Spaced"));
        Manager();
        Assert.Equal("...", LocalizedManager.Key("base_Loading")); // loads at start
        t.Step();
        Assert.Equal("Loading...", LocalizedManager.Key("base_Loading"));
        Assert.Equal("Play", LocalizedManager.Key("base_Play"));             // first of a repeated key wins
        Assert.Equal("PleaseWait", LocalizedManager.Key("base_PleaseWait")); // missing: key without base_
        Assert.Equal("Spaced", LocalizedManager.Key("base_Spaced"));
    }

    /// <summary>
    /// The region rarely decides: pt-PT gets the Brazilian table and fr-CA the French one. Chinese
    /// is split by script, so zh-TW must give zh-Hant although its name holds no script. A language
    /// without a table, such as it-IT, ends at en-UK.
    /// </summary>
    [Theory]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("fr-CA", "fr-FR")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("zh-Hant-HK", "zh-Hant")]
    [InlineData("ja-JP", "ja-JP")]
    [InlineData("id-ID", "id-ID")]
    [InlineData("vi-VN", "vi-VN")]
    [InlineData("it-IT", "en-UK")]
    [InlineData("en-US", "en-UK")]
    public void DeviceLanguageMapsToOneOfTheTwelveCodes(string culture, string code) =>
        Assert.Equal(code, LocalizedManager.CodeForCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void FirstRunStoresTheDeviceLanguage()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        t.WriteTexts("en-UK", ("base_Play", "Play"));
        t.WriteTexts("pt-BR", ("base_Play", "Jogar"));
        // DeviceCulture is a static delegate; left replaced, it would hand pt-BR to tests that run
        // later.
        var before = LocalizedManager.DeviceCulture;
        LocalizedManager.DeviceCulture = static () => CultureInfo.GetCultureInfo("pt-BR");
        try
        {
            Manager();
            t.Step();
            // The detected code is written back, so a later start finds a stored choice and no
            // longer depends on the device.
            Assert.Equal("pt-BR", Settings.GetString(LocalizedManager.SettingKey));
            Assert.Equal("Jogar", LocalizedManager.Key("base_Play"));
        }
        finally { LocalizedManager.DeviceCulture = before; }
    }

    // A stored choice that is not one of the twelve codes never names a file: English is loaded and stored.
    [Theory]
    [InlineData("xx-YY")]
    [InlineData("../settings")]
    [InlineData("texts/../en-UK")]
    [InlineData("/etc/passwd")]
    [InlineData("EN-uk")]
    [InlineData("de-DE")] // one of the twelve, but its file is missing
    public void AnUnusableStoredLanguageFallsBackToEnglish(string stored)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        t.WriteTexts("en-UK", ("base_Play", "Play"));
        // This file lies one folder above the texts, where "../settings" would lead if the stored
        // value were joined into a path. LEAKED would then show up in the lookup below.
        File.WriteAllText(Path.Combine(t.AssetsDir!, "settings.json"), "{\"items\":[{\"key\":\"base_Play\",\"value\":\"LEAKED\"}]}");
        // A file in the texts folder under a code outside the twelve: only the manager's own guard keeps it out.
        t.WriteTexts("xx-YY", ("base_Play", "LEAKED"));
        Settings.SetString(LocalizedManager.SettingKey, stored);
        var events = new List<bool>();
        Action<bool> onSet = events.Add;
        // Subscribed before the manager exists, so the events of its first load are heard too.
        LocalizedManager.onSetLocalized += onSet;
        try
        {
            Manager();
            t.Step();
            Assert.Equal("Play", LocalizedManager.Key("base_Play"));
            Assert.Equal("en-UK", Settings.GetString(LocalizedManager.SettingKey));
            // Exactly one true and one false, in that order: falling back to English must not
            // raise a second pair.
            Assert.Equal(new[] { true, false }, events);
        }
        finally { LocalizedManager.onSetLocalized -= onSet; }
    }

    [Fact]
    public void TextsRelabelOnSwitchFollowTheirStyleAndLanguagesWrapAround()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        t.WriteTexts("en-UK", ("base_Shop", "Shop"), ("base_Title", "GAME OVER"));
        t.WriteTexts("zh-Hant", ("base_Shop", "商店"), ("base_Title", "遊戲結束"));
        t.WriteTexts("de-DE", ("base_Shop", "Laden"), ("base_Title", "Spiel vorbei"));
        var canvas = UICanvas.Create("c");
        UIText Label(string key, TextStyle style)
        {
            var r = canvas.Rect.Child(key + style);
            var text = r.Add<UIText>();
            var l = r.SceneObject.AddComponent<UILocalizedText>();
            l.textStyle = style;
            l.Key = key;
            return text;
        }
        // Both labels are made before any table is loaded, so their text has to arrive through the
        // manager's refresh.
        var upper = Label("base_Shop", TextStyle.ToUpper);
        var lower = Label("base_Title", TextStyle.ToLower);
        Settings.SetString(LocalizedManager.SettingKey, "zh-Hant");
        Manager();
        t.Step();
        // Chinese characters have no case, so ToUpper leaves them as they are.
        Assert.Equal("商店", upper.Text);

        // In the order of LocalizedTextFilesTests.Codes zh-Hant is last, at index 11, so one step
        // forward wraps to index 0, en-UK, and one step back returns.
        LocalizedManager.NextLanguage(1);
        Assert.Equal("en-UK", LocalizedManager.stringCode);
        Assert.Equal("SHOP", upper.Text);
        Assert.Equal("game over", lower.Text);
        LocalizedManager.NextLanguage(-1);
        Assert.Equal("zh-Hant", LocalizedManager.stringCode);
        // 11 - 10 = 1, which is de-DE.
        LocalizedManager.NextLanguage(-10);
        Assert.Equal("de-DE", LocalizedManager.stringCode);
        Assert.Equal("LADEN", upper.Text);
    }

    [Fact]
    public void TheCommandLineLanguageIsUsedForTheRunWithoutBeingStored()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        t.WriteTexts("en-UK", ("base_Play", "Play"));
        t.WriteTexts("ja-JP", ("base_Play", "プレイ"));
        Settings.SetString(LocalizedManager.SettingKey, "en-UK");
        Manager("ja-JP");
        t.Step();
        Assert.Equal("プレイ", LocalizedManager.Key("base_Play"));
        // The run showed Japanese, yet the stored code is still en-UK, so a start without a run
        // language goes back to English.
        Assert.Equal("en-UK", Settings.GetString(LocalizedManager.SettingKey));
    }
}
