// The one entry point through which the game asks for advertisements. It decides whether an
// interstitial may be shown now (pacing, ad-free users, the interstitial-to-rewarded ratio),
// hands requests to the network adapter, starts the networks, routes banners, and is the single
// sink of every ad status (SetStatus): counters, the last-ad state, notices, analytics and
// attribution. It pauses the game and fades the sound while a full-screen ad is up.
//
// Every request's callback is answered exactly once, on the main thread. Callers grant a reward
// only on AdEvent.ShowSuccess and hand every other outcome to ShowNotice.
using System.Collections;
using System.Globalization;
using Skyhop.Analytics;
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.Engine.UI;
using Skyhop.Platform;
using Skyhop.UI;
using Skyhop.Core;
using Skyhop.Diagnostics;

namespace Skyhop.Ads;

public sealed partial class AdsManager : Component
{
    public const string TextNoInternet = "Please check your internet connection...!";
    public const string TextNotAvailable = "Video not ready, please try again...!";
    public const string TextException = "Something wrong, please try again...!";
    /// <summary>
    /// SetVolumeFade both kills and tags its tween with this text, so the two uses must stay the
    /// same for a new fade to replace the old one.
    /// </summary>
    public const string VolumeFadeTag = "SetVolumeFade";

    /// <summary>
    /// A fixed culture keeps the decimal point in the log lines the same whatever language the
    /// device uses.
    /// </summary>
    private static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    // --- scene set-up --------------------------------------------------------------------------
    public List<AdMediation> adsNetWork = new() { AdMediation.IRON };
    public UIButton? interstitialButton;
    public UIButton? videoRewarded;
    public UISwitch? removeAdsToggle;
    public bool loadBackupOnInitDone;
    public bool testForceBackup;
    public string testDeviceId = "";
    public float bannerHeight = 68;
    public UIRect? parentTransform;

    private static readonly HostLocal<AdsManager?> _instance = new();
    /// <summary>
    /// Only OnCreate sets this and only OnDestroy clears it. Static members have to expect null
    /// before the first and after the second.
    /// </summary>
    public static AdsManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    private static readonly HostLocal<AdsDelegate?> _onStateChanged = new();

    /// <summary>Extension point: every status, as it is recorded.</summary>
    public static AdsDelegate? OnStateChanged { get => _onStateChanged.Value; set => _onStateChanged.Value = value; }

    private static AdsState S => AdsState.Current;

    /// <summary>
    /// The delegates are kept in fields so that the same ones can be taken off again. A null field
    /// means that subscription was never made.
    /// </summary>
    private Action<object?>? _onBackFromStore;
    private Action<bool>? _onVip, _onRemovedAds;
    private Action<long>? _onLimited;
    private Action<AppState>? _onAppState;

    // --- settings and caches -------------------------------------------------------------------

    /// <summary>The settings, read from assets/config/ads.json on first use.</summary>
    public static AdsSettings Settings
    {
        // The first read loads the settings and stores them in S, so later reads share one object.
        // Assigning null makes the next read load them again.
        get => S.Settings ??= AdsSettings.Load();
        set => S.Settings = value;
    }

    public static List<AdMediation>? AdsNetwork => instance?.adsNetWork;
    /// <summary>
    /// The first entry of adsNetWork is the network that requests go to, so the order of that list
    /// matters. An empty list or a missing manager gives NONE.
    /// </summary>
    public static AdMediation DefaultMediation => AdsNetwork is { Count: > 0 } n ? n[0] : AdMediation.NONE;
    public static BannerPos BannerPos => Settings.bannerPosition;
    public static bool IsDebug => DebugMode.IsDebugMode;
    public static bool LoadBackupOnInitDone => instance?.loadBackupOnInitDone ?? false;
    public static bool TestForceBackup => instance?.testForceBackup ?? false;
    public static string TestDeviceId => instance?.testDeviceId ?? "";

    public static bool IsInit => S.IsInit;
    public static int totalInterSuccess => S.totalInterSuccess;
    public static int totalRewardSuccess => S.totalRewardSuccess;
    public static int totalSuccess => S.totalSuccess;
    public static AdEvent LastAdEvent => S.LastAdEvent;
    public static AdType LastAdType => S.LastAdType;
    public static AdMediation LastMediation => S.LastMediation;
    public static List<AdsBannerArea> AdsBannerAreaList => S.AdsBannerAreaList;

