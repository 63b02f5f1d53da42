// The IRON network's adapter: starts the client with the settings' key, sets up and loads the
// interstitial and rewarded slots, shows them for the ads manager, serves the banner when the
// settings choose IRON, and forwards impression revenue to attribution. The client answers on the
// main thread; impression data may come from another thread and is moved to the main one.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Platform;

namespace Skyhop.Ads;

/// <summary>
/// Drives the IRON client from start-up to the outcome of each ad. Init wires the client's events
/// and starts it; the completion event then prepares the interstitial and rewarded slots, which
/// subscribe their handlers and request a first ad. A show request either hands the ready ad to the
/// client or answers "not ready" and loads another, and the client's later events run the
/// overridden handlers, which report and pass on to the base class. The banner has its own path,
/// used when the settings choose IRON: load, display on arrival, and one retry after a failure.
/// Placement and item names are kept per slot, because later events and reports read them.
/// </summary>
public sealed class IronHelper : AdsBase<IronHelper>, IBannerAdapter
{
    public string? appKey = "UnSupport";
    public bool BannerIsInit = true;
    public BannerPos bannerPos = BannerPos.BOTTOM;
    /// <summary>
    /// Set by the first failed banner load, which is retried; while it is true, further failures
    /// are only reported.
    /// </summary>
    public bool tryLoadBanner;

    /// <summary>
    /// Keeps a repeated Init from subscribing the completion and impression handlers twice, which
    /// would double every revenue report.
    /// </summary>
    private bool _wired;
    private bool _bannerWired;

    private static IIronClient Client => Services.Current.Iron;

    protected override void OnAdapterCreate()
    {
        TAG = "IRON ";
        mediation = AdMediation.IRON;
    }

    /// <summary>
    /// Readiness is asked from the client on each read and not cached, so two reads in one method
    /// may differ.
    /// </summary>
    public bool RewardIsReady => Client.IsRewardedVideoAvailable();
    public bool InterIsReady => Client.IsInterstitialReady();

    /// <summary>
    /// Needs a live adapter: without one it logs and leaves the client untouched. Exceptions are
    /// logged and sent as ad_init_exception, not thrown to the caller, so a failed start does not
    /// stop the caller's start-up.
    /// </summary>
    public static void Init(bool isDebug)
    {
        var self = Current;
        if (self == null)
        {
            Log.Error("IRON instance NULL");
            return;
        }
        try
        {
            var settings = AdsManager.Settings;
            self.appKey = (OperatingSystem.IsIOS() ? settings.ironIOSAppKey : settings.ironAndroidAppKey)?.Trim();
            // Both slots share one retry limit; autoRetryMax of 3, the default, gives each slot
            // its own count up to 3.
            self.interCountMax = self.rewardCountMax = settings.autoRetryMax;
            var client = Client;
            if (isDebug)
            {
                client.ValidateIntegration();
                client.SetAdaptersDebug(true);
            }
            client.ShouldTrackNetworkState(true);
            // The handlers are attached before client.Init, so a client that completes at once
            // still finds OnInitCompleted waiting.
            if (!self._wired)
            {
                self._wired = true;
                client.InitCompleted += self.OnInitCompleted;
                client.ImpressionDataReady += OnImpressionData;
            }
            var formats = new List<IronAdFormat> { IronAdFormat.RewardedVideo, IronAdFormat.Interstitial };
            // The banner format is requested only when IRON serves the banner. OnInitCompleted
            // tests the same setting before InitBanner, so the two conditions must stay in step.
            if (settings.useBanner == AdMediation.IRON) formats.Add(IronAdFormat.Banner);
            client.Init(self.appKey, formats);
            client.InitAdQuality(self.appKey);
        }
        catch (Exception e)
        {
            Log.Error(self.TAG + "Init: " + e.Message);
            AdsManager.LogEvent("ad_init_exception", new Dictionary<string, object> { ["errorDescription"] = e.Message, ["mediation"] = self.mediation.ToString() });
        }
    }

    /// <summary>
    /// Each slot's init returns early if a show request has already set it up, so the order of
    /// start-up and first request does not matter.
    /// </summary>
    private void OnInitCompleted()
    {
        InterInit();
        RewardInit();
        if (AdsManager.Settings.useBanner == AdMediation.IRON) InitBanner(AdsManager.BannerPos);
        Log.Info(TAG + "Init DONE key " + Redact.Tail(appKey) + " device " + Redact.Tail(Services.Current.Device.UniqueIdentifier));
    }

