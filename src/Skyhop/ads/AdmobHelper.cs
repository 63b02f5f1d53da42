// The ADMOD network's adapter: the medium rectangle, the standard banner when the settings choose
// ADMOD, and its interstitial and rewarded slots when ADMOD is the default network or a backup.
// Its client sends paid events and banner failures on a worker thread; both are handled on the
// main thread.
using System.Collections;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Core;

namespace Skyhop.Ads;

/// <summary>
/// Runs a rewarded slot, an interstitial slot, a standard banner and a medium rectangle on one
/// shared client. DOInit starts that client and can then set up both slots and the banner. Each
/// slot is created once, with its events wired to the RewardOn and InterOn methods, which connect
/// it to the shared logic in AdsBase; several also report a status to AdsManager. ShowRewarded and
/// ShowInterstitial show a ready ad, or answer that none is ready and start a load. Work arriving
/// on the client's thread goes through MainThreadQueue before it touches banner state or reports
/// revenue.
/// </summary>
public sealed class AdmobHelper : AdsBase<AdmobHelper>, IBannerAdapter
{
    // The network's published test units.
    public const string TestRewardedAndroid = "sim-admod-test/reward/android";
    public const string TestRewardedIOS = "sim-admod-test/reward/ios";
    public const string TestInterAndroid = "sim-admod-test/inter/android";
    public const string TestInterIOS = "sim-admod-test/inter/ios";
    /// <summary>
    /// Seconds that DOInit keeps its caller waiting; the client's start is not cancelled when they
    /// run out.
    /// </summary>
    public const float StartTimeout = 3f;

    /// <summary>
    /// Both stay null until RewardInit and InterInit create them. The same objects are then reused
    /// for every later load and show.
    /// </summary>
    public IAdmodFullScreenAd? rewardedAd, interstitial;
    public AdEvent StatusAdInter = AdEvent.Offer;
    public IAdmodBannerView? bannerView;
    public IAdmodBannerView? bannerMediumRectangle;
    public bool bannerMediumRectangleIsLoaded;
    /// <summary>
    /// Remembers whether the rectangle is wanted right now. Its load takes time, and a hide during
    /// that time must stop it from appearing when it arrives.
    /// </summary>
    public bool bannerMediumRectangleIsRequestShow;
    /// <summary>
    /// Used when a caller passes an empty placement; each creation attempt overwrites it.
    /// </summary>
    public string lastPlacementBannerMediumRectangle = "default";
    /// <summary>
    /// InitBanner fills this only while it is empty, so a value set earlier wins over the settings.
    /// </summary>
    public string bannerAdUnitId = "";
    public BannerPos bannerPos = BannerPos.BOTTOM;
    /// <summary>
    /// Marks the single automatic reload as spent. The first failure sets it, and later failures
    /// are only reported.
    /// </summary>
    public bool tryLoadBanner;
    public string adRewardUnitId = "", adInterUnitId = "";

    /// <summary>
    /// True between the call to Initialize and its completion, so that overlapping DOInit calls
    /// share one start.
    /// </summary>
    private bool _starting;

    private static IAdmodClient Client => Services.Current.Admod;

    private bool _isInit;

    /// <summary>The client finished its start.</summary>
    public static bool IsInit => Current?._isInit ?? false;

    protected override void OnAdapterCreate()
    {
        TAG = "ADMOB ";
        mediation = AdMediation.ADMOD;
    }

    /// <summary>
    /// The comparison with true turns a slot that does not exist yet into false.
    /// </summary>
    public bool RewardIsReady => rewardedAd?.IsLoaded() == true;
    public bool InterIsReady => interstitial?.IsLoaded() == true;

    /// <summary>
    /// A Mac counts as an Apple platform, so a desktop run there uses the iOS unit ids.
    /// </summary>
    private static bool ApplePlatform => OperatingSystem.IsIOS() || OperatingSystem.IsMacOS();

