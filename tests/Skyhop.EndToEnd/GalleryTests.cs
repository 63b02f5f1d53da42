// The UI gallery in a real window: its widgets are drawn where the layout puts them, at any window
// size and in Latin and CJK scripts, and the toast and the pop-up answer real clicks.
using System.Globalization;
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

/// <summary>
/// Starts the real program on its gallery scene, waits until it has saved a screenshot and exited,
/// then judges single pixels and small regions of that picture. The first test lets each run go
/// through untouched; the second keeps the process running and drives it with xdotool clicks before
/// the picture is taken. Positions are written for a 540 x 960 window, so another size has to scale
/// them first.
/// </summary>
[Collection(WindowCollection.Name)]
public class GalleryTests(DisplayFixture display, ITestOutputHelper output)
{
    /// <summary>
    /// Worked out once for the class. It only decides whether a missing-font message fails the
    /// Japanese runs; the pixel checks apply either way.
    /// </summary>
    private static readonly bool CjkInstalled = HasCjkFont();

    [WindowFact]
    public void GalleryDrawsItsWidgetsAndReadableTextAtEachSizeAndScript()
    {
        foreach (var (lang, w, h) in new[] { ("en-UK", 540, 960), ("ja-JP", 540, 960), ("ja-JP", 1080, 1920) })
        {
            using var dir = new TempDir();
            var (code, _, stderr) = SkyhopProcess.Run(["--scene", "gallery", "--lang", lang, "--size", $"{w}x{h}", "--screenshot", "g.png", "--at", "2", "--data-dir", dir.Path], dir.Path, display.Display);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var png = PngImage.Read(dir.File("g.png"));
            Assert.Equal((w, h), (png.Width, png.Height));
            // One factor serves both axes because each size in the list is 9:16. At 1080 x 1920 it
            // is 2, so the play button's point (40, 200) becomes (80, 400).
            var s = w / 540.0;
            int X(double x) => (int)(x * s);

            // The Play button's green face, the slider's orange fill, the sky behind the cards.
            AssertNear(png[X(40), X(200)], (0x3C, 0xCB, 0x6A), $"{lang} {w}x{h}: play button");
            AssertNear(png[X(200), X(290)], (0xFF, 0xB0, 0x20), $"{lang} {w}x{h}: slider fill");
            Assert.True(png[X(4), X(96)].B > 200 && png[X(4), X(96)].R < 140, $"{lang} {w}x{h}: sky {png[X(4), X(96)]}");
            // White label glyphs on the Play button and dark ink in the language switcher.
            Assert.True(Share(png, X(60), X(160), X(150), X(200), p => p.R > 235 && p.G > 235 && p.B > 235) > 0.02, $"{lang} {w}x{h}: no label on the Play button");
            // The region is 120 x 40 units, so at 540 x 960 more than 96 of its 4800 pixels must
            // be dark. Blue is left free, which lets bluish ink count.
            Assert.True(Share(png, X(340), X(30), X(460), X(70), p => p.R < 90 && p.G < 90) > 0.02, $"{lang} {w}x{h}: no language name");
            if (lang == "ja-JP")
            {
                if (CjkInstalled) Assert.DoesNotContain("No CJK font", stderr);
                else output.WriteLine("no CJK font installed: Japanese glyphs fall back to '?'");
            }
            output.WriteLine($"{lang} {w}x{h}: {png.DistinctColours(0, 0, w, h)} colours");
        }
    }

    [WindowFact(SendsInput = true)]
    public void ClicksShowAToastAndAPopup()
    {
        using var dir = new TempDir();
        // Started without waiting for its end, so the clicks can reach it while it runs. Both must
        // land before the picture at 2.5, as it has to show their results together.
        using var p = SkyhopProcess.Start(["--scene", "gallery", "--verbose", "--screenshot", "clicked.png", "--at", "2.5", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        // xdotool prints one window id per line; the first is used for focus and for
        // window-relative mouse moves.
        var window = display.Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Skyhop$").Split('\n')[0].Trim();
        display.Xdotool("windowfocus", "--sync", window);
        Thread.Sleep(500);
        foreach (var (x, y) in new[] { (75, 916), (270, 848) }) // the notice toast button, then the pop-up button
        {
            display.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(100);
            // The button stays down for 120 ms, so a program that polls the mouse once a frame can
            // see the press and the release apart.
            display.Xdotool("mousedown", "1");
            Thread.Sleep(120);
            display.Xdotool("mouseup", "1");
            Thread.Sleep(300);
        }
        // The picture is read only after a clean exit, when the file is complete.
        var code = p.WaitForExit(15000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        var png = PngImage.Read(dir.File("clicked.png"));
        // The toast's white banner at the top, the pop-up's white card in the middle, the rest dimmed.
        AssertNear(png[270, 34], (255, 255, 255), "toast banner");
        AssertNear(png[270, 420], (255, 255, 255), "pop-up card");
        var dimmed = png[8, 470];
        Assert.True(dimmed.R < 150 && dimmed.G < 150, $"behind the pop-up is not dimmed: {dimmed}");
    }

    private static void AssertNear((byte R, byte G, byte B, byte A) p, (int R, int G, int B) want, string what)
    {
        // Sums the three channel differences and ignores alpha. Against (60, 203, 106), a pixel
        // (70, 190, 110) gives 10 + 13 + 4 = 27 and passes; 40 fails.
        var d = Math.Abs(p.R - want.R) + Math.Abs(p.G - want.G) + Math.Abs(p.B - want.B);
        Assert.True(d < 40, $"{what}: {p} is not near {want}");
    }

    /// <summary>
    /// x1 and y1 are exclusive. An empty region gives NaN, which fails a "greater than" check.
    /// </summary>
    private static double Share(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(png[x, y])) n++;
        return (double)n / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>
    /// fc-list prints a line per matching font, so blank output means none. If the tool cannot be
    /// started, the answer is also no.
    /// </summary>
    private static bool HasCjkFont()
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-list", ":lang=ja") { RedirectStandardOutput = true, UseShellExecute = false };
            using var proc = System.Diagnostics.Process.Start(psi);
            // Read to the end before waiting, or a full pipe could block the child and the wait
            // with it.
            var text = proc?.StandardOutput.ReadToEnd() ?? "";
            proc?.WaitForExit();
            return text.Trim().Length > 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
