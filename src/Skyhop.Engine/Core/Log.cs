// The debug log: three levels, a console sink (standard error, so standard output stays clean for
// command output such as "save dump") and a file sink in the data folder. Listeners (the in-game
// log panel, a test's capture) belong to the running host like any game state, so each game hears
// its own lines. Logging never throws. The file is rotated so it cannot grow for ever:
// when it reaches MaxFileBytes (checked after each line, and when it is opened) it becomes
// NAME.1, the older ones move up, and only KeptFiles of them are kept.
namespace Skyhop.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;

    /// <summary>Size at which the log file is rotated; a file ends at most one line past it.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one (NAME.1 is the newest).</summary>
    public static int KeptFiles { get; set; } = 3;

    /// <summary>Lowest level written to the console; the file gets everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public static bool ConsoleEnabled { get; set; } = true;

    private static readonly HostLocal<Action<LogLevel, string>?> _listeners = new();

    /// <summary>Called on the logging thread for every line the running game (or this flow, with no host) writes.</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add => _listeners.Value += value;
        remove => _listeners.Value -= value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    /// <summary>Opens (appends to) a log file; a failure leaves console logging only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                CloseFile();
                // Appending to a pipe would block the game on its first line.
                if (FileChecks.KindOf(path) is var kind and (PathKind.Directory or PathKind.Other))
                    throw new IOException("it " + FileChecks.Describe(kind));
                path = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _path = path;
                var existing = new FileInfo(path);
                if (existing.Exists && existing.Length >= MaxFileBytes) ShiftFiles(path);
                _file = Append(path);
            }
            catch (Exception e)
            {
                _file = null;
                _path = null;
                Console.Error.WriteLine($"[Log] Cannot open log file '{path}': {e.Message}");
            }
        }
    }

    private static StreamWriter Append(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    // Called under the gate once the current file has reached its limit.
    private static void Rotate()
    {
        var path = _path!;
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        try { ShiftFiles(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Log] Cannot rotate log file '{path}': {e.Message}");
        }
        try { _file = Append(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _path = null;
            Console.Error.WriteLine($"[Log] Cannot reopen log file '{path}': {e.Message}");
        }
    }

    private static void ShiftFiles(string path)
    {
        if (KeptFiles <= 0)
        {
            File.Delete(path);
            return;
        }
        for (var n = KeptFiles; n >= 1; n--)
        {
            var from = n == 1 ? path : $"{path}.{n - 1}";
            if (File.Exists(from)) File.Move(from, $"{path}.{n}", overwrite: true);
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            _path = null;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            try
            {
                // Lines are put together in one kept buffer, and each goes out in one write.
                if (ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine(Line(null, level, message));
                if (_file != null)
                {
                    _file.WriteLine(Line(DateTime.UtcNow, level, message));
                    if (_file.BaseStream.Position >= MaxFileBytes) Rotate();
                }
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
        try
        {
            _listeners.Value?.Invoke(level, message);
        }
        catch (Exception e) { Console.Error.WriteLine($"[Log] listener failed: {e.Message}"); }
    }

    // Under the gate.
    private static char[] _line = new char[256];

    private static ReadOnlySpan<char> Line(DateTime? stamp, LogLevel level, string message)
    {
        var prefix = Prefix(level);
        // A round-trip stamp is 28 characters, and a space.
        var need = 29 + prefix.Length + message.Length;
        if (_line.Length < need) _line = new char[Math.Max(need, _line.Length * 2)];
        var n = 0;
        if (stamp is { } t && t.TryFormat(_line, out n, "O", System.Globalization.CultureInfo.InvariantCulture)) _line[n++] = ' ';
        prefix.CopyTo(_line.AsSpan(n));
        n += prefix.Length;
        message.CopyTo(_line.AsSpan(n));
        return _line.AsSpan(0, n + message.Length);
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
