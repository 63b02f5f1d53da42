// Save files on disk: log lines, crash safety at every step of a save, damaged files kept aside,
// and deleting only inside the data folder.
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Data;
using Skyhop.Data.Nrbf;

namespace Skyhop.Tests.Data;

[Collection(Serial.Name)]
public sealed class SaveFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public SaveFileTests() => FileExtend.persistentDataPath = _dir.Path;

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private static GameData WithCoins(int coins) => new() { user = { coin = coins } };

    private string SavePath => _dir.File("GameData.gd");

    [Fact]
    public void Save_then_load_logs_the_documented_lines()
    {
        FileExtend.SaveData("GameData", WithCoins(5));
        Assert.Contains(_log.Lines, l => l.Text == "[SaveData] Done: GameData\n" + SavePath);
        FileExtend.SaveData("GameData", WithCoins(6));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[SaveData] Done: GameData ", StringComparison.Ordinal) && l.Text.EndsWith("\n" + SavePath, StringComparison.Ordinal));
        Assert.Equal(6, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        Assert.True(_log.Has(LogLevel.Info, "[LoadData] Done: GameData"));
        Assert.Equal(5, FileExtend.ReadSaveFile(SavePath + ".bak").Data!.user.coin); // the previous save is the backup
    }

    [Fact]
    public void Missing_save_is_a_warning_and_nothing()
    {
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.True(_log.Has(LogLevel.Warning, "[LoadData] Error GameData NOT found"));
    }

    [Fact]
    public void Wrong_root_type_is_an_error_and_the_file_is_kept_aside()
    {
        var bytes = new Nrbf().Header().Library().Class(1, "Skyhop.UserData").End();
        File.WriteAllBytes(SavePath, bytes);
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.True(_log.Has(LogLevel.Error, "[LoadData]: Exception: GameData "));
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "GameData.gd.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_damaged_save_falls_back_to_the_backup_and_a_damaged_backup_is_kept_too()
    {
        FileExtend.SaveData("GameData", WithCoins(10));
        FileExtend.SaveData("GameData", WithCoins(20));
        File.WriteAllBytes(SavePath, new byte[] { 0, 1, 2, 3 });
        Assert.Equal(10, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        Assert.Single(Directory.GetFiles(_dir.Path, "GameData.gd.damaged-*"));

        File.WriteAllBytes(SavePath + ".bak", new byte[] { 9 });
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "GameData.gd*damaged-*").Length);
    }

    // The folder as a kill would leave it at each step of a save; each must load the old or the new data.
    [Theory]
    [InlineData("temp file half written", 1)]
    [InlineData("temp file complete, not yet moved", 1)]
    [InlineData("old save moved to the backup, new one not yet in place", 2)]
    [InlineData("old save moved to the backup, new one torn", 1)]
    [InlineData("new save in place", 2)]
    public void A_save_killed_at_any_step_leaves_a_loadable_save(string step, int expectedCoins)
    {
        FileExtend.SaveData("GameData", WithCoins(0));
        FileExtend.SaveData("GameData", WithCoins(1));
        var next = NrbfSaveWriter.Write(WithCoins(2));
        switch (step)
        {
            case "temp file half written": File.WriteAllBytes(SavePath + ".tmp", next[..(next.Length / 2)]); break;
            case "temp file complete, not yet moved": File.WriteAllBytes(SavePath + ".tmp", next); break;
            case "old save moved to the backup, new one not yet in place":
                File.Move(SavePath, SavePath + ".bak", true);
                File.WriteAllBytes(SavePath + ".tmp", next);
                break;
            case "old save moved to the backup, new one torn":
                File.Move(SavePath, SavePath + ".bak", true);
                File.WriteAllBytes(SavePath + ".tmp", next[..^1]);
                break;
            default:
                File.Move(SavePath, SavePath + ".bak", true);
                File.WriteAllBytes(SavePath, next);
                break;
        }
        // Planning the load (what "save dump" reports) changes nothing and agrees with the load.
        var before = Directory.GetFiles(_dir.Path).Order().Select(f => (f, File.ReadAllBytes(f).Length)).ToList();
        Assert.Equal(expectedCoins, FileExtend.PlanLoad(SavePath).Data?.user.coin);
        Assert.Equal(before, Directory.GetFiles(_dir.Path).Order().Select(f => (f, File.ReadAllBytes(f).Length)).ToList());
        Assert.Equal(expectedCoins, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
    }

    [Fact]
    public void A_first_save_cut_off_before_its_rename_is_finished_on_load()
    {
        File.WriteAllBytes(SavePath + ".tmp", NrbfSaveWriter.Write(WithCoins(4)));
        Assert.Equal(4, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        Assert.True(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_save_that_fails_between_write_and_move_leaves_the_old_save()
    {
        FileExtend.SaveData("GameData", WithCoins(1));
        FileExtend.BeforeReplace = _ => throw new IOException("disk pulled");
        FileExtend.SaveData("GameData", WithCoins(2));
        Assert.True(_log.Has(LogLevel.Error, "[SaveData] Exception: GameData disk pulled"));
        FileExtend.BeforeReplace = null;
        Assert.Equal(1, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        // The next save goes through over the leftover temporary file.
        FileExtend.SaveData("GameData", WithCoins(3));
        Assert.Equal(3, FileExtend.LoadData<GameData>("GameData")!.user.coin);
    }

    [Fact]
    public void A_new_save_that_does_not_read_back_never_replaces_the_good_one()
    {
        FileExtend.SaveData("GameData", WithCoins(1));
        FileExtend.BeforeReplace = temp => File.WriteAllBytes(temp, File.ReadAllBytes(temp)[..^2]);
        FileExtend.SaveData("GameData", WithCoins(2));
        Assert.True(_log.Has(LogLevel.Error, "[SaveData] Exception: GameData the new save does not read back"));
        FileExtend.BeforeReplace = null;
        Assert.Equal(1, FileExtend.LoadData<GameData>("GameData")!.user.coin);
    }

    [Fact]
    public void Without_a_data_folder_the_save_stays_in_memory_quietly()
    {
        FileExtend.persistentDataPath = null;
        FileExtend.SaveData("GameData", WithCoins(1));
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void DeleteData_deletes_the_named_save_in_the_data_folder_only()
    {
        var cwd = Directory.GetCurrentDirectory();
        using var elsewhere = new TempFolder();
        File.WriteAllText(elsewhere.File("GameData"), "not ours");
        File.WriteAllText(elsewhere.File("GameData.gd"), "not ours");
        FileExtend.SaveData("GameData", WithCoins(1));
        FileExtend.SaveData("GameData", WithCoins(2));
        try
        {
            Directory.SetCurrentDirectory(elsewhere.Path);
            FileExtend.DeleteData("GameData");
        }
        finally { Directory.SetCurrentDirectory(cwd); }
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".bak"));
        Assert.True(File.Exists(elsewhere.File("GameData")));
        Assert.True(File.Exists(elsewhere.File("GameData.gd")));
    }

    [Theory]
    [InlineData("../GameData")]
    [InlineData("/tmp/GameData")]
    [InlineData("sub/GameData")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        using var outside = new TempFolder();
        FileExtend.persistentDataPath = Path.Combine(outside.Path, "data");
        Directory.CreateDirectory(FileExtend.persistentDataPath!);
        File.WriteAllText(outside.File("GameData.gd"), "not ours");
        FileExtend.DeleteData(name);
        FileExtend.SaveData(name, WithCoins(1));
        Assert.Null(FileExtend.LoadData<GameData>(name));
        Assert.Equal("not ours", File.ReadAllText(outside.File("GameData.gd")));
        Assert.Empty(Directory.GetFiles(FileExtend.persistentDataPath!));
    }

    // The host's data folder as a caller may give it: relative to the working folder, or with
    // "." and ".." parts. The save must still land in (and load from) that folder.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_host_data_folder_given_relative_or_unnormalised_still_saves_and_loads(bool relative)
    {
        FileExtend.persistentDataPath = null;
        Directory.CreateDirectory(_dir.File("sub"));
        var given = relative ? Path.GetRelativePath(Environment.CurrentDirectory, _dir.Path) : Path.Combine(_dir.Path, "sub", "..", ".");
        using (GameHarness.NewHost(dataDir: given))
        {
            FileExtend.SaveData("GameData", WithCoins(8));
            Assert.True(File.Exists(SavePath));
            Assert.Equal(8, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        }
    }

    // Runs what could block on a pipe; a hang fails the test instead of stopping the run.
    private static void Finishes(Action action) => Assert.True(Task.Run(action).Wait(TimeSpan.FromSeconds(30)), "blocked on a pipe");

    private static void MakePipe(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // What stands where a save file belongs, when it is not a file the game can read. None of
    // them is damaged: each is left where it is, the backup is used, and nothing is saved over it.
    [Theory]
    [InlineData("GameData.gd", "folder")]
    [InlineData("GameData.gd", "pipe")]
    [InlineData("GameData.gd.bak", "pipe")]
    [InlineData("GameData.gd.tmp", "pipe")]
    public void A_save_file_that_cannot_be_opened_is_left_alone_and_never_saved_over(string name, string what)
    {
        if (OperatingSystem.IsWindows()) return;
        FileExtend.SaveData("GameData", WithCoins(777));
        FileExtend.SaveData("GameData", WithCoins(778));
        var target = _dir.File(name);
        if (name == "GameData.gd.tmp") File.Delete(SavePath); // a pipe where an interrupted save would be
        else if (name == "GameData.gd") File.Delete(SavePath);
        else File.Delete(SavePath + ".bak");
        if (what == "folder") Directory.CreateDirectory(target);
        else MakePipe(target);

        GameData? loaded = null;
        Finishes(() =>
        {
            loaded = FileExtend.LoadData<GameData>("GameData");
            FileExtend.SaveData("GameData", WithCoins(1));
        });

        Assert.Equal(name == "GameData.gd.bak" ? 778 : 777, loaded?.user.coin);
        // The backup is only read when the save is bad, so only the others are reported on load.
        Assert.Equal(name != "GameData.gd.bak", _log.Has(LogLevel.Error, "[LoadData]: Exception: GameData " + name + " cannot be read: "));
        Assert.StartsWith(name + " ", FileExtend.LastSaveError);
        Assert.Equal(what == "folder" ? PathKind.Directory : PathKind.Other, FileChecks.KindOf(target));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
        foreach (var file in Directory.GetFiles(_dir.Path).Where(f => FileChecks.KindOf(f) == PathKind.File))
            Assert.NotEqual(1, FileExtend.ReadSaveFile(file).Data!.user.coin);
    }

    // A new save that cannot even be opened again (here, swapped for a pipe) never replaces the good one.
    [Fact]
    public void A_new_save_that_cannot_be_read_back_never_replaces_the_good_one()
    {
        if (OperatingSystem.IsWindows()) return;
        FileExtend.SaveData("GameData", WithCoins(1));
        FileExtend.BeforeReplace = temp =>
        {
            File.Delete(temp);
            MakePipe(temp);
        };
        Finishes(() => FileExtend.SaveData("GameData", WithCoins(2)));
        Assert.StartsWith("the new save does not read back", FileExtend.LastSaveError);
        FileExtend.BeforeReplace = null;
        Assert.Equal(1, FileExtend.ReadSaveFile(SavePath).Data!.user.coin);
    }

    [Fact]
    public void A_good_save_clears_the_last_save_error()
    {
        FileExtend.BeforeReplace = _ => throw new IOException("No space left on device");
        FileExtend.SaveData("GameData", WithCoins(1));
        Assert.Equal("No space left on device", FileExtend.LastSaveError);
        FileExtend.BeforeReplace = null;
        FileExtend.SaveData("GameData", WithCoins(2));
        Assert.Null(FileExtend.LastSaveError);
    }

    // The folder is flushed once the new save has its name, so a power loss cannot undo the rename.
    [Fact]
    public void The_folder_is_flushed_after_the_save_is_renamed_into_place()
    {
        var flushed = new List<(string Folder, int Coins, bool TempLeft)>();
        FileExtend.SyncFolder = folder =>
        {
            flushed.Add((folder, FileExtend.ReadSaveFile(SavePath).Data?.user.coin ?? -1, File.Exists(SavePath + ".tmp")));
            return true;
        };
        FileExtend.SaveData("GameData", WithCoins(1));
        FileExtend.SaveData("GameData", WithCoins(2));
        Assert.Equal(new[] { (_dir.Path, 1, false), (_dir.Path, 2, false) }, flushed);
    }
}
