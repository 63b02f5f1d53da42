// The analytics, remote configuration, messaging and crash-reporting services as the game uses
// them. The desktop stand-ins record locally; nothing here opens a socket.
namespace Skyhop.Platform;

/// <summary>One event parameter: the value is a double, a long or a string.</summary>
public sealed record AnalyticsParam(string Name, object Value);

public interface IAnalyticsService
{
    /// <summary>Answers later, on a worker thread, with "available" or the reason it is not.</summary>
    void CheckAndFixDependencies(Action<string?> done);
    void SetCollectionEnabled(bool on);
    void LogEvent(string name, IReadOnlyList<AnalyticsParam>? parameters);
    void SetUserProperty(string name, string value);
}

public enum LastFetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }

public sealed record FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason FailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

public enum TaskOutcome { Completed, Faulted, Canceled }

public interface IRemoteConfigService
{
    /// <summary>False until the service has set itself up.</summary>
    bool HasDefaultInstance { get; }
    /// <summary>Registers defaults; answers on the main thread.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<TaskOutcome, Exception?> done);
    /// <summary>Fetches with a cache period; answers (maybe never) on a worker thread.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<TaskOutcome, Exception?> done);
    FetchInfo Info { get; }
    /// <summary>Makes the fetched values current; answers on the main thread.</summary>
    void Activate(Action<bool> done);
    IEnumerable<string> Keys { get; }
    /// <summary>The current value as text, or null when neither a fetch nor the defaults know the key.</summary>
    string? GetValue(string key);
}

public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);

public interface IMessagingService
{
    event Action<string>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
    /// <summary>Answers on a worker thread.</summary>
    void RequestPermission(Action<TaskOutcome, Exception?> done);
}

public interface ICrashReporter
{
    /// <summary>From now on uncaught exceptions are written as fatal reports.</summary>
    void ReportUncaughtExceptionsAsFatal();
    void RecordNonFatal(Exception e);
}
