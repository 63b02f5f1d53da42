// The executable's command line as scripts use it: no window needed.
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

/// <summary>
/// Starts the built executable with different arguments and checks what a calling script can rely
/// on: the exit status, which stream the text goes to and its exact form. Wrong options exit with 2
/// and failures to start with 1, both leaving standard output empty. Most cases run to completion
/// through SkyhopProcess.Run; the two signal tests use Start instead, wait for the log line that
/// says the game is running, and then send SIGTERM. Each test has its own temporary folder.
/// </summary>
public class CommandLineTests(ITestOutputHelper output)
{
    [Fact]
    public void HelpPrintsTheUsageAndExitsZero()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = SkyhopProcess.Run(["--help"], dir.Path);
        Assert.Equal(0, code);
        Assert.Contains("usage: skyhop", stdout);
        Assert.Contains("--screenshot FILE --at S", stdout);
        Assert.Equal("", stderr.Trim());
    }

    /// <summary>
    /// The cases cover an unknown name, malformed values, --at without --screenshot, a missing
    /// value and numbers out of range. 4294967297 is 2^32 + 1, which would become level 1 if cut to
    /// 32 bits; 3000000000 is above the signed 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "540by960")]
    [InlineData("--at", "2")]
    [InlineData("--frames")]
    [InlineData("--level", "4294967297")]
    [InlineData("--seed", "3000000000")]
    [InlineData("--quality", "ultra")]
    public void AWrongOptionExitsTwoWithOneErrorLineAndTheUsage(params string[] args)
    {
        using var dir = new TempDir();
        // The data folder comes last, so the bare --frames case is followed by "--data-dir", which
        // must not pass as its value.
        var (code, stdout, stderr) = SkyhopProcess.Run([.. args, "--data-dir", dir.Path], dir.Path);
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line may carry the prefix, and the next check makes it the first, ahead of
        // the usage.
        Assert.Single(lines, l => l.StartsWith("skyhop:", StringComparison.Ordinal));
        Assert.StartsWith("skyhop:", lines[0]);
        Assert.Contains("usage: skyhop", stderr);
        Assert.Equal("", stdout.Trim());
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeExitsOneWithOneLine()
    {
        using var dir = new TempDir();
        // A file already at that path makes creating the folder fail even for root, which a folder
        // without write permission would not.
        var notAFolder = dir.File("taken");
        File.WriteAllText(notAFolder, "a file, not a folder");
        var (code, stdout, stderr) = SkyhopProcess.Run(["--headless", "--frames", "5", "--data-dir", notAFolder], dir.Path);
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The text after the last colon is left open because the reason may differ between
        // systems.
        Assert.StartsWith($"skyhop: cannot use the data folder {notAFolder}: ", line);
        Assert.Equal("", stdout.Trim());
    }

    [Fact]
    public void HeadlessRunPrintsStatsWithoutSteadyAllocation()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = SkyhopProcess.Run(["--headless", "--frames", "600", "--stats", "--data-dir", dir.Path], dir.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Single throws when there is no stats line or more than one.
        var line = stdout.Split('\n').Single(l => l.StartsWith("stats ", StringComparison.Ordinal)).Trim();
        // Timings may be any number, but alloc_bytes_per_frame must be exactly 0 and frames must
        // equal the 600 asked for. The order of the fields is fixed, and interactive_ms may be
        // absent.
        Assert.Matches(@"^stats frames=600 update_ms_p50=[0-9.]+ update_ms_p99=[0-9.]+ alloc_bytes_per_frame=0 load_alloc_bytes_max=\d+ load_ms_max=[0-9.]+ realtime_x=[0-9.]+ warm_loads=\d+ first_frame_ms=\d+ splash_ms=\d+ loadmain_ms=\d+( interactive_ms=\d+)?$", line);
    }

    [Fact]
    public void WithoutADisplayTheWindowRunFailsWithOneLine()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("not run: only Linux needs an X display for a window");
            return;
        }
        using var dir = new TempDir();
        var (code, stdout, stderr) = SkyhopProcess.Run(["--data-dir", dir.Path], dir.Path, display: "");
        Assert.Equal(1, code);
        Assert.Equal("skyhop: could not open a window: no display (DISPLAY is not set); --headless runs without one", stderr.Trim());
        Assert.Equal("", stdout.Trim());
    }

    [Fact]
    public void SigtermEndsAnEndlessRunNormally()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            output.WriteLine("not run: there are no POSIX signals to send on this system");
            return;
        }
        using var dir = new TempDir();
        // No --frames is given, so the signal is what ends this run.
        using var p = SkyhopProcess.Start(["--headless", "--stats", "--verbose", "--data-dir", dir.Path], dir.Path);
        // A signal sent before this line could arrive while the program is still starting and not
        // yet ready to handle it.
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        p.SendSignal(SkyhopProcess.SigTerm);
        var code = p.WaitForExit(10000);
        Assert.True(code == 0, $"exit {code}: {p.StandardError}");
        Assert.Contains("Stopping on SIGTERM", p.StandardError);
        Assert.Contains("stats frames=", p.StandardOutput);   // printed after the host shut down
    }

    [Fact]
    public void SigtermDuringAutoplayReportsAnInterruptedRunAndFails()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            output.WriteLine("not run: there are no POSIX signals to send on this system");
            return;
        }
        using var dir = new TempDir();
        using var p = SkyhopProcess.Start(["--headless", "--autoplay", "--levels", "1-15", "--verbose", "--data-dir", dir.Path], dir.Path);
        Assert.True(p.WaitForLog("[Launcher] Running", 15000), p.StandardError);
        p.SendSignal(SkyhopProcess.SigTerm);
        var code = p.WaitForExit(10000);
        // Unlike the endless run above, autoplay was stopped short of its goal, so a caller must
        // not read the exit status as success.
        Assert.NotEqual(0, code);
        // The number completed depends on when the signal lands, so any is accepted; 15 is the
        // size of the range 1-15. (?m) lets the pattern match one whole line within the output.
        Assert.Matches(@"(?m)^completed \d+/15 \(interrupted\)$", p.StandardOutput);
    }
}
