// Every video and interstitial the economy asks for goes through here to the ads manager, so the
// rule "grant only on ShowSuccess, tell the player about the rest" is written once. Tests put a
// scripted ad network in place of the two requests.
using Skyhop.Ads;

namespace Skyhop.Economy;

public static class EconomyAds
{
    public static Action<Action<AdEvent, AdType>?, string, string> VideoRequest { get; set; } = AdsManager.ShowVideoReward;
    public static Action<Action<AdEvent, AdType>?, string, string, bool> InterRequest { get; set; } = AdsManager.ShowInterstitial;
    // The ads manager has no connection query yet; the operating system's answer stands in.
    public static Func<bool> IsConnected { get; set; } = DeviceOnline;

    /// <summary>The default requests again (tests call it when they are done).</summary>
    public static void Reset()
    {
        VideoRequest = AdsManager.ShowVideoReward;
        InterRequest = AdsManager.ShowInterstitial;
        IsConnected = DeviceOnline;
    }

    /// <summary>
    /// A rewarded video; <paramref name="done"/> hears whether it was watched to the end. Other
    /// outcomes always reach the player's notice; a success does too when <paramref name="noticeOnSuccess"/>.
    /// </summary>
    public static void ShowVideoReward(string placement, string item, Action<bool> done, bool noticeOnSuccess)
    {
        VideoRequest((e, _) =>
        {
            var success = e == AdEvent.ShowSuccess;
            try { done(success); }
            finally { if (!success || noticeOnSuccess) AdsManager.ShowNotice(e); }
        }, placement, item);
    }

    private static bool DeviceOnline() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    /// <summary>An interstitial whose outcome changes nothing.</summary>
    public static void ShowInterstitial(string placement, bool force = false) => InterRequest(null, placement, "default", force);
}
