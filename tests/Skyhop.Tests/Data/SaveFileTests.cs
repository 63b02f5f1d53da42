// Save files on disk: log lines, crash safety at every step of a save, damaged files kept aside,
// and deleting only inside the data folder.
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.Data.Nrbf;

namespace Skyhop.Tests.Data;

public sealed class SaveFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public SaveFileTests() => FileExtend.persistentDataPath = _dir.Path;

    public void Dispose()
    {
        FileExtend.persistentDataPath = null;
        FileExtend.BeforeReplace = null;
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
        using (new GameHost(new HeadlessBackend(), new HostOptions { CanvasSize = SkyhopGame.CanvasSize, DataDir = given }))
        {
            FileExtend.SaveData("GameData", WithCoins(8));
            Assert.True(File.Exists(SavePath));
            Assert.Equal(8, FileExtend.LoadData<GameData>("GameData")!.user.coin);
        }
    }
}
