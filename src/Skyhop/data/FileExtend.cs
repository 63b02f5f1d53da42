// The file helper: save files in the data folder and packaged resources.
//
// Saving never touches the good save until the new one is complete: the bytes go to a temporary
// file in the same folder, are flushed to disk and read back, then the current save is renamed to
// the backup, the temporary file renamed into place and the folder flushed so the rename lasts.
// Killed at any moment, the folder holds a loadable save, the backup, or both. How a load picks
// among them is SaveLoadPlan's. Only regular files are ever opened: a pipe in a save's place
// would block the game for ever. A failed save is logged and kept as LastSaveError for the
// data manager to tell the player.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Data.Nrbf;

namespace Skyhop.Data;

public enum FileStatus
{
    Fail = -1,
    Download = 0,
    Success = 1,
    TimeOut = 2,
    NoInternet = 3,
    NotFound = 4,
    Exception = 5,
}

public static partial class FileExtend
{
    public const string SaveExtension = ".gd";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string DamagedMarker = ".damaged-";

    private static readonly HostLocal<string?> _persistentDataPathLocal = new();
    private static string? _persistentDataPath { get => _persistentDataPathLocal.Value; set => _persistentDataPathLocal.Value = value; }

    /// <summary>The folder saves live in: set explicitly, else the running host's data folder.</summary>
    public static string? persistentDataPath
    {
        // Made full like a set one: the inside-the-folder check compares full paths, and would
        // refuse every save in a folder given relative or with "." and ".." parts.
        get => _persistentDataPath ?? (GameHost.HasCurrent && GameHost.Current.DataDir is { } dir ? Path.GetFullPath(dir) : null);
        set => _persistentDataPath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Progress (0..1) of a running load.</summary>
    private static readonly HostLocal<Action<float>?> _onProcessChanged = new();
    public static event Action<float>? OnProcessChanged
    {
        add => _onProcessChanged.Value += value;
        remove => _onProcessChanged.Value -= value;
    }

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the save.</summary>
    private static readonly HostLocal<Action<string>?> _beforeReplace = new();
    internal static Action<string>? BeforeReplace { get => _beforeReplace.Value; set => _beforeReplace.Value = value; }

    /// <summary>Flushes the folder after a save's rename; replaceable so tests see when it runs.</summary>
    private static readonly HostLocal<Func<string, bool>> _syncFolder = new(FileChecks.SyncFolder);
    internal static Func<string, bool> SyncFolder { get => _syncFolder.Value; set => _syncFolder.Value = value; }

    /// <summary>Why the last save failed, or null when it went through.</summary>
    private static readonly HostLocal<string?> _lastSaveError = new();
    public static string? LastSaveError { get => _lastSaveError.Value; private set => _lastSaveError.Value = value; }

    // Saves that must not be written because a file in their place could not be read, by path.
    private static readonly HostLocal<Dictionary<string, string>> _blockedSaves = new(static () => new Dictionary<string, string>(StringComparer.Ordinal));
    private static Dictionary<string, string> BlockedSaves => _blockedSaves.Value;

    /// <summary>
    /// The data folder joined with a file name. Names that would leave the folder (rooted paths,
    /// "..") give null: every caller passes a name of its own, never a path from outside.
    /// </summary>
    public static string? FileNameToPath(string fileName)
    {
        var root = persistentDataPath;
        if (root == null || string.IsNullOrWhiteSpace(fileName) || fileName.Contains('\0') || Path.IsPathRooted(fileName)) return null;
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public static void SaveData<T>(string fileName, T data) where T : class
    {
        try
        {
            if (data is not GameData gameData) throw new NotSupportedException($"{typeof(T).Name} is not a saved type");
            if (persistentDataPath == null)
            {
                // A host without a data folder keeps everything in memory (tests, tools).
                LastSaveError = null;
                Log.Info("[SaveData] No data folder: " + fileName + " stays in memory");
                return;
            }
            var path = SavePath(fileName) ?? throw new IOException("the name is not a plain file name");
            if (BlockedSaves.TryGetValue(path, out var blocked)) throw new IOException(blocked);
            var bytes = NrbfSaveWriter.Write(gameData);
            var existed = File.Exists(path);
            WriteReplacing(path, bytes);
            LastSaveError = null;
            Log.Info(existed
                ? "[SaveData] Done: " + fileName + " " + DateTime.Now.ToString(CultureInfo.CurrentCulture) + "\n" + path
                : "[SaveData] Done: " + fileName + "\n" + path);
        }
        catch (Exception e)
        {
            LastSaveError = e.Message;
            Log.Error("[SaveData] Exception: " + fileName + " " + e.Message);
        }
        finally
        {
            Reclaim();
        }
    }

    public static T? LoadData<T>(string fileName) where T : class
    {
        try
        {
            if (typeof(T) != typeof(GameData))
            {
                Log.Error("[LoadData]: Exception: " + fileName + " " + typeof(T).Name + " is not a saved type");
                return null;
            }
            if (persistentDataPath == null)
            {
                Log.Info("[LoadData] No data folder: " + fileName + " starts fresh in memory");
                return null;
            }
            var path = SavePath(fileName);
            if (path == null)
            {
                Log.Error("[LoadData]: Exception: " + fileName + " is not a plain file name");
                return null;
            }
            var plan = SaveLoadPlan.For(path);
            Apply(fileName, plan);
            return (T?)(object?)plan.Data;
        }
        catch (Exception e)
        {
            Log.Error("[LoadData]: Exception: " + fileName + " " + e.Message);
            return null;
        }
        finally
        {
            Reclaim();
        }
    }

    /// <summary>Why the named save is not written this run (a file in its place could not be read), or null.</summary>
    public static string? SaveBlockedReason(string fileName) =>
        SavePath(fileName) is { } path && BlockedSaves.TryGetValue(path, out var reason) ? reason : null;

    /// <summary>What loading the save at <paramref name="path"/> would do; changes no file.</summary>
    public static SaveLoadPlan PlanLoad(string path) => SaveLoadPlan.For(path);

    private static void Apply(string fileName, SaveLoadPlan plan)
    {
        foreach (var (file, reason) in plan.Unreadable)
            Log.Error("[LoadData]: Exception: " + fileName + " " + Path.GetFileName(file) + " cannot be read: " + reason + "; it is left as it is and nothing is saved this run");
        BlockedSaves.Remove(plan.SavePath);
        if (plan.SavingBlockedReason is { } blocked) BlockedSaves[plan.SavePath] = blocked;
        if (plan.DropsTornTemp) DeleteFile(plan.TempPath);
        foreach (var (file, reason) in plan.Damaged)
        {
            Log.Error("[LoadData]: Exception: " + fileName + " " + reason);
            MoveAside(file);
        }
        if (plan.Source == SaveSource.InterruptedSave)
        {
            File.Move(plan.TempPath, plan.SavePath);
            Log.Warning("[LoadData] Finished an interrupted save: " + Path.GetFileName(plan.SavePath));
        }
        if (plan.Data == null)
        {
            if (!plan.AnyFile || plan.Unreadable.Count == 0 && plan.Damaged.Count == 0) Log.Warning("[LoadData] Error " + fileName + " NOT found");
            return;
        }
        foreach (var warning in plan.Warnings) Log.Warning("[LoadData] " + fileName + ": " + warning);
        Log.Info("[LoadData] Done: " + fileName);
        if (plan.Source == SaveSource.Backup) Log.Warning("[LoadData] " + fileName + " restored from the backup " + Path.GetFileName(plan.BackupPath));
    }

    /// <summary>Reads and decodes one save file: damaged when it does not decode, unreadable when it cannot be opened.</summary>
    public static SaveLoadResult ReadSaveFile(string path)
    {
        var kind = FileChecks.KindOf(path);
        if (kind is PathKind.Directory or PathKind.Other) return SaveLoadResult.Unreadable("it " + FileChecks.Describe(kind));
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > NrbfSaveReader.MaxFileBytes)
                return SaveLoadResult.Damaged($"the file is {stream.Length} bytes, more than a save can be ({NrbfSaveReader.MaxFileBytes})");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return NrbfSaveReader.Read(bytes);
        }
        catch (EndOfStreamException)
        {
            return SaveLoadResult.Damaged("the file ends early");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SaveLoadResult.Unreadable(e.Message);
        }
    }

