// The ads' switches for the debug panel: fault injection on the simulated networks, and buttons
// that ask for each kind of ad. While debug mode is on, a small "ADS" tab at the right edge opens
// them over the game; developer scenes can also build the list into a panel of their own.
using System.Numerics;
using Skyhop.Diagnostics;
using Skyhop.Engine.UI;
using Skyhop.Platform;
using Skyhop.UI;

namespace Skyhop.Ads;

/// <summary>
/// Lets a developer force ad outcomes by hand while the game runs. Install creates one canvas that
/// outlives scene changes, puts this component on it, and hands it the tab and panel that the
/// debug-mode handler shows and hides. Build is static and keeps no reference to the component, so
/// it can fill any parent rect. Its switches write straight into the current ad runtime, while its
/// buttons go through AdsManager and AdOpen like a game request.
/// </summary>
public sealed class AdsDebugSwitches : Component
{
    public const int Layer = UILayers.DebugControls;

    /// <summary>Label and the fault it flips, in panel order.</summary>
    public static readonly (string Label, Func<AdFaults, bool> Get, Action<AdFaults, bool> Set)[] Faults =
    {
        ("No fill", f => f.noFill, (f, v) => f.noFill = v),
        ("Close before reward", f => f.closeBeforeReward, (f, v) => f.closeBeforeReward = v),
        ("Reward after close", f => f.rewardAfterClose, (f, v) => f.rewardAfterClose = v),
        ("Show fails", f => f.showFail && f.showFailCode != AdErrorCodes.NoInternet, (f, v) => { f.showFail = v; f.showFailCode = AdErrorCodes.ShowFailed; }),
        ("Show fails: no internet (520)", f => f.showFail && f.showFailCode == AdErrorCodes.NoInternet, (f, v) => { f.showFail = v; f.showFailCode = AdErrorCodes.NoInternet; }),
        ("Loads never answer", f => f.loadNeverAnswers, (f, v) => f.loadNeverAnswers = v),
        ("Paid events on a worker", f => f.paidOnWorker, (f, v) => f.paidOnWorker = v),
        ("IRON fails to start", f => f.failToStart.Contains("IRON"), (f, v) => { f.failToStart.Remove("IRON"); if (v) f.failToStart.Add("IRON"); }),
    };

    /// <summary>
    /// Null until Install assigns them, hence the null-conditional calls in the debug-mode handler.
    /// </summary>
    private SceneObject? _tab, _panel;
    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate instance that OnEnable added.
    /// </summary>
    private Action<bool>? _onDebug;

    /// <summary>The tab and its panel on their own layer; shown only in debug mode.</summary>
    public static void Install()
    {
        if (GameHost.Current.Backend.IsHeadless) return;
        var canvas = UICanvas.Create("AdsDebug", Layer);
        canvas.SceneObject.DontDestroyOnLoad();
        var self = canvas.SceneObject.AddComponent<AdsDebugSwitches>();
        var tab = UIKit.Button(canvas.Rect.Child("Tab").At(new Vector2(1, 0.5f), new Vector2(64, 44), new Vector2(-4, 0), new Vector2(1, 0.5f)), UIKit.Purple, null, "ADS", 18);
        var panel = canvas.Rect.Child("Panel").At(new Vector2(0.5f, 0.5f), new Vector2(420, 640), pivot: new Vector2(0.5f, 0.5f));
        UIKit.Panel(panel, UIKit.Card, 24);
        Build(panel.Child("List").Stretch(20, 20, 20, 20));
        var close = UIKit.Button(panel.Child("Close").Place(330, -18, 72, 44), UIKit.Grey, null, "Close", 18);
        close.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        tab.OnClick.AddListener(() => panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf));
        self._tab = tab.SceneObject;
        self._panel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        // The handler only acts on later changes of debug mode, so the tab's starting state has to
        // be set here.
        tab.SceneObject.SetActive(DebugMode.IsDebugMode);
    }

    protected override void OnEnable()
    {
        _onDebug ??= on =>
        {
            _tab?.SetActive(on);
            // Leaving debug mode also closes the panel; entering it brings back the tab alone, so
            // the panel stays shut until the tab is clicked.
            if (!on) _panel?.SetActive(false);
        };
        DebugMode.OnDebugModeChanged += _onDebug;
    }

    protected override void OnDisable()
    {
        if (_onDebug != null) DebugMode.OnDebugModeChanged -= _onDebug;
    }

    /// <summary>Builds the switches and the request buttons into <paramref name="parent"/> (top to bottom).</summary>
    public static void Build(UIRect parent)
    {
        // Running vertical position shared by both local functions. Offline sits at 0 and the
        // eight faults at 50 to 400, which leaves y at 450; the button rows then start at 456 and
        // 518.
        var y = 0f;
        void Row(string label, bool on, Action<bool> set)
        {
            UIKit.Label(parent.Child(label).Place(0, y, 280, 44), label, 20, UIKit.Ink, TextAlign.Left).BestFit = true;
            var sw = UIKit.Switch(parent.Child(label + " Switch").Place(296, y + 2, 80, 40), on);
            sw.OnValueChanged.AddListener(v => set(v));
            y += 50;
        }
        Row("Offline", Services.Current.AdRuntime.Offline, v => Services.Current.AdRuntime.Offline = v);
        // The getter runs once, to set the switch's starting position; the setter looks up the
        // runtime's faults again at each flip.
        foreach (var (label, get, set) in Faults)
            Row(label, get(Services.Current.AdRuntime.Faults), v => set(Services.Current.AdRuntime.Faults, v));
        y += 6;
        // Unlike Row, this leaves y alone so two buttons can share a line: 182 wide at x 0 and 194
        // leaves a gap of 12.
        void Button(string label, Color color, float x, Action action)
        {
            var b = UIKit.Button(parent.Child(label).Place(x, y, 182, 52), color, null, label, 18);
            b.OnClick.AddListener(action);
        }
        Button("Interstitial", UIKit.Blue, 0, () => AdsManager.instance?.TestInterstitial());
        Button("Video", UIKit.Green, 194, () => AdsManager.instance?.TestVideoReward());
        // Button height 52 plus a gap of 10.
        y += 62;
        // Captured by the click handler, so it lasts between clicks: the first click shows the
        // rectangle, the second hides it. Each Build call gets its own flag.
        var rectangle = false;
        Button("Rectangle", UIKit.Accent, 0, () =>
        {
            rectangle = !rectangle;
            if (rectangle) AdsManager.ShowBannerMediumRectangle("debug", Vector2.Zero);
            else AdsManager.HideBannerMediumRectangle();
        });
        Button("App-open", UIKit.Purple, 194, () => AdOpen.ShowOpenAdIfAvailable("app_pause"));
    }
}
