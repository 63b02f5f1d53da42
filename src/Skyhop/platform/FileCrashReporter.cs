// Desktop crash reporter: an exception nothing caught is written to crash-<time>.txt in the data
// folder before the process ends; non-fatal ones the game records are written the same way.
using System.Globalization;
using System.Text;

namespace Skyhop.Platform;

public sealed class FileCrashReporter(IClock clock, string? dataDir) : ICrashReporter
{
    private int _installed;
    private int _sequence;

    public List<string> Written { get; } = new();

    public void ReportUncaughtExceptionsAsFatal()
    {
        // Subscribing twice would write every crash twice.
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Uninstall()
    {
        if (Interlocked.Exchange(ref _installed, 0) == 1) AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }

    public void RecordNonFatal(Exception e) => Write(e, fatal: false);

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e) Write(e, fatal: args.IsTerminating);
    }

    /// <summary>Writes one report; returns its path, or null without a data folder or when it cannot be written.</summary>
    public string? Write(Exception e, bool fatal)
    {
        if (dataDir == null) return null;
        var now = clock.Now;
        var n = Interlocked.Increment(ref _sequence);
        var name = $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}{(n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "")}.txt";
        var path = Path.Combine(dataDir, name);
        var text = new StringBuilder()
            .Append("fatal: ").Append(fatal ? "yes" : "no").Append('\n')
            .Append("time: ").Append(now.ToString("O", CultureInfo.InvariantCulture)).Append('\n')
            .Append(e).Append('\n')
            .ToString();
        try
        {
            File.WriteAllText(path, text);
            lock (Written) Written.Add(path);
            return path;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Skyhop.Engine.Core.Log.Warning("[Crash] Cannot write " + name + ": " + io.Message);
            return null;
        }
    }
}
