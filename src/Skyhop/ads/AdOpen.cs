// The app-open ad: shown when the game starts, when it comes back to the front and when the player
// returns from an ad's store page. One ad is loaded at a time, one older than 3.5 hours is thrown
// away, and it shows only when the ads manager's app-open pacing allows. Every step is reported to
// the ads manager with AdType.AppOpen and the APPOPEN mediation.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Ads;

/// <summary>
/// Keeps at most one app-open ad in memory and puts it on screen on request. DOInit starts the
/// client, and until its completion has run ShowOpenAdIfAvailable only records the placement. After
/// that, ShowOpenAdIfAvailable checks pacing and age, then goes to Show with a ready ad or to Load
/// without one. Load stores the ad and its arrival time, Show attaches the event handlers, and a
/// close or a failed show releases the ad and requests the next. The static members work through
/// the single component in instance and fall back to defaults or do nothing when it is absent.
/// </summary>
public sealed class AdOpen : Component
{
    public const string TAG = "ADOPEN ";
    /// <summary>
    /// The limit itself counts as too old: an ad loaded at 08:00 can be shown at 11:29 but is
    /// replaced from 11:30, because ShowOpenAdIfAvailable tests &gt;= and Load keeps an ad only
    /// while its age is &lt;.
    /// </summary>
    public const double MaxAgeHours = 3.5;
    public const string TestUnitAndroid = "sim-admod-test/open/android";
    public const string TestUnitIOS = "sim-admod-test/open/ios";

    public AdMediation mediation = AdMediation.APPOPEN;
    /// <summary>0 means "follow the screen"; replaced by the current orientation at the first load.</summary>
    public int screenOrientation;
    /// <summary>
    /// When true, Load takes a test unit by platform and neither reads nor changes idTierIndex.
    /// </summary>
    public bool useAdmobTestAdUnitId;
    /// <summary>
    /// Selects one of the three unit ids in the settings. Load puts it back to 0 when called with
    /// reset and after a successful load.
    /// </summary>
    public int idTierIndex;
    /// <summary>
    /// Null while nothing is loaded. A non-null ad may still be unshowable, so use IsReady, which
    /// also asks CanShowAd.
    /// </summary>
    public IAdmodFullScreenAd? ad;

    private string _adUnitId = "";
    /// <summary>
    /// Kept because the load and close callbacks receive no placement, yet must report one.
    /// </summary>
    private string _placementName = "app_open";
    private bool _isInit;
    /// <summary>
    /// Only meaningful while ad is set. The MinValue default would give an enormous age, so both
    /// age checks test ad for null first.
    /// </summary>
    private DateTime _lastTimeLoaded = DateTime.MinValue;
    private DateTime _loadStarted;
    /// <summary>
    /// The component's own record of the last step. Load reads it to turn away a reset request
    /// while it still says Load.
    /// </summary>
    private AdEvent _status = AdEvent.Offer;

    private static readonly HostLocal<AdOpen?> _instance = new();
    public static AdOpen? instance { get => _instance.Value; private set => _instance.Value = value; }

    public static bool IsInit => instance?._isInit ?? false;
    public static AdEvent Status => instance?._status ?? AdEvent.Offer;
    public static string placementName => instance?._placementName ?? "app_open";
    public static DateTime LastTimeLoaded => instance?._lastTimeLoaded ?? DateTime.MinValue;
    /// <summary>
    /// The pattern covers both a missing component and a missing ad, so callers need no null check
    /// first.
    /// </summary>
    public static bool IsReady => instance is { ad: { } a } && a.CanShowAd();

    private static IAdmodClient Client => Services.Current.Admod;
    private static DateTime Now => Services.Current.Clock.Now;

    protected override void OnCreate()
    {
        // A second live component removes its own scene object and returns before it can take over
        // instance or be marked as persistent. A destroyed holder may be replaced.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
        idTierIndex = 0;
    }