    public static void DeleteFile(string? path)
    {
        try
        {
            if (path != null && File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Error("[WWWWHeper] + Delete: " + e.Message);
        }
    }

    /// <summary>Deletes the named save in the data folder, with its backup and any unfinished write.</summary>
    public static void DeleteData(string fileName)
    {
        var path = SavePath(fileName);
        if (path == null)
        {
            Log.Warning("[FileHelper] DeleteData: '" + fileName + "' is not a save in the data folder");
            return;
        }
        DeleteFile(path);
        DeleteFile(path + BackupSuffix);
        DeleteFile(path + TempSuffix);
    }

    /// <summary>Loads a packaged resource on a later frame: text, bytes (of a text resource), or a kind whose subsystem registered a loader.</summary>
    public static IEnumerator DOGetRes<T>(Action<T?, FileStatus> result, string fileName) where T : class
    {
        if (typeof(T) == typeof(byte[]))
        {
            var text = Assets.LoadAsync<string>(fileName);
            while (!text.IsDone) { _onProcessChanged.Value?.Invoke(text.Progress); yield return null; }
            if (text.Asset == null) result(null, FileStatus.NotFound);
            else result((T)(object)System.Text.Encoding.UTF8.GetBytes(text.Asset), FileStatus.Success);
            yield break;
        }
        if (!Assets.HasLoader<T>())
        {
            // A kind nothing loads is the caller's mistake, told apart from a missing resource.
            result(null, FileStatus.Fail);
            yield break;
        }
        var request = Assets.LoadAsync<T>(fileName);
        while (!request.IsDone) { _onProcessChanged.Value?.Invoke(request.Progress); yield return null; }
        if (request.Asset == null) result(null, FileStatus.NotFound);
        else result(request.Asset, FileStatus.Success);
    }

    /// <summary>The last three "/"-separated parts of a URL, for logs that should not show a whole address.</summary>
    public static string HideUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var parts = url.Split('/');
        return parts.Length < 3 ? "" : string.Join("/", parts[^3], parts[^2], parts[^1]);
    }

