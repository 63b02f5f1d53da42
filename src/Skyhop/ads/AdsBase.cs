// What every ad-network adapter shares: one interstitial slot and one rewarded slot, each with the
// caller being served, its progress, its names for analytics, its set-up flag and its reload
// counter. The base enters the showing state, reports success, close, click and failures to the
// caller and to the ads manager, pauses the game around the ad, raises "back from store", and
// retries failed loads 15 s apart. Creating, loading and asking the network are the adapters'.
//
// Callbacks are one-shot: the step that answers a caller clears it, so one request is answered
// once. A rewarded video closed without a reward still answers (Cancel), after a short grace for
// networks that deliver the reward just after the close.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Platform;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Ads;

public abstract class AdsBase<T> : Component where T : AdsBase<T>
{
    public const float RetryDelay = 15f;
    /// <summary>How long a close without a reward waits for a late reward before answering Cancel.</summary>
    public const double LateRewardGrace = 1.0;

    private static readonly HostLocal<T?> _current = new();

    /// <summary>The live adapter of this kind, or null.</summary>
    public static T? Current => _current.Value is { IsDestroyed: false } c ? c : null;

    public AdMediation mediation;
    public Action<AdEvent, AdType>? onInterShowSuccess;
    public AdEvent interEvent = AdEvent.Offer;
    public Action<AdEvent, AdType>? onRewardShowSuccess;
    public AdEvent rewardEvent = AdEvent.Offer;

    public string TAG = "[ADS] ";
    public string interPlacemenetName = "DefaultInterstitial";
    public string interItemName = "Default";
    public bool IsInitInter;
    public int interCountMax = 3;
    public int interCountTry;
    public string rewardPlacementName = "DefaultRewardedVideo";
    public string rewardItemName = "Default";
    public bool IsInitReward;
    public int rewardCountMax = 3;
    public int rewardCountTry;

    protected override void OnCreate()
    {
        if (Current != null && Current != this)
        {
            SceneObject.Destroy();
            return;
        }
        _current.Value = (T)this;
        OnAdapterCreate();
    }

    protected override void OnDestroy()
    {
        if (_current.Value == this) _current.Value = null;
    }

    protected virtual void OnAdapterCreate() { }

    protected static bool IsOnline => AdsManager.IsConnected;

    /// <summary>
    /// Answers a show that found no ad ready, once, to the status sink and the caller: not available
    /// when online, no internet when offline. <paramref name="notReady"/> is the log's word for the
    /// online case.
    /// </summary>
    protected void AnswerNotReady(AdType type, Action<AdEvent, AdType>? onSuccess, string placementName, string itemName,
        string operation, string notReady = "NotAvailable")
    {
        var online = IsOnline;
        Log.Info(TAG + operation + " -> " + (online ? notReady : "NotInternet"));
        var outcome = online ? AdEvent.ShowNotAvailable : AdEvent.ShowNoInternet;
        AdsManager.SetStatus(type, outcome, placementName, itemName, mediation);
        onSuccess?.Invoke(outcome, type);
    }

    // --- rewarded slot --------------------------------------------------------------------------

    public abstract void RewardInit();
    public abstract void RewardLoad();
    public abstract void RewardOnReady(bool avaiable);

    public virtual void RewardOnLoadFailed(object? obj)
    {
        AdsManager.PauseApp(false);
        Answer(ref onRewardShowSuccess, AdEvent.LoadNotAvaiable, AdType.Reward);
        if (rewardCountTry < rewardCountMax)
        {
            rewardCountTry++;
            StartRoutine(ReloadLater(RewardLoad));
        }
    }

    public virtual void RewardOnShowFailed(object? obj)
    {
        AdsManager.PauseApp(false);
        Answer(ref onRewardShowSuccess, AdEvent.ShowFailed, AdType.Reward);
        RewardLoad();
    }

