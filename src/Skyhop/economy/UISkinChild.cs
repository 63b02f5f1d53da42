// One cell of the skin shop: an item's picture with the way to get it (coins, a video, wins) or
// to equip it; wall cells can also preview their wall on the room.
using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;

namespace Skyhop.Economy;

/// <summary>
/// Ties one shop cell to one catalogue item and turns its buttons into buying, equipping or
/// previewing. The shop calls FillData to bind an item, and that same method is the cell's redraw:
/// the change listener calls it again with the stored Item when a change of the cell's Kind is
/// reported. The button handlers therefore work on the catalogues and coins and leave the redraw to
/// that listener. Item stays null until the first FillData, so the handlers check it before acting.
/// </summary>
public sealed class UISkinChild : Component
{
    public UIImage? imgMain, backgrounMain, itemBackground;
    public string firstSprite = "no_decoration";
    public string selectedSprite = "cell_selected", nonSelectSprite = "cell_normal";
    public SceneObject? selectedObj;
    /// <summary>"Equipped", where the buttons stand, on the selected cell.</summary>
    public SceneObject? equippedLabel;
    public UIButton? btnGold, btnAds, btnStar, btnEquipe, btnSelect;
    public UIText? txtGold, txtAds, txtStar;
    /// <summary>The win-progress badge that holds <see cref="txtStar"/>.</summary>
    public SceneObject? starGroup;
    /// <summary>
    /// The empty default lets Ins_OnSelected call this without a null check. The shop sets it on
    /// wall cells, and a pooled cell may carry it to another kind, where the SkinData test in
    /// Ins_OnSelected keeps it from running.
    /// </summary>
    public Action<SkinData> OnSelected = static _ => { };
    public Vector2 noDecorIconSize = new(60, 90);
    /// <summary>The room picture's box in the cell.</summary>
    public Vector2 pictureSize = new(118, 118);

    public RoomItemData? Item { get; private set; }
    public LuckyRewardsTypes Kind { get; private set; }

    /// <summary>
    /// These typed views of Item give null when the item belongs to another catalogue.
    /// </summary>
    public SkinData? data => Item as SkinData;
    public WindowsData? windowsData => Item as WindowsData;
    public FloorData? floorData => Item as FloorData;
    public CeillingData? ceillingData => Item as CeillingData;
    public CarpetData? carpetData => Item as CarpetData;
    public ChairData? chairData => Item as ChairData;
    public TableData? tableData => Item as TableData;
    public LampData? lampData => Item as LampData;

    private readonly RoomChangeListener _changes;

    /// <summary>
    /// The changed item is ignored on purpose: equipping one item also alters how the previously
    /// equipped one must look, so a cell redraws for a change to any item of its kind. Before the
    /// first fill Kind holds only its default value, hence the Item check.
    /// </summary>
    public UISkinChild() => _changes = new RoomChangeListener((kind, _) => { if (kind == Kind && Item != null) FillData(Item); });

    protected override void OnCreate()
    {
        btnGold?.OnClick.AddListener(Ins_OnBuy);
        btnAds?.OnClick.AddListener(Ins_OnBuy);
        btnEquipe?.OnClick.AddListener(Ins_OnEquipe);
        btnSelect?.OnClick.AddListener(Ins_OnSelected);
    }

    /// <summary>
    /// A disabled cell hears no changes and keeps its old look until FillData runs again.
    /// </summary>
    protected override void OnEnable() => _changes.Subscribe();

    protected override void OnDisable() => _changes.Unsubscribe();

