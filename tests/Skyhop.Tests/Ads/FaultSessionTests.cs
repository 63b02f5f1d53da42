// One scripted session per failure mode of the simulated networks: whatever happens, the caller is
// answered exactly once, a reward comes only with a completed video, the game keeps running (its
// time scale comes back, its phase does not move) and the next request still works.
using Skyhop.Ads;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Platform;

namespace Skyhop.Tests.Ads;

/// <summary>
/// Faults are applied at two moments. Those that stop loading must be in place before the networks
/// start, while those that spoil a show are set once an ad is loaded. Both theories call both
/// arrange methods with the same mode, and the method it does not concern does nothing.
/// </summary>
public sealed class FaultSessionTests
{
    /// <summary>
    /// Watched appears in neither arrange method and is the fault-free baseline. Each other mode is
    /// handled by exactly one of them, so a new mode needs a case in the right one or it silently
    /// behaves like Watched.
    /// </summary>
    public enum Mode
    {
        Watched, Skipped, CloseBeforeReward, RewardAfterClose, ShowFails, ShowFailsNoInternet,
        NoFill, Offline, LoadNeverAnswers, PaidOnWorker, IronFailsToStart, ClickedThenWatched,
    }

    private static void Arrange(AdsGame g, Mode mode)
    {
        var f = g.Sim.faults;
        switch (mode)
        {
            case Mode.Skipped: g.Presenter.Default = PlayerAction.Skip; break;
            case Mode.CloseBeforeReward: f.closeBeforeReward = true; break;
            case Mode.RewardAfterClose: f.rewardAfterClose = true; break;
            case Mode.ShowFails: f.showFail = true; break;
            // The flag makes the show fail and the code says why. A rewarded request passes that
            // reason on as ShowNoInternet, but an interstitial reports plain ShowFailed, as the
            // two theories' data show.
            case Mode.ShowFailsNoInternet: f.showFail = true; f.showFailCode = AdErrorCodes.NoInternet; break;
            case Mode.PaidOnWorker: f.paidOnWorker = true; break;
            case Mode.ClickedThenWatched: g.Presenter.Default = PlayerAction.ClickThenWatch; break;
        }
    }

    // Faults that stop the ad from ever loading are set before the start.
    private static void ArrangeBeforeStart(AdsGame g, Mode mode)
    {
        var f = g.Sim.faults;
        switch (mode)
        {
            case Mode.NoFill: f.noFill = true; break;
            // Offline lives on the ad runtime and not in the fault set, so replacing the faults
            // does not bring the connection back; the recovery step resets it separately.
            case Mode.Offline: g.Hub.AdRuntime.Offline = true; break;
            case Mode.LoadNeverAnswers: f.loadNeverAnswers = true; break;
            case Mode.IronFailsToStart: f.failToStart.Add("IRON"); break;
        }
    }

    /// <summary>
    /// The data fix how a close and a reward combine: a reward that arrives after the close still
    /// counts as ShowSuccess, whereas a close with no completed video is a Cancel and leaves
    /// TotalAdRewarded unchanged.
    /// </summary>
    [Theory]
    [InlineData(Mode.Watched, AdEvent.ShowSuccess)]
    [InlineData(Mode.ClickedThenWatched, AdEvent.ShowSuccess)]
    [InlineData(Mode.PaidOnWorker, AdEvent.ShowSuccess)]
    [InlineData(Mode.RewardAfterClose, AdEvent.ShowSuccess)]
    [InlineData(Mode.Skipped, AdEvent.Cancel)]
    [InlineData(Mode.CloseBeforeReward, AdEvent.Cancel)]
    [InlineData(Mode.ShowFails, AdEvent.ShowFailed)]
    [InlineData(Mode.ShowFailsNoInternet, AdEvent.ShowNoInternet)]
    [InlineData(Mode.NoFill, AdEvent.ShowNotAvailable)]
    [InlineData(Mode.Offline, AdEvent.ShowNoInternet)]
    [InlineData(Mode.LoadNeverAnswers, AdEvent.ShowNotAvailable)]
    [InlineData(Mode.IronFailsToStart, AdEvent.ShowNotAvailable)]
    public void ARewardedRequestIsAnsweredOnceAndRewardsOnlyACompletedVideo(Mode mode, AdEvent expected)
    {
        using var game = new AdsGame(beforeStart: g => ArrangeBeforeStart(g, mode));
        // True for the modes in which no ad will load, despite the name. Start must not wait for
        // ads then, since the wait could not end; a fixed two seconds takes its place.
        var loads = mode is Mode.NoFill or Mode.Offline or Mode.LoadNeverAnswers or Mode.IronFailsToStart;
        game.Start(waitForAds: !loads);
        if (loads) game.Seconds(2);
        Arrange(game, mode);
        GameStateManager.Play(null);
        // Half speed is neither the paused 0 nor the normal 1, so code that resets the scale to a
        // default instead of the earlier value fails here.
        Time.TimeScale = 0.5f; // a slow-motion moment the ad must give back as it was
        var rewardedBefore = game.User.TotalAdRewarded;
        var answers = new AdsGame.Answers();

        AdsManager.ShowVideoReward(answers.Callback, "gameover_continue", "default");
        game.Seconds(20);

        // Compares the whole list after 20 seconds, so a late second answer fails the test just as
        // a wrong first one does.
        Assert.Equal(new[] { (expected, AdType.Reward) }, answers.All);
        var rewarded = expected == AdEvent.ShowSuccess;
        Assert.Equal(rewardedBefore + (rewarded ? 1 : 0), game.User.TotalAdRewarded);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.False(AdsManager.IsPausedByAd);
        if (mode == Mode.IronFailsToStart) Assert.Contains(game.Log, l => l.Text.StartsWith("IRON Init: ", StringComparison.Ordinal));

        // The session goes on: once the fault is gone, the next video works.
        game.Sim.faults = new AdFaults();
        game.Hub.AdRuntime.Offline = false;
        game.Presenter.Default = PlayerAction.WatchToEnd;
        // A network that failed to start is left out of the recovery check; the other modes must
        // serve a video again.
        if (mode != Mode.IronFailsToStart)
        {
            game.Seconds(50); // past the retries' 15 s back-off
            // A load the network dropped is replaced by the next request's load.
            if (!AdsManager.RewardIsReady) AdsManager.ShowVideoReward(new AdsGame.Answers().Callback, "gameover_continue", "default");
            // The request above may only have started a load, and its answer is thrown away.
            // Waiting for readiness makes the next request the one that is judged.
            game.StepUntil(() => AdsManager.RewardIsReady, 60, "no video after the fault");
            var next = new AdsGame.Answers();
            AdsManager.ShowVideoReward(next.Callback, "gameover_continue", "default");
            game.Seconds(20);
            Assert.Equal(AdEvent.ShowSuccess, next.Single);
        }
    }

