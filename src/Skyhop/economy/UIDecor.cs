// A screen-space copy of the room for the user interface: the eight layers as images, kept in
// step with the catalogues like the room itself. The room pictures are full-frame layers, so every
// image covers the same rectangle.
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Economy;

public sealed class UIDecor : Component
{
    public UIAnimation? anim;
    public UIImage? wallImg, windowsImg, floorImg, ceillingImg, carpetImg, chairsImg, tableImg, lampImg;

    private readonly RoomChangeListener _changes;
    private readonly Action<GameData> _onLoaded;

    public UIDecor()
    {
        _changes = new RoomChangeListener(Apply);
        _onLoaded = _ => ApplyAll();
    }

    protected override void OnEnable()
    {
        DataManager.OnLoaded += _onLoaded;
        _changes.Subscribe();
        if (DataManager.gameData != null) ApplyAll();
    }

    protected override void OnDisable()
    {
        DataManager.OnLoaded -= _onLoaded;
        _changes.Unsubscribe();
    }

    public void Show() => anim?.Show();

    public void Hide() => anim?.Hide();

    private void ApplyAll()
    {
        foreach (var kind in RoomCatalogues.Kinds)
            if (RoomCatalogues.Current(kind) is { } item) Apply(kind, item);
    }

    public UIImage? ImageOf(LuckyRewardsTypes kind) => kind switch
    {
        LuckyRewardsTypes.Wall => wallImg,
        LuckyRewardsTypes.Windows => windowsImg,
        LuckyRewardsTypes.Floor => floorImg,
        LuckyRewardsTypes.Ceilling => ceillingImg,
        LuckyRewardsTypes.Carpet => carpetImg,
        LuckyRewardsTypes.Chair => chairsImg,
        LuckyRewardsTypes.Table => tableImg,
        LuckyRewardsTypes.Lamp => lampImg,
        _ => null,
    };

    private void Apply(LuckyRewardsTypes kind, RoomItemData item)
    {
        var img = ImageOf(kind);
        if (img == null) return;
        var tex = EconomyArt.Room(item.main);
        if (EconomyArt.Apply(img, tex, EconomyArt.TintFor(item.main), 12)) return;
        // A missing layer: a tinted shape where that kind stands, nothing for "no decoration".
        var spot = RoomLayout.FallbackSpot(kind, item.index);
        if (spot.Width <= 0) { img.Color = Color.Clear; return; }
        var r = img.Rect;
        r.AnchorMin = new System.Numerics.Vector2(spot.X / RoomLayout.PictureWidth, 1 - spot.Bottom / RoomLayout.PictureHeight);
        r.AnchorMax = new System.Numerics.Vector2(spot.Right / RoomLayout.PictureWidth, 1 - spot.Y / RoomLayout.PictureHeight);
        r.SizeDelta = System.Numerics.Vector2.Zero;
        r.AnchoredPosition = System.Numerics.Vector2.Zero;
    }
}
