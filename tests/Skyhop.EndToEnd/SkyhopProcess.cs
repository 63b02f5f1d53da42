// Runs the built executable (skyhop.dll, copied next to these tests by the project reference) as
// a user would, collecting its output line by line so a test can wait for a line to appear.
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Skyhop.EndToEnd;

public sealed class SkyhopProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly object _gate = new();

    private SkyhopProcess(Process process) => _process = process;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "skyhop.dll");

    public int Id => _process.Id;

    public string StandardOutput { get { lock (_gate) return _stdout.ToString(); } }
    public string StandardError { get { lock (_gate) return _stderr.ToString(); } }

    /// <summary>Starts skyhop with the arguments; a null display leaves DISPLAY as inherited, "" removes it.</summary>
    public static SkyhopProcess Start(IEnumerable<string> args, string workingDirectory, string? display = null)
    {
        Assert.True(File.Exists(Dll), $"the executable was not built next to the tests: {Dll}");
        var psi = new ProcessStartInfo(DotnetHost()) { WorkingDirectory = workingDirectory };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (display == "")
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (display != null) psi.Environment["DISPLAY"] = display;
        var p = new SkyhopProcess(new Process { StartInfo = psi, EnableRaisingEvents = true });
        p._process.OutputDataReceived += (_, e) => p.Append(p._stdout, e.Data);
        p._process.ErrorDataReceived += (_, e) => p.Append(p._stderr, e.Data);
        p._process.Start();
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs to the end; returns the exit code. Fails the test when it takes longer than the timeout.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, string workingDirectory, string? display = null, int timeoutMs = 30000)
    {
        using var p = Start(args, workingDirectory, display);
        var code = p.WaitForExit(timeoutMs);
        return (code, p.StandardOutput, p.StandardError);
    }

    public int WaitForExit(int timeoutMs)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"skyhop did not exit within {timeoutMs} ms.\nstdout:\n{StandardOutput}\nstderr:\n{StandardError}");
        }
        _process.WaitForExit(); // flushes the redirected streams
        return _process.ExitCode;
    }

    /// <summary>Waits until standard error (the log) holds the text; false on timeout or exit.</summary>
    public bool WaitForLog(string text, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (StandardError.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return StandardError.Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public void SendSignal(int signal)
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals need a POSIX system");
        Assert.Equal(0, Kill(_process.Id, signal));
    }

    /// <summary>Sends a signal to any process of ours; 0 on success.</summary>
    public static int Signal(int pid, int signal) => OperatingSystem.IsWindows() ? -1 : Kill(pid, signal);

    public const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private void Append(StringBuilder sb, string? line)
    {
        if (line == null) return;
        lock (_gate) sb.AppendLine(line);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A temporary folder for one test's files (working directory, data folder).</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyhop-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