    /// <summary>Starts the client (once) and runs <paramref name="onInitDone"/>; waits at most about 3 s of frames.</summary>
    public static IEnumerator DOInit(bool isDebug, Action? onInitDone, bool loadOnInitDone)
    {
        var self = Current;
        if (self == null)
        {
            Log.Error("ADMOB The ads object is missing from the scene");
            yield break;
        }
        // With the client already up, the callback runs at once and loadOnInitDone is not looked
        // at.
        if (IsInit)
        {
            onInitDone?.Invoke();
            yield break;
        }
        var failed = false;
        try
        {
            var client = Client;
            client.SetiOSAppPauseOnBackground(true);
            var settings = AdsManager.Settings;
            Log.Info(self.TAG + "Init: " + Redact.Tail(OperatingSystem.IsAndroid() ? settings.adMobAndroidAppId : settings.adMobIOSAppId));
            client.DisableMediationInitialization();
            if (self._starting)
            {
                // A start is already under way; its completion runs the set-up, this caller waits for it.
                self._pendingDone += onInitDone;
            }
            else
            {
                // This flag and the callback are both stored before Initialize, since the
                // completion could run inside that call. Set afterwards, the flag would stay true
                // and the callback would wait for a completion already past.
                self._starting = true;
                self._pendingDone += onInitDone;
                client.Initialize(status =>
                {
                    self._starting = false;
                    // The flag comes from the caller that began the start; callers who joined
                    // later only add their callback. The set-up precedes _isInit, so whoever waits
                    // for IsInit finds the slots already created.
                    if (loadOnInitDone)
                    {
                        InitInter();
                        InitReward();
                        if (AdsManager.Settings.useBanner == AdMediation.ADMOD) self.InitBanner(AdsManager.BannerPos);
                    }
                    self._isInit = true;
                    Log.Info(self.TAG + "Initialize: DONE " + status);
                    // Taken and cleared before the call, so each waiting callback runs once, even
                    // if one of them calls DOInit again.
                    var done = self._pendingDone;
                    self._pendingDone = null;
                    done?.Invoke();
                });
            }
        }
        catch (Exception e)
        {
            // Ends the wait below at once instead of letting it run to the timeout.
            failed = true;
            self._starting = false;
            self._pendingDone = null;
            Log.Error(self.TAG + "Init: " + e.Message);
            try
            {
                AdsManager.LogEvent("ad_init_exception", new Dictionary<string, object> { ["errorDescription"] = e.Message, ["mediation"] = self.TAG });
            }
            catch (Exception e2)
            {
                Log.Error(self.TAG + "Log Firebase: " + e2.Message);
            }
        }
        var clock = 0f;
        // Adds up frame times: at 0.5 s a frame it gives up after six frames. A completion that
        // comes later still sets _isInit and runs the waiting callbacks.
        while (!IsInit && !failed && clock < StartTimeout)
        {
            clock += Time.DeltaTime;
            yield return null;
        }
        yield return null;
    }

    /// <summary>
    /// The callbacks of all callers waiting for the same start, combined into one delegate. Adding
    /// a null callback leaves it unchanged.
    /// </summary>
    private Action? _pendingDone;

    public static void InitInter() => Current?.InterInit();
    public static void InitReward() => Current?.RewardInit();

    private string RewardUnit() =>
        AdsManager.TestForceBackup ? (OperatingSystem.IsIOS() ? TestRewardedIOS : TestRewardedAndroid)
        : ApplePlatform ? AdsManager.Settings.admobIOSRewaredUnitId : AdsManager.Settings.admobAndroidRewaredUnitId;

    /// <summary>
    /// Forced backup takes precedence over the settings; only then does the platform decide between
    /// the iOS and Android ids.
    /// </summary>
    private string InterUnit() =>
        AdsManager.TestForceBackup ? (ApplePlatform ? TestInterIOS : TestInterAndroid)
        : ApplePlatform ? AdsManager.Settings.admobIOSInterUnitId : AdsManager.Settings.admobAndroidInterUnitId;

    // --- rewarded -------------------------------------------------------------------------------

    public override void RewardInit()
    {
        // Running the set-up twice would create a second slot and wire a second set of handlers.
        if (IsInitReward) return;
        adRewardUnitId = RewardUnit().Trim();
        Log.Info(TAG + "InterLoad: " + Redact.Tail(adRewardUnitId) + " TestForceBackup: " + AdsManager.TestForceBackup);
        var ad = Client.CreateRewarded(adRewardUnitId);
        ad.Loaded += () => RewardOnReady(true);
        ad.FailedToLoad += e => RewardOnLoadFailed(e);
        // The reward is granted from this event, not from Closed, so closing the ad early does not
        // count as success.
        ad.UserEarnedReward += () => RewardOnShowSuscess(null);
        ad.FailedToShow += e => RewardOnShowFailed(e);
        ad.Closed += RewardOnClose;
        ad.Clicked += RewardOnClick;
        ad.Paid += OnPaidEvent;
        // Stored before RewardLoad, which returns without loading while the field is null.
        rewardedAd = ad;
        IsInitReward = true;
        RewardLoad();
    }

