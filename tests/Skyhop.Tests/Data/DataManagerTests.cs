// The data manager in a running headless game: first start, sessions, saving on pause and quit,
// catalogue ownership across restarts, and start-up on a damaged save.
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Tests.Data;

public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// One folder serves every start within a test, which is what lets a second start find the
    /// files the first one left.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private GameHost? _host;

    /// <summary>
    /// The host goes first: ending it saves the game, which still needs the folder and may write to
    /// the log.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _log.Dispose();
        _dir.Dispose();
    }

    private string SavePath => _dir.File("GameData.gd");

    // A start of the game on the test's data folder, up to the loaded data.
    private void Start()
    {
        // Ending a host that is still running counts as a quit and saves, so calling Start twice
        // acts as a restart.
        _host?.Dispose();
        _host = GameHarness.NewHost(1.0 / 60.0, dataDir: _dir.Path);
        DataBootstrap.Install(_host);
        Assert.True(_host.StepUntil(() => DataManager.gameData != null, 5));
    }

    /// <summary>
    /// Disposing the host runs the quit path, including its save. The field is cleared so that
    /// neither Start nor Dispose ends the same host again.
    /// </summary>
    private void Quit()
    {
        _host!.Dispose();
        _host = null;
    }

    [Fact]
    public void First_start_creates_fresh_data()
    {
        Start();
        var u = DataManager.UserData!;
        Assert.Equal(1, u.Session);
        Assert.Equal(1, u.TotalTimePlay);
        Assert.Equal(0, u.VersionInstall);
        Assert.True(DataManager.IsFirstTime);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("CreateData in ", StringComparison.Ordinal) && l.Text.EndsWith("ms", StringComparison.Ordinal));
        Assert.NotNull(DataManager.GameConfig);
        Assert.Equal("wall_01", DataManager.CurrentSkin!.id);
    }

    /// <summary>
    /// The limit is inclusive: 899 seconds away keeps session 5, while 900 seconds, exactly fifteen
    /// minutes, begins session 6.
    /// </summary>
    [Theory]
    [InlineData(899, 5)]
    [InlineData(900, 6)]
    public void A_new_session_starts_after_fifteen_minutes_away(int secondsAway, int expectedSession)
    {
        // The save is written before any host exists, so the folder is named by hand. It is
        // cleared again below, and Start then passes the same folder to the host.
        FileExtend.persistentDataPath = _dir.Path;
        var now = new DateTime(2026, 6, 1, 12, 0, 0);
        // A fixed clock keeps the time away exact to the second, however long the start takes.
        DataSeams.Now = () => now;
        var saved = new GameData { user = { session = 5, totalTimePlay = 100 } };
        saved.user.LastTimeUpdate = now.AddSeconds(-secondsAway);
        FileExtend.SaveData("GameData", saved);
        FileExtend.persistentDataPath = null;
        Start();
        Assert.Equal(expectedSession, DataManager.UserData!.Session);
        Assert.False(DataManager.IsFirstTime);
        Assert.Equal(UIManager.DefaultBundleVersion, DataManager.UserData.VersionCurrent);
        Assert.True(_log.Has(LogLevel.Info, "LoadData in "));
    }

    [Fact]
    public void Saving_before_the_data_exists_writes_nothing()
    {
        _host = GameHarness.NewHost(1.0 / 60.0, dataDir: _dir.Path);
        // Only the bare component is added, without the bootstrap, so no game data is ever loaded
        // and Save has nothing to write.
        new SceneObject("DataManager").AddComponent<DataManager>();
        DataManager.Save();
        Assert.False(File.Exists(SavePath));
        // The host is ended first, so Load is called with no running game behind it and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => { Quit(); DataManager.Load(); });
    }

    /// <summary>
    /// A pause saves only when saveOnPause is on and no phase change is running. A fresh start
    /// leaves no save file behind, so the file's existence alone tells whether the pause wrote it.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Pausing_saves_unless_a_phase_change_is_running_or_it_is_switched_off(bool busy, bool saveOnPause, bool saved)
    {
        Start();
        DataManager.instance!.saveOnPause = saveOnPause;
        DataSeams.GameStateBusy = () => busy;
        DataManager.UserData!.coin = 321;
        _host!.SetApplicationPaused(true);
        Assert.Equal(saved, File.Exists(SavePath));
        _host.SetApplicationPaused(false);
    }

    [Fact]
    public void Quitting_clears_the_picked_level_and_saves()
    {
        Start();
        // The picked level belongs to one run only: 4 goes in and -1 is found in the file. The
        // amount set through totalCoin is read back from the saved coin field.
        DataManager.UserData!.selectedLevel = 4;
        DataManager.UserData.totalCoin = 250;
        Quit();
        var saved = FileExtend.ReadSaveFile(SavePath).Data!;
        Assert.Equal(-1, saved.user.selectedLevel);
        Assert.Equal(250, saved.user.coin);
        Assert.True(_log.Has(LogLevel.Info, "Save cloud is not implement!"));
    }

    [Fact]
    public void Purchases_and_equipped_items_survive_a_restart()
    {
        Start();
        var floor = DataManager.FloorAsset!.list[2];
        floor.isUnlocked = true;
        DataManager.CurrentFloor = floor;
        // A part payment without an unlock; the amount paid so far has to survive the restart as
        // well.
        DataManager.ChairsAsset!.list[4].unlockPay = 50;
        var lamp = DataManager.LampsAsset!.list[1];
        // Unlocked but not equipped, so after the restart the lamp is owned while lamp_01 is still
        // the current one.
        lamp.isUnlocked = true;
        Quit();

        Start();
        Assert.Equal("floor_03", DataManager.CurrentFloor!.id);
        Assert.True(DataManager.FloorAsset!.list[2].isUnlocked);
        Assert.Equal(50, DataManager.ChairsAsset!.list[4].unlockPay);
        Assert.True(DataManager.LampsAsset!.list[1].isUnlocked);
        Assert.Equal("lamp_01", DataManager.CurrentLamp!.id);
        // Nothing touched the windows, so the same position in another catalogue must still be
        // locked.
        Assert.False(DataManager.WindowAsset!.list[1].isUnlocked);

        // Going back to an earlier item, before anything read the current one, sticks as well.
        Quit();
        Start();
        // The save has floor_03 equipped. Setting floor_02 without first reading CurrentFloor must
        // still clear the old mark, or two floors would be selected and the next start could pick
        // the wrong one.
        var first = DataManager.FloorAsset!.list[1];
        first.isUnlocked = true;
        DataManager.CurrentFloor = first;
        Assert.Single(DataManager.FloorAsset.list, f => f.isSelected);
        Quit();
        Start();
        Assert.Equal("floor_02", DataManager.CurrentFloor!.id);
    }

    [Fact]
    public void Saved_records_of_items_missing_from_the_catalogue_are_kept()
    {
        FileExtend.persistentDataPath = _dir.Path;
        var saved = new GameData { user = { totalTimePlay = 5 } };
        // No catalogue lists this id, so the record has no item to be applied to. It must be
        // carried through load and quit, or the player would lose the purchase.
        saved.walls.Add(new SaveData { id = "wall_from_an_older_build", isUnlocked = true });
        FileExtend.SaveData("GameData", saved);
        FileExtend.persistentDataPath = null;
        Start();
        Quit();
        Assert.Contains(FileExtend.ReadSaveFile(SavePath).Data!.walls, r => r.id == "wall_from_an_older_build");
    }

    /// <summary>
    /// The first quit writes 700. The second writes 900 and moves the 700 save to the backup. With
    /// the 900 file then overwritten, the next start has to come up with 700.
    /// </summary>
    [Fact]
    public void A_damaged_save_is_kept_aside_and_the_game_starts_from_the_backup()
    {
        Start();
        DataManager.UserData!.totalCoin = 700;
        Quit();
        Start();
        DataManager.UserData!.totalCoin = 900;
        Quit();
        File.WriteAllBytes(SavePath, new byte[] { 0, 1, 0, 0, 0, 255 });

        Start();
        Assert.Equal(700, DataManager.UserData!.coin);
        Assert.True(_log.Has(LogLevel.Error, "[LoadData]: Exception: GameData "));
        // The unreadable file is renamed rather than deleted, and exactly one such copy may exist.
        Assert.Single(Directory.GetFiles(_dir.Path, "GameData.gd.damaged-*"));
        Quit();
        // The quit after the recovery writes a normal save again, so the main file now holds the
        // recovered 700.
        Assert.Equal(700, FileExtend.ReadSaveFile(SavePath).Data!.user.coin);
    }

    [Fact]
    public void Reset_removes_the_save_and_its_backup()
    {
        Start();
        Quit();
        Start();
        // The quit above wrote the first save; this one replaces it, and the replaced file becomes
        // the backup that Reset must also remove.
        DataManager.Save(false);
        Assert.True(File.Exists(SavePath + ".bak"));
        DataManager.Reset();
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".bak"));
        Assert.True(_log.Has(LogLevel.Info, "Reset game data"));
        Quit();
        File.Delete(SavePath); // written again on quit
        Start();
        Assert.True(DataManager.IsFirstTime);
    }

    [Fact]
    public void MinItemCoinValue_is_the_cheapest_coin_item_not_owned()
    {
        Start();
        Assert.Equal(200, DataManager.MinItemCoinValue());
        // The Cast on the first list gives the array a common element type that the other lists
        // convert to. Items priced under 900 become owned and the rest locked, so the cheapest one
        // left costs 900, up from 200 on fresh data.
        foreach (var asset in new[] { DataManager.SkinsAsset!.list.Cast<RoomItemData>(), DataManager.WindowAsset!.list, DataManager.FloorAsset!.list,
                     DataManager.CeillingAsset!.list, DataManager.CarpetsAsset!.list, DataManager.ChairsAsset!.list, DataManager.TableAssets!.list, DataManager.LampsAsset!.list })
            foreach (var item in asset) item.isUnlocked = item._unlockPrice < 900;
        Assert.Equal(900, DataManager.MinItemCoinValue());
    }

    // The version bookkeeping records the build the UI manager states, not a fixed number.
    [Theory]
    [InlineData(123456, 123456)]
    [InlineData(null, UIManager.DefaultBundleVersion)]
    public void Loading_records_the_build_number_of_the_UI_manager(int? bundleVersion, int expected)
    {
        // The first run leaves a save whose VersionInstall is still 0; loading it in the second
        // run is what fills in both version fields.
        Start();
        Quit();
        // Start is not used here because the UI manager has to be in the scene before the
        // bootstrap loads the data. With null none is added, and the default build number is
        // expected.
        _host = GameHarness.NewHost(1.0 / 60.0, dataDir: _dir.Path);
        if (bundleVersion is { } v) new SceneObject("UIManager").AddComponent<UIManager>().bundleVersion = v;
        DataBootstrap.Install(_host);
        Assert.True(_host.StepUntil(() => DataManager.gameData != null, 5));
        Assert.Equal(expected, DataManager.UserData!.VersionCurrent);
        Assert.Equal(expected, DataManager.UserData.VersionInstall);
    }

    /// <summary>
    /// Matches only the fixed start of the message, so failures are counted whatever their reason.
    /// </summary>
    private int SaveProblemsTold => _log.Lines.Count(l => l.Text.StartsWith("[DataManager] Could not save: ", StringComparison.Ordinal));

    [Fact]
    public void A_failed_save_is_told_once_with_its_reason_until_a_save_goes_through()
    {
        Start();
        // The hook throws before the new file takes the save's place, which stands in for a full
        // disk. Two failures in a row give one message, not two.
        FileExtend.BeforeReplace = _ => throw new IOException("No space left on device");
        DataManager.Save(false);
        DataManager.Save(false);
        Assert.Equal(1, SaveProblemsTold);
        Assert.True(_log.Has(LogLevel.Warning, "[DataManager] Could not save: No space left on device"));

        // A save that goes through logs no problem, so the count stays at 1, but it ends the
        // silence for the next failure.
        FileExtend.BeforeReplace = null;
        DataManager.Save(false);
        Assert.Equal(1, SaveProblemsTold);
        FileExtend.BeforeReplace = _ => throw new IOException("No space left on device");
        DataManager.Save(false);
        Assert.Equal(2, SaveProblemsTold); // a new failure after a good save is told again
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_quit_that_cannot_save_ends_the_process_with_exit_code_1(bool fails, int exitCode)
    {
        Start();
        if (fails) FileExtend.BeforeReplace = _ => throw new IOException("Read-only file system");
        Quit();
        Assert.Equal(exitCode, SkyhopGame.ExitCode);
        // Compared with fails rather than asserted true, so the good quit also proves that the
        // error is absent.
        Assert.Equal(fails, _log.Has(LogLevel.Error, "[DataManager] The game could not be saved at quit: Read-only file system"));
    }

    // A save the game could not open is not damaged: it stays, nothing is saved over it, the
    // player is told, and the game runs on the backup (or fresh data) without saving.
    [Theory]
    [InlineData(true, 777)]
    [InlineData(false, 0)]
    public void A_save_that_cannot_be_opened_is_never_saved_over(bool goodBackup, int coins)
    {
        // Two runs are needed: the second quit replaces the first save and so leaves a backup,
        // also with 777 coins.
        Start();
        DataManager.UserData!.totalCoin = 777;
        Quit();
        Start();
        Quit();
        if (!goodBackup) File.Delete(SavePath + ".bak");
        File.Move(SavePath, SavePath + ".real");
        Directory.CreateDirectory(SavePath); // what stands in the save's place cannot be opened
        // The file inside shows later whether the game deleted or replaced what stood in the
        // save's place.
        File.WriteAllText(Path.Combine(SavePath, "inside"), "kept");

        Start();
        Assert.Equal(coins, DataManager.UserData!.coin);
        Assert.True(_log.Has(LogLevel.Error, "[LoadData]: Exception: GameData GameData.gd cannot be read: "));
        DataManager.UserData.totalCoin = 5;
        // This save and the one at quit must both be refused. The player is told of it once, and
        // the quit still ends with exit code 1.
        DataManager.Save(false);
        Quit();
        Assert.Equal(1, SkyhopGame.ExitCode);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath, "inside")));
        // The backup is neither made nor removed. Where it exists it still holds 777, so the 5
        // coins set above reached no file.
        Assert.Equal(goodBackup, File.Exists(SavePath + ".bak"));
        if (goodBackup) Assert.Equal(777, FileExtend.ReadSaveFile(SavePath + ".bak").Data!.user.coin);
        Assert.Equal(1, SaveProblemsTold);
    }

    [Fact]
    public void Saved_records_of_unlisted_items_are_kept_up_to_a_bound_per_list()
    {
        // The file holds 1002 wall records: 1000 different unlisted ids, one repeat of retired_0
        // and one listed item.
        FileExtend.persistentDataPath = _dir.Path;
        var saved = new GameData { user = { totalTimePlay = 5 } };
        for (var i = 0; i < 1000; i++) saved.walls.Add(new SaveData { id = "retired_" + i, isUnlocked = true });
        saved.walls.Add(new SaveData { id = "retired_0", isUnlocked = true }); // a repeat is kept once
        saved.walls.Add(new SaveData { id = "wall_01", isUnlocked = true });
        FileExtend.SaveData("GameData", saved);
        FileExtend.persistentDataPath = null;
        Start();
        Quit();
        var walls = FileExtend.ReadSaveFile(SavePath).Data!.walls;
        var retired = walls.Where(w => w.id!.StartsWith("retired_", StringComparison.Ordinal)).Select(w => w.id).ToList();
        // The records kept are the first ones in saved order, without the repeat. The listed
        // wall_01 comes after them all and is still kept, so the bound does not count it.
        Assert.Equal(Enumerable.Range(0, DataManager.MaxUnlistedRecordsPerList).Select(i => "retired_" + i), retired);
        Assert.Single(walls, w => w.id == "wall_01");
        // The number dropped is taken from the 1000 different ids; the repeated record is not
        // counted as a loss.
        Assert.True(_log.Has(LogLevel.Warning, $"[DataManager] {1000 - DataManager.MaxUnlistedRecordsPerList} saved records of unlisted items are dropped"));
    }
}
