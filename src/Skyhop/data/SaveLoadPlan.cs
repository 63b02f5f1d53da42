// What loading a save does, worked out from the files without changing any of them. The game
// follows the plan (FileExtend.LoadData) and "save dump" reports it, so the two always agree.
//   - No save, but a complete temporary file: the last save finished writing and only its
//     rename was cut off, so that file is the newest save and is moved into place.
//   - A torn temporary file with no save is dropped; the backup is older but whole.
//   - A file that opens but does not decode is damaged: it is moved aside and the next is tried.
//   - A file that cannot be opened (permissions, a folder or pipe in its place, a read error) is
//     not damaged: it is left as it is, the next is tried, and nothing is saved this run, since a
//     save would replace a file the game could not read.
using Skyhop.Engine.Core;

namespace Skyhop.Data;

public enum SaveSource { Fresh, Save, InterruptedSave, Backup }

public sealed class SaveLoadPlan
{
    private readonly List<(string Path, string Reason)> _damaged = new();
    private readonly List<(string Path, string Reason)> _unreadable = new();

    private SaveLoadPlan(string path) => SavePath = path;

    public string SavePath { get; }
    public string TempPath => SavePath + FileExtend.TempSuffix;
    public string BackupPath => SavePath + FileExtend.BackupSuffix;

    /// <summary>What the game starts from; <see cref="SaveSource.Fresh"/> is new data.</summary>
    public SaveSource Source { get; private set; }

    public GameData? Data { get; private set; }
    public IReadOnlyList<string> Warnings { get; private set; } = Array.Empty<string>();

    /// <summary>Whether any of the save's files was there at all.</summary>
    public bool AnyFile { get; private set; }

    public bool DropsTornTemp { get; private set; }

    /// <summary>Files that open but do not read as a save; they are moved aside.</summary>
    public IReadOnlyList<(string Path, string Reason)> Damaged => _damaged;

    /// <summary>Files that cannot be opened; they stay, and this run saves nothing.</summary>
    public IReadOnlyList<(string Path, string Reason)> Unreadable => _unreadable;

    public string? SavingBlockedReason => _unreadable.Count == 0 ? null
        : $"{Path.GetFileName(_unreadable[0].Path)} cannot be read ({_unreadable[0].Reason}) and is not saved over";

    public string? LoadedPath => Source switch
    {
        SaveSource.Save => SavePath,
        SaveSource.InterruptedSave => TempPath,
        SaveSource.Backup => BackupPath,
        _ => null,
    };

    public static SaveLoadPlan For(string path)
    {
        var plan = new SaveLoadPlan(path);
        if (FileChecks.KindOf(path) == PathKind.Missing)
        {
            if (FileChecks.KindOf(plan.TempPath) != PathKind.Missing)
            {
                plan.AnyFile = true;
                var temp = FileExtend.ReadSaveFile(plan.TempPath);
                if (temp.IsUnreadable) plan._unreadable.Add((plan.TempPath, temp.Error!));
                else if (temp.IsDamaged) plan.DropsTornTemp = true;
                else return plan.Take(SaveSource.InterruptedSave, temp);
            }
        }
        else if (plan.Try(path, SaveSource.Save)) return plan;
        if (FileChecks.KindOf(plan.BackupPath) != PathKind.Missing) plan.Try(plan.BackupPath, SaveSource.Backup);
        return plan;
    }

    private bool Try(string file, SaveSource source)
    {
        AnyFile = true;
        var result = FileExtend.ReadSaveFile(file);
        if (result.IsUnreadable) _unreadable.Add((file, result.Error!));
        else if (result.IsDamaged) _damaged.Add((file, result.Error!));
        else
        {
            Take(source, result);
            return true;
        }
        return false;
    }

    private SaveLoadPlan Take(SaveSource source, SaveLoadResult result)
    {
        Source = source;
        Data = result.Data;
        Warnings = result.Warnings;
        return this;
    }

    /// <summary>What the game does with these files, in one line.</summary>
    public string Outcome()
    {
        var loads = Source switch
        {
            SaveSource.Save => "the game loads " + SavePath,
            SaveSource.InterruptedSave => $"the game finishes the interrupted save {TempPath} and loads it",
            SaveSource.Backup => "the game loads the backup " + BackupPath,
            _ => "the game starts with fresh data",
        };
        if (_unreadable.Count > 0) loads += " and saves nothing this run";
        return loads;
    }
}
