// The status sink and what hangs off it: counters and the last-ad state, the analytics and
// attribution events, impression revenue, and the pause around full-screen ads.
using System.Globalization;
using Skyhop.Analytics;
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Data;

namespace Skyhop.Ads;

public sealed partial class AdsManager
{
    /// <summary>Every ad status of every format passes through here.</summary>
    public static void SetStatus(AdType adType, AdEvent adEvent, string placementName, string itemName, AdMediation mediation)
    {
        try
        {
            // A status that arrives before the manager or DataManager's record exists is dropped
            // whole. Past this line the totals raised below land on the real record, not on the
            // fallback one that the UserData property can build.
            if (instance == null || DataManager.UserData == null) return;
            var s = S;
            // Banners must not touch the counters, the pacing clock or the last-ad fields, because
            // IsTimeToShowAdOpen reads those as facts about full-screen ads. Banner statuses still
            // reach the event calls further down.
            if (adType != AdType.Banner)
            {
                // The type guards matter: an app-open ShowSuccess matches no case, so it raises no
                // counter and leaves the clock alone, yet it is still recorded as the last ad
                // after the switch.
                switch (adEvent)
                {
                    case AdEvent.ShowSuccess when adType == AdType.Reward:
                        LastTimeShowAd = Now;
                        // The counters rise before ParamsBase reads them, so the event includes
                        // this ad: with totalSuccess at 0, the first success sends in_session "1".
                        s.totalSuccess++;
                        s.totalRewardSuccess++;
                        UserData.TotalAdRewarded += 1;
                        LogEvent("ad_success", ParamsBase(placementName, itemName, mediation));
                        DataManager.Save(true);
                        ShowNotice(AdEvent.ShowSuccess);
                        break;
                    case AdEvent.ShowSuccess when adType == AdType.Inter:
                        LastTimeShowAd = Now;
                        s.totalSuccess++;
                        // The ratio test in ShowInterstitial divides this counter by the rewarded
                        // one, so what is counted here decides when an interstitial request turns
                        // into a rewarded video.
                        s.totalInterSuccess++;
                        UserData.TotalAdInterstitial += 1;
                        LogEvent("ad_success", ParamsBase(placementName, itemName, mediation));
                        DataManager.Save(true);
                        ShowNotice(AdEvent.ShowSuccess);
                        break;
                    case AdEvent.Close:
                        // Restarting the clock at Close makes pacing count from the end of the ad.
                        // Otherwise a 30 s video would use up a 15 s wait while still on screen.
                        LastTimeShowAd = Now;
                        break;
                    // Without the guard on Reward, an interstitial that finds no ad or no network
                    // would put a toast in front of a player who asked for nothing.
                    case AdEvent.ShowNoInternet or AdEvent.ShowNotAvailable or AdEvent.ShowStart when adType == AdType.Reward:
                        ShowNotice(adEvent);
                        break;
                    case AdEvent.LoadNotAvaiable:
                        StartBackup(adType, mediation);
                        break;
                }
                // Loads are recorded too, so a Load that follows a Close replaces it. The last-ad
                // test in IsTimeToShowAdOpen therefore blocks only until the next status arrives.
                s.LastAdEvent = adEvent;
                s.LastAdType = adType;
                s.LastMediation = mediation;
                if (adEvent == AdEvent.Load) Log.Info(mediation + " " + adType + " " + adEvent);
            }
            // Listeners run after the counters and last-ad fields are written, so a handler that
            // reads them from the manager sees the new values.
            OnStateChanged?.Invoke(adType, adEvent, placementName, itemName);
            LogEvent(adType, adEvent, ParamsBase(placementName, itemName, mediation));
            LogAppsFlyer(adType, adEvent, placementName, itemName);
        }
        catch (Exception e)
        {
            Log.Error("[AdsManager] SetStatus " + e.Message);
        }
    }

    // A failed load of another network may fall back on ADMOD's slot, set up once.
    private static void StartBackup(AdType adType, AdMediation mediation)
    {
        // Comparing with "!= true" also stops the case where there is no manager and AdsNetwork is
        // null. A failed IRON load goes on only if adUseBackup is set and adsNetWork lists ADMOD.
        if (mediation == AdMediation.ADMOD || !GameConfig.adUseBackup || AdsNetwork?.Contains(AdMediation.ADMOD) != true) return;
        var admob = AdmobHelper.Current;
        if (admob == null || instance == null) return;
        // Each slot has its own flag, so a lost interstitial load sets up the interstitial slot
        // alone. An app-open failure matches neither branch and starts nothing.
        if (adType == AdType.Inter && !admob.IsInitInter)
            instance.StartRoutine(AdmobHelper.DOInit(IsDebug, AdmobHelper.InitInter, false));
        else if (adType == AdType.Reward && !admob.IsInitReward)
            instance.StartRoutine(AdmobHelper.DOInit(IsDebug, AdmobHelper.InitReward, false));
    }

