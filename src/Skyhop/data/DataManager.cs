// Owns the player's game data for the run: loads "GameData.gd" at start (or makes fresh data),
// saves on request and when the application pauses or quits, and is the one place to reach the
// user record, the configuration and the catalogues with their selected items.
// Catalogue ownership travels in the save: Save fills the eight lists of GameData from the
// catalogues and Load applies them back, so purchases and equipped items survive a restart.
// A save that fails is told to the player once ("Could not save: ..."), until a save goes through
// again; one that fails at quit makes the process exit 1 with the reason.
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.UI;

namespace Skyhop.Data;

public sealed class DataManager : Component
{
    public const string SaveName = "GameData";
    public const double NewSessionSeconds = 900;

    /// <summary>
    /// Saved records of items a catalogue no longer lists are kept (a purchase must survive a build
    /// that ships without its item), but at most this many per list: each catalogue lists ten items
    /// or so, so no real history comes near it, while a file padded with such records stays small.
    /// </summary>
    public const int MaxUnlistedRecordsPerList = 256;

    public const string SaveProblemPrefix = "Could not save: ";

    public SkinsAsset? skinsAsset;
    public WindowsAsset? windowAsset;
    public FloorsAsset? floorAsset;
    public CeillingAsset? ceillingAsset;
    public CarpetsAsset? carpetsAsset;
    public ChairsAsset? chairsAsset;
    public TablesAsset? tableAssets;
    public LampsAsset? lampsAsset;
    public LevelAsset? levelAsset;
    public PremiumStoryAsset? premiumAsset;
    public CharacterSetting? characterAsset;
    public ConfigAsset? configAsset;
    public bool saveOnPause = true;
    public bool saveOnQuit = true;

    private static readonly HostLocal<DataManager?> _instance = new();
    public static DataManager? instance { get => _instance.Value; private set => _instance.Value = value; }
    private static readonly HostLocal<GameData?> _gameData = new();
    public static GameData? gameData { get => _gameData.Value; private set => _gameData.Value = value; }
    public static UserData? UserData => gameData?.user;
    public static GameConfig? GameConfig => instance?.configAsset?.gameConfig;

    public static SkinsAsset? SkinsAsset => instance?.skinsAsset;
    public static WindowsAsset? WindowAsset => instance?.windowAsset;
    public static FloorsAsset? FloorAsset => instance?.floorAsset;
    public static CeillingAsset? CeillingAsset => instance?.ceillingAsset;
    public static CarpetsAsset? CarpetsAsset => instance?.carpetsAsset;
    public static ChairsAsset? ChairsAsset => instance?.chairsAsset;
    public static TablesAsset? TableAssets => instance?.tableAssets;
    public static LampsAsset? LampsAsset => instance?.lampsAsset;
    public static LevelAsset? LevelAsset => instance?.levelAsset;
    public static PremiumStoryAsset? PremiumAsset => instance?.premiumAsset;
    public static CharacterSetting? CharacterAsset => instance?.characterAsset;

    public static SkinData? CurrentSkin { get => SkinsAsset?.Current; set { if (SkinsAsset != null && value != null) SkinsAsset.Current = value; } }
    public static WindowsData? CurrentWindow { get => WindowAsset?.Current; set { if (WindowAsset != null && value != null) WindowAsset.Current = value; } }
    public static FloorData? CurrentFloor { get => FloorAsset?.Current; set { if (FloorAsset != null && value != null) FloorAsset.Current = value; } }
    public static CeillingData? CurrentCeilling { get => CeillingAsset?.Current; set { if (CeillingAsset != null && value != null) CeillingAsset.Current = value; } }
    public static CarpetData? CurrentCarpet { get => CarpetsAsset?.Current; set { if (CarpetsAsset != null && value != null) CarpetsAsset.Current = value; } }
    public static ChairData? CurrentChair { get => ChairsAsset?.Current; set { if (ChairsAsset != null && value != null) ChairsAsset.Current = value; } }
    public static TableData? CurrentTable { get => TableAssets?.Current; set { if (TableAssets != null && value != null) TableAssets.Current = value; } }
    public static LampData? CurrentLamp { get => LampsAsset?.Current; set { if (LampsAsset != null && value != null) LampsAsset.Current = value; } }

    private static readonly HostLocal<bool> _isFirstTime = new();
    public static bool IsFirstTime { get => _isFirstTime.Value; set => _isFirstTime.Value = value; }
    private static readonly HostLocal<bool> _adInterOrRewardClicked = new();
    public static bool adInterOrRewardClicked { get => _adInterOrRewardClicked.Value; set => _adInterOrRewardClicked.Value = value; }
    private static readonly HostLocal<bool> _switchCharacter = new();
    public static bool switchCharacter { get => _switchCharacter.Value; set => _switchCharacter.Value = value; }

