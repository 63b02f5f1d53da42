// Desktop analytics: events and user properties go to analytics.jsonl. The dependency check
// answers on a worker thread, as the real service's does.
namespace Skyhop.Platform;

public sealed class LocalAnalytics(IServiceScheduler scheduler, IClock clock, string? dataDir) : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public sealed record Sent(string Name, IReadOnlyList<AnalyticsParam> Parameters, int ThreadId);

    private readonly Lock _gate = new();
    private readonly List<Sent> _events = new();
    private readonly Dictionary<string, string> _properties = new(StringComparer.Ordinal);

    public JsonlRecord Record { get; } = new(dataDir == null ? null : Path.Combine(dataDir, FileName));

    /// <summary>What the dependency check answers; null simulates a check without a result.</summary>
    public string? DependencyAnswer { get; set; } = "available";

    /// <summary>Whether the dependency check answers at all.</summary>
    public bool DependencyAnswers { get; set; } = true;

    public bool CollectionEnabled { get; private set; }

    public IReadOnlyList<Sent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (_gate) return new Dictionary<string, string>(_properties); }
    }

    public void CheckAndFixDependencies(Action<string?> done)
    {
        if (!DependencyAnswers) return;
        var answer = DependencyAnswer;
        scheduler.Post(0.05, CallbackThread.Worker, () => done(answer));
    }

    public void SetCollectionEnabled(bool on) => CollectionEnabled = on;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParam>? parameters)
    {
        var list = parameters?.ToArray() ?? Array.Empty<AnalyticsParam>();
        lock (_gate)
        {
            // A long session keeps only the recent events in memory; the file has them all.
            if (_events.Count >= JsonlRecord.MemoryLimit) _events.RemoveRange(0, JsonlRecord.MemoryLimit / 4);
            _events.Add(new Sent(name, list, Environment.CurrentManagedThreadId));
        }
        Record.Append(w =>
        {
            w.WriteString("time", clock.UtcNow.ToString("O"));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in list) JsonlRecord.WriteValue(w, p.Name, p.Value);
            w.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_gate) _properties[name] = value;
        Record.Append(w =>
        {
            w.WriteString("time", clock.UtcNow.ToString("O"));
            w.WriteString("user_property", name);
            w.WriteString("value", value);
        });
    }
}
