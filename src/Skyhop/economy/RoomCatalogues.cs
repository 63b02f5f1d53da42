// The eight room catalogues seen through one door: by reward kind or by item. The catalogues are
// typed per item, so the rewards, the shop and the room go through here instead of repeating an
// eight-way switch each.
using Skyhop.Data;
namespace Skyhop.Economy;

public static class RoomCatalogues
{
    /// <summary>The kinds in the room's drawing order.</summary>
    public static readonly LuckyRewardsTypes[] Kinds =
    {
        LuckyRewardsTypes.Wall, LuckyRewardsTypes.Windows, LuckyRewardsTypes.Floor, LuckyRewardsTypes.Ceilling,
        LuckyRewardsTypes.Carpet, LuckyRewardsTypes.Chair, LuckyRewardsTypes.Table, LuckyRewardsTypes.Lamp,
    };

    public static bool IsItemKind(LuckyRewardsTypes kind) => kind is >= LuckyRewardsTypes.Wall and <= LuckyRewardsTypes.Lamp;

    /// <summary>Position of a kind in <see cref="Kinds"/>; -1 for coins and hints.</summary>
    public static int Order(LuckyRewardsTypes kind) => Array.IndexOf(Kinds, kind);

    public static IReadOnlyList<RoomItemData>? Items(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Wall => DataManager.SkinsAsset?.list,
        LuckyRewardsTypes.Windows => DataManager.WindowAsset?.list,
        LuckyRewardsTypes.Floor => DataManager.FloorAsset?.list,
        LuckyRewardsTypes.Ceilling => DataManager.CeillingAsset?.list,
        LuckyRewardsTypes.Carpet => DataManager.CarpetsAsset?.list,
        LuckyRewardsTypes.Chair => DataManager.ChairsAsset?.list,
        LuckyRewardsTypes.Table => DataManager.TableAssets?.list,
        LuckyRewardsTypes.Lamp => DataManager.LampsAsset?.list,
        _ => null,
    };

    public static RoomItemData? Current(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Wall => DataManager.CurrentSkin,
        LuckyRewardsTypes.Windows => DataManager.CurrentWindow,
        LuckyRewardsTypes.Floor => DataManager.CurrentFloor,
        LuckyRewardsTypes.Ceilling => DataManager.CurrentCeilling,
        LuckyRewardsTypes.Carpet => DataManager.CurrentCarpet,
        LuckyRewardsTypes.Chair => DataManager.CurrentChair,
        LuckyRewardsTypes.Table => DataManager.CurrentTable,
        LuckyRewardsTypes.Lamp => DataManager.CurrentLamp,
        _ => null,
    };

    public static LuckyRewardsTypes KindOf(RoomItemData item) => item switch
    {
        SkinData => LuckyRewardsTypes.Wall,
        WindowsData => LuckyRewardsTypes.Windows,
        FloorData => LuckyRewardsTypes.Floor,
        CeillingData => LuckyRewardsTypes.Ceilling,
        CarpetData => LuckyRewardsTypes.Carpet,
        ChairData => LuckyRewardsTypes.Chair,
        TableData => LuckyRewardsTypes.Table,
        _ => LuckyRewardsTypes.Lamp,
    };

    /// <summary>Every item but the catalogue's first (the free default), whatever its ownership.</summary>
    public static List<RoomItemData> Candidates(LuckyRewardsTypes kind)
    {
        var result = new List<RoomItemData>();
        var items = Items(kind);
        if (items == null) return result;
        for (var i = 1; i < items.Count; i++) result.Add(items[i]);
        return result;
    }

    /// <summary>Makes the item its catalogue's current one (which raises the change event).</summary>
    public static void Equip(RoomItemData item)
    {
        switch (item)
        {
            case SkinData s: DataManager.CurrentSkin = s; break;
            case WindowsData w: DataManager.CurrentWindow = w; break;
            case FloorData f: DataManager.CurrentFloor = f; break;
            case CeillingData c: DataManager.CurrentCeilling = c; break;
            case CarpetData c: DataManager.CurrentCarpet = c; break;
            case ChairData c: DataManager.CurrentChair = c; break;
            case TableData t: DataManager.CurrentTable = t; break;
            case LampData l: DataManager.CurrentLamp = l; break;
        }
    }

    /// <summary>Owns, equips and saves: every reward and purchase of an item ends here.</summary>
    public static void OwnAndEquip(RoomItemData item)
    {
        item.isUnlocked = true;
        Equip(item);
        DataManager.Save(true);
    }
}
