// What a stand-in "sends": one JSON object per line, appended to a file in the data folder and kept
// in memory for tests. Any thread may append.
using System.Text;
using System.Text.Json;

namespace Skyhop.Platform;

public sealed class JsonlRecord(string? path)
{
    /// <summary>Lines kept in memory; the file keeps them all.</summary>
    public const int MemoryLimit = 4096;

    private readonly Lock _gate = new();
    private readonly List<string> _lines = new();
    private bool _failed;

    public string? Path => path;

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Writes one record built by <paramref name="write"/> as an object's members.</summary>
    public void Append(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 4);
            _lines.Add(line);
            if (path == null || _failed) return;
            try { File.AppendAllText(path, line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line, then the file is given up for this run; the game goes on.
                _failed = true;
                Skyhop.Engine.Core.Log.Warning($"[Services] Cannot write {System.IO.Path.GetFileName(path)}: {e.Message}");
            }
        }
    }

    public static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case double d: w.WriteNumber(name, d); break;
            case float f: w.WriteNumber(name, f); break;
            case long l: w.WriteNumber(name, l); break;
            case int i: w.WriteNumber(name, i); break;
            case bool b: w.WriteBoolean(name, b); break;
            default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
