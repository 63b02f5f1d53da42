// The ADMOD network's client as the game uses it: start, rewarded and interstitial ad objects per
// unit id, app-open ads, banners and medium rectangles, paid events in micro-units, and the
// application-state notification. Like the real one, it sends paid events and banner failures on
// a worker thread; everything else arrives on the main thread.
namespace Skyhop.Platform;

/// <summary>
/// Defines the ad client contract and a simulated client that implements it on top of
/// SimulatedAdRuntime. Each ad or banner object owns one SimSlot and hands loading and showing to
/// the runtime, whose callbacks it turns into its own events. Initialize answers through the
/// runtime's scheduler, not inside the call. Destroying an object is final: later Load and Show
/// calls on it do nothing, and a load answer still on its way is dropped.
/// </summary>
public enum AdmodBannerSize { Banner, MediumRectangle }

/// <summary>
/// A caller subscribes, calls Load, waits for Loaded and then calls Show. An ad handed out by
/// LoadAppOpen is the exception: it arrives loaded and has raised no Loaded event.
/// </summary>
public interface IAdmodFullScreenAd
{
    string UnitId { get; }
    bool IsLoaded();
    bool CanShowAd();
    void Load();
    void Show();
    void Destroy();
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? UserEarnedReward;
    event Action? ImpressionRecorded;
    event Action<AdError>? FailedToShow;
    event Action? Opened;
    event Action? Closed;
    event Action? Clicked;
    event Action<AdValue>? Paid;
}

/// <summary>
/// Show counts only once the banner has loaded, so the usual place to call it is a Loaded handler.
/// </summary>
public interface IAdmodBannerView
{
    void Load();
    void Show();
    void Hide();
    void Destroy();
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
}

public interface IAdmodClient
{
    bool IsInitialized { get; }
    void SetiOSAppPauseOnBackground(bool on);
    void DisableMediationInitialization();
    void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds, bool childDirected);
    /// <summary>Starts the client; the status text arrives on the main thread.</summary>
    void Initialize(Action<string> onComplete);
    IAdmodFullScreenAd CreateRewarded(string unitId);
    IAdmodFullScreenAd CreateInterstitial(string unitId);
    /// <summary>Loads an app-open ad; answers (ad, null) or (null, error) on the main thread.</summary>
    void LoadAppOpen(string unitId, int orientation, Action<IAdmodFullScreenAd?, AdError?> done);
    /// <summary>A banner at an anchor (AdBannerPosition codes) or, with byPosition, at pixel x, y.</summary>
    IAdmodBannerView CreateBanner(string unitId, AdmodBannerSize size, int anchor, bool byPosition = false, int x = 0, int y = 0);
    event Action<AppState>? AppStateChanged;
}

/// <summary>
/// Keeps only start-up state and the test device list; readiness lives in the slot of each ad. Two
/// ads created for the same unit id therefore have separate slots.
/// </summary>
public sealed class SimAdmodClient : IAdmodClient
{
    private const string Network = "ADMOD";
    private readonly SimulatedAdRuntime _runtime;
    /// <summary>
    /// True from an accepted first start until its delayed completion runs.
    /// </summary>
    private bool _starting;

    public SimAdmodClient(SimulatedAdRuntime runtime)
    {
        _runtime = runtime;
        // The lambda reads the event when the state changes, so listeners added long after
        // construction are still told.
        runtime.AppStateChanged += s => AppStateChanged?.Invoke(s);
    }

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Counts each Initialize call that gets past the failure check, including repeats after the
    /// client is ready.
    /// </summary>
    public int Starts { get; private set; }
    public IReadOnlyList<string> TestDeviceIds { get; private set; } = Array.Empty<string>();
    public event Action<AppState>? AppStateChanged;

