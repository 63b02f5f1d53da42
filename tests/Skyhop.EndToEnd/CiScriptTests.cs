// .ci/run against a fake system: every tool it asks is a stub on a private PATH (apt-get, sudo and
// dotnet record how they were called), the listings are long enough that a reader stopping early
// would kill the lister, and the driver files live in a fake tree.
using System.Diagnostics;
using Xunit.Abstractions;

namespace Skyhop.EndToEnd;

/// <summary>
/// Runs a copy of .ci/run in a temporary folder whose PATH holds links to a few real tools and
/// generated bash stubs, so a Machine record decides what the script finds installed. The theory
/// builds that system, starts the script, then reads the log that the apt-get, sudo and dotnet
/// stubs append to and checks it against the expected package and exit status. The other test
/// compares TestCommand with the text of the README and of the script, so the three have to change
/// together.
/// </summary>
public class CiScriptTests(ITestOutputHelper output)
{
    private const string TestCommand = "test Skyhop.sln -c Release -m:1";

    private static readonly string[] Libraries = ["libX11.so.6", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libGL.so.1"];

    /// <summary>A machine to run the script on; everything is installed unless a case takes it away.</summary>
    public sealed record Machine(string Name)
    {
        public bool Root { get; init; } = true;
        public bool Sudo { get; init; }
        /// <summary>
        /// Names to stub. One left out is absent from the private PATH, which is how a case makes a
        /// tool missing.
        /// </summary>
        public string[] Commands { get; init; } = ["Xvfb", "xdotool", "fc-match", "fc-list", "apt-get"];
        /// <summary>
        /// Relative to the fake root: with a leading slash Path.Combine would drop that root and
        /// the file would land in the real system.
        /// </summary>
        public string[] Drivers { get; init; } = ["usr/lib/x86_64-linux-gnu/dri/swrast_dri.so"];
        public string[] Fonts { get; init; } = ["DejaVuSans.ttf: DejaVu Sans:style=Book", "NotoSansCJK-Regular.ttc: Noto Sans CJK JP:style=Regular"];
        /// <summary>
        /// Serves twice in the dotnet stub: as its exit status and as the failed count in its
        /// summary line.
        /// </summary>
        public int TestStatus { get; init; }
        public override string ToString() => Name;
    }

    /// <summary>
    /// Rows change just what differs from a fully set up root machine. The second has neither root,
    /// sudo nor apt-get and still expects 0, so a complete machine must not need any of them.
    /// </summary>
    public static TheoryData<Machine, string?, int> Machines => new()
    {
        // machine, what apt-get must install (null: apt-get is never called), exit status
        { new Machine("set up, root"), null, 0 },
        { new Machine("set up, not root, no sudo") { Root = false, Commands = ["Xvfb", "xdotool", "fc-match", "fc-list"] }, null, 0 },
        { new Machine("driver only in /usr/lib/dri") { Drivers = ["usr/lib/dri/swrast_dri.so"] }, null, 0 },
        { new Machine("tests fail") { TestStatus = 1 }, null, 1 },
        { new Machine("no xdotool, root") { Commands = ["Xvfb", "fc-match", "fc-list", "apt-get"] }, "xdotool", 0 },
        { new Machine("no driver, not root, sudo") { Root = false, Sudo = true, Drivers = [] }, "libgl1-mesa-dri", 0 },
        { new Machine("no CJK font") { Fonts = ["DejaVuSans.ttf: DejaVu Sans:style=Book"] }, "fonts-noto-cjk", 0 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public async Task TheScriptInstallsOnlyWhatIsMissingAndRunsTheReadmeCommand(Machine machine, string? installs, int status)
    {
        // The early return also tells the platform analyzer that the calls to Stub below, marked
        // Linux only, are reached on Linux alone.
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("not run: the CI script is for Debian and Ubuntu");
            return;
        }
        using var dir = new TempDir();
        var repo = Path.Combine(dir.Path, "repo");
        Directory.CreateDirectory(Path.Combine(repo, ".ci"));
        // The process below gets no working directory, so the script has to change to this copy's
        // root itself for the folder logged by dotnet to match.
        File.Copy(Path.Combine(RepoRoot(), ".ci", "run"), Path.Combine(repo, ".ci", "run"));
        var bin = Path.Combine(dir.Path, "bin");
        var calls = Path.Combine(dir.Path, "calls");
        var sysroot = Path.Combine(dir.Path, "sys");
        Directory.CreateDirectory(bin);
        // A tool that Which cannot find gets no link. bash is essential: it runs the script, and
        // the first line of the stubs names this link.
        foreach (var tool in new[] { "bash", "dirname", "mktemp", "tee", "grep", "awk", "rm", "cat", "sleep", "head", "seq" })
            if (Which(tool) is { } real) File.CreateSymbolicLink(Path.Combine(bin, tool), real);

        // Long listings: a reader that quits after its first match leaves the lister writing into a closed pipe.
        var padding = "for i in $(seq 1 20000); do echo \"/usr/share/fonts/filler/filler$i.ttf: Filler $i:style=Regular\"; done";
        Stub(bin, "ldconfig", $"echo \"567 libs found in cache\"\n{string.Join("\n", Libraries.Select(l => $"echo \"\t{l} (libc6,x86-64) => /usr/lib/x86_64-linux-gnu/{l}\""))}\nfor i in $(seq 1 20000); do echo \"\tlibfiller$i.so.1 (libc6,x86-64) => /usr/lib/libfiller$i.so.1\"; done");
        Stub(bin, "id", $"echo {(machine.Root ? 0 : 1000)}");
        // The font lines come before the filler. The apt-get stub logs its arguments and installs
        // nothing, so a missing tool stays missing for the rest of the run.
        foreach (var c in machine.Commands)
            Stub(bin, c, c switch
            {
                "fc-list" => string.Join("\n", machine.Fonts.Select(f => $"echo \"/usr/share/fonts/{f}\"")) + "\n" + padding,
                "apt-get" => $"echo \"apt-get $*\" >> '{calls}'",
                _ => "exit 0",
            });
        // Logs the call, drops the first argument and runs the rest, so one word must stand before
        // the command: "sudo X apt-get update -qq" leaves a sudo line and then a plain "apt-get
        // update -qq" line.
        if (machine.Sudo) Stub(bin, "sudo", $"echo \"sudo $*\" >> '{calls}'\nshift\n\"$@\"");
        Stub(bin, "dotnet", $"echo \"dotnet $* in $(pwd)\" >> '{calls}'\necho \"Passed!  - Failed:     {machine.TestStatus}, Passed:    12, Skipped:     0\"\nexit {machine.TestStatus}");
        // With no drivers the fake root is not created at all, and the script is given a path that
        // does not exist.
        foreach (var d in machine.Drivers)
        {
            var f = Path.Combine(sysroot, d);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "");
        }

        var psi = new ProcessStartInfo(Path.Combine(bin, "bash")) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(repo, ".ci", "run"));
        // Replaces the inherited PATH, so an xdotool or dotnet installed on the real machine
        // cannot be found by name.
        psi.Environment["PATH"] = bin;
        psi.Environment["SKYHOP_CI_ROOT"] = sysroot;
        psi.Environment["CI"] = "true";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs; left unread, a full pipe would block it
        // and the wait would run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(60000);
        await p.WaitForExitAsync(timeout.Token);
        var (so, se) = (await stdout, await stderr);
        // The file appears with the first logged call, so no file means no calls.
        var log = File.Exists(calls) ? File.ReadAllLines(calls) : [];
        var said = $"{machine}: exit {p.ExitCode}\ncalls:\n{string.Join("\n", log)}\nstdout:\n{so}\nstderr:\n{se}";

        Assert.True(status == p.ExitCode, said);
        // Lines logged by sudo start with "sudo" and are left out, so a call made through it
        // counts once.
        var apt = log.Where(l => l.StartsWith("apt-get", StringComparison.Ordinal)).ToList();
        if (installs == null) Assert.True(apt.Count == 0, said);
        else
        {
            Assert.True(apt.Count == 2 && apt[0] == "apt-get update -qq", said);
            Assert.True(apt[1] == $"apt-get install -y -qq --no-install-recommends {installs}", said);
        }
        var runs = log.Where(l => l.StartsWith("dotnet", StringComparison.Ordinal)).ToList();
        // One run is expected even when the tests fail, so a retry would break the "tests fail"
        // case.
        Assert.True(runs.Count == 1 && runs[0] == $"dotnet {TestCommand} in {repo}", said);
        if (status != 0) Assert.Contains("FAILED", se);
    }

    [Fact]
    public void TheScriptRunsTheReadmesTestCommand()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        var script = File.ReadAllText(Path.Combine(RepoRoot(), ".ci", "run"));
        // The four spaces are Markdown's code indent, and the line end rules out extra options
        // after the command. Line endings are unified first so that a CRLF checkout matches too.
        Assert.Contains("    dotnet " + TestCommand + "\n", readme.ReplaceLineEndings("\n"));
        // The output goes through tee, whose own status would hide a failed test run; the "tests
        // fail" case checks that the script still exits 1.
        Assert.Contains("\ndotnet " + TestCommand + " 2>&1 | tee", script.ReplaceLineEndings("\n"));
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void Stub(string bin, string name, string body)
    {
        var path = Path.Combine(bin, name);
        // The first line names bash by its full path, and the file needs the execute bit set below
        // to be started by name.
        File.WriteAllText(path, "#!" + Path.Combine(bin, "bash") + "\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Takes the first match in PATH order, or null when no folder has the tool.
    /// </summary>
    private static string? Which(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var f = Path.Combine(d, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds both the solution and the script; a
    /// folder with just one of them is passed over.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyhop.sln")) && File.Exists(Path.Combine(d.FullName, ".ci", "run"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