    /// <summary>The parameters every ad event carries, built fresh each time.</summary>
    public static Dictionary<string, object> ParamsBase(string? placementName, string? itemName, AdMediation mediation)
    {
        // Counts are sent as invariant text so they read the same whatever the device language.
        // With 3 rewarded and 5 interstitial ads on the record, "total" is "8", while "in_session"
        // comes from S.totalSuccess.
        var user = UserData;
        return new Dictionary<string, object>
        {
            ["internet"] = InternetStatus,
            ["in_session"] = S.totalSuccess.ToString(CultureInfo.InvariantCulture),
            ["session"] = user.Session.ToString(CultureInfo.InvariantCulture),
            ["ad_interstitial"] = user.TotalAdInterstitial.ToString(CultureInfo.InvariantCulture),
            ["ad_rewarded"] = user.TotalAdRewarded.ToString(CultureInfo.InvariantCulture),
            ["ad_platform"] = mediation.ToString(),
            ["placement"] = (placementName ?? "").ToLowerInvariant(),
            ["item"] = (itemName ?? "").ToLowerInvariant(),
            ["total"] = (user.TotalAdRewarded + user.TotalAdInterstitial).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Only a null dictionary is replaced by the base set. A caller's own dictionary goes out as
    /// given, with no base parameters merged in.
    /// </summary>
    public static void LogEvent(string eventName, Dictionary<string, object>? eventParams) =>
        FirebaseManager.LogEvent(eventName, eventParams ?? ParamsBase("default", "default", AdMediation.NONE));

    /// <summary>
    /// The name is built from the enum members, so Reward with ShowSuccess gives
    /// "ad_reward_showsuccess". Renaming a member changes the reported event name.
    /// </summary>
    public static void LogEvent(AdType adType, AdEvent adEvent, Dictionary<string, object>? eventParams) =>
        LogEvent("ad_" + adType.ToString().ToLowerInvariant() + "_" + adEvent.ToString().ToLowerInvariant(), eventParams);

    /// <summary>
    /// Null means the status is not part of the funnel and LogAppsFlyer sends nothing. Reward with
    /// Show gives "af_rewarded_ad_eligible", and with ShowStart "af_rewarded_api_called".
    /// </summary>
    private static string? AttributionName(AdType type, AdEvent e)
    {
        var stem = type switch
        {
            AdType.Inter => "inters",
            AdType.Reward => "rewarded",
            AdType.Banner => "banner",
            AdType.AppOpen => "appopen",
            _ => "rectanggle",
        };
        // The interstitial success breaks the pattern: it is "af_inters_displayed", where a banner
        // gives "af_banner_ad_displayed". Folding the two into one formula would rename a reported
        // event.
        return e switch
        {
            AdEvent.Show => "af_" + stem + "_ad_eligible",
            AdEvent.ShowStart => "af_" + stem + "_api_called",
            AdEvent.ShowSuccess => type == AdType.Inter ? "af_inters_displayed" : "af_" + stem + "_ad_displayed",
            _ => null,
        };
    }

    /// <summary>The ad funnel events of the attribution service.</summary>
    public static void LogAppsFlyer(AdType adType, AdEvent adEvent, string placementName, string itemName)
    {
        var name = AttributionName(adType, adEvent);
        if (name == null) return;
        var values = new Dictionary<string, string>
        {
            ["placement"] = (placementName ?? "").ToLowerInvariant(),
            ["item"] = (itemName ?? "").ToLowerInvariant(),
            ["internet"] = InternetStatus.ToLowerInvariant(),
        };
        var attribution = Services.Current.Attribution;
        attribution.SendEvent(name, values);
        // A success goes out under two names with the same values: a rewarded ad sends
        // "af_rewarded_ad_displayed" and then "ad_reward".
        if (adEvent == AdEvent.ShowSuccess) attribution.SendEvent("ad_" + adType.ToString().ToLowerInvariant(), values);
    }

    /// <summary>
    /// Reports one paid impression. ADMOD reports micro-units of its currency; they are turned into
    /// currency units here, so both networks' revenue is comparable.
    /// </summary>
    public static void LogImpressionData(AdMediation mediation, object? data, string? adUnitId = null)
    {
        try
        {
            // These defaults cover what a network does not supply. An AdValue fills only the value
            // and the currency, so its source, unit, format and country go out empty; an
            // IronImpressionData keeps "USD".
            string unit = "", source = "", format = "", country = "", currency = "USD";
            double value = 0, lifetime = 0;
            IronImpressionData? iron = null;
            switch (data)
            {
                case IronImpressionData d:
                    iron = d;
                    unit = d.AdUnit;
                    source = d.AdNetwork;
                    format = d.InstanceName;
                    country = d.Country;
                    value = d.Revenue ?? 0;
                    lifetime = d.LifetimeRevenue ?? 0;
                    break;
                case AdValue v:
                    // The divisor is a double, so small amounts keep their fraction: 2,500 micros
                    // become 0.0025.
                    value = v.ValueMicros / 1_000_000.0;
                    currency = v.CurrencyCode;
                    break;
            }
            // Only the analytics events wait for Firebase. The attribution calls below are made
            // either way, so revenue still reaches them when Firebase is not initialized.
            if (FirebaseManager.AnalyticStatus == FirebaseStatus.Initialized)
            {
                var parameters = new List<AnalyticsParam>
                {
                    new("is_connected", RegexString(InternetStatus)),
                    new("ad_platform", RegexString(mediation.ToString())),
                    new("ad_source", RegexString(source)),
                    new("ad_unit_name", RegexString(unit)),
                    new("ad_format", RegexString(format)),
                    new("value", value),
                    new("currency", currency),
                    new("country", country),
                    new("lifetime_revenue", lifetime),
                };
                var analytics = Services.Current.Analytics;
                analytics.LogEvent("ad_impression_ironsource", parameters);
                analytics.LogEvent("paid_ad_impression", parameters);
            }
            // Only IronImpressionData goes to attribution, where the event is named after its ad
            // unit in lower case. An AdValue ends with the analytics events and the log line.
            if (iron != null)
            {
                var values = IronHelper.ImpressionValues(iron);
                Services.Current.Attribution.SendEvent(iron.AdUnit.ToLowerInvariant(), values);
                Services.Current.Attribution.LogAdRevenue(iron.AdNetwork, AdMediation.IRON.ToString(), value, "USD", values);
            }
            Log.Info("--------> " + "ad_impression " + mediation + " " + source + " " + unit + " " + format + " " + value.ToString("#0.00000", Culture) + " " + currency);
        }
        catch (Exception e)
        {
            Log.Error("[AdsManager] LogImpressionData " + e.Message);
        }
    }

    // --- pause around full-screen ads -----------------------------------------------------------

    /// <summary>
    /// Pauses game time and fades the sound out while a full-screen ad is up, and gives back exactly
    /// what it took: a game that was already paused (the player's pause, a frozen result screen)
    /// stays paused, and a time scale someone changed meanwhile is left alone.
    /// </summary>
    public static void PauseApp(bool pause)
    {
        var s = S;
        if (pause)
        {
            // A second pause before the resume is ignored. Otherwise VolumeBeforeAd would be
            // overwritten with the already faded volume, and the sound would come back at that
            // level.
            if (s.PausedTime || s.FadedSound) return;
            s.VolumeBeforeAd = AudioListener.Volume;
            s.FadedSound = true;
            SetVolumeFade(0, 0.25f);
            // With the scale already at 0, PausedTime stays false, so the resume leaves time
            // stopped. IsPausedByAd is then false as well, although the sound was faded.
            if (Time.TimeScale != 0)
            {
                s.TimeScaleBeforeAd = Time.TimeScale;
                s.PausedTime = true;
                Time.TimeScale = 0;
            }
            return;
        }
        if (s.PausedTime)
        {
            s.PausedTime = false;
            // If the scale was 1 before the ad, the pause stores 1 and sets 0, and the resume puts
            // 1 back. If other code has set 0.5 meanwhile, 0.5 stays.
            if (Time.TimeScale == 0) Time.TimeScale = s.TimeScaleBeforeAd;
        }
        // Sound has its own flag because it is faded even when time was already stopped. A resume
        // with no pause before it finds both flags false and changes nothing.
        if (s.FadedSound)
        {
            s.FadedSound = false;
            SetVolumeFade(s.VolumeBeforeAd, 1f);
        }
    }

    /// <summary>True while an ad holds the game paused.</summary>
    public static bool IsPausedByAd => S.PausedTime;

    public static void SetVolumeFade(float endValue, float duration)
    {
        if (!GameHost.HasCurrent) return;
        // Only one fade may write the volume: the 1 s fade back can start while the 0.25 s fade
        // out is still running.
        Tweens.KillByTag(VolumeFadeTag);
        // PauseApp sets the time scale to 0 right after starting the fade, so a fade on game time
        // would freeze half way.
        AudioTweens.FadeListenerVolume(endValue, duration).SetRealTime().SetTag(VolumeFadeTag);
    }

    // --- banners -------------------------------------------------------------------------------

    public static void InitBanner(BannerPos bannerPos)
    {
        if (instance == null)
        {
            Log.Error("[AdsManager] InitBanner: the AdsManager object is missing");
            return;
        }
        // A missing adapter is skipped by the null check and NONE matches no case. Nothing is
        // queued, so InitBanner has to be called again once the adapter exists.
        switch (Settings.useBanner)
        {
            case AdMediation.IRON: IronHelper.Current?.InitBanner(bannerPos); break;
            case AdMediation.MAX: MaxHelper.Current?.InitBanner(bannerPos); break;
            case AdMediation.ADMOD: AdmobHelper.Current?.InitBanner(bannerPos); break;
        }
    }

    public static void ShowBanner() => ForBanner(static h => h.ShowBanner());
    public static void HideBanner() => ForBanner(static h => h.HideBanner());
    public static void DestroyBanner() => ForBanner(static h => h.DestroyBanner());

    /// <summary>
    /// The adapter is looked up on each call, so a change of Settings.useBanner applies from the
    /// next call. With no adapter the action is dropped silently.
    /// </summary>
    private static void ForBanner(Action<IBannerAdapter> action)
    {
        IBannerAdapter? h = Settings.useBanner switch
        {
            AdMediation.IRON => IronHelper.Current,
            AdMediation.MAX => MaxHelper.Current,
            AdMediation.ADMOD => AdmobHelper.Current,
            _ => null,
        };
        if (h != null) action(h);
    }

    /// <summary>
    /// The medium rectangle goes to ADMOD whatever useBanner says, so it does not pass through
    /// ForBanner.
    /// </summary>
    public static void ShowBannerMediumRectangle(string placementName, System.Numerics.Vector2 customPosition) =>
        AdmobHelper.Current?.ShowBannerMediumRectangle(placementName, customPosition);

    public static void HideBannerMediumRectangle() => AdmobHelper.Current?.HideBannerMediumRectangle();

    /// <summary>Lays the banner areas and placeholders out for the banner (or for none, for ad-free users).</summary>
    public static void UpdateBannerArea()
    {
        var self = instance;
        if (self == null || Settings.useBanner == AdMediation.NONE) return;
        var adFree = IsNotShowAds;
        // The loops run over copies because SetActive or SetArea may lead to code that changes
        // these lists, and changing a list during foreach throws.
        foreach (var o in S.AdsBannerObjList.ToArray()) o.SetActive(!adFree);
        var parent = self.parentTransform ?? UI.UIManager.instance?.uiRect;
        // A parent height of 0 is refused, since dividing by it would give no usable fraction.
        // With a height of 1360, a banner of 68 takes 0.05 of it.
        var height = parent != null && parent.Height > 0 ? parent.Height : Screen.CanvasHeight;
        var fraction = self.bannerHeight / height;
        var pos = adFree ? BannerPos.NONE : BannerPos;
        foreach (var area in S.AdsBannerAreaList.ToArray()) area.SetArea(fraction, pos);
        // Turning ad-free off again only lays the areas out; this method does not create a new
        // banner.
        if (adFree) DestroyBanner();
    }

    // --- back to the game ----------------------------------------------------------------------

    public static void OnAppStateChanged(AppState state)
    {
        var clicked = DataManager.adInterOrRewardClicked;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "check back in App State Change is back from store: {0}", clicked));
        // While an ad click is pending, the return to the game belongs to OnBackFromStore. Going
        // on here as well would offer the app-open ad from both handlers.
        if (clicked)
        {
            Log.Info("check back in App State Change change appstate and back from store");
            return;
        }
        Log.Info("App State is " + state);
        if (state == AppState.Foreground && IsTimeToShowAdOpen && GameConfig.timeToWaitOpenAd > 0)
            AdOpen.ShowOpenAdIfAvailable("app_pause");
    }

