// Integers and texts by key, kept in "settings.json" in the data folder. Changes are written at
// most a few times a second (and on pause and quit) by writing a temporary file and moving it
// over the old one, so a crash leaves either the old or the new file, never half of one.
using System.Text.Json;

namespace Skyhop.Engine.Core;

public sealed class StoredSettings
{
    public const string FileName = "settings.json";
    private const double FlushInterval = 0.25;

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;
    private bool _writeFailed;
    private bool _notOurs;
    private double _lastFlush = double.NegativeInfinity;

    /// <param name="dataDir">Folder for the file; null keeps settings in memory only.</param>
    public StoredSettings(string? dataDir)
    {
        if (dataDir == null) return;
        _path = Path.Combine(dataDir, FileName);
        Load();
    }

    /// <summary>
    /// One text setting read straight from the file, before any host exists (the window's options
    /// are chosen before the game starts). Quiet and read-only: a missing or unreadable file gives
    /// null, and the host's own load reports and handles it.
    /// </summary>
    public static string? Peek(string dataDir, string key)
    {
        var path = Path.Combine(dataDir, FileName);
        if (FileChecks.KindOf(path) != PathKind.File) return null;
        try
        {
            var values = JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJson.Default.DictionaryStringJsonElement);
            return values != null && values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old.ValueKind == JsonValueKind.Number && old.TryGetInt32(out var o) && o == value) return;
        Set(key, JsonSerializer.SerializeToElement(value, SettingsJson.Default.Int32));
    }

    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value, SettingsJson.Default.Single));

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old.ValueKind == JsonValueKind.String && old.GetString() == value) return;
        Set(key, JsonSerializer.SerializeToElement(value, SettingsJson.Default.String));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        _values.Clear();
        MarkChanged();
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty || _path == null || _notOurs) { _dirty = false; return; }
        _dirty = false;
        var tmp = _path + ".tmp";
        if (FileChecks.KindOf(tmp) is var tmpKind and (PathKind.Directory or PathKind.Other))
        {
            Log.Error($"[Settings] Could not write '{_path}': '{tmp}' {FileChecks.Describe(tmpKind)}");
            _dirty = true;
            _writeFailed = true;
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, _values, SettingsJson.Default.DictionaryStringJsonElement);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Settings] Could not write '{_path}': {e.Message}");
            // Still unwritten: pause, quit or the next change tries again, not every flush tick.
            _dirty = true;
            _writeFailed = true;
        }
    }

    internal void MaybeFlush(double realTime)
    {
        if (!_dirty || _writeFailed || realTime - _lastFlush < FlushInterval) return;
        _lastFlush = realTime;
        Save();
    }

    private void Set(string key, JsonElement value)
    {
        _values[key] = value;
        MarkChanged();
    }

    private void MarkChanged()
    {
        _dirty = true;
        _writeFailed = false;
    }

    private void Load()
    {
        if (_path == null) return;
        var kind = FileChecks.KindOf(_path);
        if (kind == PathKind.Missing) return;
        if (kind != PathKind.File)
        {
            // Reading a pipe would block for ever; replacing what the player put there is not ours to do.
            Log.Warning($"[Settings] '{_path}' {FileChecks.Describe(kind)}; the settings start from defaults and are not saved this run.");
            _notOurs = true;
            return;
        }
        try
        {
            var text = File.ReadAllText(_path);
            var loaded = JsonSerializer.Deserialize(text, SettingsJson.Default.DictionaryStringJsonElement);
            if (loaded == null) return;
            foreach (var (k, v) in loaded) _values[k] = v.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"[Settings] '{_path}' is unreadable ({e.Message}); starting with defaults.");
            // Kept aside for a look; failing to move it only means the next save overwrites it.
            try { File.Move(_path, _path + ".damaged", overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(int))]
[System.Text.Json.Serialization.JsonSerializable(typeof(float))]
[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>Static access to the current host's stored settings.</summary>
public static class Settings
{
    private static StoredSettings S => GameHost.Current.Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
