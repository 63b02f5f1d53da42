// The home side in a real window, played with the mouse: open the shop from home, buy a wall with
// coins and see it on the room, quit, start again and find it still on, then spin the lucky wheel
// and claim what it gives.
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
    // Canvas points (540 x 960) of the controls the player uses.
    private static readonly (int X, int Y) ShopButton = (98, 885), WheelButton = (270, 885);
    private static readonly (int X, int Y) SecondWallBuy = (270, 739), ShopBack = (82, 445);
    private static readonly (int X, int Y) FreeSpin = (160, 676), Claim = (175, 615);
    private static readonly (int X, int Y) WallPoint = (270, 300);

    [WindowFact(SendsInput = true)]
    public void Buy_a_wall_see_it_after_a_restart_then_spin_and_claim()
    {
        using var dir = new TempDir();
        GiveCoins(dir.Path, 500);

        var fresh = Shot(dir, "fresh.png", 3);
        var bought = Shot(dir, "bought.png", 14, (ShopButton, 1.5), (SecondWallBuy, 6), (ShopBack, 1));
        var dump = Dump(dir.Path);
        Assert.Equal(300, dump.GetProperty("user").GetProperty("coin").GetInt32());
        Assert.Contains(dump.GetProperty("walls").EnumerateArray(), w => w.GetProperty("id").GetString() == "wall_02" && w.GetProperty("isSelected").GetBoolean());
        var before = fresh[WallPoint.X, WallPoint.Y];
        var after = bought[WallPoint.X, WallPoint.Y];
        output.WriteLine($"wall before {before}, after {after}");
        Assert.True(Distance(before, after) > 30, $"the room's wall did not change: {before} -> {after}");

        var again = Shot(dir, "again.png", 3);
        Assert.True(Distance(again[WallPoint.X, WallPoint.Y], after) < 12, "the bought wall is not on after a restart");

        Shot(dir, "claimed.png", 26, (WheelButton, 1.5), (FreeSpin, 2), (Claim, 17.5));
        var user = Dump(dir.Path).GetProperty("user");
        Assert.Equal(1, user.GetProperty("totalSpinTime").GetInt32());
        var coins = user.GetProperty("coin").GetInt32();
        var hints = user.GetProperty("totalHint").GetInt32();
        var items = Dump(dir.Path).EnumerateObject().Where(p => p.Name != "user").Sum(p => p.Value.GetArrayLength());
        output.WriteLine($"after the claim: coins {coins}, hints {hints}, saved items {items}");
        Assert.True(coins > 300 || hints > 1 || items > 9, "the wheel's reward was not granted");
    }

    private static void GiveCoins(string dataDir, int coins)
    {
        using var host = new GameHost(new HeadlessBackend(1.0 / 60.0), new HostOptions { CanvasSize = SkyhopGame.CanvasSize, DataDir = dataDir });
        DataBootstrap.Install(host);
        Assert.True(host.StepUntil(() => DataManager.gameData != null, 30));
        host.StepUntil(() =>
        {
            DataManager.UserData!.totalCoin = coins;
            DataManager.Save();
            return true;
        }, 1);
    }

    // One run of the home scene: clicks at canvas points after the given pauses, a screenshot at the end.
    private PngImage Shot(TempDir dir, string name, double at, params ((int X, int Y) Point, double After)[] clicks)
    {
        using var p = SkyhopProcess.Start(["--scene", "home", "--verbose", "--screenshot", name, "--at", at.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        var window = display.Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Skyhop$").Split('\n')[0].Trim();
        display.Xdotool("windowfocus", "--sync", window);
        var clock = Stopwatch.StartNew();
        foreach (var (point, after) in clicks)
        {
            Thread.Sleep(TimeSpan.FromSeconds(after));
            display.Xdotool("mousemove", "--window", window, point.X.ToString(CultureInfo.InvariantCulture), point.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(100);
            display.Xdotool("mousedown", "1");
            Thread.Sleep(120);
            display.Xdotool("mouseup", "1");
        }
        var code = p.WaitForExit(60000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        Assert.True(clock.Elapsed.TotalSeconds < at + 30, "the run took far longer than planned");
        return PngImage.Read(dir.File(name));
    }

    private static JsonElement Dump(string dataDir)
    {
        var (code, stdout, stderr) = SkyhopProcess.Run(["save", "dump", "--data-dir", dataDir], dataDir);
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(stdout).RootElement.Clone();
    }

    private static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
