// Draws the simulated networks' ads in the window, over everything: an interstitial (a card whose
// close button appears after a few seconds), a rewarded video (a count-down, a skip that forfeits
// the reward, then the reward moment), an app-open ad, the banner strip and the medium rectangle.
// Clicking an ad opens a simulated store page and sends the app to the background until the
// player comes back. Mouse and Escape drive it; its clocks run in real time, so it keeps going
// while the game is paused under it, and stop while the store page is up.
using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Platform;

/// <summary>
/// Presents simulated full-screen ads one at a time and keeps a drawn rectangle for each banner.
/// Create builds the whole overlay once, hidden, and registers it with the runtime; after that
/// Present opens an ad or queues it behind the current one. OnUpdate advances the ad's clock and
/// Refresh derives the visible buttons and texts from it. Buttons and Escape report to the
/// AdPresentation, and Finish takes the ad down and opens the next in the queue. Banners go their
/// own way through UpdateBanner and do not touch the full-screen state.
/// </summary>
public sealed class DesktopAdPresenter : Component, IAdPresenter
{
    public const int SortOrder = UILayers.Ads;
    public const float SkipAfterSeconds = 2f;
    public const float RectangleWidth = 300, RectangleHeight = 250;

    /// <summary>
    /// Full-screen ads take these in turn, while a banner strip picks one by its id.
    /// </summary>
    private static readonly (string Title, string Line, Color Top, Color Bottom)[] Creatives =
    {
        ("Puzzle Planet", "Match three. Save the galaxy.", Color.FromHex("#7B5CFF"), Color.FromHex("#2E1A8C")),
        ("Tiny Farm Tycoon", "Grow, sell, repeat!", Color.FromHex("#4CD964"), Color.FromHex("#1B7A3A")),
        ("Rocket Racer", "Fastest game in the solar system", Color.FromHex("#FF8A3D"), Color.FromHex("#B0320C")),
    };

    public SimulatedAdRuntime? runtime;
    /// <summary>The banner strip's height in canvas units.</summary>
    public Func<float> BannerHeight = static () => 68f;

    /// <summary>
    /// Ads presented while another is up, opened in order of arrival.
    /// </summary>
    private readonly Queue<AdPresentation> _waiting = new();
    /// <summary>
    /// Keyed by BannerView.Id. Hidden banners stay in here; only removal takes an entry out.
    /// </summary>
    private readonly Dictionary<int, UIRect> _banners = new();
    /// <summary>
    /// Count-down texts by second, 0 to 99, filled on first use. The two prefixes need separate
    /// arrays because the same second reads differently in each.
    /// </summary>
    private readonly string[] _rewardSeconds = new string[100];
    private readonly string[] _closeSeconds = new string[100];
    private AdPresentation? _current;
    private int _creative;
    /// <summary>
    /// Seconds the current ad has run, leaving out time spent on the store page.
    /// </summary>
    private float _t;
    /// <summary>
    /// The second now on the timer. -1 lies outside the range ShowSeconds can produce, so the first
    /// call for an ad writes its text.
    /// </summary>
    private int _shownSecond = -1;
    /// <summary>
    /// Set when a rewarded video has run its full length. From then on closing is allowed, while
    /// skipping and clicking the ad are not.
    /// </summary>
    private bool _rewardMoment;

    /// <summary>
    /// Filled by Build, so the properties below that read these objects work only after Create has
    /// run it.
    /// </summary>
    private UIRect _root = null!, _bannerLayer = null!, _full = null!, _card = null!, _store = null!;
    private UIImage _cardFace = null!, _progress = null!;
    private UIText _storeApp = null!, _title = null!, _line = null!, _badge = null!, _timer = null!, _footer = null!, _rewardText = null!;
    private UIButton _close = null!, _skip = null!, _body = null!, _continue = null!, _claim = null!, _back = null!;
    private UIRect _progressTrack = null!, _rewardPanel = null!;
    /// <summary>
    /// The delegate given to UISystem.Back, kept so that OnDestroy can remove the same one; null
    /// means none was added.
    /// </summary>
    private Action? _onBack;

