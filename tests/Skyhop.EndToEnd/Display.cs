// Where the window tests draw: the current X display when there is a live one, else a private
// Xvfb started for this test run (and stopped after it). With neither, the window tests are
// skipped and the reason is shown in the test results; nothing pretends to have passed.
using System.Diagnostics;

namespace Skyhop.EndToEnd;

public static class DisplayProbe
{
    private static readonly Lazy<(string? Current, bool Xvfb, string? SkipReason)> State = new(Probe);

    /// <summary>The live display from the environment, or null.</summary>
    public static string? CurrentDisplay => State.Value.Current;

    /// <summary>No usable display: Xvfb must be started.</summary>
    public static bool NeedsXvfb => State.Value.Current == null && OperatingSystem.IsLinux();

    /// <summary>Why the window tests cannot run here, or null.</summary>
    public static string? SkipReason => State.Value.SkipReason;

    public static string? XdotoolSkipReason =>
        FindOnPath("xdotool") == null ? "xdotool is not installed (apt-get install xdotool); input cannot be sent to the window" : null;

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static (string?, bool, string?) Probe()
    {
        // Windows and macOS open native windows without an X server.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (null, false, null);
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env) && IsLive(env)) return (env, false, null);
        if (FindOnPath("Xvfb") != null) return (null, true, null);
        var why = string.IsNullOrEmpty(env) ? "DISPLAY is not set" : $"DISPLAY={env} has no X server";
        return (null, false, $"window tests skipped: {why} and Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)");
    }

    /// <summary>A local display ":N" is live when its socket exists; remote displays are taken on trust.</summary>
    private static bool IsLive(string display)
    {
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return Path.Exists($"/tmp/.X11-unix/X{number}");
    }
}

/// <summary>A test that opens a window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayProbe.SkipReason != null) Skip = DisplayProbe.SkipReason;
    }

    /// <summary>Also needs xdotool to send input.</summary>
    public bool SendsInput
    {
        get => false;
        init
        {
            if (value && Skip == null && DisplayProbe.XdotoolSkipReason != null) Skip = DisplayProbe.XdotoolSkipReason;
        }
    }
}

/// <summary>A window test over a table of cases: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayProbe.SkipReason != null) Skip = DisplayProbe.SkipReason;
    }
}

/// <summary>The display the window tests share; starts and stops a private Xvfb when needed.</summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>Side of the private Xvfb's square screen, pixels.</summary>
    public const int ScreenSide = 2000;

    private Process? _xvfb;

    public DisplayFixture()
    {
        if (DisplayProbe.SkipReason != null) return;
        if (!DisplayProbe.NeedsXvfb)
        {
            Display = DisplayProbe.CurrentDisplay;
            return;
        }
        StartXvfb();
    }

    /// <summary>DISPLAY for the processes a test starts; null inherits the environment's.</summary>
    public string? Display { get; private set; }

    public string Description => _xvfb != null ? $"private Xvfb {Display}" : Display != null ? $"display {Display}" : "the desktop";

    private void StartXvfb()
    {
        var errors = new List<string>();
        for (var n = 90; n < 140 && _xvfb == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || Path.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Large enough for a full-HD window either way up.
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{ScreenSide}x{ScreenSide}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !Path.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            // Another run may have taken the same number a moment before: then ours exits on its lock check.
            if (!p.HasExited) Thread.Sleep(100);
            if (!p.HasExited && Path.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            errors.Add($":{n} {(p.HasExited ? $"exited with {p.ExitCode}" : "did not come up")}");
            if (!p.HasExited && SkyhopProcess.Signal(p.Id, SkyhopProcess.SigTerm) == 0) p.WaitForExit(3000);
            if (!p.HasExited) p.Kill();
            p.Dispose();
            if (errors.Count >= 3) break;
        }
        throw new InvalidOperationException($"Xvfb could not be started ({string.Join("; ", errors)})");
    }

    /// <summary>Runs xdotool on this display; returns its standard output.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display != null) psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} hung");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL would leave them behind.
            if (!_xvfb.HasExited && SkyhopProcess.Signal(_xvfb.Id, SkyhopProcess.SigTerm) == 0) _xvfb.WaitForExit(3000);
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}
