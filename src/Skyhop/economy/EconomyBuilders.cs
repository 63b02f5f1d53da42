// Builds the economy's screens in the game's look: the coin counter with its flying coins, the
// skin shop, the lucky wheel, the reward pop-up, the free-gift holder and the skill cards. The
// components are made with their references set, so they bind their controls as they start.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Economy;

/// <summary>
/// Builds the economy's canvases and controls in code and hands them to the components that run
/// them. Install makes the start-up set: each builder creates its canvas, lays out the controls,
/// fills a component's fields with them and attaches it last. SkinCell, Slot and GiftBox work
/// differently: they are passed to the shop and the wheel as factories that make one item inside a
/// given container. CardSkill is not part of Install and builds into a parent its caller supplies.
/// The class keeps no record of what it built, so a second Install would add a second set.
/// </summary>
public static class EconomyBuilders
{
    // Shop and wheel stand over the home screen; the coin counter over them and over the result
    // screen, whose coins fly into it; rewards are pop-ups; flying coins pass over everything but
    // the toast.
    public const int ScreenOrder = UILayers.Overlay;
    public const int CoinBarOrder = UILayers.Overlay + 4;
    public const int RewardOrder = UILayers.Popup;
    public const int CoinFlyOrder = UILayers.Toast - 2;

    /// <summary>
    /// Given without an extension to Assets.LoadJson, and repeated in the warning when nothing
    /// loads.
    /// </summary>
    public const string LuckySpinPath = "config/lucky_spin";

    /// <summary>
    /// Shop reads this by tab number from 0 to 7, so the order here is the tab order and a shorter
    /// list would throw while the shop is built. Each name also picks the tab's fallback tint
    /// through EconomyArt.TintFor.
    /// </summary>
    private static readonly string[] TabIcons = { "tab_walls", "tab_windows", "tab_floors", "tab_ceilings", "tab_carpets", "tab_chairs", "tab_tables", "tab_lamps" };
    private static readonly string[] TabKeys = { "base_Wall", "base_Windows", "base_Floor", "base_Ceiling", "base_Carpet", "base_Chair", "base_Table", "base_Lamp" };

    /// <summary>Everything the economy puts into the start-up scene.</summary>
    public static void Install(GameHost host)
    {
        UISystem.For(GameHost.Current);
        // The canvases get their order from the constants above, so the order of these calls does
        // not decide which screen covers which. The returned components are dropped because the
        // scene objects hold them from here on.
        CoinBar();
        Shop();
        // The asset is loaded first because Wheel takes it as an argument; LoadWheelAsset does not
        // return null, so a missing file still gives a wheel screen.
        Wheel(LoadWheelAsset());
        RewardPopup();
        Decor();
        // Has no canvas or controls to lay out, so a bare object with the component is enough.
        new SceneObject("GetRandomGift").AddComponent<GetRandomGift>();
    }

