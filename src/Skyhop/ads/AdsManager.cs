// The one entry point through which the game asks for advertisements: pacing of interstitials,
// ad-free users, rewarded videos, banners, and the notices shown for each outcome. Every outcome
// reaches the caller's callback exactly once; callers grant a reward only on AdEvent.ShowSuccess
// and hand every other outcome to ShowNotice.
//
// Not final: until the networks are wired, show requests answer ShowNotAvailable.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Ads;

public sealed class AdsManager : Component
{
    public const string TextNoInternet = "Please check your internet connection...!";
    public const string TextNotAvailable = "Video not ready, please try again...!";
    public const string TextException = "Something wrong, please try again...!";

    public static AdsManager? instance { get; private set; }

    /// <summary>Network start-up finished (once per run).</summary>
    public static bool IsInit { get; private set; }

    /// <summary>When the last full-screen ad succeeded or closed; a fresh run starts 600 s in the past.</summary>
    public static DateTime LastTimeShowAd { get; set; } = DateTime.Now.AddSeconds(-600);

    public static AdsDelegate? OnStateChanged;

    public List<AdMediation> adsNetWork = new() { AdMediation.IRON };

    protected override void OnCreate()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Ad-free users get no interstitials, banners or app-open ads.</summary>
    public static bool IsNotShowAds
    {
        get
        {
            var user = DataManager.UserData;
            return user != null && (user.isVIP || user.isRemovedAds);
        }
    }

    public static bool RewardIsReady => false;
    public static bool InterIsReady => false;

    /// <summary>Interstitial pacing: enough whole seconds since the last full-screen ad.</summary>
    public static bool IsTimeToShowAds
    {
        get
        {
            if (IsNotShowAds) return false;
            var seconds = (int)MathF.Floor((float)(DateTime.Now - LastTimeShowAd).TotalSeconds);
            return (DataManager.GameConfig?.timePlayToShowAd ?? 15) <= seconds;
        }
    }

    /// <summary>Start-up routine of the ads layer; the work is done once however often it runs.</summary>
    public static IEnumerator DOInit()
    {
        if (IsInit) yield break;
        yield return Wait.EndOfFrame;
        IsInit = true;
    }

    public static void ShowInterstitial(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName, bool forceToShow = false)
    {
        if (!forceToShow && !IsTimeToShowAds || IsNotShowAds)
        {
            onSuccess?.Invoke(AdEvent.ShowNotTime, AdType.Inter);
            return;
        }
        onSuccess?.Invoke(AdEvent.ShowNotAvailable, AdType.Inter);
    }

    public static void ShowVideoReward(Action<AdEvent, AdType>? onSuccess, string placementName, string itemName)
    {
        onSuccess?.Invoke(AdEvent.ShowNotAvailable, AdType.Reward);
    }

    /// <summary>The user-facing notice for an outcome: a toast for the refusals and errors.</summary>
    public static void ShowNotice(AdEvent adEvent)
    {
        switch (adEvent)
        {
            case AdEvent.ShowStart: Log.Info("Time to show ADs!"); break;
            case AdEvent.ShowSuccess: Log.Info("Show Ads success!"); break;
            case AdEvent.ShowNoInternet: UIToast.ShowNotice(TextNoInternet); break;
            case AdEvent.ShowNotAvailable: UIToast.ShowNotice(TextNotAvailable); break;
            case AdEvent.Exception: UIToast.ShowNotice(TextException); break;
        }
    }
}
