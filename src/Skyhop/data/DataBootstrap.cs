// Puts the data manager into the start-up scene with its catalogues and configuration, all read
// from data files under assets/. A missing or malformed file is logged by Assets and replaced by
// an empty catalogue, so the game still starts (and the save keeps the records it cannot place).
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyhop.Engine;

namespace Skyhop.Data;

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SkinsAsset))]
[JsonSerializable(typeof(WindowsAsset))]
[JsonSerializable(typeof(FloorsAsset))]
[JsonSerializable(typeof(CeillingAsset))]
[JsonSerializable(typeof(CarpetsAsset))]
[JsonSerializable(typeof(ChairsAsset))]
[JsonSerializable(typeof(TablesAsset))]
[JsonSerializable(typeof(LampsAsset))]
[JsonSerializable(typeof(LevelAsset))]
[JsonSerializable(typeof(PremiumStoryAsset))]
[JsonSerializable(typeof(CharacterSetting))]
[JsonSerializable(typeof(ConfigAsset))]
[JsonSerializable(typeof(GameConfig))]
internal sealed partial class ContentJson : JsonSerializerContext;

public static class DataBootstrap
{
    public const string WallsPath = "catalogues/walls";
    public const string WindowsPath = "catalogues/windows";
    public const string FloorsPath = "catalogues/floors";
    public const string CeilingsPath = "catalogues/ceilings";
    public const string CarpetsPath = "catalogues/carpets";
    public const string ChairsPath = "catalogues/chairs";
    public const string TablesPath = "catalogues/tables";
    public const string LampsPath = "catalogues/lamps";
    public const string StoriesPath = "catalogues/premium_stories";
    public const string LevelsPath = "levels/levels";
    public const string RosterPath = "characters/roster";
    public const string ConfigPath = "config/game_config";

    /// <summary>
    /// Creates the file helper and the data manager in the start-up scene. With <paramref name="load"/>
    /// the save is loaded at once (developer scenes); the game leaves it to its start-up, which runs
    /// once every listener of the loaded data exists.
    /// </summary>
    public static DataManager Install(GameHost host, bool load = true, Task<GameContent>? readAhead = null)
    {
        new SceneObject("FileExtend").AddComponent<FileExtendHost>();
        if (host.GetSystem<DataQuitSave>() == null) host.AddSystem(new DataQuitSave());
        var obj = new SceneObject("DataManager");
        var manager = obj.AddComponent<DataManager>();
        Give(manager, Take(readAhead) ?? ReadContent());
        if (load && DataSeams.LoadOnInstall) host.Routines.Start(manager, DataManager.DoLoad());
        return manager;
    }

    /// <summary>
    /// Reads the data files on a worker thread, so the executable can have it done while the
    /// window opens; <see cref="Install"/> takes the result. Call it before any host exists.
    /// </summary>
    public static Task<GameContent> ReadAhead() => Task.Run(ReadContent);

    // Read again when the worker failed, or when it read another assets folder than this game's.
    private static GameContent? Take(Task<GameContent>? readAhead)
    {
        if (readAhead == null) return null;
        try
        {
            var content = readAhead.GetAwaiter().GetResult();
            return content.Root == Assets.Root ? content : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[DataManager] Reading the data files ahead failed; reading them now");
            return null;
        }
    }

    public static void LoadContent(DataManager m) => Give(m, ReadContent());

    private static void Give(DataManager m, GameContent c)
    {
        m.skinsAsset = c.Skins;
        m.windowAsset = c.Windows;
        m.floorAsset = c.Floors;
        m.ceillingAsset = c.Ceilings;
        m.carpetsAsset = c.Carpets;
        m.chairsAsset = c.Chairs;
        m.tableAssets = c.Tables;
        m.lampsAsset = c.Lamps;
        m.levelAsset = c.Levels;
        m.premiumAsset = c.Stories;
        m.characterAsset = c.Roster;
        m.configAsset = c.Config;
    }

    private static GameContent ReadContent()
    {
        var j = ContentJson.Default;
        return new GameContent
        {
            Root = Assets.Root,
            Skins = Checked(Assets.LoadJson(WallsPath, j.SkinsAsset) ?? new SkinsAsset(), WallsPath),
            Windows = Checked(Assets.LoadJson(WindowsPath, j.WindowsAsset) ?? new WindowsAsset(), WindowsPath),
            Floors = Checked(Assets.LoadJson(FloorsPath, j.FloorsAsset) ?? new FloorsAsset(), FloorsPath),
            Ceilings = Checked(Assets.LoadJson(CeilingsPath, j.CeillingAsset) ?? new CeillingAsset(), CeilingsPath),
            Carpets = Checked(Assets.LoadJson(CarpetsPath, j.CarpetsAsset) ?? new CarpetsAsset(), CarpetsPath),
            Chairs = Checked(Assets.LoadJson(ChairsPath, j.ChairsAsset) ?? new ChairsAsset(), ChairsPath),
            Tables = Checked(Assets.LoadJson(TablesPath, j.TablesAsset) ?? new TablesAsset(), TablesPath),
            Lamps = Checked(Assets.LoadJson(LampsPath, j.LampsAsset) ?? new LampsAsset(), LampsPath),
            Levels = Assets.LoadJson(LevelsPath, j.LevelAsset) ?? new LevelAsset(),
            Stories = Assets.LoadJson(StoriesPath, j.PremiumStoryAsset) ?? new PremiumStoryAsset(),
            Roster = Assets.LoadJson(RosterPath, j.CharacterSetting) ?? new CharacterSetting(),
            Config = WithGameConfig(Assets.LoadJson(ConfigPath, j.ConfigAsset) ?? new ConfigAsset()),
        };
    }

    private static ConfigAsset WithGameConfig(ConfigAsset config)
    {
        config.gameConfig ??= new GameConfig();
        return config;
    }

    // Saved states are matched by id, so an item without one, or two with the same, could never
    // be restored reliably: such items are dropped with a warning.
    private static T Checked<T, TItem>(T asset, string path) where T : BaseAsset<TItem> where TItem : SaveData
    {
        asset.list ??= new List<TItem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        asset.list.RemoveAll(item =>
        {
            if (item != null && !string.IsNullOrEmpty(item.id) && seen.Add(item.id)) return false;
            Log.Warning($"[DataManager] '{path}': an item {(item?.id == null ? "without an id" : "with the repeated id '" + item.id + "'")} is left out");
            return true;
        });
        return asset;
    }

    private static SkinsAsset Checked(SkinsAsset a, string p) => Checked<SkinsAsset, SkinData>(a, p);
    private static WindowsAsset Checked(WindowsAsset a, string p) => Checked<WindowsAsset, WindowsData>(a, p);
    private static FloorsAsset Checked(FloorsAsset a, string p) => Checked<FloorsAsset, FloorData>(a, p);
    private static CeillingAsset Checked(CeillingAsset a, string p) => Checked<CeillingAsset, CeillingData>(a, p);
    private static CarpetsAsset Checked(CarpetsAsset a, string p) => Checked<CarpetsAsset, CarpetData>(a, p);
    private static ChairsAsset Checked(ChairsAsset a, string p) => Checked<ChairsAsset, ChairData>(a, p);
    private static TablesAsset Checked(TablesAsset a, string p) => Checked<TablesAsset, TableData>(a, p);
    private static LampsAsset Checked(LampsAsset a, string p) => Checked<LampsAsset, LampData>(a, p);
}
