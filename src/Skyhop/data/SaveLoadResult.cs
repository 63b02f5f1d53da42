// The outcome of reading one save file: the data, or why there is none (damaged content, or a file
// that could not be read at all), and the values that fell back to their defaults.
namespace Skyhop.Data;

public readonly struct SaveLoadResult
{
    private SaveLoadResult(GameData? data, string? error, IReadOnlyList<string>? warnings, bool unreadable = false)
    {
        Data = data;
        Error = error;
        Warnings = warnings ?? Array.Empty<string>();
        IsUnreadable = unreadable;
    }

    public GameData? Data { get; }
    public string? Error { get; }

    /// <summary>The file opened but does not read as a save.</summary>
    public bool IsDamaged => Error != null && !IsUnreadable;

    /// <summary>The file could not be opened or read at all; that says nothing about its content.</summary>
    public bool IsUnreadable { get; }

    /// <summary>Values that did not fit their fields; each such field kept its default.</summary>
    public IReadOnlyList<string> Warnings { get; }

    public static SaveLoadResult Ok(GameData data, IReadOnlyList<string>? warnings = null) => new(data, null, warnings);
    public static SaveLoadResult Damaged(string reason) => new(null, reason, null);
    public static SaveLoadResult Unreadable(string reason) => new(null, reason, null, unreadable: true);
}