    /// <summary>When the last full-screen ad succeeded or closed; a fresh run starts 600 s in the past.</summary>
    public static DateTime LastTimeShowAd
    {
        // The first read stores the start value, so the 600 s are counted from that moment and do
        // not slide. Against the fallback threshold of 15 s, a fresh run may show an ad at once.
        get => S.LastTimeShowAd ??= Now.AddSeconds(-600);
        set => S.LastTimeShowAd = value;
    }

    private static DateTime Now => Services.Current.Clock.Now;

    public static UserData UserData
    {
        get
        {
            var u = DataManager.UserData;
            // The last record seen is kept, so readers still get it if DataManager's turns null.
            // Before there is one, a blank record is built, and it gives way as soon as the real
            // one appears.
            if (u != null) S.userData = u;
            return S.userData ??= new UserData();
        }
    }

    public static GameConfig GameConfig
    {
        get
        {
            var c = DataManager.GameConfig;
            if (c != null) S.gameConfig = c;
            // These values apply only until a configuration has been seen. A timeToWaitOpenAd of 5
            // is above zero, so the app-open ad counts as switched on meanwhile.
            return S.gameConfig ??= new GameConfig { timeToWaitOpenAd = 5, timePlayToShowOpenAd = 15, timePlayToShowAd = 15, timePlayToShowAdReduce = 0 };
        }
    }

    // --- queries -------------------------------------------------------------------------------

    /// <summary>Ad-free users get no interstitials, banners or app-open ads; rewarded videos stay.</summary>
    public static bool IsNotShowAds =>
        instance?.removeAdsToggle is { IsOn: true } || UserData.isVIP || UserData.isRemovedAds;

    /// <summary>
    /// Comparing with true turns a missing adapter into "not ready". Either network is enough here,
    /// although a request goes to DefaultMediation only.
    /// </summary>
    public static bool RewardIsReady => IronHelper.Current?.RewardIsReady == true || AdmobHelper.Current?.RewardIsReady == true;
    public static bool InterIsReady => IronHelper.Current?.InterIsReady == true || AdmobHelper.Current?.InterIsReady == true;

    public static bool IsConnected => Services.Current.Reachability.Status != NetworkReachability.NotReachable;