    public void FillData(RoomItemData item)
    {
        Item = item;
        // Must be set before ShowPicture, which reads Kind to recognise a "no decoration" item.
        Kind = RoomCatalogues.KindOf(item);
        ShowPicture(item);
        var owned = item.isUnlocked;
        // Wins unlock coin items; the save happens only when an item newly becomes owned.
        if (!owned && item._unlockType == UnlockType.Gold && (DataManager.UserData?.TotalWin ?? 0) >= item._unlockPrice)
        {
            // The unlock price doubles as the number of wins needed: at price 30, the 30th win
            // unlocks the item without spending coins. Updating the local too makes the buttons
            // below follow in the same pass.
            item.isUnlocked = owned = true;
            DataManager.Save(true);
        }
        var selected = item.isSelected && owned;
        selectedObj?.SetActive(selected);
        equippedLabel?.SetActive(selected);
        if (backgrounMain != null) EconomyArt.Apply(backgrounMain, EconomyArt.Ui(selected ? selectedSprite : nonSelectSprite), selected ? UIKit.Accent : UIKit.Card, 22);
        btnGold?.SceneObject.SetActive(!owned && item._unlockType == UnlockType.Gold);
        if (txtGold != null) txtGold.Text = item._unlockPrice.ToString(CultureInfo.InvariantCulture);
        btnAds?.SceneObject.SetActive(!owned && item._unlockType == UnlockType.Ads);
        if (txtAds != null) txtAds.Text = EconomyTexts.Get("base_Free", "FREE");
        if (txtStar != null)
        {
            // Shows progress such as "12/30"; without user data the wins count as 0.
            txtStar.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataManager.UserData?.TotalWin ?? 0, item._unlockPrice);
            (starGroup ?? txtStar.SceneObject).SetActive(!owned && item._unlockType == UnlockType.Gold);
        }
        btnStar?.SceneObject.SetActive(false);
        btnEquipe?.SceneObject.SetActive(owned && !item.isSelected);
        // Locked walls get this button too, so a wall can be previewed before it is bought.
        btnSelect?.SceneObject.SetActive(Kind == LuckyRewardsTypes.Wall && !selected);
    }

    private void ShowPicture(RoomItemData item)
    {
        if (imgMain == null) return;
        if (itemBackground != null) EconomyArt.Apply(itemBackground, EconomyArt.Ui(item.background ?? ""), UIKit.CardShade, 16);
        // The first windows, carpet, chair, table and lamp are "no decoration"; the first wall,
        // floor and ceiling are plain surfaces and show their own picture.
        var noDecoration = item.index == 0 && Kind is not (LuckyRewardsTypes.Wall or LuckyRewardsTypes.Floor or LuckyRewardsTypes.Ceilling);
        var tex = noDecoration ? EconomyArt.Ui(firstSprite) : EconomyArt.Thumb(item.idThumb);
        EconomyArt.Apply(imgMain, tex, noDecoration ? UIKit.Grey : EconomyArt.TintFor(item.main), 18);
        // Set in both cases because a reused cell may still have the other size.
        imgMain.Rect.SizeDelta = noDecoration ? noDecorIconSize : pictureSize;
        imgMain.Rect.AnchoredPosition = new Vector2(0, 8);
    }

    /// <summary>Makes the cell's item current and saves.</summary>
    public void Ins_OnEquipe()
    {
        if (Item == null) return;
        RoomCatalogues.Equip(Item);
        // Saving comes after Equip so that the new choice is in the save.
        DataManager.Save(true);
    }

    public void Ins_OnEquipeWindow() => Ins_OnEquipe();
    public void Ins_OnEquipeFloor() => Ins_OnEquipe();
    public void Ins_OnEquipeCeilling() => Ins_OnEquipe();
    public void Ins_OnEquipeCarpet() => Ins_OnEquipe();
    public void Ins_OnEquipeChair() => Ins_OnEquipe();
    public void Ins_OnEquipeTable() => Ins_OnEquipe();
    public void Ins_OnEquipelamp() => Ins_OnEquipe();

    /// <summary>Buys the cell's item with coins or unlocks it by a video.</summary>
    public void Ins_OnBuy()
    {
        // The local keeps the item the video was started for, even if the cell is refilled before
        // the callback runs.
        var item = Item;
        if (item == null || item.isUnlocked) return;
        if (item._unlockType == UnlockType.Gold)
        {
            // An exact match is enough: 500 coins buy an item priced 500 and leave 0.
            if (CoinManager.totalCoin < item._unlockPrice)
            {
                UIToast.ShowNotice(EconomyTexts.NotEnoughMoney);
                return;
            }
            CoinManager.Add(-item._unlockPrice);
            RoomCatalogues.OwnAndEquip(item);
            if (ShopPlacements.CoinInterstitial(Kind) is { } inter) EconomyAds.ShowInterstitial(inter);
            return;
        }
        if (item._unlockType == UnlockType.Ads)
        {
            // The index fills the pattern, so the windows item with index 3 gives "unlock_wall_3".
            var placement = string.Format(CultureInfo.InvariantCulture, ShopPlacements.VideoUnlock(Kind), item.index);
            EconomyAds.ShowVideoReward(placement, "default", success =>
            {
                if (!success) return;
                RoomCatalogues.OwnAndEquip(item);
                if (ShopPlacements.VideoInterstitial(Kind) is { } inter) EconomyAds.ShowInterstitial(inter);
            }, noticeOnSuccess: false);
        }
    }

    public void Ins_OnBuyWindows() => Ins_OnBuy();
    public void Ins_OnBuyFloor() => Ins_OnBuy();
    public void Ins_OnBuyCeilling() => Ins_OnBuy();
    public void Ins_OnBuyCarpet() => Ins_OnBuy();
    public void Ins_OnBuyChair() => Ins_OnBuy();
    public void Ins_OnBuyTable() => Ins_OnBuy();
    public void Ins_OnBuyLamp() => Ins_OnBuy();

    /// <summary>Wall cells: shows the wall on the room without selecting it.</summary>
    public void Ins_OnSelected()
    {
        if (Item is not SkinData wall) return;
        // The equipped wall's selection is untouched here. OnSelected then lets the shop record
        // the preview, which UIPopupSkin.Hide compares with the equipped wall to decide whether to
        // put that one back.
        DataManager.SkinsAsset?.SetChanged(wall);
        OnSelected(wall);
    }
}