    protected override void OnStart() => Client.SetiOSAppPauseOnBackground(true);

    protected override void OnDestroy()
    {
        // A duplicate rejected in OnCreate passes through here too. Without the comparison it
        // would clear the reference to the surviving component.
        if (instance == this) instance = null;
    }

    /// <summary>Starts the ADMOD client for app-open ads; loads nothing yet.</summary>
    public static IEnumerator DOInit(Action? callback)
    {
        // Held in a local because the completion below can run later, when instance may have
        // changed.
        var self = instance;
        if (self == null)
        {
            Log.Error(TAG + "The app-open object is missing from the scene");
            yield break;
        }
        try
        {
            if (AdsManager.TestForceBackup && !string.IsNullOrEmpty(AdsManager.TestDeviceId))
                Client.SetRequestConfiguration(new[] { "SIMULATOR", AdsManager.TestDeviceId }, true);
            // The coroutine does not wait for this completion: it ends one frame later either way.
            // Callers learn that the client is ready from the callback or from IsInit.
            Client.Initialize(status =>
            {
                Log.Info(TAG + "Initialize: DONE " + status);
                self._adUnitId = AdsManager.Settings.openAndroidUnitIdTier1.Trim();
                Log.Info(TAG + "AppOpenLoad: " + Redact.Tail(self._adUnitId) + " TestForceBackup: " + AdsManager.TestForceBackup);
                // Set before the callback, so that a callback calling ShowOpenAdIfAvailable gets
                // past the init check.
                self._isInit = true;
                callback?.Invoke();
            });
        }
        catch (Exception e)
        {
            Log.Error(TAG + e.Message);
            // Has its own try so that a failing analytics call cannot escape the coroutine from
            // inside the catch block.
            try
            {
                AdsManager.LogEvent("ad_init_exception", new Dictionary<string, object> { ["errorDescription"] = e.Message, ["mediation"] = TAG });
            }
            catch (Exception e2)
            {
                Log.Error(TAG + "Log Firebase: " + e2.Message);
            }
        }
        // Stands outside the try because C# forbids yield return in a try block that has a catch.
        yield return null;
    }

    private static double AgeHours(DateTime loaded) => (Now - loaded).TotalHours;

    /// <summary>Shows the app-open ad if pacing allows and one is ready; otherwise loads one.</summary>
    public static void ShowOpenAdIfAvailable(string placement)
    {
        var self = instance;
        if (self == null) return;
        // Stored before the checks, so the placement is remembered even when the request is
        // refused.
        self._placementName = placement;
        if (!self._isInit)
        {
            Log.Info(TAG + "ShowAdIfAvailable: IsInit: " + self._isInit + " --> return");
            return;
        }
        var time = AdsManager.IsTimeToShowAdOpen;
        if (!time)
        {
            Log.Info(TAG + "ShowAdIfAvailable: IsTimeToShowAdOpen: " + time + " --> return");
            return;
        }
        // The flow continues after an expired ad is dropped. At 4.0 hours, for example, the ad is
        // destroyed, IsReady becomes false and the code below requests a fresh one.
        if (self.ad != null && AgeHours(self._lastTimeLoaded) >= MaxAgeHours)
        {
            Log.Info(TAG + "ShowAdIfAvailable: OutTime: " + AgeHours(self._lastTimeLoaded).ToString("0.0", CultureInfo.InvariantCulture) + " --> return");
            self.DestroyAd();
        }
        self._status = AdEvent.ShowStart;
        AdsManager.SetStatus(AdType.AppOpen, AdEvent.ShowStart, placement, placement, self.mediation);
        if (IsReady)
        {
            AdsManager.SetStatus(AdType.AppOpen, AdEvent.Show, placement, placement, self.mediation);
            self.Show(placement);
            return;
        }
        Log.Info(TAG + "ShowAdIfAvailable: Status: " + self._status + " --> Load");
        // Only the "app_open" placement shows the ad as soon as it has loaded. Other placements
        // load it for a later request, so it does not appear over whatever the player has moved on
        // to.
        var showNow = placement == "app_open";
        self.Load(true, showNow ? () => self.Show(placement) : null);
    }