    public override void RewardLoad()
    {
        try
        {
            // A ready ad is kept, so calling this repeatedly neither discards it nor reports
            // another load.
            if (rewardedAd == null || RewardIsReady) return;
            AdsManager.SetStatus(AdType.Reward, AdEvent.Load, rewardPlacementName, rewardItemName, mediation);
            rewardedAd.Load();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "RewardLoad " + e.Message);
        }
    }

    public override void RewardOnReady(bool avaiable)
    {
        // A successful load gives later failures a full set of retries again.
        rewardCountTry = 0;
        Log.Info(TAG + " RewardOnReady " + RewardIsReady);
    }

    public void ShowRewarded(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        try
        {
            // Covers a show requested before any set-up. RewardInit also starts the first load.
            if (!IsInitReward) RewardInit();
            rewardPlacementName = placementName;
            rewardItemName = itemName;
            if (RewardIsReady)
            {
                Log.Info(TAG + "ShowRewarded -> Ready");
                // Receives the callback before the ad is shown, because the ad's events may arrive
                // as soon as Show is called.
                RewardShow(onSuccess);
                rewardedAd!.Show();
                return;
            }
            // The caller is answered now and does not wait. The load that follows, with its retry
            // count cleared, serves a later request.
            AnswerNotReady(AdType.Reward, onSuccess, placementName, itemName, "ShowRewarded");
            rewardCountTry = 0;
            RewardLoad();
        }
        catch (Exception e)
        {
            // An exception may come before RewardShow has taken the callback. It is stored here so
            // the failure path has someone to answer, but one already held is kept.
            onRewardShowSuccess ??= onSuccess;
            RewardOnShowFailed(null);
            Log.Error(TAG + "ShowRewarded " + e.Message);
        }
    }

    /// <summary>
    /// An argument that is not an AdError becomes null; LoadFailed then skips the error log but
    /// still reports the outcome.
    /// </summary>
    public override void RewardOnLoadFailed(object? obj) => LoadFailed(AdType.Reward, obj as AdError);

    public override void RewardOnShowFailed(object? obj)
    {
        Log.Info(TAG + "RewardOnShowFailed Error: " + (AdsManager.IsDebug ? (obj as AdError)?.Message : "") + " re-trying in 15 seconds " + rewardCountTry + "/" + rewardCountMax);
        // Reported under this network's mediation before the base class handles the failure. The
        // error text above is logged only in debug.
        AdsManager.SetStatus(AdType.Reward, AdEvent.ShowFailed, rewardPlacementName, rewardItemName, mediation);
        base.RewardOnShowFailed(obj);
    }

    // --- interstitial ---------------------------------------------------------------------------

    public override void InterInit()
    {
        if (IsInitInter) return;
        adInterUnitId = InterUnit().Trim();
        Log.Info(TAG + "InterLoad: " + Redact.Tail(adInterUnitId) + " TestForceBackup: " + AdsManager.TestForceBackup);
        var ad = Client.CreateInterstitial(adInterUnitId);
        ad.Loaded += InterOnReady;
        ad.FailedToLoad += e => InterOnLoadFailed(e);
        ad.ImpressionRecorded += InterOnShowSuscess;
        ad.FailedToShow += e => InterOnShowFailed(e);
        ad.Closed += InterOnClose;
        ad.Clicked += InterOnClicked;
        ad.Paid += OnPaidEvent;
        interstitial = ad;
        IsInitInter = true;
        InterLoad();
    }

    /// <summary>
    /// Works like RewardLoad, but also records the state in StatusAdInter. A ready ad leaves that
    /// status untouched.
    /// </summary>
    public override void InterLoad()
    {
        try
        {
            if (interstitial == null || InterIsReady) return;
            StatusAdInter = AdEvent.Load;
            AdsManager.SetStatus(AdType.Inter, AdEvent.Load, interPlacemenetName, interItemName, mediation);
            interstitial.Load();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "InterLoad " + e.Message);
        }
    }

    public override void InterOnReady()
    {
        StatusAdInter = AdEvent.LoadAvaiable;
        AdsManager.SetStatus(AdType.Inter, AdEvent.LoadAvaiable, interPlacemenetName, interItemName, mediation);
        interCountTry = 0;
    }

    public void ShowInterstitial(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        try
        {
            // The names are set before InterInit, because the load it starts already reports them.
            interPlacemenetName = placementName;
            interItemName = itemName;
            if (!IsInitInter) InterInit();
            if (InterIsReady)
            {
                Log.Info(TAG + "ShowInterstitial -> Ready");
                InterShow(onSuccess);
                interstitial!.Show();
                return;
            }
            AnswerNotReady(AdType.Inter, onSuccess, placementName, itemName, "ShowInterstitial", "Not Ready");
            interCountTry = 0;
            InterLoad();
        }
        catch (Exception e)
        {
            // As in ShowRewarded, keeps the callback for the failure path if the exception came
            // before InterShow.
            onInterShowSuccess ??= onSuccess;
            InterOnShowFailed(null);
            Log.Error(TAG + "ShowInterstitial " + e.Message);
        }
    }

    public override void InterOnLoadFailed(object? obj) => LoadFailed(AdType.Inter, obj as AdError);

    public override void InterOnShowFailed(object? obj)
    {
        Log.Info(TAG + "InterOnShowFailed Error: " + (AdsManager.IsDebug ? (obj as AdError)?.Message : "") + " re-trying in 15 seconds " + interCountTry + "/" + interCountMax);
        AdsManager.SetStatus(AdType.Inter, AdEvent.ShowFailed, interPlacemenetName, interItemName, mediation);
        base.InterOnShowFailed(obj);
    }

    /// <summary>
    /// Shared by both slots: logs the error, picks the outcome from the connection state, reports
    /// it and passes the failure to the base class. A rewarded load failing offline, for example,
    /// reports LoadNoInternet with the reward's names and leaves StatusAdInter alone.
    /// </summary>
    private void LoadFailed(AdType type, AdError? error)
    {
        var reward = type == AdType.Reward;
        if (error != null)
        {
            var details = AdsManager.IsDebug ? error.Message + (error.Cause != null ? " " + error.Cause : "") : "";
            Log.Info(TAG + (reward ? "RewardOnLoadFailed Error: " : "InterOnLoadFailed Error: ") + details + " re-trying in 15 seconds " +
                     (reward ? rewardCountTry + "/" + rewardCountMax : interCountTry + "/" + interCountMax));
        }
        var outcome = IsOnline ? AdEvent.LoadNotAvaiable : AdEvent.LoadNoInternet;
        if (reward)
        {
            AdsManager.SetStatus(type, outcome, rewardPlacementName, rewardItemName, mediation);
            // The explicit base call matters: this class's own override leads back to LoadFailed
            // and would recurse without end. The interstitial branch does the same.
            base.RewardOnLoadFailed(error);
        }
        else
        {
            StatusAdInter = outcome;
            AdsManager.SetStatus(type, outcome, interPlacemenetName, interItemName, mediation);
            base.InterOnLoadFailed(error);
        }
    }

    /// <summary>Paid events come on the client's thread; the revenue report runs on the main one.</summary>
    public void OnPaidEvent(AdValue value)
    {
        Log.Info(TAG + "OnPaidEvent");
        // The value is captured by the closure, so it is still at hand when the queue runs the
        // report.
        MainThreadQueue.Enqueue(() => AdsManager.LogImpressionData(AdMediation.ADMOD, value));
    }

    // --- banner ---------------------------------------------------------------------------------

    public void InitBanner(BannerPos pos)
    {
        if (string.IsNullOrEmpty(bannerAdUnitId))
            bannerAdUnitId = (OperatingSystem.IsAndroid() ? AdsManager.Settings.admobAndroidBannerUnitId : AdsManager.Settings.admobIOSBannerUnitId).Trim();
        bannerPos = pos;
        Log.Info(TAG + "InitBanner " + Redact.Tail(bannerAdUnitId) + " IsNotShowAds: " + AdsManager.IsNotShowAds);
        // The unit and position are already stored by now, but an ad-free user gets no banner view
        // and no request.
        if (AdsManager.IsNotShowAds) return;
        // An existing view is left as it is, so calling again neither reloads it nor moves it; the
        // position is read only when LoadBanner creates a view.
        if (bannerView == null && !string.IsNullOrEmpty(bannerAdUnitId)) LoadBanner();
    }

    public void LoadBanner()
    {
        // Removes the previous view first, so the reload after a failure does not leave two
        // banners behind.
        DestroyBanner();
        var view = Client.CreateBanner(bannerAdUnitId, AdmodBannerSize.Banner, bannerPos == BannerPos.BOTTOM ? (int)AdBannerPosition.Bottom : (int)AdBannerPosition.Top);
        view.Loaded += OnBannerLoaded;
        view.FailedToLoad += OnBannerFailed;
        // Assigned before Load, because OnBannerLoaded shows the banner through this field.
        bannerView = view;
        AdsManager.SetStatus(AdType.Banner, AdEvent.Load, "default", "default", mediation);
        view.Load();
    }

    private void OnBannerLoaded()
    {
        bannerView?.Show();
        AdsManager.SetStatus(AdType.Banner, AdEvent.ShowSuccess, "default", "default", mediation);
    }

    // Arrives on the client's thread: the status and the one reload both run on the main thread.
    private void OnBannerFailed(AdError error) => MainThreadQueue.Enqueue(() =>
    {
        if (!string.IsNullOrEmpty(error.Message)) Log.Info(TAG + "BannerAdLoadFailedEvent Error: " + error.Message);
        AdsManager.SetStatus(AdType.Banner, AdEvent.LoadNotAvaiable, "default", "default", mediation);
        // The queued work may run after the component was destroyed, and must not create a view
        // then. Otherwise the first failure sets the flag and reloads, and a second one stops
        // here.
        if (tryLoadBanner || IsDestroyed) return;
        tryLoadBanner = true;
        LoadBanner();
    });

    /// <summary>
    /// The handlers are named methods so that they can be detached here, before the view goes; a
    /// late event from the old view then cannot act on its replacement.
    /// </summary>
    public void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Loaded -= OnBannerLoaded;
        bannerView.FailedToLoad -= OnBannerFailed;
        bannerView.Destroy();
        bannerView = null;
    }

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();

    // --- medium rectangle -------------------------------------------------------------------------

    public void ShowBannerMediumRectangle(string placement, Vector2 customPosition) =>
        ShowBannerMediumRectangle(AdBannerPosition.TopLeft, placement, customPosition, AdsManager.Settings.admobAndroidBannerRectangleUnitId);

    /// <summary>
    /// The first call that finds a unit id creates the view and starts its load. Later calls reuse
    /// that view, so their position, placement and unit id have no effect.
    /// </summary>
    public void ShowBannerMediumRectangle(AdBannerPosition position, string placement, Vector2 customPosition, string? unitId)
    {
        // Set before anything else, so a call made while the view is still loading is honoured
        // when the load completes.
        bannerMediumRectangleIsRequestShow = true;
        if (bannerMediumRectangle == null)
        {
            if (string.IsNullOrEmpty(placement)) placement = lastPlacementBannerMediumRectangle;
            lastPlacementBannerMediumRectangle = placement;
            if (string.IsNullOrEmpty(unitId))
                unitId = ApplePlatform ? AdsManager.Settings.admobIOSBannerRectangleUnitId : AdsManager.Settings.admobAndroidBannerRectangleUnitId;
            if (string.IsNullOrEmpty(unitId))
            {
                Log.Info("ShowBannerMediumRectangle: adRectangleUnitId IsNullOrEmpty!");
                return;
            }
            Log.Info("ShowBannerMediumRectangle: adRectangleUnitId: " + Redact.Tail(unitId));
            // A zero vector means "use the anchor". An offset of (10, 20) has a squared length of
            // 500 and switches to coordinates, whose fractions are cut off: 12.9 becomes 12.
            var byPosition = customPosition.LengthSquared() >= 1e-10f;
            var view = Client.CreateBanner(unitId.Trim(), AdmodBannerSize.MediumRectangle, (int)position, byPosition, (int)customPosition.X, (int)customPosition.Y);
            var p = placement;
            view.Loaded += () =>
            {
                AdsManager.SetStatus(AdType.Banner, AdEvent.ShowSuccess, p, "MediumRectangle", mediation);
                bannerMediumRectangleIsLoaded = true;
                // Shows the rectangle only if it is still wanted; HideBannerMediumRectangle may
                // have been called during the load.
                if (bannerMediumRectangleIsRequestShow) bannerMediumRectangle?.Show();
            };
            view.FailedToLoad += _ => MainThreadQueue.Enqueue(() => AdsManager.SetStatus(AdType.Banner, AdEvent.LoadNotAvaiable, p, "MediumRectangle", mediation));
            // Stored before Load because the Loaded handler shows the rectangle through this
            // field.
            bannerMediumRectangle = view;
            AdsManager.SetStatus(AdType.Banner, AdEvent.Load, placement, "MediumRectangle", mediation);
            view.Load();
            return;
        }
        // While the view is still loading nothing happens here; its Loaded handler will show it.
        if (bannerMediumRectangleIsLoaded) bannerMediumRectangle.Show();
    }

    public void HideBannerMediumRectangle()
    {
        // Clearing the request also covers a view still loading. The view itself is kept, so the
        // next show needs no new load.
        bannerMediumRectangleIsRequestShow = false;
        bannerMediumRectangle?.Hide();
    }
}

/// <summary>Anchor of a banner placed by the ADMOD network; the values are that network's codes.</summary>
public enum AdBannerPosition
{
    /// <summary>
    /// Cast to int when a banner is created, so the numbers, not the names, reach the client.
    /// </summary>
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
