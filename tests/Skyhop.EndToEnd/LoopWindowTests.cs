// The game loop in a real window: the start-up hands over to the home screen, and a player's
// clicks get through the consent and the how-to cards into a level.
using System.Globalization;
using System.Text.Json;

namespace Skyhop.EndToEnd;

[Collection(WindowCollection.Name)]
public class LoopWindowTests(DisplayFixture display)
{
    // Canvas points of the 540 x 960 window (the home screen and its first-run pop-ups).
    private static readonly (int X, int Y) Allow = (370, 581), Play = (270, 738), TutorialNext = (270, 676);

    [WindowFact(SendsInput = true)]
    public void ClicksLeadFromTheHomeScreenIntoALevel()
    {
        using var dir = new TempDir();
        // The ads stay out of the way of the clicks: no app-open ad, no interstitial, no banner.
        File.WriteAllText(Path.Combine(dir.Path, "ads_sim.json"), "{ \"fill\": { \"appOpen\": 0, \"interstitial\": 0, \"banner\": 0 } }");
        using var p = SkyhopProcess.Start(["--verbose", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        Assert.True(p.WaitForLog("loadGameIn:", 30000), "the start-up never handed over");
        var window = display.Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Skyhop$").Split('\n')[0].Trim();
        display.Xdotool("windowfocus", "--sync", window);
        Thread.Sleep(1500);
        Click(window, Allow);
        Thread.Sleep(800);
        Click(window, Play);
        // The first level starts with the how-to cards: three pages on, then Play on the last.
        for (var i = 0; i < 4; i++)
        {
            Thread.Sleep(700);
            Click(window, TutorialNext);
        }
        Assert.True(p.WaitForLog("loaded: Testing", 20000), "no level after the clicks: " + p.StandardError);
        Assert.True(p.WaitForLog("Game Core goto PlayGame", 20000));
        p.SendSignal(SkyhopProcess.SigTerm);
        Assert.Equal(0, p.WaitForExit(20000));
        var user = Dump(dir.Path).GetProperty("user");
        Assert.True(user.GetProperty("didShownGDPRConsent").GetBoolean());
        Assert.True(user.GetProperty("isTutShowed").GetBoolean());
    }

    // The whole loop in a window, played by the bot as a player: it answers the consent, presses
    // Play, reads the how-to cards, takes a card and plays; it falls once, meets the game-over
    // screen (past a checkpoint: the revive offer, then the checkpoint result), restarts, wins,
    // goes home through the loading screen, and closes every interstitial drawn on the way. The
    // videos have no fill, so the continue cannot be bought and the restart is what is left.
    [WindowFact]
    public void TheBotLosesRestartsWinsAndComesHomeWithTheCoinsAndTheNextLevel()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "ads_sim.json"), "{ \"fill\": { \"rewarded\": 0 } }");
        using var p = SkyhopProcess.Start(["--verbose", "--data-dir", dir.Path, "--autoplay", "--levels", "3-3", "--fall-once"], dir.Path, display.Display);
        Assert.Equal(0, p.WaitForExit(240000));
        var log = p.StandardError;
        var steps = new[]
        {
            "\nloaded: 2_Idle", "loadGameIn:", "[Loading] shown", "\nloaded: Testing", "Game Core goto PlayGame",
            "Game Core goto GameOver", "[GameOver] lose: LEVEL 3 RESTART FROM LAST CHECK POINT",
            "[Loading] shown", "unloaded: Testing", "\nloaded: Testing", "Game Core goto CompleteGame", "[GameOver] win: LEVEL 3 +1000",
            "[Loading] shown", "\nloaded: 2_Idle",
        };
        var at = 0;
        foreach (var step in steps)
        {
            var i = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"no '{step}' after position {at} of the log:\n{log}");
            at = i + step.Length;
        }
        Assert.Contains("level 3: completed in", p.StandardOutput);
        Assert.Contains("1 death", p.StandardOutput);
        Assert.Contains("completed 1/1", p.StandardOutput);
        // Every interstitial that opened was closed.
        var ads = File.ReadAllLines(Path.Combine(dir.Path, "ads.jsonl"));
        var shown = ads.Count(l => l.Contains("\"Interstitial\"") && l.Contains("\"op\":\"show\""));
        Assert.True(shown > 0, "no interstitial was shown: " + string.Join("\n", ads));
        Assert.Equal(shown, ads.Count(l => l.Contains("\"Interstitial\"") && l.Contains("\"op\":\"close\"")));

        var user = Dump(dir.Path).GetProperty("user");
        Assert.True(user.GetProperty("didShownGDPRConsent").GetBoolean());
        Assert.True(user.GetProperty("isTutShowed").GetBoolean());
        Assert.Equal(3, user.GetProperty("level").GetInt32());
        Assert.Equal(1000, user.GetProperty("coin").GetInt32());
        Assert.Equal(1, user.GetProperty("totalWin").GetInt32());
    }

    private void Click(string window, (int X, int Y) at)
    {
        display.Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        display.Xdotool("mousedown", "1");
        Thread.Sleep(120);
        display.Xdotool("mouseup", "1");
    }

    private static JsonElement Dump(string dataDir)
    {
        var (code, stdout, stderr) = SkyhopProcess.Run(["save", "dump", "--data-dir", dataDir], dataDir);
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(stdout).RootElement.Clone();
    }
}
