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
