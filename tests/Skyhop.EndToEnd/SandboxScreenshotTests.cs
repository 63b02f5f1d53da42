// The sandbox in a real window: the screenshot must show a lit scene (sky above, grass below,
// shaded surfaces) with the figure standing in the middle of the view.
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

[Collection(WindowCollection.Name)]
public class SandboxScreenshotTests(DisplayFixture display, ITestOutputHelper output)
{
    [WindowFact]
    public void SandboxShowsALitCourseWithTheFigure()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = SkyhopProcess.Run(["--scene", "sandbox", "--screenshot", "sandbox.png", "--at", "2", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = PngImage.Read(dir.File("sandbox.png"));
        Assert.Equal((540, 960), (png.Width, png.Height));

        var sky = Share(png, 0, 140, 540, 230, c => c.B > 180 && c.B > c.R + 30);
        var grass = Share(png, 0, 800, 540, 960, c => c.G > 150 && c.G > c.R + 30 && c.G > c.B + 30);
        Assert.True(sky > 0.4, $"{sky:P0} of the top band is sky");
        Assert.True(grass > 0.6, $"{grass:P0} of the bottom band is grass");

        // The figure's orange shirt, shaded: many pixels and several tones in the middle of the view.
        var shirt = 0;
        var tones = new HashSet<int>();
        for (var y = 380; y < 700; y++)
            for (var x = 170; x < 370; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 170 && g > 70 && g < 170 && b < 90 && r > g + 50) { shirt++; tones.Add(r / 8 * 1000 + g / 8); }
            }
        output.WriteLine($"{display.Description}: {shirt} shirt pixels in {tones.Count} tones, {png.DistinctColours(0, 0, 540, 960)} colours");
        Assert.True(shirt > 400, $"only {shirt} shirt pixels: no figure in view");
        Assert.True(tones.Count >= 4, "the figure is flat, not lit");
        Assert.True(png.DistinctColours(0, 0, 540, 960) >= 8);
        Assert.True(png.DarkShare(0, 0, 540, 960) < 0.1);
    }

    private static double Share(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(png[x, y])) n++;
        return (double)n / ((x1 - x0) * (y1 - y0));
    }
}
