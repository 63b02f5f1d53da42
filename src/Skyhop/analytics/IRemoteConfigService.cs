using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;
// The remote configuration service as the start-up uses it. Completions may arrive on any thread
// (or never); the front only stores what they report and reads it back on the main thread.
namespace Skyhop.Analytics;

public interface IRemoteConfigService
{
    /// <summary>Checks the service's dependencies; <paramref name="done"/> gets whether they are available.</summary>
    void CheckDependencies(Action<bool> done);

    void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<bool> done);

    /// <summary>Fetches and activates the remote values; <paramref name="done"/> gets whether it worked.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<bool> done);

    /// <summary>The value of a fetched key or of a default; false when the service knows neither.</summary>
    bool TryGetValue(string key, out string value);
}