    public static string InternetStatus => Services.Current.Reachability.Status switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "Carrier",
        NetworkReachability.ReachableViaLocalAreaNetwork => "Wifi",
        _ => "None",
    };

    /// <summary>
    /// Rounding down means a threshold is met only after its full seconds: 14.9 s counts as 14 and
    /// fails a threshold of 15.
    /// </summary>
    private static int WholeSecondsSinceLastAd() => (int)MathF.Floor((float)(Now - LastTimeShowAd).TotalSeconds);

    /// <summary>Interstitial pacing: enough whole seconds since the last full-screen ad, and not ad-free.</summary>
    public static bool IsTimeToShowAds
    {
        get
        {
            // Reading this property also writes S.isTimeToShowAds. It is cleared first so that the
            // early return for ad-free users does not leave an older true behind.
            S.isTimeToShowAds = false;
            if (IsNotShowAds)
            {
                Log.Info("isVIP: " + UserData.isVIP + " isRemovedAds: " + UserData.isRemovedAds);
                return false;
            }
            var seconds = WholeSecondsSinceLastAd();
            var threshold = GameConfig.timePlayToShowAd;
            // The limit itself counts as enough time: with a threshold of 15, 15 whole seconds
            // pass and 14 do not.
            S.isTimeToShowAds = threshold <= seconds;
            Log.Info("[AdsManager] isTimeToShowAds:  " + S.isTimeToShowAds + " - totalTimePlay: " + seconds.ToString("#0.0", Culture) +
                     " - timePlayToShowAds: " + threshold + " - totalSuccess: " + S.totalSuccess);
            return S.isTimeToShowAds;
        }
    }

    /// <summary>App-open pacing: not right after another full-screen ad, unless the player is back from a store page.</summary>
    public static bool IsTimeToShowAdOpen
    {
        get
        {
            S.isTimeToShowAdOpen = false;
            if (IsNotShowAds)
            {
                Log.Info("isVIP: " + UserData.isVIP + " isRemovedAds: " + UserData.isRemovedAds);
                return false;
            }
            // A pending ad click lifts the two tests below, because the ad the player has just
            // left would make both fail. It comes after the ad-free test, which still holds.
            if (DataManager.adInterOrRewardClicked) return S.isTimeToShowAdOpen = true;
            // The type and the event must both match. After a rewarded Close this refuses at once,
            // however long ago it was; after a rewarded Load it falls through to the seconds.
            if (S.LastAdType is AdType.Reward or AdType.Inter or AdType.AppOpen && S.LastAdEvent is AdEvent.ShowStart or AdEvent.ShowSuccess or AdEvent.Close)
            {
                Log.Warning("[AdsManager] is " + S.LastAdType + " is " + S.LastAdEvent + " --> return");
                return false;
            }
            var seconds = WholeSecondsSinceLastAd();
            var threshold = GameConfig.timePlayToShowOpenAd;
            S.isTimeToShowAdOpen = threshold <= seconds;
            Log.Info("[AdsManager] isTimeToShowAdOpen:  " + S.isTimeToShowAdOpen + " - totalTimePlay: " + seconds.ToString("#0.0", Culture) + " - timePlayToShowAds: " + threshold);
            return S.isTimeToShowAdOpen;
        }
    }

    // --- lifecycle -----------------------------------------------------------------------------

    protected override void OnCreate()
    {
        try
        {
            // The live manager wins, and a second one destroys its own scene object before
            // subscribing to anything. A manager already marked destroyed does not count, so a new
            // one may take its place.
            if (instance != null && instance != this && !instance.IsDestroyed)
            {
                SceneObject.Destroy();
                return;
            }
            instance = this;
            SceneObject.DontDestroyOnLoad();
            // The data layer knows nothing of ads: the manager listens for the record's changes.
            _onLimited = static _ => UpdateBannerArea();
            // UserData's event is static and would keep a destroyed manager's handler, so
            // OnDestroy has to take off what is added here.
            global::Skyhop.Data.UserData.OnLimitedChanged += _onLimited;
        }
        catch (Exception e)
        {
            Log.Error("[AdsManager] Exception: " + e.Message);
        }
    }

    protected override void OnEnable()
    {
        // Created once and reused, so enabling the component again registers the same delegate
        // that OnDisable removes.
        _onBackFromStore ??= OnBackFromStore;
        this.RegisterListener(EventID.OnBackFromStore, _onBackFromStore, DispatcherType.Normal);
    }

    protected override void OnDisable()
    {
        if (_onBackFromStore != null) EventDispatcher.Existing?.RemoveListener(EventID.OnBackFromStore, _onBackFromStore);
    }

    protected override void OnStart()
    {
        // A duplicate rejected in OnCreate must not bind the buttons or subscribe, or each change
        // would be handled twice.
        if (instance != this) return;
        // Listeners are cleared before one is added, so a control keeps a single handler and a
        // click starts one test ad.
        interstitialButton?.OnClick.RemoveAllListeners();
        interstitialButton?.OnClick.AddListener(TestInterstitial);
        videoRewarded?.OnClick.RemoveAllListeners();
        videoRewarded?.OnClick.AddListener(TestVideoReward);
        removeAdsToggle?.OnValueChanged.RemoveAllListeners();
        removeAdsToggle?.OnValueChanged.AddListener(static _ => UpdateBannerArea());
        _onVip = OnVIPChanged;
        _onRemovedAds = OnRemovedAdsChanged;
        global::Skyhop.Data.UserData.OnVIPChanged += _onVip;
        global::Skyhop.Data.UserData.OnRemovedAdsChanged += _onRemovedAds;
    }

    protected override void OnDestroy()
    {
        // Each subscription is taken off only if it was made. For a rejected duplicate all these
        // fields are null, so nothing is removed on its behalf.
        if (_onVip != null) global::Skyhop.Data.UserData.OnVIPChanged -= _onVip;
        if (_onRemovedAds != null) global::Skyhop.Data.UserData.OnRemovedAdsChanged -= _onRemovedAds;
        if (_onLimited != null) global::Skyhop.Data.UserData.OnLimitedChanged -= _onLimited;
        if (_onAppState != null) Services.Current.Admod.AppStateChanged -= _onAppState;
        // The check keeps a dying duplicate from clearing the reference to the manager that stays.
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("[AdsManager] OnApplicationPause: " + paused);
        Services.Current.Iron.OnApplicationPause(paused);
    }

    protected override void OnApplicationFocus(bool focused) => Log.Info("[AdsManager] OnApplicationFocus: " + focused);

    public void OnVIPChanged(bool isVip)
    {
        Log.Info("UserData_OnVIPChanged");
        // The flag passed in is not used: UpdateBannerArea asks IsNotShowAds again, which also
        // weighs the toggle and the other ad-free mark.
        UpdateBannerArea();
    }

    public void OnRemovedAdsChanged(bool isRemoveAds)
    {
        Log.Info("OnRemovedAdsChanged");
        UpdateBannerArea();
    }

    /// <summary>Makes sure the ads object exists (the start-up installs it; this builds one when it did not).</summary>
    public static void CheckInstance()
    {
        if (instance != null && !instance.IsDestroyed) return;
        AdsBootstrap.BuildAdsObject();
        // The new object's OnCreate is what sets the instance, so a null after the build means no
        // manager came up. That is logged, and callers still have to cope with null.
        if (instance == null) Log.Error("[AdsManager] The AdsManager object is missing from the scene");
    }

    // --- start-up ------------------------------------------------------------------------------

    /// <summary>
    /// The start-up routine. The work runs once per game, however many callers start it: a later
    /// call (a show request during start-up, the start-up sequence itself) waits for the first.
    /// </summary>
    public static IEnumerator DOInit()
    {
        CheckInstance();
        if (S.IsInit) yield break;
        // A waiting caller is released when the first run succeeds or when it ends without
        // finishing. In the second case IsInit stays false and a later call can start over.
        if (S.InitRunning)
        {
            while (S.InitRunning && !S.IsInit) yield return null;
            yield break;
        }
        S.InitRunning = true;
        // C# allows no yield return inside a try that has a catch, so this block has only a
        // finally. It clears InitRunning on failure too; otherwise waiting callers would loop for
        // good.
        try
        {
            yield return Wait.EndOfFrame;
            // Yielded before any network is started, so that the check comes first. Keep this
            // order when adding a network.
            yield return ATTHelper.DOCheckATT();
            // The app-open ad runs as a routine of its own, so its loading does not hold up the
            // main network. OnAdOpenStarted takes over when it reports back.
            if (GameConfig.timeToWaitOpenAd > 0 && instance != null)
                instance.StartRoutine(AdOpen.DOInit(OnAdOpenStarted));
            var mediation = DefaultMediation;
            Log.Info("[AdsManager] Init " + mediation);
            switch (mediation)
            {
                case AdMediation.IRON:
                    IronHelper.Init(IsDebug);
                    yield return Wait.Seconds(0.25f);
                    break;
                case AdMediation.MAX:
                    MaxHelper.Init(IsDebug);
                    yield return Wait.Seconds(0.25f);
                    break;
                case AdMediation.ADMOD:
                    yield return AdmobHelper.DOInit(IsDebug, static () => Log.Info("AdmobHelper Init DONE --> AUTO LOAD"), true);
                    yield return Wait.Seconds(0.25f);
                    break;
                default:
                    Log.Error("[AdsManager] Init " + mediation + " NOT SUPPORT");
                    break;
            }
            UpdateBannerArea();
            // Set last, after the network's start and the banner layout. An unsupported network
            // gets here too, so its error is logged once and the start-up is not repeated.
            S.IsInit = true;
        }
        finally
        {
            S.InitRunning = false;
        }
    }

    private static void OnAdOpenStarted()
    {
        var self = instance;
        if (self == null) return;
        // The field doubles as the mark that the handler is attached, so a second report from
        // AdOpen does not subscribe twice and one state change gives one offer.
        if (self._onAppState == null)
        {
            self._onAppState = OnAppStateChanged;
            Services.Current.Admod.AppStateChanged += self._onAppState;
        }
        ShowAdOpen();
    }

    private static void StartInit()
    {
        // Each show request calls this, so it must cost nothing once start-up has run or is under
        // way. The request does not wait for the routine it starts.
        if (S.IsInit || S.InitRunning || instance == null) return;
        instance.StartRoutine(DOInit());
    }

    // --- requests ------------------------------------------------------------------------------

    public static void ShowInterstitial(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName, bool forceToShow = false)
    {
        // Wrapped outside the try so that the catch can answer as well. The catch does so even if
        // a branch has already answered, and the rule of a single answer rests on this wrapper.
        var answer = OneShot.Wrap(onSuccess, "interstitial " + placementName);
        try
        {
            if (instance == null)
            {
                Log.Error("[AdsManager] The AdsManager object is missing from the scene");
                answer?.Invoke(AdEvent.ShowNotAvailable, AdType.Inter);
                return;
            }
            StartInit();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdsManager] ShowInterstitial IRON {0} MAX {1} ADMOB {2} LastAdEvent {3} IsTime {4} TotalSuccess {5} ",
                IronHelper.Current?.InterIsReady == true, false, AdmobHelper.Current?.InterIsReady == true, S.LastAdEvent, IsTimeToShowAds, S.totalSuccess));
            // forceToShow lifts the pacing only; an ad-free player is refused even then. The
            // refusal skips SetStatus, so it leaves the last-ad state alone and sends no event.
            if (!(forceToShow || IsTimeToShowAds) || IsNotShowAds)
            {
                answer?.Invoke(AdEvent.ShowNotTime, AdType.Inter);
                return;
            }
            var ratio = Settings.ratioInterPerReward;
            // The +1 keeps the division valid before the first rewarded ad. With a ratio of 3,
            // three interstitials and no rewarded ad give 3.001 and switch; after one rewarded ad
            // it is 3.001 / 2, about 1.5, and interstitials return.
            var current = (S.totalInterSuccess + 0.001) / (S.totalRewardSuccess + 1);
            // A ratio of zero or less switches the exchange off.
            if (ratio > 0 && current >= ratio)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdsManager] ShowInterstitial RatioInterPerReward {0}/{1}", current, ratio));
                // The caller's callback now receives AdType.Reward, so it must not assume the type
                // it asked for. The rewarded request also records its own Show, which is why this
                // branch comes before the SetStatus below.
                ShowVideoReward(answer, placementName, itemName);
                return;
            }
            SetStatus(AdType.Inter, AdEvent.Show, placementName, itemName, DefaultMediation);
            if (string.IsNullOrEmpty(placementName)) placementName = "default";
            if (string.IsNullOrEmpty(itemName)) itemName = "default";
            var mediation = DefaultMediation;
            // Not ready or offline, the adapter still answers (ShowNotAvailable / ShowNoInternet)
            // and starts a new load, so a lost load does not leave the slot empty for the session.
            if (mediation == AdMediation.IRON && IronHelper.Current is { IsInitInter: true } iron)
            {
                Log.Info(iron.InterIsReady ? "[AdsManager] ShowInterstitial IRON Show" : "[AdsManager] ShowInterstitial IRON NOT READY");
                iron.ShowInterstitial(answer, placementName, itemName);
                return;
            }
            Log.Error("[AdsManager] ShowInterstitial " + mediation + (mediation == AdMediation.IRON ? " NOT READY" : " NOT SUPPORT"));
            answer?.Invoke(AdEvent.ShowNotAvailable, AdType.Inter);
            SetStatus(AdType.Inter, AdEvent.ShowNotAvailable, placementName, itemName, mediation);
        }
        catch (Exception e)
        {
            Log.Error("[AdsManager] ShowInterstitial " + e.Message);
            // ShowFailed has no case in ShowNotice, so a broken interstitial shows the player no
            // message. The rewarded path answers Exception, which does have one.
            answer?.Invoke(AdEvent.ShowFailed, AdType.Inter);
        }
    }

    public static void ShowVideoReward(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        var answer = OneShot.Wrap(onSuccess, "rewarded " + placementName);
        try
        {
            if (instance == null)
            {
                Log.Error("[AdsManager] The AdsManager object is missing from the scene");
                answer?.Invoke(AdEvent.ShowNotAvailable, AdType.Reward);
                return;
            }
            StartInit();
            // The pacing result is only logged here. A rewarded request is refused neither for
            // time nor for being ad-free.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdsManager] ShowVideoReward IRON {0} MAX {1} ADMOB {2} LastAdEvent {3} IsTime {4}",
                IronHelper.Current?.RewardIsReady == true, false, AdmobHelper.Current?.RewardIsReady == true, S.LastAdEvent, IsTimeToShowAds));
            var mediation = DefaultMediation;
            SetStatus(AdType.Reward, AdEvent.Show, placementName, itemName, mediation);
            if (string.IsNullOrEmpty(placementName)) placementName = "default";
            if (string.IsNullOrEmpty(itemName)) itemName = "default";
            switch (mediation)
            {
                // Not ready or offline, the adapter still answers and starts a new load.
                case AdMediation.IRON when IronHelper.Current is { IsInitReward: true } iron:
                    if (!iron.RewardIsReady) Log.Error("[AdsManager] ShowVideoReward IRON NOT READY");
                    iron.ShowRewarded(answer, placementName, itemName);
                    break;
                // Reached when the guard above fails, that is, when the IRON adapter is missing or
                // its rewarded slot is not set up. No adapter will answer then, so the answer is
                // given here.
                case AdMediation.IRON:
                    Log.Error("[AdsManager] ShowVideoReward IRON NOT READY");
                    answer?.Invoke(AdEvent.ShowNotAvailable, AdType.Reward);
                    SetStatus(AdType.Reward, AdEvent.ShowNotAvailable, placementName, itemName, mediation);
                    break;
                case AdMediation.MAX:
                    Log.Error("[AdsManager] ShowVideoReward --> NOT DefaultMediation ------------------------------");
                    answer?.Invoke(AdEvent.ShowNotAvailable, AdType.Reward);
                    SetStatus(AdType.Reward, AdEvent.ShowNotAvailable, placementName, itemName, mediation);
                    break;
                default:
                    Log.Error("[AdsManager] ShowVideoReward --> NOT AVAIABLE ------------------------------");
                    SetStatus(AdType.Reward, AdEvent.ShowNotAvailable, placementName, itemName, mediation);
                    answer?.Invoke(AdEvent.ShowNotAvailable, AdType.Reward);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("[AdsManager] ShowVideoReward " + e.Message);
            answer?.Invoke(AdEvent.Exception, AdType.Reward);
        }
    }

    /// <summary>Bound to controls: an interstitial wherever the configuration forces one.</summary>
    public void ShowInterstitial(string item)
    {
        // Pacing still applies, because forceToShow is false. The callback is empty since a bound
        // control has nothing to do with the outcome.
        if (GameConfig.forceInterEverywhere) ShowInterstitial(static (_, _) => { }, "forceInterEverywhere", item, false);
    }

    // --- notices -------------------------------------------------------------------------------

    /// <summary>The user-facing notice for an outcome: a toast for the refusals and errors.</summary>
    public static void ShowNotice(AdEvent adEvent)
    {
        // Outcomes without a case, such as ShowNotTime and ShowFailed, pass without a message or a
        // log line. An interstitial held back by pacing thus stays unnoticed by the player.
        switch (adEvent)
        {
            case AdEvent.ShowStart: Log.Info("Time to show ADs!"); break;
            case AdEvent.ShowSuccess: Log.Info("Show Ads success!"); break;
            case AdEvent.ShowNoInternet: UIToast.ShowNotice(TextNoInternet); break;
            case AdEvent.ShowNotAvailable: UIToast.ShowNotice(TextNotAvailable); break;
            case AdEvent.Exception: UIToast.ShowNotice(TextException); break;
        }
    }

    // --- developer operations ------------------------------------------------------------------

    public void TestInterstitial()
    {
        // Moving the clock back 180 s lets the test pass any threshold up to 180. An ad-free
        // player or the ratio can still change the outcome.
        LastTimeShowAd = Now.AddSeconds(-180);
        ShowInterstitial(static (e, _) => Log.Warning("Test Interstitial: " + e), "default", "default", false);
    }

    public void TestVideoReward()
    {
        // The rewarded request does not depend on this clock, but the change stays: an
        // interstitial asked for next passes a threshold of up to 60 s, unless an ad has succeeded
        // or closed meanwhile.
        LastTimeShowAd = Now.AddSeconds(-60);
        ShowVideoReward(static (e, _) => Log.Warning("Test VideoReward: " + e), "default", "default");
    }

    // --- text helpers --------------------------------------------------------------------------

    /// <summary>Analytics-style text: "IRON" → "i_r_o_n", "ShowSuccess" → "show_success"; absent → "".</summary>
    public static string RegexString(object? value) => AnalyticsText.Snake(value);

    public static void LogWarning(string message) => Log.Warning(message);
    public static void LogError(string message) => Log.Error(message);
    public static void LogException(Exception e) => Log.Error("[AdsManager] " + e.Message);
}
