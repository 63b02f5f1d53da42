// The UI gallery (--scene gallery): every widget on one screen, a screen that slides in and out by
// each animation mode in turn, the four toasts, the message pop-up, a language switcher that
// relabels everything live, and the debug panel (tap the title ten times, or use its button).
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Diagnostics;
using Skyhop.UI;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Creates the widgets once, in Build, and passes those that change later to a GalleryState
/// component on the main canvas. From then on GalleryState works alone: OnUpdate moves the bars and
/// the ring, while button listeners call AddCoins and ShowNextScreen. Card, SwitchRow and
/// IconButton make the repeated pieces, and DemoScreen makes a screen on its own canvas, which
/// ShowNextScreen configures before each showing. A language change reaches GalleryState through an
/// event it holds only while enabled.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Used twice: Build passes it to the debug panel, and GalleryState.OnStart looks it up as a
    /// settings key. Both uses must keep the same text.
    /// </summary>
    public const string DebugObjectName = "GalleryDebug";

    public static void Build(GameHost host, GameOptions options)
    {
        UISystem.For(GameHost.Current);
        // Order -10 keeps the sky behind the gallery canvas at 0.
        var background = UICanvas.Create("Background", -10);
        var sky = background.Rect.Child("Sky").Stretch().Add<UIImage>();
        sky.Color = UIKit.SkyTop;
        sky.GradientBottom = UIKit.SkyBottom;
        sky.RaycastTarget = false;

        var main = UICanvas.Create("Gallery", 0);
        var manager = main.SceneObject.AddComponent<UIManager>();
        manager.uiContainer = main.Rect;
        manager.uiRect = main.Rect;

        var loc = new SceneObject("LocalizedManager").AddComponent<LocalizedManager>();
        loc.runLanguage = options.Language;

        var root = main.Rect;
        // Added before the widgets it drives exist. Its fields are filled in step by step below,
        // and its methods skip a widget that is still null.
        var state = root.SceneObject.AddComponent<GalleryState>();

        // --- header: title (the hidden debug button) and the language switcher
        var title = root.Child("Title").Place(20, 18, 230, 64);
        var titleText = UIKit.Label(title, "Skyhop UI", 38, Color.White, TextAlign.Left);
        titleText.OutlineColor = UIKit.Darker(UIKit.Blue, 0.7f);
        titleText.OutlineWidth = 2.5f;
        titleText.Wrap = false;
        // The button added next has no image of its own, so the title text has to take the pointer
        // hits for it.
        titleText.RaycastTarget = true;
        var hidden = title.Add<UIButton>();
        // A scale of 1 means the title does not shrink under a press, which keeps the button
        // hidden.
        hidden.PressedScale = 1;

        var lang = root.Child("Language").Place(280, 22, 240, 58);
        UIKit.Panel(lang, new Color(1, 1, 1, 0.92f), 29);
        var prev = UIKit.Button(lang.Child("Prev").Place(5, 5, 48, 48), UIKit.Blue, null, "◀", 20);
        var next = UIKit.Button(lang.Child("Next").Place(187, 5, 48, 48), UIKit.Blue, null, "▶", 20);
        prev.OnClick.AddListener(() => LocalizedManager.NextLanguage(-1));
        next.OnClick.AddListener(() => LocalizedManager.NextLanguage(1));
        // Left empty here; GalleryState.RefreshLanguage writes the name at start and after each
        // language change.
        var langName = UIKit.Label(lang.Child("Name").Place(56, 6, 128, 46), "", 24, UIKit.Ink);
        langName.BestFit = true;
        langName.Wrap = false;
        state.languageName = langName;

        // --- controls
        var controls = Card(root, "Controls", 100, 212, "base_Settings");
        // The three buttons are 150 wide with gaps of 15, hence x = 20, 185 and 350.
        var play = UIKit.Button(controls.Child("Play").Place(20, 52, 150, 66), UIKit.Green, "base_Play");
        var shop = UIKit.Button(controls.Child("Shop").Place(185, 52, 150, 66), UIKit.Blue, "base_Shop");
        var locked = UIKit.Button(controls.Child("Locked").Place(350, 52, 150, 66), UIKit.Accent, "base_Locked");
        locked.Interactable = false;
        play.OnClick.AddListener(() => UIToast.ShowNotice(LocalizedManager.Key("base_Play")));
        shop.OnClick.AddListener(() => state.AddCoins(50));

        SwitchRow(controls, "Music", 20, 138, "base_Music", true);
        SwitchRow(controls, "Vibration", 270, 138, "base_Vibration", false);
        var soundLabel = UIKit.LocalizedLabel(controls.Child("SoundLabel").Place(20, 176, 110, 24), "base_Sound", 20, UIKit.InkSoft, TextAlign.Left);
        soundLabel.Wrap = false;
        soundLabel.BestFit = true;
        var slider = UIKit.Slider(controls.Child("Slider").Place(140, 182, 290, 14), UIKit.Accent, 0.6f);
        // Starts at 60 to agree with the slider's initial 0.6, since the listener below writes the
        // label only when the value changes.
        var sliderValue = UIKit.Label(controls.Child("SliderValue").Place(442, 172, 60, 32), GalleryState.Percent(60), 22, UIKit.Ink, TextAlign.Right);
        // Rounds before the cast, which would otherwise cut the fraction off: 0.666 shows as 67%,
        // not 66%.
        slider.OnValueChanged.AddListener(v => sliderValue.Text = GalleryState.Percent((int)MathF.Round(v * 100)));

        // --- progress: horizontal bar, vertical bars, radial ring, nine-slice coin pill, aspect box
        var progress = Card(root, "Progress", 324, 170, "base_Loading");
        var barBack = progress.Child("Bar").Place(20, 56, 300, 30);
        barBack.Add<UIImage>(i => { i.Color = UIKit.CardShade; i.CornerRadius = 15; });
        // The inset of 3 leaves a rim of the darker back visible, and the radius drops by the same
        // 3, from 15 to 12, so that both curves run parallel.
        var bar = barBack.Child("Fill").Stretch(3, 3, 3, 3).Add<UIImage>(i => { i.Color = UIKit.Green; i.CornerRadius = 12; i.Fill = FillMethod.Horizontal; });
        state.bar = bar;
        state.barText = UIKit.Label(barBack.Child("Percent").Stretch(), "0%", 18, Color.White);
        state.barText.OutlineColor = UIKit.Darker(UIKit.Green, 0.6f);
        state.barText.OutlineWidth = 1.5f;
        for (var i = 0; i < 3; i++)
        {
            var col = progress.Child($"Column{i}").Place(20 + i * 34, 96, 22, 60);
            col.Add<UIImage>(x => { x.Color = UIKit.CardShade; x.CornerRadius = 6; });
            // The lambda reads the loop variable i, which all passes share, so the colours are
            // right only if Add runs the callback at once. Run after the loop, it would see i = 3
            // and paint each column blue.
            var fill = col.Child("Fill").Stretch().Add<UIImage>(x => { x.Color = i == 0 ? UIKit.Red : i == 1 ? UIKit.Accent : UIKit.Blue; x.CornerRadius = 6; x.Fill = FillMethod.Vertical; });
            state.columns[i] = fill;
        }
        var coins = progress.Child("Coins").Place(130, 104, 190, 46);
        coins.Add<UIImage>(i => { i.Texture = UIKit.Icon(UIKit.IconKind.Frame); i.NineSlice = new Thickness(24); i.BorderScale = 0.8f; });
        coins.Child("Icon").Place(6, 5, 36, 36).Add<UIImage>(i => { i.Texture = UIKit.Icon(UIKit.IconKind.Coin, 64); i.RaycastTarget = false; });
        // The starting text must match the initial value of GalleryState._coins, because the label
        // is not written again until the first AddCoins call.
        state.coins = UIKit.Label(coins.Child("Value").Place(46, 4, 132, 38), "1000", 24, UIKit.Ink, TextAlign.Right);

        var ring = progress.Child("Ring").Place(334, 48, 104, 104);
        // The full grey track under the moving ring. Both use an inner radius of 0.72, so the
        // coloured part covers the track exactly.
        ring.Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = UIKit.CardShade; i.Fill = FillMethod.Radial; i.RingInner = 0.72f; i.FillAmount = 1; });
        state.ring = ring.Child("Fill").Stretch().Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = UIKit.Purple; i.Fill = FillMethod.Radial; i.RingInner = 0.72f; });
        state.ringText = UIKit.Label(ring.Child("Count").Stretch(), "9", 40, UIKit.Purple);
        var aspectBox = progress.Child("AspectBox").Place(448, 56, 52, 96);
        aspectBox.Add<UIImage>(i => { i.Color = UIKit.CardShade; i.CornerRadius = 8; });
        // With a ratio of 1 inside a box of 52 by 96, the width is the limit and the star becomes
        // 52 by 52.
        aspectBox.Child("Fitted").Stretch().Add<UIAspectFitter>(f => { f.Mode = AspectMode.FitInParent; f.AspectRatio = 1; })
            .Rect.Add<UIImage>(i => { i.Texture = UIKit.Icon(UIKit.IconKind.Star); i.RaycastTarget = false; });

        // --- shop grid in a scroll view
        var shopCard = Card(root, "ShopCard", 506, 182, "base_Shop");
        var view = shopCard.Child("View").Place(12, 46, 496, 128);
        view.Add<UIImage>(i => i.Color = Color.Clear);
        var scroll = view.Add<UIScrollView>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        var content = view.Child("Content");
        // The width is 12 * 112 + 8 = 1352. Twelve cells of 104, eleven gaps of 8 and two paddings
        // of 4 take 1344 of it. If items grows, this width and the grid's column count have to
        // grow as well, or the new cells fall outside the single row.
        content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(12 * 112 + 8, 0));
        content.Add<UIGrid>(g => { g.CellSize = new Vector2(104, 120); g.Spacing = new Vector2(8, 8); g.Columns = 12; g.Padding = new Thickness(4); g.CenterRows = false; });
        scroll.Content = content;
        // Both textures are fetched once here and shared by the cells, which alternate between
        // them.
        var star = UIKit.Icon(UIKit.IconKind.Star, 64);
        var coin = UIKit.Icon(UIKit.IconKind.Coin, 64);
        string[] items = { "base_Wall", "base_Windows", "base_Floor", "base_Ceiling", "base_Carpet", "base_Chair", "base_Table", "base_Lamp", "base_Hints", "base_GiftBox", "base_Reward", "base_Free" };
        for (var i = 0; i < items.Length; i++)
        {
            var cell = content.Child($"Cell{i}");
            var tint = i % 3 == 0 ? Color.FromHex("#FFF3D6") : i % 3 == 1 ? Color.FromHex("#E3F0FF") : Color.FromHex("#E9FBEF");
            var face = UIKit.Panel(cell, tint, 18, shadow: false);
            face.OutlineColor = UIKit.CardShade;
            face.OutlineWidth = 2;
            var b = cell.Add<UIButton>();
            // Declared inside the loop so that each listener captures its own price, from 100 for
            // the first cell to 1200 for the last. Reading i in the listener would give the value
            // after the loop, 12, for every cell.
            var price = 100 * (i + 1);
            b.OnClick.AddListener(() => state.AddCoins(-price));
            cell.Child("Icon").At(new Vector2(0.5f, 1), new Vector2(52, 52), new Vector2(0, -10), new Vector2(0.5f, 1))
                .Add<UIImage>(x => { x.Texture = i % 2 == 0 ? star : coin; x.RaycastTarget = false; });
            var name = UIKit.LocalizedLabel(cell.Child("Name").Place(6, 64, 92, 24), items[i], 18, UIKit.Ink);
            name.BestFit = true;
            name.Wrap = false;
            UIKit.Label(cell.Child("Price").Place(6, 90, 92, 24), price.ToString(System.Globalization.CultureInfo.InvariantCulture), 18, UIKit.Accent);
        }

        // --- debug panel card
        var debugCard = Card(root, "DebugCard", 700, 108, null);
        // Takes the hidden title button made earlier as a second way to reach debug mode, and
        // returns the screenshot button it creates, which the UIManager needs next.
        var debug = DebugPanel.Build(debugCard, DebugObjectName, hidden, out var screenshotButton);
        manager.takeScreenshot = screenshotButton;
        state.debug = debug;

        // --- actions
        var screens = UIKit.Button(root.Child("Screens").Place(20, 820, 160, 56), UIKit.Purple, "base_Next", fontSize: 22);
        var popup = UIKit.Button(root.Child("Popup").Place(190, 820, 160, 56), UIKit.Blue, "base_TestPopupTitle", fontSize: 22);
        var debugButton = UIKit.Button(root.Child("Debug").Place(360, 820, 160, 56), UIKit.Grey, "base_DebugMode", fontSize: 22);
        // Icon buttons are 110 wide and 130 apart, so the row runs from 20 to 520, the same span
        // as the three buttons above it.
        var notice = IconButton(root, "Notice", 20, 888, UIKit.Blue, UIKit.IconKind.Info);
        var error = IconButton(root, "Error", 150, 888, UIKit.Red, UIKit.IconKind.Error);
        var unlock = IconButton(root, "Unlock", 280, 888, UIKit.Accent, UIKit.IconKind.Star);
        var loading = IconButton(root, "Loading", 410, 888, UIKit.Green, UIKit.IconKind.Tip);
        // The text is looked up inside the listener, at the moment of the tap, so it follows a
        // language switch made after Build.
        notice.OnClick.AddListener(() => UIToast.ShowNotice(LocalizedManager.Key("base_TestToast")));
        error.OnClick.AddListener(() => UIToast.ShowError(LocalizedManager.Key("base_NoInternet")));
        unlock.OnClick.AddListener(() => UIToast.ShowUnlock(LocalizedManager.Key("base_Congratulations"), null));
        loading.OnClick.AddListener(() => UIToast.ShowLoading(LocalizedManager.Key("base_LoadingToast"), 2));
        popup.OnClick.AddListener(() => PopupMes.Show(LocalizedManager.Key("base_TestPopupTitle"), LocalizedManager.Key("base_TestPopupMessage"),
            LocalizedManager.Key("base_OK"), () => UIToast.ShowNotice(LocalizedManager.Key("base_Yes")),
            LocalizedManager.Key("base_Cancel"), () => UIToast.ShowNotice(LocalizedManager.Key("base_No"))));
        debugButton.OnClick.AddListener(() => DebugMode.IsDebugMode = !DebugMode.IsDebugMode);

        // --- the demo screen, shown by each animation mode in turn
        state.screen = DemoScreen(out state.screenMode);
        screens.OnClick.AddListener(state.ShowNextScreen);

        UIBuilders.Popup();
        UIBuilders.Toast();
        DebugMode.Log("Gallery ready");
    }

    /// <summary>
    /// Makes a white card 516 wide at the given top and height, and returns it as the parent for
    /// its content, whose positions then count from the card's corner. A null titleKey leaves out
    /// the title, as the debug card does.
    /// </summary>
    private static UIRect Card(UIRect root, string name, float y, float h, string? titleKey)
    {
        var card = root.Child(name).Place(12, y, 516, h);
        UIKit.Panel(card, new Color(1, 1, 1, 0.96f), 26);
        if (titleKey != null)
        {
            var t = UIKit.LocalizedLabel(card.Child("Title").Place(22, 10, 300, 34), titleKey, 24, UIKit.Ink, TextAlign.Left, TextStyle.ToUpper);
            t.Wrap = false;
            t.BestFit = true;
        }
        return card;
    }

    /// <summary>
    /// Places a label and a switch as one row 226 wide, so Music covers 20 to 246 and Vibration 270
    /// to 496. The switch is 40 high against the label's 32, and y - 4 lines up their centres.
    /// </summary>
    private static void SwitchRow(UIRect parent, string name, float x, float y, string key, bool on)
    {
        var label = UIKit.LocalizedLabel(parent.Child(name + "Label").Place(x, y, 140, 32), key, 22, UIKit.InkSoft, TextAlign.Left);
        label.BestFit = true;
        label.Wrap = false;
        UIKit.Switch(parent.Child(name + "Switch").Place(x + 150, y - 4, 76, 40), on);
    }

    private static UIButton IconButton(UIRect root, string name, float x, float y, Color color, UIKit.IconKind icon)
    {
        var r = root.Child(name).Place(x, y, 110, 56);
        var b = UIKit.Button(r, color, null);
        r.Child("Icon").At(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(0, 2)).Add<UIImage>(i =>
        {
            i.Texture = UIKit.Icon(icon, 64);
            // The icon lies over the button, so it must let pointer hits through to it.
            i.RaycastTarget = false;
        });
        return b;
    }

    /// <summary>
    /// Builds the demo screen on an overlay canvas, above the gallery. It sets only the durations:
    /// the animation types and edges stay open until ShowNextScreen fills them in, so the screen
    /// should be shown through that method.
    /// </summary>
    private static UIAnimation DemoScreen(out UIText modeLabel)
    {
        var canvas = UICanvas.Create("DemoScreen", UILayers.Overlay);
        var screen = canvas.Rect.Child("Screen").At(new Vector2(0.5f, 0.5f), new Vector2(460, 560), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(screen, UIKit.Card, 36);
        var anim = screen.SceneObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.Screen;
        anim.timeAnimationIn = 0.35f;
        anim.timeAnimationOut = 0.25f;
        // The negative y lifts the banner 30 above the top edge of the card, and x = 30 centres
        // its 400 in the card's 460.
        var banner = screen.Child("Banner").Place(30, -30, 400, 84);
        UIKit.Panel(banner, UIKit.Green, 28).ShadowColor = UIKit.Darker(UIKit.Green, 0.68f);
        var title = UIKit.LocalizedLabel(banner.Child("Title").Stretch(16, 6, 16, 12), "base_LevelComplete", 36, Color.White);
        title.OutlineColor = UIKit.Darker(UIKit.Green, 0.55f);
        title.OutlineWidth = 2.5f;
        title.BestFit = true;
        title.Wrap = false;
        // A child that plays with its parent: the stars pop in as the screen arrives.
        // Animated elements rest at anchored position (0, 0), so anchors place them: 90 below the top.
        var stars = screen.Child("Stars").At(new Vector2(0.5f, 1 - 90f / 560f), new Vector2(300, 110), Vector2.Zero, new Vector2(0.5f, 1));
        var starsAnim = stars.SceneObject.AddComponent<UIAnimation>();
        starsAnim.hideAtStart = false;
        // The stars start 0.1 after the screen, well inside its 0.35 entrance.
        starsAnim.timeDelayIn = 0.1f;
        var starTex = UIKit.Icon(UIKit.IconKind.Star);
        // The middle star is 100 in size at y = 0, and the outer two are 80 at y = 20, so all
        // three end at the same bottom line, 100. Their left edges are 10, 100 and 210,
        // symmetrical in the 300 wide row.
        for (var i = 0; i < 3; i++)
            stars.Child($"Star{i}").Place(i * 100 + (i == 1 ? 0 : 10), i == 1 ? 0 : 20, i == 1 ? 100 : 80, i == 1 ? 100 : 80).Add<UIImage>(x => { x.Texture = starTex; x.RaycastTarget = false; });
        modeLabel = UIKit.Label(screen.Child("Mode").Place(30, 230, 400, 120), "", 26, UIKit.InkSoft, bold: false);
        var back = UIKit.Button(screen.Child("Back").Place(130, 460, 200, 70), UIKit.Blue, "base_Back");
        // Hiding through the animation is what brings the status back to IsHide, which
        // ShowNextScreen requires before it shows the next mode.
        back.OnClick.AddListener(() => anim.Hide());
        anim.SetBack(back);
        return anim;
    }

    /// <summary>Drives the gallery's moving parts; allocation-free once running.</summary>
    private sealed class GalleryState : Component
    {
        private static readonly string[] Percents = BuildPercents();
        private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
        /// <summary>
        /// Each row pairs an entrance with an exit and the text for the mode label. The slides
        /// leave by the edge opposite to the one they came from. A new row joins the cycle without
        /// other changes, as ShowNextScreen wraps at the array's length.
        /// </summary>
        private static readonly (UIAnimation.Type In, UIAnimation.MovePosition From, UIAnimation.Type Out, UIAnimation.MovePosition To, string Name)[] Modes =
        {
            (UIAnimation.Type.SlideIn, UIAnimation.MovePosition.LeftScreenEdge, UIAnimation.Type.SlideOut, UIAnimation.MovePosition.RightScreenEdge, "SlideIn from the left\nSlideOut to the right"),
            (UIAnimation.Type.SlideIn, UIAnimation.MovePosition.RightScreenEdge, UIAnimation.Type.SlideOut, UIAnimation.MovePosition.LeftScreenEdge, "SlideIn from the right\nSlideOut to the left"),
            (UIAnimation.Type.SlideIn, UIAnimation.MovePosition.TopScreenEdge, UIAnimation.Type.SlideOut, UIAnimation.MovePosition.BottomScreenEdge, "SlideIn from the top\nSlideOut to the bottom"),
            (UIAnimation.Type.SlideIn, UIAnimation.MovePosition.BottomScreenEdge, UIAnimation.Type.SlideOut, UIAnimation.MovePosition.TopScreenEdge, "SlideIn from the bottom\nSlideOut to the top"),
            (UIAnimation.Type.FadeIn, UIAnimation.MovePosition.LocalPosition, UIAnimation.Type.FadeOut, UIAnimation.MovePosition.LocalPosition, "FadeIn\nFadeOut"),
        };

        public UIText? languageName, barText, coins, ringText, screenMode;
        public UIImage? bar, ring;
        /// <summary>
        /// The length matches the loop in Build that fills the array.
        /// </summary>
        public readonly UIImage?[] columns = new UIImage?[3];
        public UIAnimation? screen;
        public DebugMode? debug;
        private int _mode;
        private int _coins = 1000;
        /// <summary>
        /// -1 equals no real percent or digit, so the first update writes both labels.
        /// </summary>
        private int _shownPercent = -1, _shownDigit = -1;
        /// <summary>
        /// One stored delegate, so that OnDisable removes exactly what OnEnable added.
        /// </summary>
        private readonly Action<bool> _onLanguage;

        public GalleryState() => _onLanguage = _ => RefreshLanguage();

        /// <summary>
        /// Clamps its input, so 140 gives "100%" and a negative number gives "0%".
        /// </summary>
        public static string Percent(int p) => Percents[Math.Clamp(p, 0, 100)];

        /// <summary>
        /// Makes 101 strings in which the index is the percentage. OnUpdate can then pick a ready
        /// string instead of formatting a new one.
        /// </summary>
        private static string[] BuildPercents()
        {
            var a = new string[101];
            for (var i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            return a;
        }

        protected override void OnEnable() => LocalizedManager.onSetLocalized += _onLanguage;
        protected override void OnDisable() => LocalizedManager.onSetLocalized -= _onLanguage;

        protected override void OnStart()
        {
            // The name label is built empty and the event reports only later changes, so the first
            // text has to be written here.
            RefreshLanguage();
            // The gallery opens with the debug panel showing unless it was switched off here before.
            if (!Settings.HasKey(DebugObjectName)) DebugMode.IsDebugMode = true;
        }

        private void RefreshLanguage()
        {
            // Falls back to the plain language code when there is no current language object.
            if (languageName != null) languageName.Text = LocalizedManager.Current is { } l ? LocalizedManager.ShownName(l) : LocalizedManager.stringCode;
        }

        /// <summary>
        /// Changes the stored total at once, while the label counts to it over 0.6. A second tap
        /// during the count therefore starts from the true total, not from the number on screen.
        /// The total stops at zero: buying the 1200 item with 1000 coins leaves 0.
        /// </summary>
        public void AddCoins(int delta)
        {
            if (coins == null) return;
            var from = _coins;
            _coins = Math.Max(0, _coins + delta);
            TextExtend.DOText(coins, from, _coins, 0.6f, 0);
        }

        public void ShowNextScreen()
        {
            // Ignores the tap unless the screen is fully hidden, because the lines below would
            // otherwise swap the edges and types of an animation in progress.
            if (screen == null || screen.Status != UIAnimStatus.IsHide) return;
            var m = Modes[_mode];
            // Moves on only after a mode is taken, and wraps from index 4 back to 0.
            _mode = (_mode + 1) % Modes.Length;
            screen.animationIn = m.In;
            screen.startPos = m.From;
            screen.animationOut = m.Out;
            screen.endPos = m.To;
            if (screenMode != null) screenMode.Text = m.Name;
            // Comes last, so the animation starts with the types, edges and label set above.
            screen.Show();
        }

        protected override void OnUpdate()
        {
            var t = Time.RealTime;
            // Runs from 0 to just under 1 every 4 seconds: at t = 3 the bar is at 0.75 and reads
            // 75%. The label peaks at 99%, so the index into Percents stays in range.
            var p = (t * 0.25f) % 1f;
            if (bar != null) bar.FillAmount = p;
            var percent = (int)(p * 100);
            // Writes the text only when the whole percent changes, not on each frame.
            if (percent != _shownPercent && barText != null) { _shownPercent = percent; barText.Text = Percents[percent]; }
            // Each column swings between 0.05 and 0.95, and i * 1.3 shifts the waves so the
            // columns do not move together.
            for (var i = 0; i < columns.Length; i++)
                if (columns[i] is { } c) c.FillAmount = 0.5f + 0.45f * MathF.Sin(t * 1.7f + i * 1.3f);
            // A countdown of 10 seconds that starts over: at t = 12.5 the cycle is 2.5, the ring
            // is 0.75 full and the digit is 9 - 2 = 7.
            var cycle = t % 10f;
            if (ring != null) ring.FillAmount = 1 - cycle / 10f;
            var digit = 9 - (int)cycle;
            if (digit != _shownDigit && ringText != null) { _shownDigit = digit; ringText.Text = Digits[Math.Clamp(digit, 0, 9)]; }
        }
    }
}
