// The MAX network's adapter. This game ships no MAX client, so every request fails at once and
// banners only log; choosing MAX in the settings still yields the statuses and analytics that
// network would report on failure. Its key and unit ids are settings like every other network's.
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Data;

namespace Skyhop.Ads;

/// <summary>
/// Stands in the MAX slot of the ads layer without contacting any network. The init methods only
/// mark their slots as initialised, the ready checks answer false, and a show request stores its
/// names and refuses at once through the caller's callback. The failure handlers report an event
/// with those stored names before passing on to the base class. Banner and app-open calls check
/// settings and state, and write log lines.
/// </summary>
public sealed class MaxHelper : AdsBase<MaxHelper>, IBannerAdapter
{
    public bool BannerIsInit;
    public BannerPos bannerPos = BannerPos.BOTTOM;
    public bool tryLoadBanner;
    public AdEvent StatusOpen = AdEvent.Offer;
    public int openCountMax = 3;
    public int openCountTry;
    public string lastPlacement = "default";
    public bool AppOpenIsInit;
    public bool fixBannerSmallSize;

    protected override void OnAdapterCreate()
    {
        TAG = "MAX ";
        mediation = AdMediation.MAX;
    }

    /// <summary>
    /// Read from the settings on each use, so there is no copy here to refresh. Any platform other
    /// than iOS gets the Android id.
    /// </summary>
    private static string BannerId => OperatingSystem.IsIOS() ? AdsManager.Settings.maxIOSBannerUnitId : AdsManager.Settings.maxAndroidBannerUnitId;

    public static void Init(bool isDebug) { }

    public bool RewardIsReady => false;
    public bool InterIsReady => false;

    public override void RewardInit() => IsInitReward = true;
    public override void RewardLoad() { }
    public override void RewardOnReady(bool avaiable) { }
    public override void InterInit() => IsInitInter = true;
    public override void InterLoad() { }
    public override void InterOnReady() { }

    /// <summary>
    /// The refusal arrives before this method returns, so the callback must cope with running
    /// inside the caller's own call. A null callback is allowed, and the names are stored either
    /// way.
    /// </summary>
    public void ShowInterstitial(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        interPlacemenetName = placementName;
        interItemName = itemName;
        onSuccess?.Invoke(AdEvent.ShowFailed, AdType.Inter);
    }

    /// <summary>
    /// Same synchronous refusal, marked as Reward so that a callback shared by both kinds can tell
    /// them apart.
    /// </summary>
    public void ShowRewarded(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        rewardPlacementName = placementName;
        rewardItemName = itemName;
        onSuccess?.Invoke(AdEvent.ShowFailed, AdType.Reward);
    }

    /// <summary>
    /// The parameters use the names stored by the latest ShowRewarded call, and the event is sent
    /// before the base class handles the failure.
    /// </summary>
    public override void RewardOnLoadFailed(object? obj)
    {
        AdsManager.LogEvent("ad_reward_loadnotavaiable", AdsManager.ParamsBase(rewardPlacementName, rewardItemName, mediation));
        base.RewardOnLoadFailed(obj);
    }

    public override void RewardOnShowFailed(object? obj)
    {
        AdsManager.LogEvent("ad_reward_showfailed", AdsManager.ParamsBase(rewardPlacementName, rewardItemName, mediation));
        base.RewardOnShowFailed(obj);
    }

    public override void InterOnLoadFailed(object? obj)
    {
        AdsManager.LogEvent("ad_inter_loadnotavaiable", AdsManager.ParamsBase(interPlacemenetName, interItemName, mediation));
        base.InterOnLoadFailed(obj);
    }

    public override void InterOnShowFailed(object? obj)
    {
        AdsManager.LogEvent("ad_intershow_error", AdsManager.ParamsBase(interPlacemenetName, interItemName, mediation));
        base.InterOnShowFailed(obj);
    }

    /// <summary>
    /// An empty unit id ends the call before the position is stored. With an id, the position is
    /// remembered and the line logged shows only the redacted id.
    /// </summary>
    public void InitBanner(BannerPos pos)
    {
        if (string.IsNullOrEmpty(BannerId))
        {
            Log.Info(TAG + "Banner Id is NULL or EMPTY");
            return;
        }
        bannerPos = pos;
        Log.Info(TAG + "InitBanner " + Redact.Tail(BannerId) + " IsNotShowAds: " + AdsManager.IsNotShowAds);
    }

    public void LoadBanner() => LogIfNoId();
    public void ShowBanner() => LogIfNoId();
    public void HideBanner() => LogIfNoId();
    public void DestroyBanner() => LogIfNoId();

    /// <summary>
    /// Silent when an id is set; the four banner calls above then have no effect.
    /// </summary>
    private void LogIfNoId()
    {
        if (string.IsNullOrEmpty(BannerId)) Log.Info(TAG + "Banner Id is NULL or EMPTY");
    }

    /// <summary>
    /// Does nothing at all, not even storing the placement, unless the game config enables the
    /// open-ad backup. Otherwise it records the placement, restarts the retry count and logs which
    /// check held the ad back.
    /// </summary>
    public void ShowOpenAdIfAvailable(string placement)
    {
        if (!AdsManager.GameConfig.adUseOpenBackup) return;
        lastPlacement = placement;
        openCountTry = 0;
        if (!AppOpenIsInit)
        {
            Log.Info(TAG + "ShowAdIfAvailable: AppOpenIsInit: " + AppOpenIsInit + " --> return");
            return;
        }
        // Read once into a local, so the value tested is also the value logged.
        var time = AdsManager.IsTimeToShowAdOpen;
        if (!time) Log.Info(TAG + "ShowAdIfAvailable: IsTimeToShowAdOpen: " + time + " --> return");
    }
}