    public void OnBackFromStore(object? obj)
    {
        if (!DataManager.adInterOrRewardClicked) return;
        // With a click pending, IsTimeToShowAdOpen skips the last-ad and seconds tests, so false
        // here means the player is ad-free.
        var time = IsTimeToShowAdOpen;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Check back in OnBackFromStore: {0} IsTimeToShowAOA: {1}", true, time));
        if (!time) return;
        var wait = GameConfig.timeToWaitOpenAd;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Check back in OnBackFromStore: {0}", wait));
        if (wait <= 0) return;
        Log.Info("Check back in OnBackFromStore: show ads");
        AdOpen.ShowOpenAdIfAvailable("back_from_store");
    }

    /// <summary>Offers the app-open ad at start.</summary>
    public static void ShowAdOpen()
    {
        var config = GameConfig;
        Log.Info("ADOPEN WaitToShow: " + config.timeToWaitOpenAd + " is " + AdOpen.Status);
        // Zero or less turns the app-open ad off; DOInit uses the same setting to decide whether
        // to start it at all.
        if (config.timeToWaitOpenAd <= 0) return;
        Log.Info("ADOPEN WaitToShow: " + AdOpen.Status + " IsReady " + AdOpen.IsReady);
        AdOpen.ShowOpenAdIfAvailable("app_open");
    }
}