    public virtual void RewardOnClose()
    {
        Log.Info(TAG + "RewardOnClose: " + rewardEvent);
        try
        {
            AdsManager.PauseApp(false);
            if (rewardEvent == AdEvent.ShowSuccess && onRewardShowSuccess != null) Answer(ref onRewardShowSuccess, AdEvent.ShowSuccess, AdType.Reward);
            AdsManager.SetStatus(AdType.Reward, AdEvent.Close, rewardPlacementName, rewardItemName, mediation);
            rewardEvent = AdEvent.Load;
            BackFromStore("Check back in RewardOnClose Ads Base: reward clicked and set adInterOrRewardClicked to {0}");
            if (onRewardShowSuccess != null) AwaitLateReward(onRewardShowSuccess);
            RewardLoad();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "RewardOnClose " + e.Message);
            Answer(ref onRewardShowSuccess, AdEvent.Exception, AdType.Reward);
        }
    }

    // The caller is still waiting after the close: give a late reward its chance, then answer.
    private void AwaitLateReward(Action<AdEvent, AdType> waiting)
    {
        Services.Current.Scheduler.Post(LateRewardGrace, CallbackThread.Main, () =>
        {
            if (IsDestroyed || onRewardShowSuccess != waiting) return;
            Log.Info(TAG + "RewardOnClose without a reward: Cancel");
            Answer(ref onRewardShowSuccess, AdEvent.Cancel, AdType.Reward);
        });
    }

    public virtual void RewardOnClick()
    {
        DataManager.adInterOrRewardClicked = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "check back in RewardOnClick AdsBase and set adInterOrRewardClicked to  {0}", true));
    }

    public virtual void RewardOnShowSuscess(object? obj)
    {
        rewardEvent = AdEvent.ShowSuccess;
        try
        {
            AdsManager.SetStatus(AdType.Reward, AdEvent.ShowSuccess, rewardPlacementName, rewardItemName, mediation);
            Answer(ref onRewardShowSuccess, AdEvent.ShowSuccess, AdType.Reward);
        }
        catch (Exception e)
        {
            Log.Error(TAG + "RewardOnShowSuscess " + e.Message);
        }
        Log.Info(TAG + "RewardOnShowSuscess");
    }

    // --- interstitial slot ----------------------------------------------------------------------

    public abstract void InterInit();
    public abstract void InterLoad();
    public abstract void InterOnReady();

    public virtual void InterOnLoadFailed(object? obj)
    {
        AdsManager.PauseApp(false);
        Answer(ref onInterShowSuccess, AdEvent.LoadNotAvaiable, AdType.Inter);
        if (interCountTry < interCountMax)
        {
            interCountTry++;
            StartRoutine(ReloadLater(InterLoad));
        }
    }

    public virtual void InterOnShowFailed(object? obj)
    {
        AdsManager.PauseApp(false);
        Answer(ref onInterShowSuccess, AdEvent.ShowFailed, AdType.Inter);
        InterLoad();
    }

    public virtual void InterOnShowSuscess()
    {
        interEvent = AdEvent.ShowSuccess;
        try
        {
            AdsManager.SetStatus(AdType.Inter, AdEvent.ShowSuccess, interPlacemenetName, interItemName, mediation);
            Answer(ref onInterShowSuccess, AdEvent.ShowSuccess, AdType.Inter);
        }
        catch (Exception e)
        {
            Log.Error(TAG + "InterOnShowSuscess " + e.Message);
        }
        Log.Info(TAG + "InterOnShowSuscess");
    }

    public virtual void InterOnClose()
    {
        Log.Info(TAG + "InterOnClose " + interEvent);
        try
        {
            AdsManager.PauseApp(false);
            if (interEvent == AdEvent.ShowSuccess && onInterShowSuccess != null) Answer(ref onInterShowSuccess, AdEvent.ShowSuccess, AdType.Inter);
            AdsManager.SetStatus(AdType.Inter, AdEvent.Close, interPlacemenetName, interItemName, mediation);
            interEvent = AdEvent.Load;
            BackFromStore("Check back in InterOnClose AdsBase: inter clicked and set adInterOrRewardClicked to {0}");
            // An interstitial that closed before its impression still answers its caller.
            if (onInterShowSuccess != null) Answer(ref onInterShowSuccess, AdEvent.Close, AdType.Inter);
            InterLoad();
        }
        catch (Exception e)
        {
            Log.Error(TAG + "InterOnClose " + e.Message);
            Answer(ref onInterShowSuccess, AdEvent.Exception, AdType.Inter);
        }
    }

    public virtual void InterOnClicked()
    {
        DataManager.adInterOrRewardClicked = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "check back in InterOnClicked AdsBase and set adInterOrRewardClicked to  {0}", true));
    }

    // --- steps for the adapters ------------------------------------------------------------------

    /// <summary>Just before the network puts a rewarded video on screen.</summary>
    protected void RewardShow(Action<AdEvent, AdType>? status)
    {
        AdsManager.PauseApp(true);
        rewardEvent = AdEvent.ShowStart;
        rewardCountTry = 0;
        onRewardShowSuccess = status;
        AdsManager.SetStatus(AdType.Reward, AdEvent.ShowStart, rewardPlacementName, rewardItemName, mediation);
    }

    /// <summary>Just before the network puts an interstitial on screen.</summary>
    protected void InterShow(Action<AdEvent, AdType>? status)
    {
        AdsManager.PauseApp(true);
        interEvent = AdEvent.ShowStart;
        interCountTry = 0;
        onInterShowSuccess = status;
        AdsManager.SetStatus(AdType.Inter, AdEvent.ShowStart, interPlacemenetName, interItemName, mediation);
    }

    protected static void Answer(ref Action<AdEvent, AdType>? callback, AdEvent e, AdType t)
    {
        var c = callback;
        callback = null;
        c?.Invoke(e, t);
    }

    private void BackFromStore(string format)
    {
        if (!DataManager.adInterOrRewardClicked) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, format, DataManager.adInterOrRewardClicked));
        EventDispatcher.Instance?.PostEvent(EventID.OnBackFromStore, null);
    }

    private static IEnumerator ReloadLater(Action load)
    {
        yield return Wait.Seconds(RetryDelay);
        load();
    }
}

/// <summary>The banner operations the ads manager routes to the network chosen in the settings.</summary>
public interface IBannerAdapter
{
    void InitBanner(BannerPos bannerPos);
    void ShowBanner();
    void HideBanner();
    void DestroyBanner();
}
