// Ads in a real window, driven as a player would: the app-open ad at start dismissed with Escape,
// a rewarded video skipped (no reward), then one watched to its end (the reward, and the reward
// moment on screen over everything).
using System.Globalization;
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

[Collection(WindowCollection.Name)]
public class AdsWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    // Where the bench's "Watch video" button and the rewarded video's skip button sit in a 540 x 960 window.
    private const int WatchX = 153, WatchY = 299, SkipX = 412, SkipY = 159;

    [WindowFact(SendsInput = true)]
    public void AWatchedVideoRewardsAndASkippedOneDoesNot()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("ads_sim.json"), """{ "rewardedSeconds": 3, "loadDelaySeconds": 0.2, "appOpenCloseAfterSeconds": 0.5 }""");
        using var p = SkyhopProcess.Start(["--scene", "ads", "--verbose", "--screenshot", "reward.png", "--at", "30", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[AdsScene] ready", 20000), p.StandardError);
        var window = display.Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Skyhop$").Split('\n')[0].Trim();
        display.Xdotool("windowfocus", "--sync", window);

        // The app-open ad greets the player; Escape continues to the game once it may.
        Assert.True(p.WaitForLog("ADOPEN Displayed app open ad Success", 10000), p.StandardError);
        Thread.Sleep(1200);
        Key("Escape");
        Assert.True(p.WaitForLog("ADOPEN Closed app open ad", 5000), "Escape did not close the app-open ad");

        Click(window, WatchX, WatchY);
        Assert.True(p.WaitForLog("[AdsScene] video asked", 5000), "the watch button was not reached");
        Thread.Sleep(2600); // the skip button appears after 2 s
        Click(window, SkipX, SkipY);
        Assert.True(p.WaitForLog("[AdsScene] no reward: Cancel", 8000), "a skipped video was not answered");
        Assert.DoesNotContain("[AdsScene] reward granted", p.StandardError);

        Thread.Sleep(1000);
        Click(window, WatchX, WatchY);
        Assert.True(p.WaitForLog("[AdsScene] reward granted, keys 1", 15000), "a watched video did not reward");

        var code = p.WaitForExit(40000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        var log = p.StandardError;
        Assert.Equal(1, Count(log, "[AdsScene] reward granted"));
        Assert.Equal(1, Count(log, "[AdsScene] no reward"));

        // The reward moment is still up, over the dimmed bench: its green close button and the star.
        var png = PngImage.Read(dir.File("reward.png"));
        AssertNear(png[170, 650], (0x3C, 0xCB, 0x6A), "the reward moment's close button");
        var dim = png[8, 900];
        Assert.True(dim.R < 80 && dim.G < 80 && dim.B < 90, $"the bench behind the ad is not dimmed: {dim}");
        output.WriteLine($"reward moment: {png.DistinctColours(0, 0, 540, 960)} colours");
    }

    private void Key(string key)
    {
        display.Xdotool("keydown", key);
        Thread.Sleep(150);
        display.Xdotool("keyup", key);
    }

    private void Click(string window, int x, int y)
    {
        display.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        display.Xdotool("mousedown", "1");
        Thread.Sleep(150);
        display.Xdotool("mouseup", "1");
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static void AssertNear((byte R, byte G, byte B, byte A) p, (int R, int G, int B) want, string what)
    {
        var d = Math.Abs(p.R - want.R) + Math.Abs(p.G - want.G) + Math.Abs(p.B - want.B);
        Assert.True(d < 40, $"{what}: {p} is not near {want}");
    }
}
