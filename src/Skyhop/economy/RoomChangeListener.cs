// Listens to all eight catalogues' change events with one handler. The events are typed per item,
// so it keeps one delegate per catalogue to be able to unsubscribe exactly what it subscribed.
using Skyhop.Data;
namespace Skyhop.Economy;

/// <summary>
/// Merges the change events of the eight typed catalogues into one callback that receives the
/// reward kind and the new item. The constructor builds one adapter delegate per catalogue;
/// Subscribe attaches them and Unsubscribe detaches the same instances. The events are static, so
/// they keep a subscribed listener and its handler's target reachable until Unsubscribe is called.
/// Subscribing reports nothing by itself, so an owner that needs the present items must read them
/// separately, as RoomDecorManager does before it subscribes.
/// </summary>
public sealed class RoomChangeListener
{
    private readonly Action<LuckyRewardsTypes, RoomItemData> _handler;
    private readonly CatalogueChanged<SkinData> _wall;
    private readonly CatalogueChanged<WindowsData> _windows;
    private readonly CatalogueChanged<FloorData> _floor;
    private readonly CatalogueChanged<CeillingData> _ceiling;
    private readonly CatalogueChanged<CarpetData> _carpet;
    private readonly CatalogueChanged<ChairData> _chair;
    private readonly CatalogueChanged<TableData> _table;
    private readonly CatalogueChanged<LampData> _lamp;
    /// <summary>
    /// True between Subscribe and Unsubscribe, which makes repeated calls of either harmless.
    /// </summary>
    private bool _subscribed;

    public RoomChangeListener(Action<LuckyRewardsTypes, RoomItemData> handler)
    {
        _handler = handler;
        // Each adapter fixes its catalogue's kind, passes on the first event argument as the item
        // and drops the second.
        _wall = (c, _) => _handler(LuckyRewardsTypes.Wall, c);
        _windows = (c, _) => _handler(LuckyRewardsTypes.Windows, c);
        _floor = (c, _) => _handler(LuckyRewardsTypes.Floor, c);
        _ceiling = (c, _) => _handler(LuckyRewardsTypes.Ceilling, c);
        _carpet = (c, _) => _handler(LuckyRewardsTypes.Carpet, c);
        _chair = (c, _) => _handler(LuckyRewardsTypes.Chair, c);
        _table = (c, _) => _handler(LuckyRewardsTypes.Table, c);
        _lamp = (c, _) => _handler(LuckyRewardsTypes.Lamp, c);
    }

    /// <summary>Subscribes in the room's order (wall, windows, floor, ceiling, carpet, chair, table, lamp).</summary>
    public void Subscribe()
    {
        // Without this guard a second call would attach the delegates twice: each change would
        // reach the handler twice, and one Unsubscribe would leave a set attached.
        if (_subscribed) return;
        _subscribed = true;
        BaseAsset<SkinData>.OnChanged += _wall;
        BaseAsset<WindowsData>.OnChanged += _windows;
        BaseAsset<FloorData>.OnChanged += _floor;
        BaseAsset<CeillingData>.OnChanged += _ceiling;
        BaseAsset<CarpetData>.OnChanged += _carpet;
        BaseAsset<ChairData>.OnChanged += _chair;
        BaseAsset<TableData>.OnChanged += _table;
        BaseAsset<LampData>.OnChanged += _lamp;
    }

    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        // Removal works because these are the stored delegates; a newly written lambda would not
        // match the attached one. A ninth catalogue would need its line in both methods.
        BaseAsset<SkinData>.OnChanged -= _wall;
        BaseAsset<WindowsData>.OnChanged -= _windows;
        BaseAsset<FloorData>.OnChanged -= _floor;
        BaseAsset<CeillingData>.OnChanged -= _ceiling;
        BaseAsset<CarpetData>.OnChanged -= _carpet;
        BaseAsset<ChairData>.OnChanged -= _chair;
        BaseAsset<TableData>.OnChanged -= _table;
        BaseAsset<LampData>.OnChanged -= _lamp;
    }
}
