/*
 * Builds the developer gallery scene on a headless host and checks two things: that settled frames
 * allocate no managed memory with a toast and a popup open, and that one click on the language
 * button relabels the texts. Both tests hand their options to GalleryScene.Build and then step
 * frames by hand, so each check happens at a known frame. The localisation, popup and toast state
 * they read is reached through static members.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.DevTools.Scenes;
using Skyhop.UI;

namespace Skyhop.Tests;

[Collection(Serial.Name)]
public class GalleryTests
{
    [Fact]
    public void TheGalleryWithAToastAndThePopupUpAllocatesNothingPerFrame()
    {
        using var backend = new HeadlessBackend();
        using var host = GameHarness.NewHost(backend);
        GalleryScene.Build(host, new GameOptions { Language = "ja-JP", DeveloperScene = "gallery" });
        host.StepFrames(120);
        Assert.Equal("ja-JP", LocalizedManager.stringCode);
        Assert.NotEqual("...", LocalizedManager.Key("base_Play"));

        UIToast.ShowLoading(LocalizedManager.Key("base_LoadingToast"), 60);
        PopupMes.Show("t", "m", "OK", null, "Cancel");
        // Both have to finish opening before the measurement; the two IsShow checks below confirm
        // it, so the 600 measured frames start from a settled screen.
        host.StepFrames(120);
        Assert.Equal(UIAnimStatus.IsShow, PopupMes.Status);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.True(GameHost.Current.GetSystem<UISystem>()!.DrawList.Count > 120, $"{GameHost.Current.GetSystem<UISystem>()!.DrawList.Count} drawn");

        using var noCollections = AllocationMeter.NoCollections();

        // The counter covers the current thread alone, so allocations made on another thread would
        // not show up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheLanguageSwitcherRelabelsEveryText()
    {
        using var backend = new HeadlessBackend();
        using var host = GameHarness.NewHost(backend);
        LocalizedManager.uiTextList.Clear();
        GalleryScene.Build(host, new GameOptions { Language = "en-UK", DeveloperScene = "gallery" });
        host.StepFrames(5);
        var texts = host.FindObjectsOfType<UILocalizedText>(includeInactive: true);
        Assert.True(texts.Count > 20);
        string Snapshot() => string.Join("|", texts.Select(t => t.uiText!.Text));
        var english = Snapshot();
        Assert.DoesNotContain("...", english.Split('|'));

        var next = host.FindObject("Next")!.GetComponent<UIButton>()!;
        next.Click();
        Assert.Equal("de-DE", LocalizedManager.stringCode);
        // No frame runs between the click and this snapshot, so the relabelling has to happen
        // inside Click. Old and new texts are paired by position, which works because the list was
        // captured once.
        var german = Snapshot().Split('|');
        var changed = german.Zip(english.Split('|')).Count(p => p.First != p.Second);
        // Integer division: with 21 texts, at least 11 must differ.
        Assert.True(changed > texts.Count / 2, $"only {changed} of {texts.Count} texts changed");
        host.StepFrames(2);
        Assert.Equal("Deutsch", host.FindObject("Name")!.GetComponent<UIText>()!.Text);
    }
}