    /// <summary>There is no reachability service on the desktop.</summary>
    public static string NetworkType => "Unknow";

    internal static string? SavePath(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || fileName is "." or "..") return null;
        return FileNameToPath(fileName + SaveExtension);
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        if (bytes.Length > NrbfSaveReader.MaxFileBytes) throw new IOException($"the save would be {bytes.Length} bytes, more than can be read back");
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        foreach (var file in new[] { path, temp, path + BackupSuffix })
            if (FileChecks.KindOf(file) is var kind and (PathKind.Directory or PathKind.Other))
                throw new IOException(Path.GetFileName(file) + " " + FileChecks.Describe(kind));
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        // Only a file that reads back as a save may take the place of the good one.
        var check = ReadSaveFile(temp);
        if (check.Error != null) throw new IOException("the new save does not read back (" + check.Error + "); the previous one is kept");
        if (File.Exists(path)) File.Move(path, path + BackupSuffix, overwrite: true);
        File.Move(temp, path, overwrite: false);
        // Without this a power loss soon after can still undo the rename, newest save and all.
        SyncFolder(folder);
    }

    private static void MoveAside(string path)
    {
        try
        {
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = path + DamagedMarker + stamp;
            for (var n = 2; File.Exists(target); n++) target = path + DamagedMarker + stamp + "-" + n;
            File.Move(path, target);
            Log.Warning("[LoadData] The damaged file was kept as " + Path.GetFileName(target));
        }
        catch (Exception e)
        {
            Log.Error("[LoadData] Cannot move the damaged file " + Path.GetFileName(path) + " aside: " + e.Message);
        }
    }

    private static void Reclaim()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