    /// <summary>
    /// The pause must outlive the ad whether it shows, fails or never loads. The 30 seconds leave
    /// time for a wrong resume to happen before the state is read.
    /// </summary>
    [Theory]
    [InlineData(Mode.Watched, AdEvent.ShowSuccess)]
    [InlineData(Mode.ShowFails, AdEvent.ShowFailed)]
    [InlineData(Mode.ShowFailsNoInternet, AdEvent.ShowFailed)]
    [InlineData(Mode.NoFill, AdEvent.ShowNotAvailable)]
    [InlineData(Mode.Offline, AdEvent.ShowNoInternet)]
    public void AnInterstitialIsAnsweredOnceAndAPlayersPauseStays(Mode mode, AdEvent expected)
    {
        using var game = new AdsGame(beforeStart: g => ArrangeBeforeStart(g, mode));
        var loads = mode is Mode.NoFill or Mode.Offline;
        game.Start(waitForAds: !loads);
        if (loads) game.Seconds(2);
        Arrange(game, mode);
        GameStateManager.Play(null);
        GameStateManager.Pause(null); // the player's own pause: time scale 0
        Assert.Equal(0f, Time.TimeScale);
        var answers = new AdsGame.Answers();

        // The last argument forces the request past pacing, so ShowNotTime cannot hide the outcome
        // under test.
        AdsManager.ShowInterstitial(answers.Callback, "Pause_Home", "default", true);
        game.Seconds(30);

        Assert.Equal(new[] { (expected, AdType.Inter) }, answers.All);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(GameState.Pause, GameStateManager.CurrentState);
        GameStateManager.Play(null);
        // Leaving the pause restores full speed, which shows that the ad did not leave its own
        // hold on the time scale behind.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ALoadFailureInTheBackgroundLeavesThePauseAndTheSlowMotionAlone()
    {
        using var game = new AdsGame();
        game.Start();
        // Set after the start, so the first video is already loaded and can be watched; it is the
        // reloads that find no fill.
        game.Sim.faults.noFill = true;
        GameStateManager.Play(null);
        // Watched to the end: the slot reloads into "no fill" while the death slow motion runs.
        var answers = new AdsGame.Answers();
        AdsManager.ShowVideoReward(answers.Callback, "gameover_continue", "default");
        game.StepUntil(() => answers.All.Count == 1, 30, "no answer");
        // Changed only once the answer is in, when the ad has given the time scale back, so a
        // later change can come only from the background reloads.
        Time.TimeScale = 0.25f;
        game.Seconds(40); // three failed reloads, each reporting a load failure
        Assert.Equal(0.25f, Time.TimeScale);
        // Proves that load failures really were reported; without it the time scale check would
        // also pass if no reload had been tried.
        Assert.Contains(game.Events, e => e == "ad_reward_loadnotavaiable");
    }

    [Fact]
    public void ASecondRequestDuringAShowIsRefusedAndTheFirstStillAnswersOnce()
    {
        using var game = new AdsGame();
        game.Start();
        var first = new AdsGame.Answers();
        var second = new AdsGame.Answers();
        AdsManager.ShowVideoReward(first.Callback, "lucky_spin", "default");
        // One second is enough to have the first ad under way but not finished. The second request
        // is then answered inside the call itself, as no step runs before the check.
        game.Seconds(1);
        AdsManager.ShowVideoReward(second.Callback, "lucky_spin", "default");
        Assert.Equal(AdEvent.ShowNotAvailable, second.Single);
        game.Seconds(20);
        Assert.Equal(AdEvent.ShowSuccess, first.Single);
        // Checked again after the first ad has ended, in case its close also answers the refused
        // caller.
        Assert.Single(second.All);
    }

    [Fact]
    public void ACallerWhoseCallbackThrowsIsNotAnsweredASecondTime()
    {
        using var game = new AdsGame();
        game.Start();
        var calls = 0;
        AdsManager.ShowVideoReward((_, _) =>
        {
            // Counted before the throw, so an error handler that reports the exception through the
            // same callback would raise this to 2. The ad's pause must be released as well,
            // although the caller failed.
            calls++;
            throw new InvalidOperationException("caller bug");
        }, "x2_lucky_coin", "default");
        game.Seconds(20);
        Assert.Equal(1, calls);
        Assert.False(AdsManager.IsPausedByAd);
    }
}
