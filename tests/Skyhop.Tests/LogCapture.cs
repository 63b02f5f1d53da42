// Collects the log lines of this flow of control while alive: made before a game, it hears every
// host made after it on the same test (a fixture that restarts its game keeps one capture).
namespace Skyhop.Tests;

internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.MessageLogged += OnLine;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines;
    public IEnumerable<string> Warnings => Of(LogLevel.Warning);
    public IEnumerable<string> Errors => Of(LogLevel.Error);

    public bool Has(LogLevel level, string start)
    {
        lock (_lines) return _lines.Exists(l => l.Level == level && l.Text.StartsWith(start, StringComparison.Ordinal));
    }

    private List<string> Of(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.MessageLogged -= OnLine;
}
