// App-open ads (at start, back in front, back from a store page, stale ads) and the in-game
// interstitial timer with its count-down.
using Skyhop.Ads;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Engine.UI;
using Skyhop.Platform;
using Skyhop.UI;

namespace Skyhop.Tests.Ads;

/// <summary>
/// The tests share one pattern: an AdsGame owned by the test runs on simulated time, which moves
/// only when the test steps it, and results are read from the presenter's list of shown ads. Counts
/// are totals since the game was made, so the start-up ad is already number one when a later return
/// is checked.
/// </summary>
public sealed class AppOpenAndInGameTests
{
    private static int AppOpenShows(AdsGame g) => g.Presenter.Shown.Count(p => p.Format == AdFormat.AppOpen);

    /// <summary>
    /// Nothing but the start itself asks for this ad. After the four seconds the time scale must be
    /// 1 again, so the ad's pause has ended with it.
    /// </summary>
    [Fact]
    public void TheStartShowsTheAppOpenAdAsSoonAsItLoads()
    {
        using var game = new AdsGame();
        game.Start(appOpen: true);
        game.StepUntil(() => AppOpenShows(game) == 1, 5, "no app-open ad at start");
        Assert.Equal("app_open", AdOpen.placementName);
        game.Seconds(4);
        Assert.Equal(AdEvent.LoadAvaiable, AdOpen.Status); // closed, and the next one loaded
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void BackInFrontWithoutAnAdLoadsOneAndShowsItOnlyAtTheNextReturn()
    {
        using var game = new AdsGame();
        // A threshold of zero keeps elapsed time from being the reason an app-open ad is held
        // back, which leaves the ad's own state to decide.
        DataManager.GameConfig!.timePlayToShowOpenAd = 0;
        game.Start(appOpen: true);
        // Both conditions are needed. A loaded status alone is also true before the start-up ad
        // shows, and a count of one alone is true while it is still on screen.
        game.StepUntil(() => AdOpen.Status == AdEvent.LoadAvaiable && AppOpenShows(game) == 1, 8, "start-up ad never cycled");
        // Drops the ad that was preloaded after the first show, so the coming return finds nothing
        // to present and can only start a load.
        AdOpen.instance!.DestroyAd();
        AdsManager.SetStatus(AdType.Inter, AdEvent.Load, "x", "y", AdMediation.IRON); // last ad no longer a close
        game.Hub.AdRuntime.RaiseAppState(AppState.Foreground);
        game.Seconds(2);
        // The load finishes during these two seconds, yet the count stays at one: an ad that
        // arrives late must not pop up in the middle of play.
        Assert.Equal(1, AppOpenShows(game));
        Assert.True(AdOpen.IsReady);
        // The same reset as before the first return, so what differs this time is that an ad is
        // ready.
        AdsManager.SetStatus(AdType.Inter, AdEvent.Load, "x", "y", AdMediation.IRON);
        game.Hub.AdRuntime.RaiseAppState(AppState.Foreground);
        game.Seconds(1);
        Assert.Equal(2, AppOpenShows(game));
    }

    /// <summary>
    /// Goes through the backend's focus flag instead of raising the app state by hand, so it covers
    /// the path from window to ad. Losing focus shows nothing; regaining it raises the total from 1
    /// to 2.
    /// </summary>
    [Fact]
    public void TheWindowComingBackToTheFrontShowsTheLoadedAppOpenAd()
    {
        using var game = new AdsGame();
        DataManager.GameConfig!.timePlayToShowOpenAd = 0;
        game.Start(appOpen: true);
        game.StepUntil(() => AdOpen.Status == AdEvent.LoadAvaiable && AppOpenShows(game) == 1, 8, "start-up ad never cycled");
        var backend = (Skyhop.Engine.Headless.HeadlessBackend)game.Host.Backend;
        backend.IsFocused = false;
        game.Seconds(1);
        Assert.Equal(1, AppOpenShows(game));
        backend.IsFocused = true;
        game.Seconds(0.5);
        Assert.Equal(2, AppOpenShows(game));
        Assert.Equal("app_pause", AdOpen.placementName);
    }

    [Fact]
    public void AnAdLoadedFourHoursAgoIsReplacedByTheNextOffer()
    {
        using var game = new AdsGame();
        DataManager.GameConfig!.timePlayToShowOpenAd = 0;
        game.Start(appOpen: true);
        game.StepUntil(() => AdOpen.Status == AdEvent.LoadAvaiable && AppOpenShows(game) == 1, 8, "start-up ad never cycled");
        // Kept for the reference comparison below, which tells a replaced ad from the same one
        // offered again.
        var old = AdOpen.instance!.ad;
        ((HostClock)game.Hub.Clock).Offset = TimeSpan.FromHours(4);
        AdsManager.SetStatus(AdType.Inter, AdEvent.Load, "x", "y", AdMediation.IRON);
        AdOpen.ShowOpenAdIfAvailable("app_pause");
        // The refused offer logs the ad's age in hours, here 4.0 from the clock offset.
        Assert.Contains(game.Log, l => l.Text.StartsWith("ADOPEN ShowAdIfAvailable: OutTime: 4.0", StringComparison.Ordinal));
        game.Seconds(2);
        Assert.NotSame(old, AdOpen.instance.ad);
        // Still one: the offer that met the stale ad only triggered the replacement, and the new
        // ad waits for a later offer.
        Assert.Equal(1, AppOpenShows(game));
    }

    [Fact]
    public void AClickedInterstitialBringsTheAppOpenAdBackFromTheStoreAndItsCloseClearsTheClick()
    {
        using var game = new AdsGame();
        DataManager.GameConfig!.timePlayToShowOpenAd = 0;
        game.Start(appOpen: true);
        game.StepUntil(() => AdOpen.Status == AdEvent.LoadAvaiable && AppOpenShows(game) == 1, 8, "start-up ad never cycled");
        // Set after the start-up ad has come and gone, so that the click belongs to the
        // interstitial and not to that ad.
        game.Presenter.Default = PlayerAction.ClickThenWatch;
        AdsManager.ShowInterstitial(null, "Pause_Home", "default", true);
        game.Seconds(8);
        // One start-up ad plus one shown on the way back from the store. The click flag must be
        // cleared by then, or it would go on lifting the pacing rule tested below.
        Assert.Equal(2, AppOpenShows(game));
        Assert.Equal("back_from_store", AdOpen.placementName);
        Assert.False(DataManager.adInterOrRewardClicked);
    }

    /// <summary>
    /// Feeds statuses in directly, with no ad shown. With the threshold at zero, a last status of
    /// Close refuses, Close with the click flag set allows, and Load without the flag allows.
    /// </summary>
    [Fact]
    public void AppOpenPacingRefusesRightAfterAFullScreenAdUnlessThePlayerClickedIt()
    {
        using var game = new AdsGame();
        DataManager.GameConfig!.timePlayToShowOpenAd = 0;
        game.Step(2);
        AdsManager.SetStatus(AdType.Inter, AdEvent.Close, "Pause_Home", "default", AdMediation.IRON);
        Assert.False(AdsManager.IsTimeToShowAdOpen);
        DataManager.adInterOrRewardClicked = true;
        Assert.True(AdsManager.IsTimeToShowAdOpen);
        DataManager.adInterOrRewardClicked = false;
        AdsManager.SetStatus(AdType.Inter, AdEvent.Load, "Pause_Home", "default", AdMediation.IRON);
        Assert.True(AdsManager.IsTimeToShowAdOpen);
    }

    /// <summary>
    /// Builds the smallest panel the in-game timer can drive: animation and count-down sit on one
    /// object, and their references are wired by hand. SetPanel then hands the animation to the
    /// controller, so call this after the game exists and before time is stepped.
    /// </summary>
    private static (UIAnimation Anim, UICountDownAds CountDown) Panel()
    {
        var canvas = UICanvas.Create("HUD", 0);
        var panel = canvas.Rect.Child("CountDownAds").Stretch();
        var anim = panel.SceneObject.AddComponent<UIAnimation>();
        var countDown = panel.SceneObject.AddComponent<UICountDownAds>();
        countDown.anim = anim;
        countDown.timerTxt = panel.Child("Text").Add<Skyhop.Engine.UI.UIText>();
        AdsInGameController.SetPanel(anim);
        return (anim, countDown);
    }

    [Fact]
    public void FortySecondsOfPlayCountDownToAnInGameInterstitialAndPausingHoldsTheTimer()
    {
        using var game = new AdsGame();
        game.Start();
        // Without this, interstitial pacing could refuse the ad at the end of the count-down.
        DataManager.GameConfig!.timePlayToShowAd = 0;
        var (anim, _) = Panel();
        game.Step(2);
        GameStateManager.Play(null);
        EventDispatcher.Instance!.PostEvent(EventID.OnSelectCharacter, 0);
        // The timer should reach 40 seconds of play: 30 here, none from the 20 paused, then 9
        // makes 39 with the panel hidden, and 2 more makes 41 with it up. Had the pause counted,
        // the panel would have appeared during it.
        game.Seconds(30);
        GameStateManager.Pause(null);
        game.Seconds(20);
        Assert.Equal(UIAnimStatus.IsHide, anim.Status);
        GameStateManager.Play(null);
        game.Seconds(9);
        Assert.Equal(UIAnimStatus.IsHide, anim.Status);
        game.Seconds(2);
        Assert.NotEqual(UIAnimStatus.IsHide, anim.Status);
        var before = game.Presenter.Shown.Count(p => p.Format == AdFormat.Interstitial);
        game.Seconds(5); // "3", "2", "1", "0", then the interstitial
        Assert.Equal(before + 1, game.Presenter.Shown.Count(p => p.Format == AdFormat.Interstitial));
        Assert.Equal("inter_ingame", game.Presenter.Shown.Last(p => p.Format == AdFormat.Interstitial).Placement);
    }

    /// <summary>
    /// The panel is shown directly, without waiting for the timer, while the state is not Play. The
    /// count runs past 0 to -1, and at that point no OnShowInterIngame is posted and the panel is
    /// not hidden.
    /// </summary>
    [Fact]
    public void TheCountDownEndingOutsidePlayPostsNothingAndStaysUp()
    {
        using var game = new AdsGame();
        game.Start();
        var (anim, countDown) = Panel();
        var posts = 0;
        EventDispatcher.Instance!.RegisterListener(EventID.OnShowInterIngame, _ => posts++);
        GameStateManager.WaitGameOver(null);
        anim.Show();
        game.Seconds(6);
        Assert.Equal(0, posts);
        Assert.Equal(-1, countDown.timer);
        Assert.Equal(UIAnimStatus.IsShow, anim.Status);
    }
}
