// The real executable in a real window (a private Xvfb when there is no display): screenshots
// checked by their pixels, input sent to the focused window as a user's keyboard and mouse would.
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

[Collection(WindowCollection.Name)]
public class WindowTests(DisplayFixture display, ITestOutputHelper output)
{
    [WindowFact]
    public void ScreenshotShowsADrawnScene()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Run(dir, "--screenshot", "shot.png", "--at", "2");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = PngImage.Read(dir.File("shot.png"));   // relative to the working directory, exactly there
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = png.DistinctColours(0, 0, png.Width, png.Height);
        var dark = png.DarkShare(0, 0, png.Width, png.Height);
        output.WriteLine($"{display.Description}: {colours} distinct colours, {dark:P1} dark");
        Assert.True(colours >= 4, $"only {colours} distinct colours: not a drawn scene");
        Assert.True(dark < 0.2, $"{dark:P0} of the frame is black");
    }

    [WindowFact]
    public void StatsInAWindowGiveTheFrameRateAndTheDrawTime()
    {
        using var dir = new TempDir();
        // A developer scene: the game's start-up frames count as loading and stay out of the timings.
        var (code, stdout, stderr) = Run(dir, "--scene", "showcase", "--frames", "300", "--stats");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var line = stdout.Split('\n').Single(l => l.StartsWith("stats ", StringComparison.Ordinal)).Trim();
        output.WriteLine(line);
        var m = Regex.Match(line, @"^stats frames=300 update_ms_p50=[0-9.]+ .* fps=([0-9.]+) render_ms_p50=([0-9.]+)$");
        Assert.True(m.Success, line);
        // Capped at 60: a rate above it means the cap is not held, zero that nothing was counted.
        var fps = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(fps, 1, 62);
        Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 0, line);
    }

    [WindowFact]
    public void TheQualityComesFromTheCommandLineOverTheSettingOverTheRenderer()
    {
        using var dir = new TempDir();
        string Renderer(params string[] args)
        {
            var (code, _, stderr) = Run(dir, [.. args, "--frames", "20", "--verbose"]);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            return stderr.Split('\n').Single(l => l.Contains("[Renderer]", StringComparison.Ordinal)).Trim();
        }

        // Xvfb has no graphics card: its GL is a software one, and auto picks the cheap path for it.
        var auto = Renderer();
        output.WriteLine(auto);
        Assert.Matches(@"\[Renderer\] .+: low quality \(picked from the renderer\)\.$", auto);

        File.WriteAllText(dir.File("settings.json"), "{\"graphics_quality\": \"high\"}");
        Assert.EndsWith(": high quality.", Renderer());
        Assert.EndsWith(": low quality.", Renderer("--quality", "low"));

        File.WriteAllText(dir.File("settings.json"), "{\"graphics_quality\": \"shiny\"}");
        Assert.EndsWith("(picked from the renderer).", Renderer());
    }

    [WindowFact]
    public void AWideWindowIsFilledByTheView()
    {
        using var dir = new TempDir();
        // The game's own picture: the app-open ad, up within the first second now, dims it all.
        File.WriteAllText(Path.Combine(dir.Path, "ads_sim.json"), "{ \"fill\": { \"appOpen\": 0 } }");
        var (code, _, stderr) = Run(dir, "--size", "1200x800", "--screenshot", "wide.png", "--at", "1.5");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var png = PngImage.Read(dir.File("wide.png"));
        Assert.Equal((1200, 800), (png.Width, png.Height));
        // No bars: the world reaches both sides of the window.
        foreach (var (x0, x1) in new[] { (0, 370), (380, 820), (830, 1200) })
        {
            Assert.True(png.DistinctColours(x0, 0, x1, 800) >= 4, $"nothing drawn between x {x0} and {x1}");
            Assert.True(png.DarkShare(x0, 0, x1, 800) < 0.2, $"dark between x {x0} and {x1}");
        }
    }

    [WindowFact(SendsInput = true)]
    public void AResizedWindowIsStillFilled()
    {
        using var dir = new TempDir();
        // The game's own picture: no app-open ad dimming it at the moment of the shot.
        File.WriteAllText(Path.Combine(dir.Path, "ads_sim.json"), "{ \"fill\": { \"appOpen\": 0 } }");
        using var p = SkyhopProcess.Start(["--screenshot", "resized.png", "--at", "1.5", "--verbose", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        display.Xdotool("windowsize", FindWindow(p), "1000", "700");
        var code = p.WaitForExit(15000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        var png = PngImage.Read(dir.File("resized.png"));
        Assert.Equal((1000, 700), (png.Width, png.Height));
        foreach (var (x0, x1) in new[] { (0, 300), (306, 694), (700, 1000) })
        {
            Assert.True(png.DistinctColours(x0, 0, x1, 700) >= 4, $"nothing drawn between x {x0} and {x1}");
            Assert.True(png.DarkShare(x0, 0, x1, 700) < 0.2, $"dark between x {x0} and {x1}");
        }
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsWithAReason()
    {
        using var dir = new TempDir();
        var (code, _, stderr) = Run(dir, "--screenshot", Path.Combine(dir.Path, "missing", "shot.png"), "--at", "0");
        Assert.Equal(1, code);
        Assert.Contains("does not exist", stderr);
        Assert.Contains("screenshot was not written", stderr);
    }

    [WindowFact(SendsInput = true)]
    public void KeyboardAndMouseReachTheGame()
    {
        using var dir = new TempDir();
        using var p = SkyhopProcess.Start(["--scene", "input", "--size", "1000x900", "--verbose", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Input] Listening", 15000), p.StandardError);
        var size = Regex.Match(p.StandardError, @"raylib backend \((\d+)x(\d+)\)");
        Assert.True(size.Success, p.StandardError);
        var (w, h) = (int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
        var window = FindWindow(p);
        display.Xdotool("windowfocus", "--sync", window);

        // Keys are held until the game reports them: raylib misses a press and release inside one
        // frame, and a loaded machine can stretch a frame well past any fixed wait.
        display.Xdotool("keydown", "space");
        var jumped = p.WaitForLog("[Input] Player/Jump performed (1, 0)", 10000);
        display.Xdotool("keyup", "space");
        Assert.True(jumped, p.StandardError);
        Assert.True(p.WaitForLog("[Input] Player/Jump canceled", 10000), p.StandardError);

        display.Xdotool("keydown", "w", "keydown", "d");
        var moved = p.WaitForLog("[Input] Player/Movement performed (0.71, 0.71)", 10000);
        display.Xdotool("keyup", "w", "keyup", "d");
        Assert.True(moved, p.StandardError);
        Assert.True(p.WaitForLog("[Input] Player/Movement canceled", 10000), p.StandardError);

        // The mouse as a touch, in canvas units of the letterboxed canvas: a click on the scene's
        // button (centred at 270, 820) and a drag across the background.
        var scale = Math.Min(w / 540.0, h / 960.0);
        var left = (w - 540 * scale) / 2;
        var top = (h - 960 * scale) / 2;
        string X(double canvasX) => ((int)Math.Round(left + canvasX * scale)).ToString(CultureInfo.InvariantCulture);
        string Y(double canvasY) => ((int)Math.Round(top + canvasY * scale)).ToString(CultureInfo.InvariantCulture);
        display.Xdotool("mousemove", "--window", window, X(270), Y(820));
        Thread.Sleep(300);
        display.Xdotool("mousedown", "1");
        Thread.Sleep(300);
        display.Xdotool("mouseup", "1");
        Assert.True(p.WaitForLog("[Input] Button clicked", 10000), p.StandardError);

        display.Xdotool("mousemove", "--window", window, X(100), Y(500));
        Thread.Sleep(300);
        display.Xdotool("mousedown", "1");
        Thread.Sleep(300);
        display.Xdotool("mousemove", "--window", window, X(200), Y(450));
        Thread.Sleep(300);
        display.Xdotool("mouseup", "1");
        Assert.True(p.WaitForLog("[Input] Pointer EndDrag", 10000), p.StandardError);
        // The last press that no control took (the button's press line says "on the button").
        var downs = Regex.Matches(p.StandardError, @"Pointer Down at \(([-0-9.]+), ([-0-9.]+)\)$", RegexOptions.Multiline);
        Assert.True(downs.Count > 0, p.StandardError);
        var down = downs[^1];
        Assert.Equal(100, double.Parse(down.Groups[1].Value, CultureInfo.InvariantCulture), 1.5);
        Assert.Equal(500, double.Parse(down.Groups[2].Value, CultureInfo.InvariantCulture), 1.5);
        Assert.Contains("[Input] Pointer BeginDrag", p.StandardError);

        // Escape is "back" for the game, not quit; SIGTERM then ends the window run normally.
        display.Xdotool("keydown", "Escape");
        Thread.Sleep(150);
        display.Xdotool("keyup", "Escape");
        Thread.Sleep(150);
        p.SendSignal(SkyhopProcess.SigTerm);
        var code = p.WaitForExit(10000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        Assert.Contains("Stopping on SIGTERM", p.StandardError);
        output.WriteLine($"{display.Description}: input reached the game in a {w}x{h} window");
    }

    [WindowFact(SendsInput = true)]
    public void FocusMinimiseAndTheCloseButtonReachTheGame()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("not run: the window manager is driven through X11");
            return;
        }
        using var dir = new TempDir();
        using var p = SkyhopProcess.Start(["--scene", "input", "--verbose", "--stats", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        var window = FindWindow(p);
        using var x = new X11(display.Display);

        var id = ulong.Parse(window, CultureInfo.InvariantCulture);

        // Focus: whatever the start state, taking focus away and giving it back each reach the game.
        display.Xdotool("windowfocus", "--sync", window);
        Thread.Sleep(200);
        var lost = LogCount(p, "[App] Focus lost");
        var gained = LogCount(p, "[App] Focus gained");
        x.RemoveFocus();
        Assert.True(WaitForCount(p, "[App] Focus lost", lost + 1), p.StandardError);
        display.Xdotool("windowfocus", "--sync", window);
        Assert.True(WaitForCount(p, "[App] Focus gained", gained + 1), p.StandardError);

        // Minimised the game pauses; restored it resumes.
        x.SetMinimized(id, true);
        Assert.True(p.WaitForLog("[App] Paused", 5000), p.StandardError);
        Thread.Sleep(300);
        x.SetMinimized(id, false);
        Assert.True(p.WaitForLog("[App] Resumed", 5000), p.StandardError);

        // The close button ends the run the normal way: quit callbacks, shutdown, the stats line.
        x.Close(id);
        var code = p.WaitForExit(10000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        Assert.Contains("[App] Quitting", p.StandardError);
        Assert.Contains("stats frames=", p.StandardOutput);
        var log = p.StandardError;
        Assert.True(log.IndexOf("[App] Paused", StringComparison.Ordinal) < log.IndexOf("[App] Resumed", StringComparison.Ordinal), log);
    }

    [WindowFact(SendsInput = true)]
    public void SigtermStopsAMinimisedGame()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("not run: the window manager is driven through X11");
            return;
        }
        using var dir = new TempDir();
        using var p = SkyhopProcess.Start(["--scene", "input", "--verbose", "--data-dir", dir.Path], dir.Path, display.Display);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        using var x = new X11(display.Display);
        x.SetMinimized(ulong.Parse(FindWindow(p), CultureInfo.InvariantCulture), true);
        Assert.True(p.WaitForLog("[App] Paused", 5000), p.StandardError);
        Thread.Sleep(300);
        p.SendSignal(SkyhopProcess.SigTerm);
        var code = p.WaitForExit(5000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        Assert.Contains("[App] Quitting", p.StandardError);
    }

    private string FindWindow(SkyhopProcess p)
    {
        var window = display.Xdotool("search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Skyhop$").Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        return window;
    }

    private static int LogCount(SkyhopProcess p, string text) => Regex.Matches(p.StandardError, Regex.Escape(text)).Count;

    private static bool WaitForCount(SkyhopProcess p, string text, int count)
    {
        for (var i = 0; i < 250 && LogCount(p, text) < count; i++) Thread.Sleep(20);
        return LogCount(p, text) >= count;
    }

    private (int, string, string) Run(TempDir dir, params string[] args) =>
        SkyhopProcess.Run([.. args, "--data-dir", dir.Path], dir.Path, display.Display);
}