    public bool IsOnStorePage => _store.SceneObject.ActiveSelf;
    public AdPresentation? Current => _current;
    public bool CloseVisible => _close.SceneObject.ActiveSelf;
    public bool SkipVisible => _skip.SceneObject.ActiveSelf;
    /// <summary>
    /// The claim button's own flag stays on; it is the panel around it that is switched, so the
    /// whole hierarchy has to be asked.
    /// </summary>
    public bool ClaimVisible => _claim.SceneObject.ActiveInHierarchy;
    public UIButton CloseButton => _close;
    public UIButton SkipButton => _skip;
    public UIButton ClaimButton => _claim;
    public UIButton ContinueButton => _continue;
    public UIButton AdBody => _body;
    public UIButton StoreBackButton => _back;
    public IReadOnlyDictionary<int, UIRect> BannerRects => _banners;

    /// <summary>Builds the overlay on its own canvas above every screen.</summary>
    public static DesktopAdPresenter Create(SimulatedAdRuntime runtime)
    {
        // Comes before Build, which looks the UI system up to subscribe to the back action.
        UISystem.For(GameHost.Current);
        var canvas = UICanvas.Create("AdOverlay", SortOrder);
        // Keeps the overlay, and any ad on it, alive across scene changes.
        canvas.SceneObject.DontDestroyOnLoad();
        var p = canvas.SceneObject.AddComponent<DesktopAdPresenter>();
        p.runtime = runtime;
        p.Build(canvas.Rect);
        // Registered last, so the runtime cannot present an ad on a half-built overlay.
        runtime.Presenter = p;
        return p;
    }

