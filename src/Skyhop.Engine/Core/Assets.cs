// Packaged resources under the assets folder, addressed by a relative path without extension
// ("data/items", "audio/sfx_click"). A path is resolved strictly inside the assets folder:
// rooted paths, ".." segments and anything that would resolve outside are refused. Loaders for
// kinds the engine does not know (textures, audio clips) are registered by their subsystems.
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Skyhop.Engine.Core;

public static class Assets
{
    // Registered once per kind by whichever host's subsystem starts first; hosts on other test threads read it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string[] Extensions, Func<string, object?> Load)> Loaders = new();
    private static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    // A folder set in code (a test's own assets) holds for the running host, or this flow with none.
    private static readonly HostLocal<string?> _setRoot = new();

    private static readonly string[] TextExtensions = { ".txt", ".json", ".csv" };
    private const int MaxJsonBytes = 64 * 1024 * 1024;

    static Assets()
    {
        RegisterLoader<string>(TextExtensions, File.ReadAllText);
        RegisterLoader<byte[]>(Array.Empty<string>(), File.ReadAllBytes);
    }

    /// <summary>The folder last set here, else the running host's (HostOptions.AssetsDir), else the one beside the program.</summary>
    public static string Root
    {
        get => _setRoot.Value ?? (GameHost.HasCurrent && GameHost.Current.AssetsDir is { } own ? own : DefaultRoot);
        set => _setRoot.Value = Path.GetFullPath(value);
    }

    public static void RegisterLoader<T>(string[] extensions, Func<string, T?> load) where T : class =>
        Loaders[typeof(T)] = (extensions, path => load(path));

    /// <summary>Whether a loader for the kind is registered (a subsystem registers its kinds when it starts).</summary>
    public static bool HasLoader<T>() where T : class => Loaders.ContainsKey(typeof(T));

    /// <summary>Full path of an asset file, or null when the path is unsafe or nothing matches.</summary>
    public static string? Resolve(string path, IReadOnlyList<string>? extensions = null)
    {
        var rel = SafeRelative(path);
        if (rel == null) return null;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        if (!IsInsideRoot(full)) return null;
        if (extensions == null || extensions.Count == 0)
        {
            if (File.Exists(full)) return full;
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return null;
            var name = Path.GetFileName(full);
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
                if (Path.GetFileNameWithoutExtension(f) == name) return f;
            return null;
        }
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return File.Exists(full) ? full : null;
    }

    public static bool Exists(string path) => Resolve(path) != null;

    /// <summary>Loads an asset synchronously; null (with a log line) when missing or unreadable.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!Loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Error($"[Assets] No loader for {typeof(T).Name}.");
            return null;
        }
        var full = Resolve(path, loader.Extensions);
        if (full == null)
        {
            Log.Warning($"[Assets] Missing asset '{path}'.");
            return null;
        }
        try { return (T?)loader.Load(full); }
        catch (Exception e)
        {
            Log.Error($"[Assets] Cannot load '{path}': {e.Message}");
            return null;
        }
    }

    public static string? LoadText(string path) => Load<string>(path);

    /// <summary>Deserialises a JSON data asset; null (with a log line) when missing or malformed.</summary>
    public static T? LoadJson<T>(string path, JsonTypeInfo<T> typeInfo) where T : class
    {
        var full = Resolve(path, TextExtensions);
        if (full == null)
        {
            Log.Warning($"[Assets] Missing asset '{path}'.");
            return null;
        }
        // Read as UTF-8 bytes into a pooled buffer: a level loaded mid-game should not make a copy
        // of its file as text (twice its size) only to parse it.
        byte[]? buffer = null;
        try
        {
            using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (file.Length > MaxJsonBytes) throw new IOException($"the file is larger than {MaxJsonBytes} bytes");
            buffer = System.Buffers.ArrayPool<byte>.Shared.Rent((int)file.Length);
            var length = 0;
            for (int n; length < buffer.Length && (n = file.Read(buffer, length, buffer.Length - length)) > 0;) length += n;
            ReadOnlySpan<byte> json = buffer.AsSpan(0, length);
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            // Text in another encoding announces itself with a byte-order mark; let the reader decode it.
            else if (json.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || json.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
                return JsonSerializer.Deserialize(File.ReadAllText(full), typeInfo);
            return JsonSerializer.Deserialize(json, typeInfo);
        }
        catch (JsonException e)
        {
            Log.Error($"[Assets] '{path}' is not valid data: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Assets] Cannot load '{path}': {e.Message}");
            return null;
        }
        finally
        {
            if (buffer != null) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Asset paths (without extension) of every file directly in a folder, sorted.</summary>
    public static List<string> ListFolder(string folder)
    {
        var result = new List<string>();
        var rel = SafeRelative(folder);
        if (rel == null) return result;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        if (!IsInsideRoot(full) || !Directory.Exists(full)) return result;
        var files = Directory.GetFiles(full);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var p = Path.GetRelativePath(Root, f).Replace('\\', '/');
            var dot = p.LastIndexOf('.');
            var noExt = dot > p.LastIndexOf('/') ? p[..dot] : p;
            if (!result.Contains(noExt)) result.Add(noExt);
        }
        return result;
    }

    /// <summary>Loads every asset of a kind in a folder (not recursive), in name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var p in ListFolder(folder))
        {
            var a = Load<T>(p);
            if (a != null) list.Add(a);
        }
        return list;
    }

    /// <summary>Loads on a later frame; the request's IsDone turns true when the value is ready.</summary>
    public static AssetRequest<T> LoadAsync<T>(string path) where T : class
    {
        var req = new AssetRequest<T>();
        GameHost.Current.Routines.Start(null, LoadLater(req, path));
        return req;
    }

    private static System.Collections.IEnumerator LoadLater<T>(AssetRequest<T> req, string path) where T : class
    {
        req.Progress = 0.5f;
        yield return null;
        req.Asset = Load<T>(path);
        req.Progress = 1f;
        req.IsDone = true;
    }

    private static string? SafeRelative(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) return null;
        foreach (var seg in p.Split('/'))
            if (seg == "..") return null;
        return p;
    }

    private static bool IsInsideRoot(string full)
    {
        var root = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) || full == Root;
    }
}

public sealed class AssetRequest<T> where T : class
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public T? Asset { get; internal set; }
}