    // Real clients may deliver impressions on their own thread; the reports belong on the main one.
    private static void OnImpressionData(IronImpressionData data) => MainThread.Run(() =>
    {
        // An impression that names no ad network is dropped whole: neither attribution nor
        // analytics hears of it.
        if (string.IsNullOrEmpty(data.AdNetwork)) return;
        SendEventAF(data);
        AdsManager.LogImpressionData(AdMediation.IRON, data);
    });

    public static Dictionary<string, string> ImpressionValues(IronImpressionData data) => new()
    {
        ["country"] = data.Country,
        ["ad_unit"] = data.AdUnit,
        ["ad_type"] = data.InstanceName,
        ["placement"] = data.Placement,
        ["ecpm_payload"] = data.EncryptedCPM,
    };

    /// <summary>Ad revenue of one impression to the attribution service.</summary>
    public static void SendEventAF(IronImpressionData data) =>
        Services.Current.Attribution.LogAdRevenue(data.AdNetwork, AdMediation.IRON.ToString(), data.Revenue ?? 0, "USD", ImpressionValues(data));

    // --- rewarded -------------------------------------------------------------------------------

    public override void RewardInit()
    {
        // The lambdas below are never unsubscribed, so a second pass would make each client event
        // run its handler twice.
        if (IsInitReward) return;
        var c = Client;
        c.RewardedAvailabilityChanged += RewardOnReady;
        c.RewardedLoadFailed += e => RewardOnLoadFailed(e);
        c.RewardedRewarded += (p, _) => RewardOnShowSuscess(p);
        c.RewardedShowFailed += (e, _) => RewardOnShowFailed(e);
        c.RewardedClosed += _ => RewardOnClose();
        c.RewardedOpened += i => OnAdEvent(AdType.Reward, "open", i);
        c.RewardedReady += i => OnAdEvent(AdType.Reward, "ready", i);
        c.RewardedClicked += (_, _) => RewardOnClick();
        // The flag has to be set before RewardLoad, which returns at once while it is false; in
        // the other order the first ad would not be requested.
        IsInitReward = true;
        Log.Info(TAG + "InitVideoRewarded " + Redact.Tail(appKey));
        RewardLoad();
    }

    public override void RewardLoad()
    {
        // A ready ad is kept and not requested again, so calling this repeatedly costs nothing.
        if (!IsInitReward || RewardIsReady) return;
        AdsManager.SetStatus(AdType.Reward, AdEvent.Load, rewardPlacementName, rewardItemName, mediation);
        Client.LoadRewardedVideo();
    }

    /// <summary>
    /// The argument is ignored; the log line asks the client for its present state. The retry count
    /// starts again from 0.
    /// </summary>
    public override void RewardOnReady(bool avaiable)
    {
        rewardCountTry = 0;
        Log.Info(TAG + " RewardOnReady " + RewardIsReady);
    }

    /// <summary>
    /// Works even if the completion event has not set up the slot yet, since it does so itself. A
    /// ready ad is shown and answered later by the client's events; otherwise the caller is
    /// answered now and a new load begins for the next request.
    /// </summary>
    public void ShowRewarded(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        try
        {
            if (!IsInitReward) RewardInit();
            rewardPlacementName = placementName;
            rewardItemName = itemName;
            if (RewardIsReady)
            {
                Log.Info(TAG + "ShowRewarded -> Ready");
                // The base class receives the callback before the client is asked to show, because
                // the client's events may arrive during that call.
                RewardShow(onSuccess);
                Client.ShowRewardedVideo(rewardPlacementName);
                return;
            }
            AnswerNotReady(AdType.Reward, onSuccess, placementName, itemName, "ShowRewarded");
            // A player's request starts a fresh round of retries, even if earlier load failures
            // had used up the limit.
            rewardCountTry = 0;
            RewardLoad();
        }
        catch (Exception e)
        {
            // If the exception came before a callback was registered, the caller's is put in place
            // so that RewardOnShowFailed has one to answer. One already registered is kept.
            onRewardShowSuccess ??= onSuccess;
            RewardOnShowFailed(null);
            Log.Error(TAG + "ShowRewarded " + e.Message);
        }
    }

    public override void RewardOnLoadFailed(object? obj)
    {
        // Anything that is not an AdError becomes null here, which leaves the error entries out of
        // the event and the error text in the log empty.
        var p = FailureParams(AdType.Reward, obj as AdError);
        base.RewardOnLoadFailed(obj);
        Log.Info(TAG + "RewardOnLoadFailed Error: " + Describe(obj as AdError) + " re-trying in 15 seconds " + rewardCountTry + "/" + rewardCountMax);
        AdsManager.LogEvent(AdType.Reward, AdEvent.LoadNotAvaiable, p);
    }

