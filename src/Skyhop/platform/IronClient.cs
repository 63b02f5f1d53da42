// The IRON network's client as the game uses it: start, interstitials and rewarded videos that
// load and report readiness, a banner, impression data, the application's pause state.
namespace Skyhop.Platform;

public enum IronAdFormat { RewardedVideo, Interstitial, Banner }

public sealed record IronAdInfo(string AdNetwork, string AdUnit, string InstanceName);

public sealed record IronPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>
/// One paid impression. Both revenue fields are in whole currency units rather than micros, and
/// they are nullable, so a handler must cope with a missing amount.
/// </summary>
public sealed record IronImpressionData(
    string AdUnit, string AdNetwork, string InstanceName, string Country, string Placement,
    double? Revenue, double? LifetimeRevenue, string EncryptedCPM);

/// <summary>
/// Loads and shows return nothing: their outcome arrives only through the events, so subscribe
/// before calling. A rewarded video or interstitial is loaded, announced as ready and then shown by
/// placement name.
/// </summary>
public interface IIronClient
{
    void Init(string? appKey, IReadOnlyList<IronAdFormat> formats);
    void ValidateIntegration();
    void SetAdaptersDebug(bool on);
    void ShouldTrackNetworkState(bool on);
    void InitAdQuality(string? appKey);
    void OnApplicationPause(bool paused);
    string AdvertiserId { get; }

    event Action? InitCompleted;
    event Action<IronImpressionData>? ImpressionDataReady;

    void LoadRewardedVideo();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string placement);
    event Action<bool>? RewardedAvailabilityChanged;
    event Action<AdError>? RewardedLoadFailed;
    event Action<IronPlacement, IronAdInfo>? RewardedRewarded;
    event Action<AdError, IronAdInfo>? RewardedShowFailed;
    event Action<IronAdInfo>? RewardedClosed;
    event Action<IronAdInfo>? RewardedOpened;
    event Action<IronAdInfo>? RewardedReady;
    event Action<IronPlacement, IronAdInfo>? RewardedClicked;

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string placement);
    event Action<IronAdInfo>? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action<IronAdInfo>? InterstitialShowSucceeded;
    event Action<AdError, IronAdInfo>? InterstitialShowFailed;
    event Action<IronAdInfo>? InterstitialClosed;
    event Action<IronAdInfo>? InterstitialOpened;
    event Action<IronAdInfo>? InterstitialClicked;

    void LoadBanner(bool top);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();
    event Action<IronAdInfo>? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
}

/// <summary>The IRON face of the simulated runtime. It delivers on the main thread, except paid
/// impressions when the runtime's fault says otherwise.</summary>
public sealed class SimIronClient(SimulatedAdRuntime runtime) : IIronClient
{
    private const string Network = "IRON";
    /// <summary>
    /// One slot per format. The runtime loads and shows through the slot, and the readiness queries
    /// below read it directly.
    /// </summary>
    private readonly SimSlot _reward = new(Network, AdFormat.Rewarded);
    private readonly SimSlot _inter = new(Network, AdFormat.Interstitial);
    private readonly SimSlot _banner = new(Network, AdFormat.Banner);
    /// <summary>
    /// The banner now in use, or null. Load callbacks compare against this reference to tell
    /// whether their banner is still wanted.
    /// </summary>
    private BannerView? _bannerView;
    private string? _appKey;
    /// <summary>
    /// Turns true only when the callback posted by Init runs, not when Init returns. Until then the
    /// three load methods do nothing.
    /// </summary>
    private bool _started;
    /// <summary>
    /// The availability last announced to listeners, kept to suppress repeats.
    /// IsRewardedVideoAvailable does not read it.
    /// </summary>
    private bool _rewardAvailable;

    public bool IsStarted => _started;
    public int Starts { get; private set; }
    public bool Paused { get; private set; }
    public string AdvertiserId => "";
    public IReadOnlyList<IronAdFormat> Formats { get; private set; } = Array.Empty<IronAdFormat>();

