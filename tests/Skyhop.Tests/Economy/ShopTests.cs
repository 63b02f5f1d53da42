// The skin shop: coin buys, video unlocks, win unlocks, the wall preview and the cells' reuse.
using Skyhop.Ads;
using Skyhop.Economy;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Engine.Headless;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Tests.Economy;

/// <summary>
/// RoomCatalogues.Order turns a kind of item into its tab number, which is also its row in
/// shop.cells; Cell relies on both. Tests set prices, locks and ownership directly on the catalogue
/// items, then call FillData on the cell so its buttons match before they are clicked.
/// </summary>
public sealed class ShopTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cells are filled over a number of frames, so a test must wait until IsFilling is false
    /// before it reaches for one.
    /// </summary>
    private UIPopupSkin Open()
    {
        GameStateManager.InShop(null);
        var shop = UIPopupSkin.instance!;
        shop.Show();
        _f.Step(3);
        _f.StepUntil(() => !shop.IsFilling);
        return shop;
    }

    // Only the open tab's cells take clicks, as for a player.
    private static UISkinChild Cell(UIPopupSkin shop, LuckyRewardsTypes kind, int index)
    {
        shop.ChangeTab(RoomCatalogues.Order(kind));
        return shop.cells[RoomCatalogues.Order(kind)][index];
    }

    /// <summary>
    /// The price is set to 200 below, so 150 coins buy nothing and 250 leave 50. The last column is
    /// the full-screen ad expected after the purchase: a wall bought with coins brings none, lamps
    /// and windows do.
    /// </summary>
    [Theory]
    [InlineData(LuckyRewardsTypes.Wall, 150, false, null)]
    [InlineData(LuckyRewardsTypes.Wall, 250, true, null)]
    [InlineData(LuckyRewardsTypes.Lamp, 250, true, "buy_lamp")]
    [InlineData(LuckyRewardsTypes.Windows, 250, true, "buy_windows")]
    public void Buying_with_coins(LuckyRewardsTypes kind, int coins, bool bought, string? interstitial)
    {
        var shop = Open();
        var cell = Cell(shop, kind, 1);
        var item = cell.Item!;
        item._unlockType = UnlockType.Gold;
        item._unlockPrice = 200;
        // The cell was filled with the catalogue's own price and unlock type, so it has to be
        // filled again after they are overwritten.
        cell.FillData(item);
        _f.User.totalCoin = coins;
        // The count is taken after the setup, so only a save caused by the click can raise it.
        var saves = _f.Saves;
        cell.btnGold!.Click();
        _f.Step(2);
        Assert.Equal(bought ? coins - 200 : coins, _f.User.totalCoin);
        Assert.Equal(bought, item.isUnlocked);
        // Buying also equips: the item becomes the current one of its kind without a second tap.
        Assert.Equal(bought, ReferenceEquals(RoomCatalogues.Current(kind), item));
        Assert.Equal(bought, _f.Saves > saves);
        if (!bought) Assert.Equal("Not enough money!", _f.ToastText);
        Assert.Equal(interstitial == null ? new List<string>() : new List<string> { interstitial }, _f.Placements("inter"));
        if (bought)
        {
            Assert.False(cell.btnGold.SceneObject.ActiveSelf);
            Assert.True(cell.selectedObj!.ActiveSelf);
        }
    }

    /// <summary>
    /// The placement sent with the video is a word for the kind and the item's index; windows
    /// report under the wall's word. Only the wall row expects a full-screen ad as well.
    /// </summary>
    [Theory]
    [InlineData(LuckyRewardsTypes.Floor, 4, "unlock_floor_4", null)]
    [InlineData(LuckyRewardsTypes.Windows, 3, "unlock_wall_3", null)]
    [InlineData(LuckyRewardsTypes.Wall, 2, "unlock_wall_2", "buy_wall")]
    public void Unlocking_by_video(LuckyRewardsTypes kind, int index, string placement, string? interstitial)
    {
        var shop = Open();
        var cell = Cell(shop, kind, index);
        var item = cell.Item!;
        item._unlockType = UnlockType.Ads;
        cell.FillData(item);
        Assert.True(cell.btnAds!.SceneObject.ActiveSelf);
        Assert.Equal("FREE", cell.txtAds!.Text);

        // A cancelled video must leave the item locked and the button usable, since the same
        // button is clicked again below.
        _f.VideoOutcome = AdEvent.Cancel;
        cell.btnAds.Click();
        Assert.False(item.isUnlocked);

        _f.VideoOutcome = AdEvent.ShowSuccess;
        cell.btnAds.Click();
        // The cancelled try may have left a request of its own, so the last video request is the
        // one compared.
        Assert.Equal(("video", placement, "default"), _f.AdRequests.Last(r => r.Kind == "video"));
        Assert.True(item.isUnlocked);
        Assert.Same(item, RoomCatalogues.Current(kind));
        // Comparing with true, through the null-conditional, also fails when no record was saved
        // for the item.
        Assert.Equal(true, _f.SavedRecord(item.id!)?.isSelected);
        Assert.Equal(interstitial == null ? new List<string>() : new List<string> { interstitial }, _f.Placements("inter"));
    }

    [Fact]
    public void Wins_unlock_coin_items_and_save_only_when_one_newly_becomes_owned()
    {
        var walls = DataManager.SkinsAsset!.list;
        walls[1]._unlockType = UnlockType.Gold;
        walls[1]._unlockPrice = 100;
        // 120 wins reach the price of 100, so the item is earned without spending coins. This is
        // set before the shop opens, because filling the cells is what grants it.
        _f.User.TotalWin = 120;
        var saves = _f.Saves;
        var shop = Open();
        var cell = Cell(shop, LuckyRewardsTypes.Wall, 1);
        Assert.True(walls[1].isUnlocked);
        // Earned is not equipped: the wall stays unselected, so the cell offers the equip button
        // in place of the price.
        Assert.False(walls[1].isSelected);
        Assert.False(cell.btnGold!.SceneObject.ActiveSelf);
        Assert.True(cell.btnEquipe!.SceneObject.ActiveSelf);
        Assert.Equal("120/100", cell.txtStar!.Text);
        // One save for the whole fill, however many cells were filled.
        Assert.Equal(saves + 1, _f.Saves);

        // Filling again with nothing new to own writes nothing.
        shop.Ins_FillData();
        _f.StepUntil(() => !shop.IsFilling);
        Assert.Equal(saves + 1, _f.Saves);
    }

    [Fact]
    public void Equipping_an_owned_item_selects_it_and_saves()
    {
        var shop = Open();
        var chair = DataManager.ChairsAsset!.list[2];
        // Ownership is set by hand, so no purchase or ad takes part and the save checked below
        // comes from equipping alone.
        chair.isUnlocked = true;
        var cell = Cell(shop, LuckyRewardsTypes.Chair, 2);
        cell.FillData(chair);
        cell.btnEquipe!.Click();
        Assert.Same(chair, DataManager.CurrentChair);
        Assert.Equal(true, _f.SavedRecord(chair.id!)?.isSelected);
        Assert.False(cell.btnEquipe.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_shop_restores_a_previewed_wall(bool byBackButton)
    {
        // Collects the id sent with each wall change, so the last entry is the wall the listeners
        // were told to draw.
        var shown = new List<string?>();
        CatalogueChanged<SkinData> record = (c, _) => shown.Add(c.id);
        // OnChanged is static and outlives this test. The handler must come off in the finally
        // block even when a check fails, or later tests would still call it.
        BaseAsset<SkinData>.OnChanged += record;
        try
        {
            var shop = Open();
            var equipped = DataManager.CurrentSkin!;
            // Selecting only previews: listeners hear about wall 3 and the shop remembers it,
            // while DataManager keeps the equipped wall as the current one.
            Cell(shop, LuckyRewardsTypes.Wall, 3).btnSelect!.Click();
            Assert.Equal(DataManager.SkinsAsset!.list[3].id, shown[^1]);
            Assert.Same(DataManager.SkinsAsset.list[3], shop.currentSkinData);
            Assert.Same(equipped, DataManager.CurrentSkin);
            if (byBackButton) shop.btnBack!.Click();
            else shop.Hide();
            // Both ways out must announce the equipped wall again, at once and before the closing
            // frames run; otherwise the room would keep showing the preview.
            Assert.Equal(equipped.id, shown[^1]);
            Assert.Null(shop.currentSkinData);
            _f.Step(30);
            Assert.False(shop.IsShown);
        }
        finally { BaseAsset<SkinData>.OnChanged -= record; }
    }

    [Fact]
    public void Reopening_the_shop_reuses_its_cells_and_the_first_items_show_no_decoration()
    {
        var shop = Open();
        // Each row is copied into a new list. Comparing the shop's own lists later would compare
        // them with themselves and prove nothing.
        var before = shop.cells.Select(l => l.ToList()).ToList();
        Assert.Equal(DataManager.LampsAsset!.list.Count, shop.cells[7].Count);
        var first = shop.cells[RoomCatalogues.Order(LuckyRewardsTypes.Chair)][0];
        Assert.Equal(new System.Numerics.Vector2(60, 90), first.imgMain!.Rect.SizeDelta);
        shop.Hide();
        _f.Step(30);
        GameStateManager.Idle(null);
        Open();
        // Eight tabs, with the same cell objects in the same order as before the shop was closed.
        for (var k = 0; k < 8; k++) Assert.Equal(before[k], shop.cells[k]);
    }

    // The coin counter stands over every screen of the home side: the sheet's own buttons must not
    // lie under it, whatever the window's shape.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2000, 800)]
    public void The_coin_counter_keeps_clear_of_the_shops_buttons(int width, int height)
    {
        // The window is resized before the shop opens, so the layout is worked out for the new
        // shape.
        var backend = (HeadlessBackend)_f.Host.Backend;
        backend.WindowWidth = width;
        backend.WindowHeight = height;
        var shop = Open();
        _f.Step(30);
        var counter = CoinManager.Number!.SceneObject.GetComponent<UIRect>()!.LayoutRect;
        // An empty rectangle overlaps nothing, so without this check the test could pass on a
        // counter that was not laid out.
        Assert.True(counter.Width > 0);
        foreach (var button in new[] { shop.btnBack!, shop.coinGetWatchAVideoButton!, shop.tabButtons[7]! })
        {
            var r = button.SceneObject.GetComponent<UIRect>()!.LayoutRect;
            var both = RectF.Intersect(counter, r);
            // An overlap with no width or no height has zero area, so edges that merely touch are
            // allowed.
            Assert.True(both.Width * both.Height == 0, $"{button.SceneObject.Name} at {r} lies under the coin counter at {counter}");
        }
    }
}
