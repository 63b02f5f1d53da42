// The home side in a real window, played with the mouse from the game's own home screen: the shop
// (a coin buy, "Not enough money!", a video unlock, a wall preview left by Back) with the bought
// wall seen on the room; then a second start that finds it still on, spins the lucky wheel for
// free, claims through the reward pop-up and opens the gift box the spin reached.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Engine.Headless;
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

[Collection(WindowCollection.Name)]
public class EconomyWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    // Canvas points of the 540 x 960 window: the consent pop-up and the home screen's buttons.
    private static readonly (int X, int Y) Allow = (370, 610), ShopButton = (437, 230), WheelButton = (437, 340);
    // The shop: the first row of wall cells (picture, buy button) and its Back button.
    private static readonly (int X, int Y) ThirdWallBuy = (440, 739), SecondWallBuy = (270, 739), ShopBack = (82, 445), ShopList = (270, 700);
    // The second row, after three wheel notches (60 each) of scrolling.
    private static readonly (int X, int Y) FourthWallVideo = (100, 775), FifthWallPicture = (270, 640);
    // The wheel screen (below the banner's 68-point strip), the reward pop-up's Claim (a point on
    // it both beside "Claim x3" for coins and alone in the middle for the rest), the first gift
    // box on the bar (3 of 15 spins).
    private static readonly (int X, int Y) FreeSpin = (160, 744), WheelBack = (82, 113), Claim = (200, 650), FirstGiftBox = (150, 879);
    // A patch of the back wall, and the same patch in the room's 720 x 1280 art.
    private const int PatchX = 190, PatchY = 240, PatchSize = 160;

    [WindowFact(SendsInput = true)]
    public void Shop_from_home_then_after_a_restart_spin_claim_and_open_a_gift_box()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("ads_sim.json"), """{ "fill": { "appOpen": 0, "interstitial": 0, "banner": 0 }, "rewardedSeconds": 2, "loadDelaySeconds": 0.2 }""");
        Seed(dir.Path, coins: 450, spins: 2);

        // First start: consent, then the shop.
        var room = Run(dir, "room.png", 48, (p, window) =>
        {
            Thread.Sleep(1500);
            Click(window, Allow);
            Thread.Sleep(1000);
            Click(window, ShopButton);
            Thread.Sleep(2500);
            Click(window, SecondWallBuy);
            Thread.Sleep(800);
            Click(window, ThirdWallBuy);
            Assert.True(p.WaitForLog("[Toast] Not enough money!", 5000), "no \"Not enough money!\" for a wall dearer than the coins left");
            Scroll(window, ShopList, 3);
            Thread.Sleep(600);
            Click(window, FourthWallVideo);
            Thread.Sleep(3500); // the two-second video, then its reward moment
            Key("Escape");
            Thread.Sleep(1200);
            Click(window, FifthWallPicture);
            Assert.True(p.WaitForLog("skin_click id=wall_05", 5000), "the fifth wall was not previewed");
            Thread.Sleep(800);
            Click(window, ShopBack);
            Thread.Sleep(1000);
        });
        var user = Dump(dir.Path);
        Assert.Equal(250, user.GetProperty("user").GetProperty("coin").GetInt32());
        Assert.True(user.GetProperty("user").GetProperty("didShownGDPRConsent").GetBoolean());
        // The save lists the walls that have a state of their own.
        var walls = user.GetProperty("walls").EnumerateArray().ToDictionary(w => w.GetProperty("id").GetString()!);
        bool Has(string id, string flag) => walls.TryGetValue(id, out var w) && w.GetProperty(flag).GetBoolean();
        Assert.True(Has("wall_02", "isUnlocked"), "the coin buy did not own wall_02");
        Assert.False(Has("wall_03", "isUnlocked"));
        Assert.True(Has("wall_04", "isUnlocked"), "the video did not unlock wall_04");
        Assert.True(Has("wall_04", "isSelected"), "the unlocked wall is not on");
        Assert.False(Has("wall_05", "isUnlocked"));
        // The room shows the video wall, not the preview Back left.
        var seen = Patch(room);
        output.WriteLine($"room after the shop {seen}; art: wall_01 {ArtPatch("wall_01")}, wall_04 {ArtPatch("wall_04")}, wall_05 {ArtPatch("wall_05")}");
        AssertShows(seen, "wall_04", "wall_01", "wall_05");

        // Second start: the wall is still on; a free spin, its claim, and the gift box it reached.
        var home = Run(dir, "home.png", 62, (p, window) =>
        {
            Thread.Sleep(1500);
            Click(window, WheelButton);
            Thread.Sleep(1500);
            Click(window, FreeSpin);
            Thread.Sleep(2000);
            Click(window, WheelBack);
            Assert.True(p.WaitForLog("[Toast] Please Wait...!!!", 5000), "leaving a turning wheel was not refused");
            Assert.True(p.WaitForLog("[Reward] shown", 20000), "no reward pop-up after the spin");
            // A busy machine may drop frames: a tap that came too early is tried again (a second
            // tap on a claimed reward or an opened box does nothing).
            Assert.True(ClickUntil(window, Claim, () => CountOf(p.StandardError, "[Reward] granted") >= 1), "the wheel's reward was not claimed");
            Thread.Sleep(1000);
            Assert.True(ClickUntil(window, FirstGiftBox, () => CountOf(p.StandardError, "[Reward] shown") >= 2), "the gift box did not open");
            Assert.True(ClickUntil(window, Claim, () => CountOf(p.StandardError, "[Reward] granted") >= 2), "the gift box's reward was not claimed");
            Thread.Sleep(1500);
            Click(window, WheelBack);
            Thread.Sleep(1500);
        });
        AssertShows(Patch(home), "wall_04", "wall_01", "wall_05");
        var after = Dump(dir.Path).GetProperty("user");
        Assert.Equal(3, after.GetProperty("totalSpinTime").GetInt32());
        var coins = after.GetProperty("coin").GetInt32();
        var hints = after.GetProperty("totalHint").GetInt32();
        output.WriteLine($"after the claims: coins {coins}, hints {hints}");
        Assert.True(coins > 250 || hints > 1 || Dump(dir.Path).EnumerateObject().Where(p => p.Name != "user").Sum(p => p.Value.EnumerateArray().Count(i => i.TryGetProperty("isUnlocked", out var u) && u.GetBoolean())) > 4,
            "neither reward was granted");
        // The first box is kept as opened, so it cannot pay twice.
        Assert.Equal("True_False_False", after.GetProperty("isGiftOpenedString").GetString());
    }

    private static void Seed(string dataDir, int coins, int spins)
    {
        using var host = new GameHost(new HeadlessBackend(1.0 / 60.0), new HostOptions { CanvasSize = SkyhopGame.CanvasSize, DataDir = dataDir });
        DataBootstrap.Install(host);
        Assert.True(host.StepUntil(() => DataManager.gameData != null, 30));
        host.StepUntil(() =>
        {
            DataManager.UserData!.totalCoin = coins;
            DataManager.UserData.TotalSpinTime = spins;
            DataManager.Save();
            return true;
        }, 1);
    }

    // One start of the game: the actions once the home screen is up, then a screenshot at the given second.
    private PngImage Run(TempDir dir, string name, double at, Action<SkyhopProcess, string> actions)
    {
        using var p = SkyhopProcess.Start(["--verbose", "--screenshot", name, "--at", at.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path], dir.Path, display.Display);
        var clock = Stopwatch.StartNew();
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        Assert.True(p.WaitForLog("loadGameIn:", 40000), "the start-up never handed over: " + p.StandardError);
        var window = display.Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Skyhop$").Split('\n')[0].Trim();
        display.Xdotool("windowfocus", "--sync", window);
        actions(p, window);
        Assert.True(clock.Elapsed.TotalSeconds < at - 1, $"the actions ran past the screenshot at {at} s");
        var code = p.WaitForExit(90000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        return PngImage.Read(dir.File(name));
    }

    private void Click(string window, (int X, int Y) at)
    {
        display.Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        display.Xdotool("mousedown", "1");
        Thread.Sleep(120);
        display.Xdotool("mouseup", "1");
    }

    private void Scroll(string window, (int X, int Y) at, int notches)
    {
        display.Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < notches; i++)
        {
            Thread.Sleep(120);
            display.Xdotool("click", "5");
        }
    }

    private void Key(string key)
    {
        display.Xdotool("keydown", key);
        Thread.Sleep(150);
        display.Xdotool("keyup", key);
    }

    private bool ClickUntil(string window, (int X, int Y) at, Func<bool> done, int tries = 3)
    {
        for (var i = 0; i < tries; i++)
        {
            Thread.Sleep(800);
            Click(window, at);
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 2500)
            {
                if (done()) return true;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static JsonElement Dump(string dataDir)
    {
        var (code, stdout, stderr) = SkyhopProcess.Run(["save", "dump", "--data-dir", dataDir], dataDir);
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(stdout).RootElement.Clone();
    }

    // The room's layers fill the 540 x 960 window exactly, so a window patch is the art's patch scaled by 4/3.
    private static (int R, int G, int B) Patch(PngImage png) => Mean(png, PatchX, PatchY, PatchSize);

    private static (int R, int G, int B) ArtPatch(string wall)
    {
        var png = PngImage.Read(Path.Combine(AppContext.BaseDirectory, "assets", "art", "room", wall + ".png"));
        return Mean(png, PatchX * 4 / 3, PatchY * 4 / 3, PatchSize * 4 / 3);
    }

    private static (int R, int G, int B) Mean(PngImage png, int x0, int y0, int size)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y0 + size; y += 2)
            for (var x = x0; x < x0 + size; x += 2)
            {
                var p = png[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    private static void AssertShows((int R, int G, int B) seen, string wall, params string[] others)
    {
        var d = Distance(seen, ArtPatch(wall));
        foreach (var other in others)
            Assert.True(d < Distance(seen, ArtPatch(other)), $"the room {seen} looks more like {other} than {wall}");
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