    public event Action? InitCompleted;
    public event Action<IronImpressionData>? ImpressionDataReady;
    public event Action<bool>? RewardedAvailabilityChanged;
    public event Action<AdError>? RewardedLoadFailed;
    public event Action<IronPlacement, IronAdInfo>? RewardedRewarded;
    public event Action<AdError, IronAdInfo>? RewardedShowFailed;
    public event Action<IronAdInfo>? RewardedClosed;
    public event Action<IronAdInfo>? RewardedOpened;
    public event Action<IronAdInfo>? RewardedReady;
    public event Action<IronPlacement, IronAdInfo>? RewardedClicked;
    public event Action<IronAdInfo>? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<IronAdInfo>? InterstitialShowSucceeded;
    public event Action<AdError, IronAdInfo>? InterstitialShowFailed;
    public event Action<IronAdInfo>? InterstitialClosed;
    public event Action<IronAdInfo>? InterstitialOpened;
    public event Action<IronAdInfo>? InterstitialClicked;
    public event Action<IronAdInfo>? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;

    /// <summary>
    /// Throws before touching any state when the runtime is set to fail this network, so Starts,
    /// the key and the formats keep their earlier values. Once started, a further call changes
    /// nothing.
    /// </summary>
    public void Init(string? appKey, IReadOnlyList<IronAdFormat> formats)
    {
        if (runtime.FailsToStart(Network)) throw new InvalidOperationException("IRON client failed to start");
        if (_started) return;
        Starts++;
        _appKey = appKey;
        // Copied, so later changes to the caller's list do not show up in Formats.
        Formats = formats.ToArray();
        // Completion comes 0.2 seconds later on the scheduler's clock. The flag is set before the
        // event so that an InitCompleted handler can load an ad straight away.
        runtime.Scheduler.Post(0.2, CallbackThread.Main, () =>
        {
            _started = true;
            InitCompleted?.Invoke();
        });
    }

    public void ValidateIntegration() { }
    public void SetAdaptersDebug(bool on) { }
    public void ShouldTrackNetworkState(bool on) { }
    public void InitAdQuality(string? appKey) { }
    public void OnApplicationPause(bool paused) => Paused = paused;

    /// <summary>
    /// Rewarded gives the network name "sim_video" with the unit "Rewarded"; Interstitial gives
    /// "sim_interstitial" with "Interstitial".
    /// </summary>
    private IronAdInfo Info(AdFormat f) => new("sim_" + (f == AdFormat.Rewarded ? "video" : f.ToString().ToLowerInvariant()), f.ToString(), "Simulated");

    public void LoadRewardedVideo()
    {
        // A load before start is dropped without a failure event, so a caller waiting for an
        // answer would get none.
        if (!_started) return;
        runtime.Load(_reward, _appKey ?? "", error =>
        {
            // A failure is reported before availability drops, while a success raises availability
            // before RewardedReady. A handler listening to both events sees them in that order.
            if (error != null)
            {
                RewardedLoadFailed?.Invoke(error);
                SetAvailable(false);
                return;
            }
            SetAvailable(true);
            RewardedReady?.Invoke(Info(AdFormat.Rewarded));
        });
    }

    /// <summary>
    /// Raises the event only on a change. Load, show, load announces true, false, true, while a
    /// first load that fails announces nothing because the value was already false. The field is
    /// updated first, so a handler that calls back in compares against the new value.
    /// </summary>
    private void SetAvailable(bool available)
    {
        if (_rewardAvailable == available) return;
        _rewardAvailable = available;
        RewardedAvailabilityChanged?.Invoke(available);
    }

    public bool IsRewardedVideoAvailable() => _reward.Ready;

    public void ShowRewardedVideo(string placement)
    {
        // Built once, so all events of this show carry the same info object.
        var info = Info(AdFormat.Rewarded);
        var handlers = new ShowHandlers
        {
            Opened = () => RewardedOpened?.Invoke(info),
            Clicked = () => RewardedClicked?.Invoke(new IronPlacement(placement, "reward", 1), info),
            Rewarded = () => RewardedRewarded?.Invoke(new IronPlacement(placement, "reward", 1), info),
            Closed = () => RewardedClosed?.Invoke(info),
            Failed = e => RewardedShowFailed?.Invoke(e, info),
            Paid = v => Impression(AdFormat.Rewarded, placement, v),
        };
        // Availability is withdrawn before the runtime is asked to show, so listeners hear false
        // ahead of any event from the show. The next successful load announces true again.
        SetAvailable(false);
        runtime.Show(_reward, placement, handlers);
    }

