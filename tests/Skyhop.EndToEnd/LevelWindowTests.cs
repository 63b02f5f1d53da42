// A level in a real window: the picture a player sees three seconds in, and the bot's run from
// the command line.
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

[Collection(WindowCollection.Name)]
public class LevelWindowTests(DisplayFixture display, ITestOutputHelper output)
{
    [WindowFact]
    public void ALevelScreenshotShowsSkyGroundAndTheCharacter()
    {
        using var dir = new TempDir();
        // The level alone: no banner strip over its sky.
        File.WriteAllText(Path.Combine(dir.Path, "ads_sim.json"), "{ \"fill\": { \"banner\": 0 } }");
        var (code, _, stderr) = SkyhopProcess.Run(["--level", "1", "--screenshot", "level.png", "--at", "3", "--data-dir", dir.Path], dir.Path, display.Display, 60000);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = PngImage.Read(dir.File("level.png"));
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = png.DistinctColours(0, 0, png.Width, png.Height);
        output.WriteLine($"{display.Description}: {colours} distinct colours");
        Assert.True(colours >= 8, $"only {colours} distinct colours");
        Assert.True(png.DarkShare(0, 0, png.Width, png.Height) < 0.05, "the level is dark");
        // Sky above, a bright meadow below, and a figure that is neither in the middle.
        // Mostly sky across the top: the camera frames the next platforms up there too.
        var skyPixels = 0;
        for (var y = 0; y < 120; y += 4)
            for (var x = 0; x < png.Width; x += 4)
                if (png[x, y] is var p && p.B > p.R && p.B > 150) skyPixels++;
        var skyShare = skyPixels / (30.0 * ((png.Width + 3) / 4));
        Assert.True(skyShare > 0.5, $"only {skyShare:P0} of the top band is sky");
        var meadow = png[40, 620];
        Assert.True(meadow.G > meadow.R && meadow.G > meadow.B && meadow.G > 150, $"meadow {meadow}");
        Assert.True(png.DistinctColours(200, 380, 340, 600) >= 4, "no character in the middle of the view");
    }

    // Portrait at the reference and doubled, landscape full HD, a squarer desktop window, and the
    // smallest supported phone shape.
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(360, 640)]
    public void ALevelFillsTheWindowAtEverySizeWithTheHudInsideIt(int width, int height)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "ads_sim.json"), "{ \"fill\": { \"banner\": 0 } }");
        // Well past the loading overlay, also on a busy machine.
        var (code, _, stderr) = SkyhopProcess.Run(["--level", "1", "--size", $"{width}x{height}", "--screenshot", "level.png", "--at", "6", "--data-dir", dir.Path],
            dir.Path, display.Display, 60000);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = PngImage.Read(dir.File("level.png"));
        Assert.Equal((width, height), (png.Width, png.Height));

        // The world reaches every edge: no bars, no blank frame.
        var bx = Math.Max(8, width / 20);
        var by = Math.Max(8, height / 20);
        foreach (var (name, x0, y0, x1, y1) in new[]
        {
            ("left", 0, 0, bx, height), ("right", width - bx, 0, width, height),
            ("top", 0, 0, width, by), ("bottom", 0, height - by, width, height),
        })
        {
            Assert.True(png.DarkShare(x0, y0, x1, y1) < 0.1, $"{width}x{height}: the {name} edge is dark");
            // The side bands run from the sky down to the meadow; the top and bottom are checked below.
            if (y1 - y0 == height) Assert.True(png.DistinctColours(x0, y0, x1, y1) >= 2, $"{width}x{height}: nothing drawn along the {name} edge");
        }
        Assert.True(png.DistinctColours(0, 0, width, height) >= 8, $"{width}x{height}: a nearly blank frame");
        var sky = png[width / 2, Math.Max(2, height / 40)];
        Assert.True(sky.B > sky.R && sky.B > 150, $"{width}x{height}: no sky at the top ({sky})");
        // The stick and the buttons stand on part of the bottom band; the meadow shows round them.
        var green = 0;
        for (var i = 0; i < 12; i++)
            if (png[width * (2 * i + 1) / 24, height - height / 10] is var m && m.G > m.R && m.G > m.B) green++;
        Assert.True(green >= 4, $"{width}x{height}: no meadow along the bottom ({green} of 12 points)");

        // The pause button: in the top-left corner, clear of both edges, at the UI's scale (the
        // whole 540x960 reference fits the window).
        var uiScale = Math.Min(width / 540.0, height / 960.0);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < height / 3; y++)
            for (var x = 0; x < width / 3; x++)
                if (png[x, y] is var p && Math.Abs(p.R - 0x3D) < 22 && Math.Abs(p.G - 0x8B) < 22 && p.B > 225)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        output.WriteLine($"{width}x{height}: pause button at ({minX},{minY})-({maxX},{maxY})");
        Assert.True(maxX >= 0, $"{width}x{height}: no pause button in the top-left corner");
        // 72 units across, its shadow below.
        Assert.InRange((maxX - minX + 1) / uiScale, 60, 84);
        Assert.InRange((maxY - minY + 1) / uiScale, 60, 90);
        Assert.True(minX >= 8 * uiScale && minY >= 8 * uiScale, $"{width}x{height}: the pause button touches the window's edge");
        // Above it only the banner's strip, kept free even when no banner shows.
        Assert.True(minX <= 30 * uiScale && minY <= 110 * uiScale, $"{width}x{height}: the pause button is not in the window's corner");
    }

    [Fact]
    public void TheBotCompletesTheFirstLevelHeadless()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = SkyhopProcess.Run(["--headless", "--autoplay", "--levels", "1-2", "--data-dir", dir.Path], dir.Path, null, 120000);
        output.WriteLine(stdout);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Matches(@"(?m)^level 1: completed in \d+\.\d s, \d+ deaths?$", stdout);
        Assert.Matches(@"(?m)^level 2: completed in \d+\.\d s, \d+ deaths?$", stdout);
        Assert.Contains("completed 2/2", stdout);
    }
}