    /// <summary>
    /// The caller is answered before the analytics event and the base handling. With a null error,
    /// as passed from the catch in ShowRewarded, the code comparison is false and the answer is
    /// ShowFailed.
    /// </summary>
    public override void RewardOnShowFailed(object? obj)
    {
        var error = obj as AdError;
        var p = FailureParams(AdType.Reward, error);
        Log.Info(TAG + "RewardOnShowFailed Error: " + error);
        // One answer: 520 is the network's "no internet".
        Answer(ref onRewardShowSuccess, error?.Code == AdErrorCodes.NoInternet ? AdEvent.ShowNoInternet : AdEvent.ShowFailed, AdType.Reward);
        AdsManager.LogEvent("ad_reward_showfailed", p);
        base.RewardOnShowFailed(obj);
    }

    // --- interstitial ---------------------------------------------------------------------------

    public override void InterInit()
    {
        // As with the rewarded slot, the subscriptions are permanent and must be made once.
        if (IsInitInter) return;
        var c = Client;
        // The status and retry count are updated first, then the ready event is sent with the
        // network's name.
        c.InterstitialReady += i =>
        {
            InterOnReady();
            OnAdEvent(AdType.Inter, "ready", i);
        };
        c.InterstitialLoadFailed += e => InterOnLoadFailed(e);
        c.InterstitialShowSucceeded += _ => InterOnShowSuscess();
        c.InterstitialShowFailed += (e, _) => InterOnShowFailed(e);
        c.InterstitialClosed += _ => InterOnClose();
        c.InterstitialOpened += i => OnAdEvent(AdType.Inter, "open", i);
        c.InterstitialClicked += _ => InterOnClicked();
        // InterLoad checks this flag, so it must be true before the first load below.
        IsInitInter = true;
        Log.Info(TAG + "InitInterstitial " + Redact.Tail(appKey));
        InterLoad();
    }

    public override void InterLoad()
    {
        if (!IsInitInter || InterIsReady) return;
        AdsManager.SetStatus(AdType.Inter, AdEvent.Load, interPlacemenetName, interItemName, mediation);
        Client.LoadInterstitial();
    }

    /// <summary>
    /// Runs when the client reports a loaded ad. Resetting the count gives the next load its full
    /// number of retries.
    /// </summary>
    public override void InterOnReady()
    {
        AdsManager.SetStatus(AdType.Inter, AdEvent.LoadAvaiable, interPlacemenetName, interItemName, mediation);
        interCountTry = 0;
    }

    public void ShowInterstitial(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        try
        {
            // The names are stored before InterInit, which may start a load at once; the status
            // set by that load then carries this request's placement and item.
            interPlacemenetName = placementName;
            interItemName = itemName;
            if (!IsInitInter) InterInit();
            if (InterIsReady)
            {
                Log.Info(TAG + "ShowInterstitial -> Ready");
                InterShow(onSuccess);
                Client.ShowInterstitial(interPlacemenetName);
                return;
            }
            AnswerNotReady(AdType.Inter, onSuccess, placementName, itemName, "ShowInterstitial");
            interCountTry = 0;
            InterLoad();
        }
        catch (Exception e)
        {
            // Same rule as for rewarded ads: a registered callback stays, and a missing one is
            // filled in so that the failure can be answered.
            onInterShowSuccess ??= onSuccess;
            InterOnShowFailed(null);
            Log.Error(TAG + "ShowInterstitial " + e.Message);
        }
    }

    public override void InterOnLoadFailed(object? obj)
    {
        var p = FailureParams(AdType.Inter, obj as AdError);
        Log.Info(TAG + "InterOnLoadFailed Error: " + Describe(obj as AdError) + " re-trying in 15 seconds " + interCountTry + "/" + interCountMax);
        AdsManager.LogEvent(AdType.Inter, AdEvent.LoadNotAvaiable, p);
        // The base handling runs last, so the count in the log line above is the one from before
        // this failure was handled.
        base.InterOnLoadFailed(obj);
    }

    /// <summary>
    /// Unlike the rewarded version, this override sends no answer itself; after logging and
    /// reporting, it leaves the rest to the base class.
    /// </summary>
    public override void InterOnShowFailed(object? obj)
    {
        var error = obj as AdError;
        var p = FailureParams(AdType.Inter, error);
        Log.Info(TAG + "InterOnShowFailed Error: " + error);
        AdsManager.LogEvent("ad_" + "Inter" + "show_error", p);
        base.InterOnShowFailed(obj);
    }

    // --- analytics helpers -----------------------------------------------------------------------

