// The desktop's remote configuration: the registered defaults, overridden by the integers and texts
// of an optional remote_config.json in the data folder. It answers at once, inside the call, so a
// fixed-step run reads the same values every time (the front also copes with answers from other
// threads, or none).
using System.Collections.Concurrent;
using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Analytics;

public sealed class DesktopRemoteConfig : IRemoteConfigService
{
    public const string FileName = "remote_config.json";

    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _file;

    public DesktopRemoteConfig(string? dataDir) => _file = dataDir == null ? null : Path.Combine(dataDir, FileName);

    public void CheckDependencies(Action<bool> done) => done(true);

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<bool> done)
    {
        foreach (var (k, v) in defaults) _values.TryAdd(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        done(true);
    }

    public void Fetch(TimeSpan cacheExpiration, Action<bool> done) => done(ReadFile());

    public bool TryGetValue(string key, out string value) => _values.TryGetValue(key, out value!);

    private bool ReadFile()
    {
        if (_file == null || !File.Exists(_file)) return true;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False)
                    _values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("[Firebase] " + FileName + " is unreadable (" + e.Message + "); the fetch fails");
            return false;
        }
    }
}
