// The ads layer's process-wide state, owned by the running host: a new host is a fresh game, so
// counters, pacing and start-up flags never leak from one run (or test) into the next.
using Skyhop.Engine;
using Skyhop.Data;

namespace Skyhop.Ads;

internal sealed class AdsState
{
    private static readonly HostLocal<AdsState> _state = new(static () => new AdsState());

    public static AdsState Current => _state.Value;

    public AdsSettings? Settings;
    public bool IsInit;
    public bool InitRunning;
    public int totalInterSuccess, totalRewardSuccess, totalSuccess;
    public DateTime? LastTimeShowAd;
    public AdEvent LastAdEvent = AdEvent.Load;
    public AdType LastAdType = AdType.Inter;
    public AdMediation LastMediation = AdMediation.NONE;
    public bool isTimeToShowAds = true, isTimeToShowAdOpen = true;
    public UserData? userData;
    public GameConfig? gameConfig;
    public readonly List<AdsBannerArea> AdsBannerAreaList = new();
    public readonly List<AdsBannerObj> AdsBannerObjList = new();

    // What the ad pause took, so it gives back only that.
    public bool PausedTime;
    public float TimeScaleBeforeAd = 1f;
    public bool FadedSound;
    public float VolumeBeforeAd = 1f;
    public Platform.ConsentStatus? Consent;
    public bool ConsentAsked;
    public UI.UIAnimation? CountDownPanel;
}