    /// <summary>The screen-space copy of the room, hidden until a screen shows it.</summary>
    public static UIDecor Decor()
    {
        var canvas = UICanvas.Create("UIDecor", UILayers.Background);
        var root = canvas.Rect.Child("Room");
        // The room's portrait shape, fitted to the canvas width.
        root.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, Screen.CanvasWidth * RoomLayout.PictureHeight / RoomLayout.PictureWidth));
        // Unlike the shop, the wheel and the pop-up, the component added below sits on this same
        // hidden object, not on the canvas, so UIDecor is attached to an inactive object and is
        // reached through the returned reference.
        root.SceneObject.SetActive(false);
        var anim = root.SceneObject.AddComponent<UIAnimation>();
        // Makes one full-size layer of the room. The initializer below calls it in written order,
        // so Wall becomes the first child and Lamp the last; moving a line there changes the
        // sibling order of the layers.
        UIImage Layer(string name)
        {
            var img = root.Child(name).Stretch().Add<UIImage>();
            img.RaycastTarget = false;
            // A layer starts fully transparent, so a part of the room with no picture yet does not
            // appear as a plain coloured rectangle.
            img.Color = Color.Clear;
            return img;
        }
        var decor = new UIDecor
        {
            anim = anim,
            wallImg = Layer("Wall"),
            windowsImg = Layer("Windows"),
            floorImg = Layer("Floor"),
            ceillingImg = Layer("Ceilling"),
            carpetImg = Layer("Carpet"),
            chairsImg = Layer("Chairs"),
            tableImg = Layer("Table"),
            lampImg = Layer("Lamp"),
        };
        root.SceneObject.AddComponent(decor);
        return decor;
    }

    public static LuckySpinAsset LoadWheelAsset()
    {
        // A null result is turned into an empty LuckySpinAsset after one warning, so callers can
        // use the result without a null check and start-up goes on.
        var asset = Assets.LoadJson(LuckySpinPath, EconomyJson.Default.LuckySpinAsset);
        if (asset == null) Log.Warning("[LuckySpin] no wheel data at '" + LuckySpinPath + "'; the wheel is empty");
        return asset ?? new LuckySpinAsset();
    }

    // --- coins -----------------------------------------------------------------------------------

    /// <summary>The coin counter's band at the top of the canvas: its margin, its height and a gap.</summary>
    public const float CoinBarBand = 16 + 58 + 8;

    /// <summary>
    /// Uses two canvases, one for the counter and one for the flying coins, so that hiding the
    /// counter during a level does not touch the coin effect, and coins can be drawn over pop-ups
    /// while the counter stays beneath them.
    /// </summary>
    public static CoinManager CoinBar()
    {
        var canvas = UICanvas.Create("CoinBar", CoinBarOrder);
        // The counter keeps below the banner strip when the banner takes the top edge.
        var area = canvas.Rect.Child("Area").Stretch();
        area.SceneObject.AddComponent<Ads.AdsBannerArea>();
        // Hangs from the top right corner, 16 in from both edges and 58 high. CoinBarBand adds up
        // the same 16 and 58 plus a gap of 8, giving 82, so a change of margin or height here must
        // be made there too.
        var bar = area.Child("Bar").At(new Vector2(1, 1), new Vector2(184, 58), new Vector2(-16, -16), new Vector2(1, 1));
        var pill = UIKit.Panel(bar, new Color(0.1f, 0.13f, 0.27f, 0.55f), 29, shadow: false);
        pill.RaycastTarget = false;
        var icon = bar.Child("Icon").At(new Vector2(0, 0.5f), new Vector2(50, 50), new Vector2(30, 0), new Vector2(0.5f, 0.5f));
        var iconImg = icon.Add<UIImage>();
        iconImg.RaycastTarget = false;
        // The radius of 25 is half the 50-unit icon. Apply returns false when the picture is
        // missing, and the ellipse then turns the tinted square into a round coin.
        if (!EconomyArt.Apply(iconImg, EconomyArt.Ui("coin"), Color.FromHex("#FFC53A"), 25)) iconImg.Shape = ImageShape.Ellipse;
        // The icon is 50 wide and centred at 30, so it ends at 55; the left inset of 60 keeps long
        // amounts off it. Best fit with a floor of 14 and no wrapping lets a large balance shrink
        // on one line.
        var text = UIKit.Label(bar.Child("Amount").Stretch(60, 4, 16, 6), "0", 30, Color.White, TextAlign.Right);
        text.BestFit = true;
        text.MinSize = 14;
        text.Wrap = false;
        text.OutlineColor = new Color(0, 0, 0, 0.35f);
        text.OutlineWidth = 2;
        var number = bar.SceneObject.AddComponent(new UITextNumber { text = text });

        var flyCanvas = UICanvas.Create("CoinFly", CoinFlyOrder);
        var layer = flyCanvas.Rect.Child("Layer").Stretch();
        var effect = layer.SceneObject.AddComponent<CoinFlyEffect>();
        // Creates the pool of coins under this layer and has to run once before any emission: with
        // no pool Emit finds nothing to launch, and a second call would add ten more coins.
        effect.Build(layer);

        var holder = new SceneObject("CoinManager");
        // The fields are filled before the component is attached because CoinManager.OnCreate
        // shows the balance straight away when the game data is already loaded, and it does so
        // through number. The icon is where coins land when Add is given no target of its own.
        var manager = holder.AddComponent(new CoinManager { number = number, particle = effect, defaultTarget = icon });
        // Placed on the holder and not on the canvas it switches. CoinBarVisibility drops its
        // state subscription in OnDisable, so on the canvas it would cut itself off the first time
        // it hid the bar and could not bring it back.
        holder.AddComponent(new CoinBarVisibility { bar = canvas.SceneObject });
        return manager;
    }

    // --- shop ------------------------------------------------------------------------------------

    /// <summary>The shop sheet's width: the canvas's short side.</summary>
    private const float PanelWidth = 540;

    public static UIPopupSkin Shop()
    {
        var canvas = UICanvas.Create("Shop", ScreenOrder);
        var root = canvas.Rect.Child("ShopScreen").Stretch();
        // Only the screen's root is hidden. The canvas stays active, and the shop component is
        // attached to the canvas object further down, so it is not switched off together with its
        // screen.
        root.SceneObject.SetActive(false);
        var anim = root.SceneObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.None;
        anim.animationIn = UIAnimation.Type.SlideIn;
        anim.startPos = UIAnimation.MovePosition.BottomScreenEdge;
        anim.animationOut = UIAnimation.Type.SlideOut;
        anim.endPos = UIAnimation.MovePosition.BottomScreenEdge;
        anim.timeAnimationIn = 0.3f;
        anim.timeAnimationOut = 0.22f;

        var panel = root.Child("Panel");
        // A sheet anchored to the bottom edge, as wide as its parent and 560 high. The portrait
        // branch of the OrientationLayout below sets the same numbers, so the two must be changed
        // together.
        panel.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 560));
        UIKit.Panel(panel, Color.FromHex("#F4F7FF"), 34);

        var back = UIKit.Button(panel.Child("Back").Place(16, 16, 132, 58), UIKit.Grey, "base_Back", fontSize: 24);
        var title = UIKit.LocalizedLabel(panel.Child("Title").Place(156, 18, 200, 54), "base_Shop", 34, UIKit.Ink);
        title.BestFit = true;
        title.MinSize = 16;
        title.Wrap = false;
        // The text is only a starting value, equal to the 150 that CoinManager.CoinByAds gives
        // without a game config. The label goes to the shop component as coinGetWatchAVideoStatus.
        var coinsBtn = UIKit.Button(panel.Child("CoinsForVideo").Place(364, 16, 160, 58), UIKit.Purple, null, "+150", 24);
        // Relies on UIKit.Button naming its text child "Label". The null checks are suppressed, so
        // another name would fail here with a null reference while the screen is built; the other
        // builders look up labels the same way.
        var coinsLabel = coinsBtn.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        // The badge added next is 40 wide and centred at 30, so it covers 10 to 50 from the left;
        // the text starts at 52 to stay clear of it.
        coinsLabel.Rect.Stretch(52, 4, 10, 8);
        Badge(coinsBtn.Rect, "video", new Vector2(30, 29), 40, UIKit.Red);

        // These four arrays run in parallel: index i is the same tab in each of them, and the shop
        // component receives them in that order.
        var tabs = new UIButton?[8];
        var tabImgs = new UIImage?[8];
        var views = new UIScrollView?[8];
        var stages = new UIRect?[8];
        const float tabW = 60, tabGap = 5.5f;
        // Centres the row: 8 tabs of 60 and 7 gaps of 5.5 make 518.5, which leaves 10.75 on each
        // side of 540. Tab 7 then starts at 469.25 and ends at 529.25.
        var tabsLeft = (PanelWidth - (8 * tabW + 7 * tabGap)) / 2;
        for (var i = 0; i < 8; i++)
        {
            var tr = panel.Child("Tab" + i).Place(tabsLeft + i * (tabW + tabGap), 88, tabW, 60);
            var face = tr.Add<UIImage>();
            face.Color = UIKit.Card;
            face.CornerRadius = 16;
            face.ShadowColor = UIKit.Shadow;
            face.ShadowOffset = new Vector2(0, 3);
            tabImgs[i] = face;
            var iconRect = tr.Child("Icon").Stretch(8, 6, 8, 10);
            var icon = iconRect.Add<UIImage>();
            icon.RaycastTarget = false;
            EconomyArt.Apply(icon, EconomyArt.Ui(TabIcons[i]), EconomyArt.TintFor(TabIcons[i]), 10);
            tabs[i] = tr.Add<UIButton>();

            var view = panel.Child("View" + i);
            // Starts 158 below the panel's top, 10 under the tabs, and is 170 shorter than the
            // panel, which leaves 12 at the bottom. With a 560 panel that is 390 of visible list.
            // The eight views share this rectangle, and none of them is hidden here.
            view.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -158), new Vector2(-24, -170));
            view.ClipChildren = true;
            // Draws nothing, but its RaycastTarget is left alone, unlike on the decorative images,
            // so the view has a surface to take a drag that starts between cells.
            view.Add<UIImage>(img => img.Color = Color.Clear);
            var scroll = view.Add<UIScrollView>();
            var content = view.Child("Content");
            // Pinned to the view's top with its pivot there and a height of zero: the grid's
            // FitHeight sets the height from the rows, and the list grows downwards as cells are
            // added.
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
            content.Add<UIGrid>(g =>
            {
                // Must match the size SkinCell gives its root, because the parts of a cell are
                // placed by fixed offsets. Three columns and two gaps need 3 * 160 + 2 * 10 = 500,
                // which fits the 516 that a 540 panel leaves after the view's 24.
                g.CellSize = new Vector2(160, 206);
                g.Spacing = new Vector2(10, 12);
                g.Columns = 3;
                g.Padding = new Thickness(0, 6, 0, 24);
                g.FitHeight = true;
            });
            scroll.Content = content;
            views[i] = scroll;
            stages[i] = content;
        }

        // Portrait: a sheet over the lower room. Landscape: a column at the right, the room beside it,
        // starting under the coin counter, which stands in the same corner over every home screen.
        root.SceneObject.AddComponent(new OrientationLayout
        {
            apply = landscape =>
            {
                // Anchored along the full right edge from the bottom up, with the height cut by
                // CoinBarBand. On a screen 540 high the panel is 540 - 82 = 458 high, and the
                // lists inside shrink with it to 288.
                if (landscape) panel.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0), Vector2.Zero, new Vector2(PanelWidth, -CoinBarBand));
                else panel.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 560));
            },
        });
        root.SceneObject.AddComponent<Ads.AdsBannerArea>();

        var shop = new UIPopupSkin
        {
            anim = anim,
            btnBack = back,
            coinGetWatchAVideoButton = coinsBtn,
            coinGetWatchAVideoStatus = coinsLabel,
            shopScrollView = views,
            stagesRects = stages,
            tabButtons = tabs,
            buttonTabImgsNew = tabImgs,
            cellFactory = SkinCell,
        };
        // Attached after its fields are filled and after the tab arrays are complete; the
        // component keeps these same arrays, not copies.
        canvas.SceneObject.AddComponent(shop);
        // Back is passed on as a click on the Back button, so both ways out run the same handler,
        // and while the button is not interactable the back action does nothing either.
        root.Add<UIBackTarget>(b => { b.IsOpen = () => shop.IsShown; b.OnBack = () => { if (back.IsInteractable) back.Click(); }; });
        return shop;
    }

    /// <summary>
    /// The shop's cellFactory: makes one blank cell in the given container and returns its
    /// component. No skin is known here, so pictures, prices and states are left to whoever
    /// receives the cell.
    /// </summary>
    public static UISkinChild SkinCell(UIRect container)
    {
        var r = container.Child("Cell");
        r.SizeDelta = new Vector2(160, 206);
        // Kept inactive until the UISkinChild is attached with its references, then switched on at
        // the end, so the cell does not become active half built.
        r.SceneObject.SetActive(false);
        var bg = r.Add<UIImage>();
        bg.NineSlice = new Thickness(48);
        bg.BorderScale = 0.5f;
        var area = r.Child("Picture").Place(10, 10, 140, 136);
        var itemBg = area.Add<UIImage>();
        itemBg.NineSlice = new Thickness(48);
        itemBg.BorderScale = 0.5f;
        itemBg.RaycastTarget = false;
        var pic = area.Child("Main").At(new Vector2(0.5f, 0.5f), new Vector2(118, 118), pivot: new Vector2(0.5f, 0.5f));
        var picImg = pic.Add<UIImage>();
        picImg.RaycastTarget = false;
        // Wall cells preview their wall when the picture is tapped.
        var selectRect = area.Child("Select").Stretch();
        selectRect.Add<UIImage>(i => i.Color = Color.Clear);
        var select = selectRect.Add<UIButton>();
        select.PressedScale = 0.97f;
        // Sticks out 6 above and 6 to the right of the 160-wide cell. The grid's top padding of 6
        // gives the first row room for it; without that the view's clipping would cut the tick.
        var tick = r.Child("Selected").Place(116, -6, 50, 50);
        var tickImg = tick.Add<UIImage>();
        tickImg.RaycastTarget = false;
        if (!EconomyArt.Apply(tickImg, EconomyArt.Ui("tick"), UIKit.Green, 25)) tickImg.Shape = ImageShape.Ellipse;
        var star = r.Child("Wins").Place(14, 14, 80, 26);
        UIKit.Panel(star, new Color(0.1f, 0.13f, 0.27f, 0.55f), 13, shadow: false).RaycastTarget = false;
        Badge(star, "star", new Vector2(13, 13), 24, UIKit.Accent);
        var starText = UIKit.Label(star.Child("Text").Stretch(26, 2, 4, 2), "0/0", 16, Color.White);
        starText.BestFit = true;
        starText.MinSize = 9;
        starText.Wrap = false;

        // Gold, Ads, Equip and the Equipped label share one rectangle and none is hidden here, so
        // the cell component, which receives all four, has to show one at a time. They start at
        // 152, just under the picture that ends at 146.
        var gold = UIKit.Button(r.Child("Gold").Place(10, 152, 140, 46), UIKit.Accent, null, "0", 24);
        var goldText = gold.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        goldText.Rect.Stretch(44, 3, 8, 7);
        Badge(gold.Rect, "coin", new Vector2(24, 21), 32, Color.FromHex("#FFC53A"));
        var ads = UIKit.Button(r.Child("Ads").Place(10, 152, 140, 46), UIKit.Purple, null, "FREE", 24);
        var adsText = ads.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        adsText.Rect.Stretch(44, 3, 8, 7);
        Badge(ads.Rect, "video", new Vector2(24, 21), 32, UIKit.Red);
        var equip = UIKit.Button(r.Child("Equip").Place(10, 152, 140, 46), UIKit.Green, "base_Equip", fontSize: 24);
        var equipped = UIKit.LocalizedLabel(r.Child("Equipped").Place(10, 152, 140, 46), "base_Equipped", 22, UIKit.Darker(UIKit.Green, 0.8f));
        equipped.BestFit = true;
        equipped.MinSize = 12;
        equipped.Wrap = false;

        var cell = new UISkinChild
        {
            imgMain = picImg,
            backgrounMain = bg,
            itemBackground = itemBg,
            selectedObj = tick.SceneObject,
            equippedLabel = equipped.SceneObject,
            btnGold = gold,
            txtGold = goldText,
            btnAds = ads,
            txtAds = adsText,
            txtStar = starText,
            starGroup = star.SceneObject,
            btnEquipe = equip,
            btnSelect = select,
        };
        r.SceneObject.AddComponent(cell);
        // Reverses the SetActive(false) at the top, now that the cell component holds its
        // references.
        r.SceneObject.SetActive(true);
        return cell;
    }

    // --- wheel -----------------------------------------------------------------------------------

    public static LuckySpin Wheel(LuckySpinAsset asset)
    {
        var canvas = UICanvas.Create("LuckyWheel", ScreenOrder);
        var root = canvas.Rect.Child("WheelScreen").Stretch();
        root.SceneObject.SetActive(false);
        root.Add<UIImage>(i => { i.Color = Color.FromHex("#3B2A88"); i.GradientBottom = Color.FromHex("#7A4FD8"); });
        var anim = root.SceneObject.AddComponent<UIAnimation>();
        anim.animationIn = UIAnimation.Type.FadeIn;
        anim.animationOut = UIAnimation.Type.FadeOut;

        // The banner, when one shows, takes its strip off the screen's body instead of covering Back.
        var body = root.Child("Body").Stretch();
        // Sits on Body and not on the screen's root, so the background gradient on the root keeps
        // the full canvas when the body gives way to a banner.
        body.SceneObject.AddComponent<Ads.AdsBannerArea>();
        var back = UIKit.Button(body.Child("Back").Place(16, 16, 132, 58), UIKit.Grey, "base_Back", fontSize: 24);
        // The controls: under the wheel in portrait, in a column beside it in landscape.
        var side = body.Child("Side").Stretch();
        var column = side.Child("Column").Stretch();
        var titleRect = column.Child("Title").Place(90, 96, 360, 64);
        var title = UIKit.LocalizedLabel(titleRect, "base_LuckySpin", 44, Color.White);
        title.BestFit = true;
        title.MinSize = 18;
        title.Wrap = false;
        title.OutlineColor = UIKit.Darker(UIKit.Purple, 0.5f);
        title.OutlineWidth = 3;

        // The wheel's art: the rim (1024 px) with the sectors (512 px wedges, apex at their bottom
        // middle) at half its scale, so a sector's apex sits on the hub.
        const float size = 440;
        // The centre lies 390 below the top, so the 440 wheel covers 170 to 610, between the title
        // that ends at 160 and the buttons that start at 640. The portrait branch below repeats
        // these values.
        var wheel = body.Child("Wheel").At(new Vector2(0.5f, 1), new Vector2(size, size), new Vector2(0, -390), new Vector2(0.5f, 0.5f));
        // Created before the rim so that the sectors later put into it lie under the rim.
        var content = wheel.Child("Content").Stretch();
        var rimRect = wheel.Child("Rim").Stretch();
        var rim = rimRect.Add<UIImage>();
        rim.RaycastTarget = false;
        if (!EconomyArt.Apply(rim, EconomyArt.Ui("wheel_base"), Color.FromHex("#FFB020"), 0))
        {
            // Without its picture the rim is a solid disc over the sectors, so it is made round
            // and mostly transparent to let them show through.
            rim.Shape = ImageShape.Ellipse;
            rim.Color = rim.Color with { A = 0.35f };
        }
        // Hangs on the wheel and outside Content, so it is not one of the slots but still follows
        // the wheel's position and scale. The offset lifts it 22 above the wheel's edge, leaving
        // 58 of its 80 over the wheel.
        var pointer = wheel.Child("Pointer").At(new Vector2(0.5f, 1), new Vector2(64, 80), new Vector2(0, 22), new Vector2(0.5f, 1));
        var pointerImg = pointer.Add<UIImage>();
        if (!EconomyArt.Apply(pointerImg, EconomyArt.Ui("wheel_pointer"), UIKit.Red, 12)) pointerImg.OutlineColor = Color.White;

        var spin = UIKit.Button(column.Child("Spin").Place(60, 640, 200, 74), UIKit.Green, "base_Spin", fontSize: 32);
        var adsSpin = UIKit.Button(column.Child("AdsSpin").Place(280, 640, 200, 74), UIKit.Accent, "base_Spin", fontSize: 32);
        var adsLabel = adsSpin.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        adsLabel.Rect.Stretch(60, 4, 12, 8);
        Badge(adsSpin.Rect, "video", new Vector2(36, 33), 44, UIKit.Red);
        var timerRow = column.Child("Timer").Place(80, 722, 160, 40);
        var clock = timerRow.Child("Clock").At(new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(20, 0), new Vector2(0.5f, 0.5f));
        var clockImg = clock.Add<UIImage>();
        if (!EconomyArt.Apply(clockImg, EconomyArt.Ui("clock"), Color.White, 16)) clockImg.Shape = ImageShape.Ellipse;
        var timerText = UIKit.Label(timerRow.Child("Text").Stretch(38, 0, 0, 0), "", 24, Color.White);
        timerText.BestFit = true;
        timerText.MinSize = 12;
        timerText.Wrap = false;

        var barWidth = 400f;
        var bar = column.Child("Progress").Place(70, 800, barWidth, 22);
        UIKit.Panel(bar, new Color(0, 0, 0, 0.3f), 11, shadow: false);
        var fill = bar.Child("Fill").Stretch();
        var fillImg = fill.Add<UIImage>();
        fillImg.Color = Color.FromHex("#FFD23F");
        fillImg.CornerRadius = 11;
        fillImg.Fill = FillMethod.Horizontal;
        fillImg.FillAmount = 0;
        fillImg.RaycastTarget = false;
        // Anchored at the bar's left end with a centred pivot, so its x offset is the distance
        // along the bar: 0 is the start, 200 the middle and 400 the end.
        var marker = bar.Child("Marker").At(new Vector2(0, 0.5f), new Vector2(18, 34), Vector2.Zero, new Vector2(0.5f, 0.5f));
        UIKit.Panel(marker, Color.White, 9);
        var boxes = bar.Child("Boxes");
        // As wide as the bar, with its origin at the bar's left end, so gift boxes are placed on
        // the same 0 to 400 scale as the marker.
        boxes.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(barWidth, 0));

        // The same objects are moved back and forth, so each branch must set everything the other
        // one changes; a value set in only one would stay after the screen turns.
        root.SceneObject.AddComponent(new OrientationLayout
        {
            apply = landscape =>
            {
                if (landscape)
                {
                    // The centre moves to 30% of the width and 35 below the middle, and the scale
                    // of 0.88 brings the 440 wheel down to about 387. Scaling keeps the slots' own
                    // geometry, which is worked out for 440, unchanged.
                    wheel.At(new Vector2(0.3f, 0.5f), new Vector2(size, size), new Vector2(0, -35), new Vector2(0.5f, 0.5f));
                    wheel.Transform.LocalScale = new Vector3(0.88f, 0.88f, 1);
                    side.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                    // The controls become a fixed 480 by 540 block centred in the right half, so
                    // the positions below count from that block and differ from the portrait ones.
                    column.At(new Vector2(0.5f, 0.5f), new Vector2(480, 540), Vector2.Zero, new Vector2(0.5f, 0.5f));
                    titleRect.Place(60, 70, 360, 64);
                    spin.Rect.Place(30, 170, 200, 74);
                    adsSpin.Rect.Place(250, 170, 200, 74);
                    timerRow.Place(50, 252, 160, 40);
                    bar.Place(40, 390, barWidth, 22);
                    return;
                }
                wheel.At(new Vector2(0.5f, 1), new Vector2(size, size), new Vector2(0, -390), new Vector2(0.5f, 0.5f));
                // Undoes the landscape scale, which At does not take as an argument.
                wheel.Transform.LocalScale = Vector3.One;
                side.Stretch();
                column.Stretch();
                titleRect.Place(90, 96, 360, 64);
                spin.Rect.Place(60, 640, 200, 74);
                adsSpin.Rect.Place(280, 640, 200, 74);
                timerRow.Place(80, 722, 160, 40);
                bar.Place(70, 800, barWidth, 22);
            },
        });
        var spinner = new LuckySpin
        {
            anim = anim,
            spinAsset = asset,
            contentContainer = content,
            giftBoxContainer = boxes,
            giftBoxProgressImg = fillImg,
            currentProgressImg = marker,
            timerTxt = timerText,
            timerClock = clock.SceneObject,
            btnSpin = spin,
            btnAdsSpin = adsSpin,
            btnBack = back,
            wheelRim = rim,
            slotTemplate = c => Slot(c, size),
            giftBoxTemplate = GiftBox,
        };
        canvas.SceneObject.AddComponent(spinner);
        // Back calls Hide directly here, without going through the Back button as the shop does.
        root.Add<UIBackTarget>(b => { b.IsOpen = () => spinner.IsShown; b.OnBack = spinner.Hide; });
        return spinner;
    }

    // One sector drawn pointing up from the hub, its reward picture out along its middle; both turn
    // about the hub (the sector's bottom middle).
    private static SpinContent Slot(UIRect container, float wheelSize)
    {
        var half = wheelSize / 2;
        // The rectangle's bottom middle is pinned to the wheel's centre. For a wheel of 440 the
        // sector is 220 square and reaches from the hub up to the edge.
        var r = container.Child("Slot").At(new Vector2(0.5f, 0.5f), new Vector2(half, half), pivot: new Vector2(0.5f, 0));
        var sector = r.Add<UIImage>();
        sector.RaycastTarget = false;
        // The image's pivot counts y downwards, so 1 is the bottom, while in the rectangle's pivot
        // above 0 is the bottom. Both name the same point, the hub.
        sector.RotationPivot = new Vector2(0.5f, 1);
        // Counted after this slot was added: the first sees 1 and is light, the second sees 2 and
        // is dark, and so on. This holds only while Content contains nothing but slots.
        var odd = container.Transform.ChildCount % 2 == 0;
        EconomyArt.Apply(sector, EconomyArt.Ui(odd ? "wheel_sector_dark" : "wheel_sector_light"), Color.White, 0);
        // The sector's radius is 440 of its 512 pixels; the picture sits at 64% of it.
        var reach = half * 440 / 512 * 0.64f;
        // For a wheel of 440 the icon is 83.6 wide, and reach above is 220 * 440 / 512 * 0.64 =
        // 121 from the hub to the icon's centre.
        var iconSize = wheelSize * 0.19f;
        var icon = r.Child("Icon").At(new Vector2(0.5f, 0), new Vector2(iconSize, iconSize), new Vector2(0, reach), new Vector2(0.5f, 0.5f));
        var iconImg = icon.Add<UIImage>();
        iconImg.RaycastTarget = false;
        // Moves the icon's turning point down to the hub, in units of its own height: 0.5 + 121 /
        // 83.6 is about 1.95. With a plain 0.5 the icon would spin in place and not travel with
        // its sector.
        iconImg.RotationPivot = new Vector2(0.5f, 0.5f + reach / iconSize);
        var text = UIKit.Label(icon.Child("Text").Stretch(), "", 18, Color.White);
        return r.SceneObject.AddComponent(new SpinContent { image = sector, rewardIconImg = iconImg, rewardTxt = text });
    }

    private static GiftBoxContent GiftBox(UIRect container)
    {
        // Each box starts at the left end of the row, centred on the bar's line; its place along
        // the bar has to be set by the code that calls this factory.
        var r = container.Child("GiftBox").At(new Vector2(0, 0.5f), new Vector2(76, 76), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var box = r.Add<UIImage>();
        EconomyArt.Apply(box, EconomyArt.Ui("gift_closed"), UIKit.Red, 16);
        var button = r.Add<UIButton>();
        var icon = r.Child("Icon").At(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(0, 2), new Vector2(0.5f, 0.5f));
        var iconImg = icon.Add<UIImage>();
        iconImg.RaycastTarget = false;
        var count = UIKit.Label(r.Child("Count").At(new Vector2(0.5f, 0), new Vector2(70, 30), new Vector2(0, -4), new Vector2(0.5f, 1)), "", 22, Color.White);
        count.OutlineColor = new Color(0, 0, 0, 0.4f);
        count.OutlineWidth = 2;
        return r.SceneObject.AddComponent(new GiftBoxContent { iconImg = iconImg, totalSpinRequiredTxt = count, button = button });
    }

    // --- reward pop-up ---------------------------------------------------------------------------

    public static RewardPopUp RewardPopup()
    {
        var canvas = UICanvas.Create("RewardPopUp", RewardOrder);
        var box = canvas.Rect.Child("Box").Stretch();
        // Hiding the box hides the dimmed background and the card together, while the RewardPopUp
        // component stays on the active canvas object.
        box.SceneObject.SetActive(false);
        box.Add<UIImage>(i => i.Color = new Color(0.04f, 0.06f, 0.16f, 0.6f));
        var anim = box.SceneObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.None;

        var card = box.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(440, 540), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(card, UIKit.Card, 34);
        var cardAnim = card.SceneObject.AddComponent<UIAnimation>();
        cardAnim.animationIn = UIAnimation.Type.SlideIn;
        cardAnim.startPos = UIAnimation.MovePosition.BottomScreenEdge;
        cardAnim.animationOut = UIAnimation.Type.SlideOut;
        cardAnim.endPos = UIAnimation.MovePosition.BottomScreenEdge;
        cardAnim.timeAnimationIn = 0.3f;
        cardAnim.timeAnimationOut = 0.2f;
        // Both flags are off because the card lives inside the box: showing and hiding belong to
        // the box's animation, and this one only slides the card.
        cardAnim.hideAtStart = false;
        cardAnim.hideAtEnd = false;

        var ribbon = card.Child("Ribbon").Place(40, -28, 360, 68);
        UIKit.Panel(ribbon, UIKit.Accent, 22).ShadowColor = UIKit.Darker(UIKit.Accent, 0.7f);
        var title = UIKit.LocalizedLabel(ribbon.Child("Title").Stretch(14, 4, 14, 8), "base_Congratulations", 32, Color.White);
        title.BestFit = true;
        title.MinSize = 14;
        title.Wrap = false;
        title.OutlineColor = UIKit.Darker(UIKit.Accent, 0.55f);
        title.OutlineWidth = 2;

        var glow = card.Child("Glow").Place(100, 62, 240, 240);
        var glowImg = glow.Add<UIImage>();
        glowImg.Shape = ImageShape.Ellipse;
        glowImg.Color = Color.FromHex("#FFF1B0");
        glowImg.RaycastTarget = false;
        // Shares its centre, 220 across and 182 down the card, with the glow, which is 20 wider on
        // each side; move the two together.
        var picture = card.Child("Reward").Place(120, 82, 200, 200);
        var pictureImg = picture.Add<UIImage>();
        pictureImg.RaycastTarget = false;
        var amount = UIKit.Label(card.Child("Amount").Place(40, 296, 360, 60), "", 44, UIKit.Ink);
        amount.BestFit = true;
        amount.MinSize = 18;
        amount.Wrap = false;

        // FreeClaim and WatchToClaim cover the same area and both are left active here, so the
        // pop-up, which gets both groups, must show only one of them.
        var free = card.Child("FreeClaim").Place(0, 370, 440, 150);
        var claim = UIKit.Button(free.Child("Claim").Place(40, 0, 170, 70), UIKit.Green, "base_Claim", fontSize: 28);
        var x3 = UIKit.Button(free.Child("ClaimX3").Place(230, 0, 170, 70), UIKit.Purple, "base_ClaimX3", fontSize: 26);
        var x3Label = x3.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        x3Label.Rect.Stretch(52, 4, 10, 8);
        Badge(x3.Rect, "video", new Vector2(32, 31), 40, UIKit.Red);

        var watch = card.Child("WatchToClaim").Place(0, 370, 440, 150);
        var byVideo = UIKit.Button(watch.Child("WatchVideo").Place(40, 0, 360, 70), UIKit.Purple, "base_WatchVideo", fontSize: 28);
        var noThanks = UIKit.Button(watch.Child("NoThanks").Place(120, 82, 200, 52), UIKit.Grey, "base_NoThanks", fontSize: 22);

        // Hangs 12 outside the card's top and right edges, so the card must not clip its children.
        var close = card.Child("Close").Place(392, -12, 60, 60);
        UIKit.Panel(close, UIKit.Red, 30).Shape = ImageShape.Ellipse;
        UIKit.Label(close.Child("X").Stretch(0, 0, 0, 4), "X", 30, Color.White);
        var closeBtn = close.Add<UIButton>();

        var popup = new RewardPopUp
        {
            anim = anim,
            rewardImg = pictureImg,
            rewardTxtValue = amount,
            freeClaimGroup = free.SceneObject,
            watchVideoToClaimGroup = watch.SceneObject,
            claimByWatchingVideoButton = byVideo,
            noThanksButton = noThanks,
            x2RewardBtn = x3,
            claimRewardBtn = claim,
            closeButton = closeBtn,
            card = card,
        };
        canvas.SceneObject.AddComponent(popup);
        box.Add<UIBackTarget>(b => { b.IsOpen = () => popup.IsShown; b.OnBack = popup.Ins_BtnCloseClick; });
        return popup;
    }

    // --- skill cards -----------------------------------------------------------------------------

    /// <summary>
    /// The skill card of slot <paramref name="index"/> inside <paramref name="parent"/> (the
    /// character-select pop-up's slot): the character it gives, its name, the mid-air jump on the
    /// third, and the button that takes it. Its content goes in "Face", which the card's looks animate.
    /// </summary>
    public static UICardSkill CardSkill(UIRect parent, int index = 0)
    {
        // The card's name tags its delayed entrance, so every slot's card needs its own.
        var r = parent.Child("CardSkill" + index).Stretch();
        // Unlike SkinCell, this builder does not switch its object on again: the card is returned
        // inactive and has to be shown by its user.
        r.SceneObject.SetActive(false);
        var face = r.Child("Face").Stretch();
        UIKit.Panel(face, UIKit.Card, 24);
        // An index outside the roster takes the nearest look, for example -1 the first one. An
        // empty roster would throw, because the upper bound would fall below 0.
        var look = Character.CharacterRoster.Looks[Math.Clamp(index, 0, Character.CharacterRoster.Count - 1)];
        var portrait = face.Child("Portrait").At(new Vector2(0.5f, 1), new Vector2(130, 140), new Vector2(0, -14), new Vector2(0.5f, 1));
        portrait.Add<UIImage>(x => { x.Color = look.Colors.Shirt; x.GradientBottom = UIKit.Darker(look.Colors.Shirt, 0.78f); x.CornerRadius = 20; x.RaycastTarget = false; });
        var head = portrait.Child("Head").At(new Vector2(0.5f, 0.6f), new Vector2(72, 72), pivot: new Vector2(0.5f, 0.5f));
        head.Add<UIImage>(x => { x.Shape = ImageShape.Ellipse; x.Color = look.Colors.Skin; x.OutlineColor = look.Colors.Hair; x.OutlineWidth = 8; x.RaycastTarget = false; });
        foreach (var x in new[] { 0.36f, 0.64f })
            head.Child("Eye").At(new Vector2(x, 0.52f), new Vector2(10, 12), pivot: new Vector2(0.5f, 0.5f))
                .Add<UIImage>(e => { e.Shape = ImageShape.Ellipse; e.Color = Color.FromHex("#2B2D42"); e.RaycastTarget = false; });
        var body = portrait.Child("Body").At(new Vector2(0.5f, 0), new Vector2(86, 34), new Vector2(0, 0), new Vector2(0.5f, 0));
        body.Add<UIImage>(x => { x.Color = look.Colors.Pants; x.CornerRadius = 14; x.RaycastTarget = false; });
        var name = UIKit.Label(face.Child("Name").At(new Vector2(0.5f, 1), new Vector2(146, 40), new Vector2(0, -158), new Vector2(0.5f, 1)), look.Name, 28, UIKit.Ink);
        name.BestFit = true;
        name.MinSize = 14;
        name.Wrap = false;
        // Tests the index as given, not the clamped one, so the ribbon belongs to slot 2 even if
        // the roster is shorter and the look is repeated.
        if (index == 2)
        {
            // The third card also gives the mid-air jump: a ribbon over the portrait says so.
            var tag = face.Child("Skill").At(new Vector2(0.5f, 1), new Vector2(146, 34), new Vector2(0, -4), new Vector2(0.5f, 1));
            UIKit.Panel(tag, UIKit.Purple, 17).RaycastTarget = false;
            var skill = UIKit.LocalizedLabel(tag.Child("Text").Stretch(8, 2, 8, 4), "base_DoubleJump", 20, Color.White);
            skill.BestFit = true;
            skill.MinSize = 11;
            skill.Wrap = false;
        }
        // The three claim buttons lie exactly on top of each other and none is hidden here; the
        // card component receives them all and has to leave one visible.
        var claim = UIKit.Button(face.Child("Claim").At(new Vector2(0.5f, 0), new Vector2(140, 56), new Vector2(0, 16), new Vector2(0.5f, 0)), UIKit.Green, "base_Claim", fontSize: 24);
        var ads = UIKit.Button(face.Child("ClaimAds").At(new Vector2(0.5f, 0), new Vector2(140, 56), new Vector2(0, 16), new Vector2(0.5f, 0)), UIKit.Purple, "base_Free", fontSize: 24);
        var adsLabel = ads.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>()!;
        adsLabel.Rect.Stretch(44, 3, 8, 7);
        Badge(ads.Rect, "video", new Vector2(26, 25), 34, UIKit.Red);
        var cash = UIKit.Button(face.Child("ClaimCash").At(new Vector2(0.5f, 0), new Vector2(140, 56), new Vector2(0, 16), new Vector2(0.5f, 0)), UIKit.Accent, null, "", 24);
        var cashText = cash.Rect.Transform.Find("Label")!.SceneObject.GetComponent<UIText>();
        var card = new UICardSkill { btnClaim = claim, btnClaimAds = ads, btnClaimCash = cash, btnClaimCashText = cashText, anim = face };
        r.SceneObject.AddComponent(card);
        return card;
    }

    // --- parts -----------------------------------------------------------------------------------

    /// <summary>A small picture at a point of a rectangle (a coin or video badge on a button).</summary>
    private static UIImage Badge(UIRect parent, string picture, Vector2 centerFromTopLeft, float size, Color fallback)
    {
        // Place takes the top left corner, so half the size is taken off the centre: a 40 badge at
        // (30, 29) starts at (10, 9). The image ignores raycasts so that a tap on it reaches the
        // button underneath.
        var r = parent.Child("Badge").Place(centerFromTopLeft.X - size / 2, centerFromTopLeft.Y - size / 2, size, size);
        var img = r.Add<UIImage>();
        img.RaycastTarget = false;
        if (!EconomyArt.Apply(img, EconomyArt.Ui(picture), fallback, size / 2)) img.Shape = ImageShape.Ellipse;
        return img;
    }
}
