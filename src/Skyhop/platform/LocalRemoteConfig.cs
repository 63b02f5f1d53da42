// Desktop remote configuration: the registered defaults, overlaid by the values of an optional
// remote_config.json in the data folder (a flat JSON object) as the "server". A fetch inside the
// cache period answers from the cache without reading the file again; the fetched values and their
// time are kept in the stored settings, like a real client's disk cache. How the server answers
// can be scripted: throttled, failing, pending, slow, or never. Fetches answer on a worker thread.
using System.Globalization;
using System.Text.Json;
using Skyhop.Engine;

namespace Skyhop.Platform;

public enum RemoteFetchMode { Answer, Throttled, Error, Pending, Never }

public sealed class LocalRemoteConfig(IServiceScheduler scheduler, IClock clock, string? dataDir) : IRemoteConfigService
{
    public const string FileName = "remote_config.json";
    public const string CacheTimeKey = "remote_config_fetch_time";
    public const string CacheValuesKey = "remote_config_fetch_values";

    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private bool _cacheRead;

    public RemoteFetchMode Mode { get; set; } = RemoteFetchMode.Answer;
    /// <summary>How long a fetch from the "server" takes. It is a file beside the save, and the start-up
    /// waits for the fetch, so by default it is short; ads_sim.json can make it slow.</summary>
    public const double DefaultDelaySeconds = 0.05;
    public double DelaySeconds { get; set; } = DefaultDelaySeconds;
    public TimeSpan ThrottleFor { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Seconds until the service has its default instance (0: at once).</summary>
    public double DefaultInstanceDelay { get; set; }
    public int FetchesFromServer { get; private set; }

    public bool HasDefaultInstance => (scheduler as FrameScheduler)?.Time >= DefaultInstanceDelay || DefaultInstanceDelay <= 0;

    public FetchInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public IEnumerable<string> Keys => _defaults.Keys.Union(_active.Keys).ToArray();

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<TaskOutcome, Exception?> done)
    {
        foreach (var (k, v) in defaults) _defaults[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        scheduler.Post(0.02, CallbackThread.Main, () => done(TaskOutcome.Completed, null));
    }

    public void Fetch(TimeSpan cacheExpiration, Action<TaskOutcome, Exception?> done)
    {
        ReadCache();
        var now = clock.Now;
        if (Info.LastFetchStatus == LastFetchStatus.Success && _fetched != null && now - Info.FetchTime < cacheExpiration)
        {
            scheduler.Post(0, CallbackThread.Worker, () => done(TaskOutcome.Completed, null));
            return;
        }
        var mode = Mode;
        if (mode == RemoteFetchMode.Never) return;
        scheduler.Post(DelaySeconds, CallbackThread.Worker, () =>
        {
            switch (mode)
            {
                case RemoteFetchMode.Throttled:
                    Info = Info with { LastFetchStatus = LastFetchStatus.Failure, FailureReason = FetchFailureReason.Throttled, ThrottledEndTime = clock.Now + ThrottleFor };
                    done(TaskOutcome.Faulted, new InvalidOperationException("fetch throttled"));
                    return;
                case RemoteFetchMode.Error:
                    Info = Info with { LastFetchStatus = LastFetchStatus.Failure, FailureReason = FetchFailureReason.Error };
                    done(TaskOutcome.Faulted, new InvalidOperationException("fetch failed"));
                    return;
                case RemoteFetchMode.Pending:
                    Info = Info with { LastFetchStatus = LastFetchStatus.Pending };
                    done(TaskOutcome.Completed, null);
                    return;
            }
            var server = ReadServer();
            if (server == null)
            {
                Info = Info with { LastFetchStatus = LastFetchStatus.Failure, FailureReason = FetchFailureReason.Error };
                done(TaskOutcome.Faulted, new InvalidDataException(FileName + " is not a JSON object"));
                return;
            }
            FetchesFromServer++;
            _fetched = server;
            Info = Info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = clock.Now };
            done(TaskOutcome.Completed, null);
        });
    }

    public void Activate(Action<bool> done)
    {
        var changed = _fetched != null;
        if (_fetched != null) _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
        // Main thread: the stored settings are the engine's.
        WriteCache();
        scheduler.Post(0, CallbackThread.Main, () => done(changed));
    }

    public string? GetValue(string key) =>
        _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : null;

    // The "server": a missing file serves no values beyond the defaults; a damaged one fails the fetch.
    private Dictionary<string, string>? ReadServer()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (dataDir == null) return values;
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Services] {FileName} is unreadable ({e.Message}); the fetch fails and the defaults stay.");
            return null;
        }
    }

    private void ReadCache()
    {
        if (_cacheRead || !GameHost.HasCurrent) return;
        _cacheRead = true;
        var ticks = Settings.GetString(CacheTimeKey);
        var json = Settings.GetString(CacheValuesKey);
        if (!long.TryParse(ticks, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) || string.IsNullOrEmpty(json)) return;
        try
        {
            var values = JsonSerializer.Deserialize(json, PlatformJson.Default.DictionaryStringString);
            if (values == null) return;
            _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
            Info = Info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = new DateTime(t, DateTimeKind.Local) };
        }
        catch (JsonException) { }
    }

    private void WriteCache()
    {
        if (!GameHost.HasCurrent || _fetched == null) return;
        Settings.SetString(CacheTimeKey, Info.FetchTime.Ticks.ToString(CultureInfo.InvariantCulture));
        Settings.SetString(CacheValuesKey, JsonSerializer.Serialize(_fetched, PlatformJson.Default.DictionaryStringString));
    }
}
