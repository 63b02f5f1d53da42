// Every video and interstitial the economy asks for goes through here to the ads manager, so the
// rule "grant only on ShowSuccess, tell the player about the rest" is written once. Tests put a
// scripted ad network in place of the two requests; each host starts with the real ones.
using Skyhop.Ads;
using Skyhop.Engine.Core;

namespace Skyhop.Economy;

public static class EconomyAds
{
    private static readonly HostLocal<Action<Action<AdEvent, AdType>?, string, string>> _video = new(AdsManager.ShowVideoReward);
    private static readonly HostLocal<Action<Action<AdEvent, AdType>?, string, string, bool>> _inter = new(AdsManager.ShowInterstitial);
    private static readonly HostLocal<Func<bool>> _connected = new(DeviceOnline);

    public static Action<Action<AdEvent, AdType>?, string, string> VideoRequest { get => _video.Value; set => _video.Value = value; }
    public static Action<Action<AdEvent, AdType>?, string, string, bool> InterRequest { get => _inter.Value; set => _inter.Value = value; }
    // The ads manager has no connection query yet; the operating system's answer stands in.
    public static Func<bool> IsConnected { get => _connected.Value; set => _connected.Value = value; }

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