    public void SetiOSAppPauseOnBackground(bool on) { }
    public void DisableMediationInitialization() { }
    /// <summary>
    /// The list is copied, so later edits by the caller do not show here. The childDirected value
    /// is not kept.
    /// </summary>
    public void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds, bool childDirected) => TestDeviceIds = testDeviceIds.ToArray();

    public void Initialize(Action<string> onComplete)
    {
        // A configured start failure is thrown straight at the caller, before the count goes up,
        // and onComplete is not called.
        if (_runtime.FailsToStart(Network)) throw new InvalidOperationException("ADMOD client failed to start");
        Starts++;
        // A repeat start is still answered through the scheduler, with zero delay, so onComplete
        // does not run inside the caller's own call.
        if (IsInitialized)
        {
            _runtime.Scheduler.Post(0, CallbackThread.Main, () => onComplete("Ready"));
            return;
        }
        _starting = true;
        _runtime.Scheduler.Post(0.3, CallbackThread.Main, () =>
        {
            // Both flags change before onComplete, so a callback that checks IsInitialized or
            // creates ads sees a started client.
            _starting = false;
            IsInitialized = true;
            onComplete("Ready");
        });
    }

    public bool IsStarting => _starting;

    public IAdmodFullScreenAd CreateRewarded(string unitId) => new FullScreenAd(_runtime, new SimSlot(Network, AdFormat.Rewarded, CallbackThread.Worker), unitId);
    public IAdmodFullScreenAd CreateInterstitial(string unitId) => new FullScreenAd(_runtime, new SimSlot(Network, AdFormat.Interstitial, CallbackThread.Worker), unitId);

    public void LoadAppOpen(string unitId, int orientation, Action<IAdmodFullScreenAd?, AdError?> done)
    {
        // The ad is created first so that the callback can hand it over. Loading goes through its
        // slot directly, not through ad.Load, so the result reaches done and not the ad's Loaded
        // or FailedToLoad events. The orientation is not used.
        var ad = new FullScreenAd(_runtime, new SimSlot(Network, AdFormat.AppOpen, CallbackThread.Worker), unitId);
        _runtime.Load(ad.Slot, unitId, error =>
        {
            if (error != null) done(null, error);
            else done(ad, null);
        });
    }

    /// <summary>
    /// Only describes the banner; nothing is loaded or drawn until Load and Show. Top is true for
    /// anchors 0, 2 and 3, the top edge and the two top corners, so anchor 3 gives true and anchor
    /// 4 gives false.
    /// </summary>
    public IAdmodBannerView CreateBanner(string unitId, AdmodBannerSize size, int anchor, bool byPosition = false, int x = 0, int y = 0) =>
        new Banner(_runtime, unitId, new BannerView
        {
            Id = _runtime.NextBannerId(),
            Format = size == AdmodBannerSize.Banner ? AdFormat.Banner : AdFormat.Rectangle,
            Network = Network,
            Top = anchor is 0 or 2 or 3,
            Anchor = anchor,
            ByPosition = byPosition,
            X = x,
            Y = y,
        });

    private sealed class FullScreenAd(SimulatedAdRuntime runtime, SimSlot slot, string unitId) : IAdmodFullScreenAd
    {
        /// <summary>
        /// Set once and never cleared, so a destroyed ad cannot be used again and a new one must be
        /// created.
        /// </summary>
        private bool _destroyed;
        public SimSlot Slot => slot;
        public string UnitId => unitId;
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? UserEarnedReward;
        public event Action? ImpressionRecorded;
        public event Action<AdError>? FailedToShow;
        public event Action? Opened;
        public event Action? Closed;
        public event Action? Clicked;
        public event Action<AdValue>? Paid;

        public bool IsLoaded() => !_destroyed && slot.Ready;
        public bool CanShowAd() => IsLoaded();

        public void Load()
        {
            if (_destroyed) return;
            runtime.Load(slot, unitId, error =>
            {
                // The ad may have been destroyed while the load was pending; its answer is then
                // dropped without any event.
                if (_destroyed) return;
                if (error != null) FailedToLoad?.Invoke(error);
                else Loaded?.Invoke();
            });
        }

        public void Show()
        {
            if (_destroyed) return;
            // Readiness is not checked here; whatever the runtime reports as a failure comes out
            // as FailedToShow. The lambdas read the events as they fire, so a handler added after
            // Show is still called.
            runtime.Show(slot, "admod", new ShowHandlers
            {
                Opened = () => Opened?.Invoke(),
                Impression = () => ImpressionRecorded?.Invoke(),
                Clicked = () => Clicked?.Invoke(),
                Rewarded = () => UserEarnedReward?.Invoke(),
                Closed = () => Closed?.Invoke(),
                Failed = e => FailedToShow?.Invoke(e),
                Paid = v => Paid?.Invoke(v),
            });
        }

        public void Destroy()
        {
            // The flag goes up before the slot is reset, so a load answer that comes during or
            // after the reset is ignored.
            _destroyed = true;
            slot.Reset();
        }
    }

    /// <summary>
    /// Shares one BannerView with the presenter: this class changes Visible and passes the view on,
    /// and it reads Loaded without setting it.
    /// </summary>
    private sealed class Banner(SimulatedAdRuntime runtime, string unitId, BannerView view) : IAdmodBannerView
    {
        private readonly SimSlot _slot = new(Network, view.Format);
        private bool _destroyed;
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;

        public void Load()
        {
            if (_destroyed) return;
            // CallbackThread.Worker goes with the load, so a FailedToLoad handler should not
            // assume it runs on the main thread.
            runtime.LoadBanner(_slot, view, unitId, CallbackThread.Worker, error =>
            {
                if (_destroyed) return;
                if (error != null) FailedToLoad?.Invoke(error);
                else Loaded?.Invoke();
            });
        }

        public void Show()
        {
            // A Show before the load is complete is dropped, not remembered; the caller has to
            // show again after Loaded.
            if (_destroyed || !view.Loaded) return;
            view.Visible = true;
            runtime.ShowBanner(view, false);
        }

        public void Hide()
        {
            if (_destroyed) return;
            // Hiding keeps the banner and its loaded content, so a later Show can bring it back
            // without a new load.
            view.Visible = false;
            runtime.ShowBanner(view, false);
        }

        public void Destroy()
        {
            // A second Destroy returns here, so the removal is announced once.
            if (_destroyed) return;
            _destroyed = true;
            _slot.Reset();
            view.Visible = false;
            runtime.ShowBanner(view, true);
        }
    }
}