    private static readonly HostLocal<Action<GameData>?> _onLoaded = new();
    public static event Action<GameData>? OnLoaded
    {
        add => _onLoaded.Value += value;
        remove => _onLoaded.Value -= value;
    }

    // The player has been told of the current run of failed saves; cleared by the next good one.
    private bool _saveProblemShown;
    private string? _pendingSaveProblem;

    protected override void OnCreate() => instance = this;

    // A problem found while loading comes before the toast exists; it is shown once it does.
    protected override void OnUpdate()
    {
        if (_pendingSaveProblem == null || !DataSeams.CanShowToast()) return;
        DataSeams.ShowSaveProblem(_pendingSaveProblem);
        _pendingSaveProblem = null;
        _saveProblemShown = true;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        // The manager lives until the application ends; its data goes with it.
        instance = null;
        gameData = null;
        IsFirstTime = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !DataSeams.IsGameStateBusy() && saveOnPause) Save(false);
    }

    protected override void OnApplicationQuit()
    {
        if (UserData != null) UserData.selectedLevel = -1;
        if (!saveOnQuit) return;
        // Other components write their last state in their own quit handlers; the save waits for them.
        if (GameHost.HasCurrent && GameHost.Current.GetSystem<DataQuitSave>() is { } later) later.Pending = true;
        else SaveOnQuit();
    }

    internal static void SaveOnQuit()
    {
        if (TrySave(true) is { } error) DataSeams.QuitSaveFailed(error);
    }

    /// <summary>Loads the game data unless it is there already; waits up to 5 seconds for it.</summary>
    public static IEnumerator DoLoad()
    {
        if (instance == null) yield break;
        var elapsed = 0f;
        if (gameData != null) Log.Warning("GameData not NULL");
        else Load();
        while (gameData == null && elapsed < 5f)
        {
            Log.Warning("GameData load " + elapsed.ToString("0.0", CultureInfo.CurrentCulture));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (gameData == null) Log.Error("GameData is still missing after 5 s; the game runs without a save");
    }

    public static void Load()
    {
        var start = Stopwatch.GetTimestamp();
        var manager = instance ?? throw new InvalidOperationException("Data Manager instance is NULL. Maybe it hasn't been created.");
        var data = new GameData();
        var loaded = FileExtend.LoadData<GameData>(SaveName);
        string text;
        if (loaded?.user != null)
        {
            data = loaded;
            var user = data.user;
            var seconds = (DataSeams.Now() - user.LastTimeUpdate).TotalSeconds;
            if (seconds >= NewSessionSeconds) user.Session = user.Session + 1;
            if (user.VersionInstall == 0) user.VersionInstall = DataSeams.BuildNumber();
            user.VersionCurrent = DataSeams.BuildNumber();
            manager.ApplyCatalogues(data);
            text = "LoadData in ";
        }
        else
        {
            if (loaded == null) data.user.Session = data.user.Session + 1;
            text = loaded == null ? "CreateData in " : "LoadData in ";
        }
        Log.Info(text + Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString(CultureInfo.CurrentCulture) + "ms");
        gameData = data;
        manager._pendingSaveProblem = FileExtend.SaveBlockedReason(SaveName) is { } blocked ? SaveProblemPrefix + blocked : null;
        if (data.user.TotalTimePlay == 0)
        {
            IsFirstTime = true;
            data.user.TotalTimePlay = data.user.TotalTimePlay + 1;
        }
        _onLoaded.Value?.Invoke(data);
    }

    public static void Save(bool saveCloud = true) => TrySave(saveCloud);

    /// <summary>Saves as <see cref="Save"/> does; the reason the save failed, or null.</summary>
    private static string? TrySave(bool saveCloud)
    {
        var manager = instance;
        var data = gameData;
        if (manager == null || data?.user == null) return null;
        var start = Stopwatch.GetTimestamp();
        data.user.lastTimeUpdate = DateTimeConverter.ToText(DataSeams.Now());
        manager.FillCatalogueLists(data);
        Log.Info("ConvertData in " + Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString(CultureInfo.CurrentCulture) + "ms");
        FileExtend.SaveData(SaveName, data);
        var error = FileExtend.LastSaveError;
        Log.Info("SaveData in " + Stopwatch.GetElapsedTime(start).TotalMilliseconds.ToString(CultureInfo.CurrentCulture) + "ms");
        if (saveCloud) Log.Info("Save cloud is not implement!");
        if (error == null) manager._saveProblemShown = false;
        else if (!manager._saveProblemShown)
        {
            manager._saveProblemShown = true;
            manager._pendingSaveProblem = null;
            DataSeams.ShowSaveProblem(SaveProblemPrefix + error);
        }
        return error;
    }

    /// <summary>Deletes the save (with its backup, or the next start would restore it) and every stored setting.</summary>
    public static void Reset()
    {
        FileExtend.DeleteData(SaveName);
        Settings.DeleteAll();
        Log.Info("Reset game data");
    }

    public static void ResetAndUpdateData()
    {
        try
        {
            Reset();
            Log.Info("Reset and Update data to BUILD!!!");
        }
        catch (Exception e)
        {
            Log.Error("Please update and save DATA before build!!!");
            Log.Exception(e, "[DataManager] ResetAndUpdateData");
        }
    }

    public void ResetDecorRoom()
    {
        ResetRoom(skinsAsset);
        ResetRoom(floorAsset);
        ResetRoom(windowAsset);
        ResetRoom(carpetsAsset);
        ResetRoom(chairsAsset);
        ResetRoom(ceillingAsset);
        ResetRoom(tableAssets);
        ResetRoom(lampsAsset);
    }

    /// <summary>
    /// The cheapest coin item the player does not own yet, over the eight room catalogues; 0 when
    /// there is none. The main screen's shop notice waits for the wallet to reach it.
    /// </summary>
    public static int MinItemCoinValue()
    {
        var m = instance;
        if (m == null) return 0;
        var min = 0;
        Cheapest(m.skinsAsset, ref min);
        Cheapest(m.windowAsset, ref min);
        Cheapest(m.floorAsset, ref min);
        Cheapest(m.ceillingAsset, ref min);
        Cheapest(m.carpetsAsset, ref min);
        Cheapest(m.chairsAsset, ref min);
        Cheapest(m.tableAssets, ref min);
        Cheapest(m.lampsAsset, ref min);
        return min;
    }

    private static void Cheapest<T>(BaseAsset<T>? asset, ref int min) where T : RoomItemData
    {
        if (asset == null) return;
        foreach (var item in asset.list)
            if (!item.isUnlocked && item._unlockType == UnlockType.Gold && item._unlockPrice > 0 && (min == 0 || item._unlockPrice < min))
                min = item._unlockPrice;
    }

    private static void ResetRoom<T>(BaseAsset<T>? asset) where T : SaveData
    {
        if (asset == null) return;
        for (var i = 0; i < asset.list.Count; i++)
        {
            asset.list[i].index = i;
            asset.list[i].isUnlocked = i == 0;
            asset.list[i].isSelected = i == 0;
        }
        asset.current = null;
    }

    private void ApplyCatalogues(GameData data)
    {
        skinsAsset?.ConvertToData(data.walls);
        windowAsset?.ConvertToData(data.windows);
        floorAsset?.ConvertToData(data.floors);
        ceillingAsset?.ConvertToData(data.ceillings);
        carpetsAsset?.ConvertToData(data.carpets);
        chairsAsset?.ConvertToData(data.chairs);
        tableAssets?.ConvertToData(data.tables);
        lampsAsset?.ConvertToData(data.lamps);
    }

    private void FillCatalogueLists(GameData data)
    {
        data.walls = Merge(skinsAsset, data.walls);
        data.windows = Merge(windowAsset, data.windows);
        data.floors = Merge(floorAsset, data.floors);
        data.ceillings = Merge(ceillingAsset, data.ceillings);
        data.carpets = Merge(carpetsAsset, data.carpets);
        data.chairs = Merge(chairsAsset, data.chairs);
        data.tables = Merge(tableAssets, data.tables);
        data.lamps = Merge(lampsAsset, data.lamps);
    }

    // The catalogue's owned items, plus saved records of items the catalogue no longer lists
    // (the first ones, up to the bound): a purchase must not vanish because one build shipped
    // without its item.
    private static List<SaveData> Merge<T>(BaseAsset<T>? asset, List<SaveData>? previous) where T : SaveData
    {
        if (asset == null) return previous ?? new List<SaveData>();
        var result = asset.itemSaveList;
        if (previous == null || previous.Count == 0) return result;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in asset.list)
            if (item.id != null) seen.Add(item.id);
        var kept = 0;
        var dropped = 0;
        foreach (var record in previous)
        {
            if (record?.id == null || !seen.Add(record.id)) continue;
            if (kept == MaxUnlistedRecordsPerList) { dropped++; continue; }
            result.Add(record);
            kept++;
        }
        if (dropped > 0) Log.Warning($"[DataManager] {dropped} saved records of unlisted items are dropped; a list keeps at most {MaxUnlistedRecordsPerList}");
        return result;
    }
}