    private void Build(UIRect root)
    {
        _root = root;
        // Drawn in child order: banners under full-screen ads, the store page above everything.
        _bannerLayer = root.Child("Banners").Stretch();
        // The layer spans the whole canvas, so it must not take pointer input meant for the game
        // below.
        _bannerLayer.Add<UIGroup>(g => g.BlocksPointer = false);
        _full = root.Child("FullScreenAd").Stretch();
        _full.Add<UIImage>(i => i.Color = new Color(0.02f, 0.03f, 0.08f, 0.92f));

        _card = _full.Child("Card").At(new Vector2(0.5f, 0.5f), new Vector2(468, 720), pivot: new Vector2(0.5f, 0.5f));
        _cardFace = UIKit.Panel(_card, Color.White, 0);
        // The whole card is the ad's click area; the buttons added to it later sit on top.
        _body = _card.Add<UIButton>();
        _body.PressedScale = 0.99f;
        _body.OnClick.AddListener(OnBodyClicked);

        var badge = _card.Child("Badge").Place(18, 18, 64, 34);
        UIKit.Panel(badge, new Color(1, 0.82f, 0.2f, 1), 10, shadow: false).RaycastTarget = false;
        _badge = UIKit.Label(badge.Child("Text").Stretch(), "AD", 20, UIKit.Ink);
        _timer = UIKit.Label(_card.Child("Timer").Place(96, 18, 276, 34), "", 20, Color.White, TextAlign.Left);
        _timer.Wrap = false;

        var art = _card.Child("Art").At(new Vector2(0.5f, 0.62f), new Vector2(220, 220), pivot: new Vector2(0.5f, 0.5f));
        // Decorations turn RaycastTarget off so that a tap on them still reaches the card's
        // button.
        art.Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = new Color(1, 1, 1, 0.22f); i.RaycastTarget = false; });
        var inner = art.Child("Inner").At(new Vector2(0.5f, 0.5f), new Vector2(130, 130), pivot: new Vector2(0.5f, 0.5f));
        inner.Add<UIImage>(i => { i.Shape = ImageShape.Ellipse; i.Color = new Color(1, 1, 1, 0.85f); i.RaycastTarget = false; });

        _title = UIKit.Label(_card.Child("Title").Place(24, 420, 420, 70), "", 44, Color.White);
        _title.BestFit = true;
        _title.MinSize = 20;
        _title.OutlineColor = new Color(0, 0, 0, 0.25f);
        _title.OutlineWidth = 2;
        _line = UIKit.Label(_card.Child("Line").Place(24, 494, 420, 60), "", 24, new Color(1, 1, 1, 0.9f), bold: false);
        _line.BestFit = true;
        _line.MinSize = 14;
        _footer = UIKit.Label(_card.Child("Footer").Place(24, 680, 420, 28), "", 16, new Color(1, 1, 1, 0.7f), bold: false);

        _progressTrack = _card.Child("Progress").Place(24, 650, 420, 12);
        _progressTrack.Add<UIImage>(i => { i.Color = new Color(1, 1, 1, 0.25f); i.CornerRadius = 6; i.RaycastTarget = false; });
        var bar = _progressTrack.Child("Bar").Stretch();
        _progress = bar.Add<UIImage>(i => { i.Color = UIKit.Accent; i.CornerRadius = 6; i.Fill = FillMethod.Horizontal; i.FillAmount = 0; i.RaycastTarget = false; });

        _close = UIKit.Button(_card.Child("Close").Place(396, 14, 56, 56), new Color(0, 0, 0, 0.55f), null, "X", 26);
        _close.OnClick.AddListener(OnCloseClicked);
        _skip = UIKit.Button(_card.Child("Skip").Place(300, 14, 152, 50), new Color(0, 0, 0, 0.55f), null, "Skip  >", 20);
        _skip.OnClick.AddListener(OnSkipClicked);
        _continue = UIKit.Button(_card.Child("Continue").Place(84, 580, 300, 64), UIKit.Green, null, "Continue to game  >", 24);
        // Close, Continue and Claim share one handler, which checks for itself whether the ad may
        // be closed yet.
        _continue.OnClick.AddListener(OnCloseClicked);

        // Added as the card's last child, so that when shown it covers the artwork, the timer and
        // the other buttons.
        _rewardPanel = _card.Child("RewardMoment").Stretch();
        _rewardPanel.Add<UIImage>(i => i.Color = new Color(0.05f, 0.1f, 0.2f, 0.96f));
        var star = _rewardPanel.Child("Star").At(new Vector2(0.5f, 0.62f), new Vector2(150, 150), pivot: new Vector2(0.5f, 0.5f));
        star.Add<UIImage>(i => { i.Texture = UIKit.Icon(UIKit.IconKind.Star); i.RaycastTarget = false; });
        _rewardText = UIKit.Label(_rewardPanel.Child("Text").Place(24, 380, 420, 70), "Reward earned!", 40, UIKit.Accent);
        _claim = UIKit.Button(_rewardPanel.Child("Claim").Place(114, 500, 240, 68), UIKit.Green, null, "Close", 28);
        _claim.OnClick.AddListener(OnCloseClicked);

        _store = root.Child("StorePage").Stretch();
        _store.Add<UIImage>(i => i.Color = Color.FromHex("#F4F6FB"));
        var header = _store.Child("Header").Place(0, 0, 540, 110);
        header.Add<UIImage>(i => i.Color = UIKit.Blue);
        UIKit.Label(header.Child("Title").Stretch(20, 30, 20, 10), "Store (simulated)", 30, Color.White);
        _storeApp = UIKit.Label(_store.Child("App").Place(30, 200, 480, 80), "", 36, UIKit.Ink);
        UIKit.Label(_store.Child("Note").Place(30, 290, 480, 120), "You left the game for the advertiser's store page.", 22, UIKit.InkSoft, bold: false).Wrap = true;
        _back = UIKit.Button(_store.Child("Back").Place(120, 760, 300, 72), UIKit.Purple, null, "Back to game", 28);
        _back.OnClick.AddListener(OnStoreBack);

        // Both pages start hidden. The store page's active flag is also the state behind
        // IsOnStorePage, so it has to be off before the first ad.
        _full.SceneObject.SetActive(false);
        _store.SceneObject.SetActive(false);
        var ui = GameHost.Current.GetSystem<UISystem>();
        // Without a UI system the overlay still works by mouse, just not by Escape.
        if (ui != null)
        {
            _onBack = OnEscape;
            ui.Back += _onBack;
        }
    }

    protected override void OnDestroy()
    {
        if (_onBack != null && GameHost.Current.GetSystem<UISystem>() is { } ui) ui.Back -= _onBack;
        // Clears the registration only if it is still this presenter's, so one that has replaced
        // it is left in place.
        if (runtime?.Presenter == this) runtime.Presenter = null;
    }

    // --- full-screen ads ----------------------------------------------------------------------------

    public void Present(AdPresentation presentation)
    {
        if (_current != null)
        {
            _waiting.Enqueue(presentation);
            return;
        }
        Open(presentation);
    }

    private void Open(AdPresentation p)
    {
        _current = p;
        _t = 0;
        _shownSecond = -1;
        _rewardMoment = false;
        // Takes the creatives in rotation: with three of them the indexes run 0, 1, 2, 0.
        var c = Creatives[_creative++ % Creatives.Length];
        _cardFace.Color = c.Top;
        _cardFace.GradientBottom = c.Bottom;
        _title.Text = c.Title;
        _line.Text = c.Line;
        _footer.Text = p.Network + " · " + FormatName(p.Format) + " · simulated";
        _storeApp.Text = c.Title;
        var rewarded = p.Format == AdFormat.Rewarded;
        _progressTrack.SceneObject.SetActive(rewarded);
        _progress.FillAmount = 0;
        _rewardPanel.SceneObject.SetActive(false);
        // All buttons start off, so none carries over from the previous ad; Refresh switches on
        // those that are due.
        _close.SceneObject.SetActive(false);
        _skip.SceneObject.SetActive(false);
        _continue.SceneObject.SetActive(false);
        _full.SceneObject.SetActive(true);
        // Reported after the card is filled and active, so a handler finds the ad already on
        // screen.
        p.ReportOpened();
        // Shows the first count-down text at once. With a close delay of 0 the close button is
        // there from the start too.
        Refresh();
    }

    private static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Rewarded => "rewarded video",
        AdFormat.AppOpen => "app-open",
        _ => "interstitial",
    };

    protected override void OnUpdate()
    {
        var p = _current;
        if (p == null) return;
        // Covers an ad the network ends itself and one closed from outside. It comes before the
        // store-page test, so such an ad is taken down even while the player is on that page.
        if (p.CloseRequested || p.IsClosed)
        {
            Finish();
            return;
        }
        if (IsOnStorePage) return;
        // Unscaled time, so a game paused through its time scale does not stop the ad.
        _t += Time.UnscaledDeltaTime;
        if (p.Format == AdFormat.Rewarded && !_rewardMoment && _t >= p.LengthSeconds)
        {
            // Set before the report, so the end is reported once and a handler already finds the
            // ad closable. With a length of 10 this happens on the first frame where _t reaches
            // 10.
            _rewardMoment = true;
            p.ReportReachedEnd();
        }
        Refresh();
    }

    // Texts change once a second; the strings are made once.
    private void Refresh()
    {
        var p = _current!;
        switch (p.Format)
        {
            case AdFormat.Rewarded:
                // The floor of 0.01 avoids dividing by zero for a video without a length. At 2.5
                // of 10 seconds the bar is a quarter full.
                _progress.FillAmount = Math.Clamp(_t / MathF.Max(0.01f, p.LengthSeconds), 0, 1);
                if (_rewardMoment)
                {
                    // The reward panel replaces the count-down and the skip button, so the rest of
                    // the update is left out.
                    _rewardPanel.SceneObject.SetActive(true);
                    _skip.SceneObject.SetActive(false);
                    _timer.Text = "";
                    return;
                }
                _skip.SceneObject.SetActive(_t >= SkipAfterSeconds);
                ShowSeconds(p.LengthSeconds - _t, "Reward in ", _rewardSeconds);
                break;
            default:
                // Interstitials and app-open ads differ only in the button they reveal here: the
                // corner X or the wide Continue.
                var open = _t >= p.CloseDelaySeconds;
                if (p.Format == AdFormat.AppOpen) _continue.SceneObject.SetActive(open);
                else _close.SceneObject.SetActive(open);
                if (open) _timer.Text = "";
                else ShowSeconds(p.CloseDelaySeconds - _t, "Close in ", _closeSeconds);
                break;
        }
    }

    private void ShowSeconds(float remaining, string prefix, string[] texts)
    {
        // Rounded up, so 7.4 seconds left reads 8 and the text does not reach 0 while time
        // remains. The clamp keeps the index inside the array, so anything above 99 seconds shows
        // as 99.
        var s = Math.Clamp((int)MathF.Ceiling(remaining), 0, texts.Length - 1);
        // Runs each frame but touches the label only when the whole second changes.
        if (s == _shownSecond) return;
        _shownSecond = s;
        _timer.Text = texts[s] ??= prefix + s.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private void OnCloseClicked()
    {
        var p = _current;
        if (p == null) return;
        // A rewarded video cannot be closed this way before its reward moment; leaving early goes
        // through the skip button.
        if (p.Format == AdFormat.Rewarded && !_rewardMoment) return;
        // _current is still set during this report, so an ad presented from a Closed handler is
        // queued, and Finish then opens it.
        p.ReportClosed();
        Finish();
    }

    private void OnSkipClicked()
    {
        var p = _current;
        if (p == null || p.Format != AdFormat.Rewarded || _rewardMoment) return;
        // Closes without ReportReachedEnd, which is how skipping gives up the reward.
        p.ReportClosed();
        Finish();
    }

    private void OnBodyClicked()
    {
        var p = _current;
        // Ignores taps while the store page is already up or the reward panel is showing.
        if (p == null || IsOnStorePage || _rewardMoment) return;
        p.ReportClicked();
        // The page goes up before the state is raised, so listeners that ask IsOnStorePage get
        // true.
        _store.SceneObject.SetActive(true);
        runtime?.RaiseAppState(AppState.Background);
    }

    private void OnStoreBack()
    {
        // Keeps the two states paired: Foreground is raised only when a store page was really
        // open.
        if (!IsOnStorePage) return;
        _store.SceneObject.SetActive(false);
        runtime?.RaiseAppState(AppState.Foreground);
    }

    // Escape does what the visible button does: back from the store, close, skip or continue.
    private void OnEscape()
    {
        if (IsOnStorePage)
        {
            // Marks the press as used, so that the screens under the overlay do not act on it as
            // well.
            GameHost.Current.GetSystem<UISystem>()?.ConsumeBack();
            OnStoreBack();
            return;
        }
        var p = _current;
        // With no ad up the press is not consumed and is left to the game's own screens.
        if (p == null) return;
        // Consumed even when no button is visible yet. Escape in the first seconds of an ad does
        // nothing, and it does not reach the game below either.
        GameHost.Current.GetSystem<UISystem>()?.ConsumeBack();
        // Closing is tried first. In a rewarded video the claim button counts only once its panel
        // is up, and before that the press falls through to skip.
        if (_close.SceneObject.ActiveSelf || _continue.SceneObject.ActiveSelf || _claim.SceneObject.ActiveInHierarchy) OnCloseClicked();
        else if (_skip.SceneObject.ActiveSelf) OnSkipClicked();
    }

    private void Finish()
    {
        var p = _current;
        _current = null;
        // The button handlers have already reported the close; this covers an ad whose end the
        // network requested, so that it gets its Closed report too.
        if (p != null && !p.IsClosed) p.ReportClosed();
        _full.SceneObject.SetActive(false);
        // Comes after the card is hidden, because Open switches it on again for the next ad.
        if (_waiting.Count > 0) Open(_waiting.Dequeue());
    }

    // --- banners ----------------------------------------------------------------------------------

    public void UpdateBanner(BannerView banner, bool removed)
    {
        if (removed || !banner.Visible)
        {
            // A banner that was never shown has no entry, so hiding or removing it does nothing.
            if (_banners.TryGetValue(banner.Id, out var r))
            {
                if (removed)
                {
                    _banners.Remove(banner.Id);
                    r.SceneObject.Destroy();
                }
                else r.SceneObject.SetActive(false);
            }
            return;
        }
        // Built the first time the banner becomes visible and reused afterwards. Its size and
        // place are fixed at that moment; later calls only switch it on or off.
        if (!_banners.TryGetValue(banner.Id, out var rect))
        {
            rect = banner.Format == AdFormat.Rectangle ? BuildRectangle(banner) : BuildStrip(banner);
            _banners[banner.Id] = rect;
        }
        rect.SceneObject.SetActive(true);
    }

    private UIRect BuildStrip(BannerView b)
    {
        var h = BannerHeight();
        var strip = _bannerLayer.Child("Banner" + b.Id);
        // Anchored across the full width on one edge, with the pivot on that same edge, so the
        // strip grows inward by h.
        strip.Set(new Vector2(0, b.Top ? 1 : 0), new Vector2(1, b.Top ? 1 : 0), new Vector2(0.5f, b.Top ? 1 : 0), Vector2.Zero, new Vector2(0, h));
        var img = strip.Add<UIImage>();
        img.Color = Color.FromHex("#FFF4D6");
        img.GradientBottom = Color.FromHex("#FFE29A");
        var badge = strip.Child("Badge").At(new Vector2(0, 0.5f), new Vector2(44, 26), new Vector2(10, 0), new Vector2(0, 0.5f));
        UIKit.Panel(badge, UIKit.Accent, 8, shadow: false);
        UIKit.Label(badge.Child("T").Stretch(), "AD", 16, Color.White);
        // The id picks the creative: with three of them, id 4 gives index 1.
        var text = UIKit.Label(strip.Child("Text").Stretch(64, 6, 140, 6), Creatives[b.Id % Creatives.Length].Title + " — play free", 20, UIKit.Ink, TextAlign.Left);
        text.BestFit = true;
        text.MinSize = 12;
        text.Wrap = false;
        // 18 less than the strip leaves 9 units above and below: a 68-unit strip gets a 50-unit
        // button.
        var cta = strip.Child("Cta").At(new Vector2(1, 0.5f), new Vector2(118, h - 18), new Vector2(-10, 0), new Vector2(1, 0.5f));
        UIKit.Panel(cta, UIKit.Blue, 14, shadow: false);
        UIKit.Label(cta.Child("T").Stretch(), "INSTALL", 18, Color.White);
        return strip;
    }

    private UIRect BuildRectangle(BannerView b)
    {
        var rect = _bannerLayer.Child("Rectangle" + b.Id);
        var size = new Vector2(RectangleWidth, RectangleHeight);
        if (b.ByPosition)
        {
            // Positions come in pixels, but the layout uses canvas units. At scale 2, X 100 and Y
            // 50 become 50 right and 25 down from the top left; Y is negated because layout
            // offsets point up. The 0.01 floor guards the division.
            var scale = GameHost.HasCurrent ? MathF.Max(0.01f, Skyhop.Engine.Core.Screen.Scale) : 1;
            rect.At(new Vector2(0, 1), size, new Vector2(b.X / scale, -b.Y / scale), new Vector2(0, 1));
        }
        else
        {
            // Offsets point inward, 16 units from the edge. Code 2 and any code not listed take
            // the last arm, the top left, moved down by the strip height as well: with 68 units, y
            // is -84.
            var (anchor, offset) = b.Anchor switch
            {
                0 => (new Vector2(0.5f, 1), new Vector2(0, -16)),
                1 => (new Vector2(0.5f, 0), new Vector2(0, 16)),
                3 => (new Vector2(1, 1), new Vector2(-16, -16)),
                4 => (new Vector2(0, 0), new Vector2(16, 16)),
                5 => (new Vector2(1, 0), new Vector2(-16, 16)),
                6 => (new Vector2(0.5f, 0.5f), Vector2.Zero),
                _ => (new Vector2(0, 1), new Vector2(16, -16 - BannerHeight())),
            };
            // The anchor doubles as the pivot, so the rectangle's own corner or edge lines up with
            // the canvas before the offset applies.
            rect.At(anchor, size, offset, anchor);
        }
        var face = UIKit.Panel(rect, Color.FromHex("#3D8BFF"), 16);
        face.GradientBottom = Color.FromHex("#1D4FB8");
        var badge = rect.Child("Badge").Place(10, 10, 44, 26);
        UIKit.Panel(badge, UIKit.Accent, 8, shadow: false);
        UIKit.Label(badge.Child("T").Stretch(), "AD", 16, Color.White);
        UIKit.Label(rect.Child("Title").Place(16, 70, 268, 60), "Rocket Racer", 32, Color.White);
        UIKit.Label(rect.Child("Line").Place(16, 130, 268, 40), "Race the planets!", 20, new Color(1, 1, 1, 0.85f), bold: false);
        var cta = rect.Child("Cta").Place(70, 186, 160, 46);
        UIKit.Panel(cta, UIKit.Green, 14, shadow: false);
        UIKit.Label(cta.Child("T").Stretch(), "PLAY", 22, Color.White);
        return rect;
    }
}
