// The shipped data files: every catalogue loads with enough distinct items, the level list is
// long enough, and the configuration file says what the record's defaults say.
using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Data;

namespace Skyhop.Tests.Data;

public sealed class ContentFilesTests : IDisposable
{
    private readonly GameHost _host = GameHarness.NewHost();
    private readonly DataManager _manager;

    /// <summary>
    /// The host field is initialised before this body runs, so the manager is created inside a
    /// running host. LoadContent is called directly, which fills the catalogues without loading a
    /// player's save.
    /// </summary>
    public ContentFilesTests()
    {
        _manager = new SceneObject("DataManager").AddComponent<DataManager>();
        DataBootstrap.LoadContent(_manager);
    }

    public void Dispose() => _host.Dispose();

    public static IEnumerable<object[]> RoomCatalogues() =>
        new[] { "walls", "windows", "floors", "ceilings", "carpets", "chairs", "tables", "lamps" }.Select(n => new object[] { n });

    /// <summary>
    /// Lamps are the default arm, so a misspelt or newly added catalogue name would silently test
    /// the lamps. Add an arm here along with a name in RoomCatalogues.
    /// </summary>
    private IReadOnlyList<RoomItemData> Items(string name) => name switch
    {
        "walls" => _manager.skinsAsset!.list,
        "windows" => _manager.windowAsset!.list,
        "floors" => _manager.floorAsset!.list,
        "ceilings" => _manager.ceillingAsset!.list,
        "carpets" => _manager.carpetsAsset!.list,
        "chairs" => _manager.chairsAsset!.list,
        "tables" => _manager.tableAssets!.list,
        _ => _manager.lampsAsset!.list,
    };

    [Theory]
    [MemberData(nameof(RoomCatalogues))]
    public void Room_catalogues_are_complete(string name)
    {
        var items = Items(name);
        Assert.True(items.Count >= 8, $"{name} has {items.Count} items");
        Assert.Equal(items.Count, items.Select(i => i.id).Distinct().Count());
        // The first item is the one a new player owns and has equipped; the rest must start
        // locked, or they would be given away.
        Assert.True(items[0].isUnlocked && items[0].isSelected);
        Assert.All(items.Skip(1), i => Assert.False(i.isUnlocked));
        Assert.All(items, i =>
        {
            Assert.False(string.IsNullOrEmpty(i.name));
            Assert.Equal(i.id, i.main);
            // A lower-case word, an underscore and two digits, such as wall_01. Since id equals
            // main, this fixes the form of the saved ids too.
            Assert.Matches("^[a-z]+_[0-9]{2}$", i.main);
            Assert.False(string.IsNullOrEmpty(i.background));
            Assert.True(i._unlockType is UnlockType.Gold or UnlockType.Ads);
            Assert.True(i._unlockPrice > 0);
        });
    }

    [Fact]
    public void Levels_and_roster_are_there()
    {
        var levels = _manager.levelAsset!.allLevels;
        Assert.True(levels.Count >= 15);
        for (var i = 0; i < levels.Count; i++)
        {
            // levelIndex counts from 0 but the asset names count from 1 with two digits: index 0
            // is levels/level_01 and index 9 is levels/level_10.
            Assert.Equal(i, levels[i].levelIndex);
            Assert.Equal($"levels/level_{i + 1:00}", levels[i].gameObject);
            Assert.True(Skyhop.Engine.Core.Assets.Exists(levels[i].gameObject ?? ""), $"{levels[i].gameObject} is listed but not shipped");
            Assert.True(levels[i].coins > 0);
        }
        var roster = _manager.characterAsset!;
        Assert.True(roster.characters.Count >= 3);
        // The roster states one pose count for all characters, so a character with more or fewer
        // poses breaks it.
        Assert.All(roster.characters, c => Assert.Equal(roster.totalPosePerCharacter, c.poseDatas.Count));
    }

    [Fact]
    public void Configuration_file_matches_the_record_defaults()
    {
        // The one value the shipped asset authors: falls kill after 0.67 s, which the level heights are built round.
        var defaults = JsonSerializer.Serialize(new GameConfig { timeFallBeforeReviveOffer = 0.67f }, ContentJson.Default.GameConfig);
        // Both sides go through the same serializer context, so one string comparison covers each
        // serialized value, and a default changed only in the record or only in the file fails
        // here.
        var shipped = JsonSerializer.Serialize(_manager.configAsset!.gameConfig, ContentJson.Default.GameConfig);
        Assert.Equal(defaults, shipped);
    }

    [Fact]
    public void Missing_content_gives_empty_catalogues_not_a_crash()
    {
        // The root is static and shared with other tests, so it is put back in the finally block.
        // That runs before the temporary folder is disposed at the end of the method.
        var root = Assets.Root;
        using var empty = new TempFolder();
        try
        {
            Assets.Root = empty.Path;
            // A second manager, because the one from the constructor has already been filled from
            // the shipped files.
            var m = new SceneObject("Bare").AddComponent<DataManager>();
            DataBootstrap.LoadContent(m);
            Assert.Empty(m.floorAsset!.list);
            Assert.Null(m.floorAsset.Current);
            // Without a configuration file the record's own defaults apply, here 150.
            Assert.Equal(150, m.configAsset!.gameConfig.goldByAds);
        }
        finally { Assets.Root = root; }
    }
}