    public void Show(string placement)
    {
        // Checked again because Show is public and also runs as a load callback, not only straight
        // after the check in ShowOpenAdIfAvailable.
        if (!IsReady)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Show -> IsReady: {1} -> AdOpen is NULL or not READY", TAG, IsReady));
            DestroyAd();
            Load(true, null);
            return;
        }
        _placementName = placement;
        _status = AdEvent.Show;
        try
        {
            AdsManager.SetStatus(AdType.AppOpen, AdEvent.Show, placement, placement, mediation);
            var a = ad!;
            // Handlers are attached here, before the ad's Show call, so that no event is missed.
            // DestroyAd removes the same five, so a handler added here needs its counterpart
            // there.
            a.Closed += OnClose;
            a.FailedToShow += OnShowFailed;
            a.Opened += HandleAdDidPresentFullScreenContent;
            a.ImpressionRecorded += HandleAdDidRecordImpression;
            a.Paid += HandlePaidEvent;
            // OnClose and OnShowFailed lift this pause again.
            AdsManager.PauseApp(true);
            a.Show();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Show " + e.Message);
            AdsManager.SetStatus(AdType.AppOpen, AdEvent.Exception, placement, placement, mediation);
            DestroyAd();
            Load(true, null);
        }
    }

    /// <summary>
    /// With reset, the search starts at the first tier and gives way if the status is still Load;
    /// without it, the current tier is kept and that check does not apply. The callback runs at
    /// once when a young enough ad is held, otherwise only after a successful load. The early
    /// returns for a missing instance, an empty unit or a load under way leave it uncalled.
    /// </summary>
    public void Load(bool reset, Action? callback)
    {
        try
        {
            if (instance == null)
            {
                Log.Error(TAG + " Load -> instance NULL --> return");
                return;
            }
            if (ad != null)
            {
                if (AgeHours(_lastTimeLoaded) < MaxAgeHours)
                {
                    Log.Info(TAG + " Load -> is Loaded --> return");
                    callback?.Invoke();
                    return;
                }
                Log.Error(TAG + " Load -> TimeOut --> return");
                // Releases the expired ad and carries on to request its replacement in the same
                // call.
                DestroyAd();
            }
            string unit;
            if (useAdmobTestAdUnitId) unit = OperatingSystem.IsIOS() || OperatingSystem.IsMacOS() ? TestUnitIOS : TestUnitAndroid;
            else
            {
                if (reset) idTierIndex = 0;
                // Wraps an index raised past the last tier: 3 becomes 0 and 5 becomes 2.
                idTierIndex %= 3;
                var s = AdsManager.Settings;
                unit = (idTierIndex switch { 0 => s.openAndroidUnitIdTier1, 1 => s.openAndroidUnitIdTier2, _ => s.openAndroidUnitIdTier3 }).Trim();
            }
            if (string.IsNullOrEmpty(unit))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Load ({1}) -> adUnitId NULL or EMPTY --> return", TAG, idTierIndex));
                return;
            }
            _adUnitId = unit;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} Load ({1} | '{2}') -> Status: ", TAG, idTierIndex, Redact.Tail(unit)) + _status);
            if (_status == AdEvent.Load && reset)
            {
                Log.Info(TAG + " Load: is loading --> return");
                return;
            }
            _status = AdEvent.Load;
            _loadStarted = Now;
            AdsManager.SetStatus(AdType.AppOpen, AdEvent.Load, _placementName, _placementName, mediation);
            // Chosen once, at the first load: a 540 by 960 window gives 1, a 960 by 540 one gives
            // 2, and a square one gives 1. Later window changes do not alter it.
            if (screenOrientation == 0) screenOrientation = Skyhop.Engine.Core.Screen.WindowWidth > Skyhop.Engine.Core.Screen.WindowHeight ? 2 : 1;
            Client.LoadAppOpen(unit, screenOrientation, (loaded, error) =>
            {
                if (loaded != null && error == null)
                {
                    ad = loaded;
                    // Age counts from arrival, not from the request; _loadStarted serves only the
                    // duration in the log.
                    _lastTimeLoaded = Now;
                    idTierIndex = 0;
                    _status = AdEvent.LoadAvaiable;
                    AdsManager.SetStatus(AdType.AppOpen, AdEvent.LoadAvaiable, _placementName, _placementName, mediation);
                    Log.Info(TAG + "Load: isLoaded " + (Now - _loadStarted).TotalSeconds.ToString("#0.00", CultureInfo.InvariantCulture));
                    // Runs last, once ad and its load time are set, because the callback may be
                    // Show, which needs both in place.
                    callback?.Invoke();
                    return;
                }
                Log.Error(TAG + "Load Failed Error: " + error?.Message + " (" + error?.Code + ")");
            });
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Load " + e.Message);
            DestroyAd();
        }
    }

    /// <summary>
    /// Can be called with no ad held. Handlers come off before Destroy so that an event raised
    /// during the teardown does not reach this component.
    /// </summary>
    public void DestroyAd()
    {
        try
        {
            if (ad == null) return;
            ad.Closed -= OnClose;
            ad.FailedToShow -= OnShowFailed;
            ad.Opened -= HandleAdDidPresentFullScreenContent;
            ad.ImpressionRecorded -= HandleAdDidRecordImpression;
            ad.Paid -= HandlePaidEvent;
            ad.Destroy();
            ad = null;
        }
        catch (Exception e)
        {
            Log.Error(TAG + "DestroyAd " + e.Message);
        }
    }

    public void OnClose()
    {
        _status = AdEvent.Close;
        AdsManager.PauseApp(false);
        Log.Info(TAG + "Closed app open ad");
        AdsManager.LastTimeShowAd = Now;
        AdsManager.SetStatus(AdType.AppOpen, AdEvent.Close, _placementName, _placementName, mediation);
        // Must come before Load, which would otherwise find the ad just shown, still young enough,
        // and return without requesting another. The Close status set above also gets the request
        // past the loading check.
        DestroyAd();
        Load(true, null);
        DataManager.adInterOrRewardClicked = false;
    }

    /// <summary>
    /// The error may be null; the pause is lifted and a new ad requested either way.
    /// </summary>
    public void OnShowFailed(AdError? err)
    {
        _status = AdEvent.ShowFailed;
        AdsManager.PauseApp(false);
        if (err != null) Log.Error(TAG + "Failed to present the ad " + err.Message);
        AdsManager.SetStatus(AdType.AppOpen, AdEvent.ShowFailed, _placementName, _placementName, mediation);
        DestroyAd();
        Load(true, null);
    }

    public void HandleAdDidPresentFullScreenContent()
    {
        // Success is recorded when the ad opens, not when it closes.
        _status = AdEvent.ShowSuccess;
        Log.Info(TAG + "Displayed app open ad Success");
        AdsManager.SetStatus(AdType.AppOpen, AdEvent.ShowSuccess, _placementName, _placementName, mediation);
    }

    public void HandleAdDidRecordImpression() => Log.Info(TAG + "Recorded ad impression");

    // Paid events come on the client's thread.
    public void HandlePaidEvent(AdValue value)
    {
        if (value == null) return;
        // Queued so that the revenue report runs on the main thread, like the other calls into the
        // ads manager.
        MainThreadQueue.Enqueue(() =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, TAG + "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.ValueMicros));
            AdsManager.LogImpressionData(AdMediation.APPOPEN, value);
        });
    }
}
