// The debug log: three levels, a console sink (standard error, so standard output stays clean for
// command output such as "save dump") and a file sink in the data folder. Listeners (the in-game
// log panel) see every line. Logging never throws.
namespace Skyhop.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Lowest level written to the console; the file gets everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Called on the logging thread for every line.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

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
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[Log] Cannot open log file '{path}': {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            try
            {
                if (ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine(Prefix(level) + message);
                _file?.WriteLine($"{DateTime.UtcNow:O} {Prefix(level)}{message}");
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
        try
        {
            MessageLogged?.Invoke(level, message);
            if (GameHost.HasCurrent) GameHost.Current.RaiseLogged(level, message);
        }
        catch (Exception e) { Console.Error.WriteLine($"[Log] listener failed: {e.Message}"); }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