    public void LoadInterstitial()
    {
        if (!_started) return;
        runtime.Load(_inter, _appKey ?? "", error =>
        {
            if (error != null) InterstitialLoadFailed?.Invoke(error);
            else InterstitialReady?.Invoke(Info(AdFormat.Interstitial));
        });
    }

    public bool IsInterstitialReady() => _inter.Ready;

    public void ShowInterstitial(string placement)
    {
        var info = Info(AdFormat.Interstitial);
        // InterstitialShowSucceeded follows the runtime's impression callback, not its opening,
        // which has an event of its own.
        var handlers = new ShowHandlers
        {
            Opened = () => InterstitialOpened?.Invoke(info),
            Impression = () => InterstitialShowSucceeded?.Invoke(info),
            Clicked = () => InterstitialClicked?.Invoke(info),
            Closed = () => InterstitialClosed?.Invoke(info),
            Failed = e => InterstitialShowFailed?.Invoke(e, info),
            Paid = v => Impression(AdFormat.Interstitial, placement, v),
        };
        runtime.Show(_inter, placement, handlers);
    }

    /// <summary>
    /// Called from the Paid handlers of both full-screen formats, on whichever thread the runtime
    /// raises them, so ImpressionDataReady handlers must not assume the main thread.
    /// </summary>
    private void Impression(AdFormat format, string placement, AdValue value)
    {
        // Micros are millionths: 12,500 becomes 0.0125, and the last field reads "sim-ecpm-12500".
        // The decimal divisor keeps the fraction.
        var revenue = value.ValueMicros / 1_000_000.0;
        ImpressionDataReady?.Invoke(new IronImpressionData(
            format == AdFormat.Rewarded ? "rewarded_video" : "interstitial", "sim_network", "Simulated", "ZZ", placement,
            revenue, revenue, "sim-ecpm-" + value.ValueMicros));
    }

    public void LoadBanner(bool top)
    {
        if (!_started) return;
        // The old banner goes first, which also resets the slot that the new load is about to use.
        DestroyBanner();
        var view = new BannerView { Id = runtime.NextBannerId(), Format = AdFormat.Banner, Network = Network, Top = top };
        // Stored before the load begins, so the check in the callback finds this view even if the
        // answer comes at once.
        _bannerView = view;
        runtime.LoadBanner(_banner, view, _appKey ?? "", CallbackThread.Main, error =>
        {
            // A banner destroyed or replaced while loading no longer matches, so its late answer
            // is dropped with no event and cannot appear on screen.
            if (_bannerView != view) return;
            if (error != null) BannerLoadFailed?.Invoke(error);
            else
            {
                runtime.ShowBanner(view, false);
                BannerLoaded?.Invoke(Info(AdFormat.Banner));
            }
        });
    }

    public void DisplayBanner()
    {
        // A call before the banner has loaded is ignored, not remembered; the caller has to repeat
        // it after BannerLoaded.
        if (_bannerView is not { Loaded: true } v) return;
        v.Visible = true;
        runtime.ShowBanner(v, false);
    }

    public void HideBanner()
    {
        // Unlike DisplayBanner, this also accepts a banner that is still loading. The view stays
        // current and can be displayed again without a new load.
        if (_bannerView is not { } v) return;
        v.Visible = false;
        runtime.ShowBanner(v, false);
    }

    /// <summary>
    /// Does nothing without a banner, so LoadBanner can call it every time. Clearing the field is
    /// what makes a pending load's answer stale; the local keeps the view for the last call, the
    /// only one here that passes true to ShowBanner.
    /// </summary>
    public void DestroyBanner()
    {
        if (_bannerView is not { } v) return;
        _banner.Reset();
        v.Visible = false;
        _bannerView = null;
        runtime.ShowBanner(v, true);
    }
}