    // Each slot's events carry that slot's own placement and item.
    private string SlotPlacement(AdType type) => type == AdType.Reward ? rewardPlacementName : interPlacemenetName;
    /// <summary>
    /// Any type other than Reward falls through to the interstitial's names, so a new slot type
    /// needs its own case here and in SlotPlacement.
    /// </summary>
    private string SlotItem(AdType type) => type == AdType.Reward ? rewardItemName : interItemName;

    /// <summary>
    /// The event name is built from the enum's own name: Inter with "ready" gives "ad_Inter_ready".
    /// Renaming an AdType member would therefore rename its events. Exceptions are caught so that a
    /// reporting error does not escape into the client's callback.
    /// </summary>
    public void OnAdEvent(AdType type, string eventName, IronAdInfo? info)
    {
        try
        {
            var p = AdsManager.ParamsBase(SlotPlacement(type), SlotItem(type), mediation);
            p["ad_network"] = info?.AdNetwork ?? "";
            AdsManager.LogEvent("ad_" + type + "_" + eventName, p);
        }
        catch (Exception e)
        {
            Log.Error(TAG + "OnAdEvent " + e.Message);
        }
    }

    /// <summary>
    /// Starts from the parameters common to the slot's events and adds three error entries only
    /// when there is an error. The code is written culture-invariantly, so 520 is sent as "520" on
    /// any device.
    /// </summary>
    private Dictionary<string, object> FailureParams(AdType type, AdError? error)
    {
        var p = AdsManager.ParamsBase(SlotPlacement(type), SlotItem(type), mediation);
        if (error == null) return p;
        p["errorCode"] = error.Code.ToString(CultureInfo.InvariantCulture);
        p["errorDescription"] = error.Message;
        p["error"] = error.ToString();
        return p;
    }

    private static string Describe(AdError? e) => e == null ? "" : e.Code.ToString(CultureInfo.InvariantCulture) + " " + e.Message;

    // --- banner ---------------------------------------------------------------------------------

    public void InitBanner(BannerPos pos)
    {
        Log.Info(TAG + "InitBanner " + Redact.Tail(appKey) + " IsNotShowAds: " + AdsManager.IsNotShowAds);
        // When ads are not to be shown, nothing is wired or loaded, and the stored position stays
        // as it was.
        if (AdsManager.IsNotShowAds) return;
        // LoadBanner reads the position from this field, so it must be set before the load below.
        bannerPos = pos;
        // A repeated call skips the wiring but still loads. DestroyBanner clears the flag, so a
        // later InitBanner subscribes again.
        if (!_bannerWired)
        {
            _bannerWired = true;
            Client.BannerLoaded += OnBannerLoaded;
            Client.BannerLoadFailed += OnBannerLoadFailed;
        }
        BannerIsInit = true;
        LoadBanner();
    }

    public void LoadBanner()
    {
        AdsManager.SetStatus(AdType.Banner, AdEvent.Load, "default", "default", mediation);
        // NONE matches neither case: the Load status has been set by then, but the client gets no
        // request.
        switch (bannerPos)
        {
            case BannerPos.BOTTOM: Client.LoadBanner(top: false); break;
            case BannerPos.TOP: Client.LoadBanner(top: true); break;
        }
    }

    private void OnBannerLoaded(IronAdInfo info)
    {
        // A banner is displayed as soon as it loads, without waiting for ShowBanner.
        Client.DisplayBanner();
        AdsManager.SetStatus(AdType.Banner, AdEvent.ShowSuccess, "default", "default", mediation);
    }

    private void OnBannerLoadFailed(AdError error) => MainThread.Run(() =>
    {
        AdsManager.SetStatus(AdType.Banner, AdEvent.LoadNotAvaiable, "default", "default", mediation);
        // The first failure sets the flag and loads again; a second one stops here. The flag is
        // set before the reload, so a client that fails immediately cannot start an endless loop.
        if (tryLoadBanner) return;
        tryLoadBanner = true;
        LoadBanner();
    });

    public void ShowBanner() => Client.DisplayBanner();
    public void HideBanner() => Client.HideBanner();

    public void DestroyBanner()
    {
        try
        {
            if (!BannerIsInit) return;
            // The handlers are removed before the client destroys the banner, so a load that
            // finishes late cannot display it again.
            if (_bannerWired)
            {
                _bannerWired = false;
                Client.BannerLoaded -= OnBannerLoaded;
                Client.BannerLoadFailed -= OnBannerLoadFailed;
            }
            Client.DestroyBanner();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "DestroyBanner " + e.Message);
        }
    }
}
