// The adapters and the hops between threads: load retries 15 s apart, callbacks from the services'
// own threads handled on the main thread, revenue in currency units, each slot's own analytics
// labels, one start however many callers, banners and the medium rectangle.
using System.Numerics;
using Skyhop.Ads;
using Skyhop.Analytics;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Engine.UI;
using Skyhop.Platform;

namespace Skyhop.Tests.Ads;

// Serial: its allocation window holds collections off for the whole process.
[Collection(Serial.Name)]
public sealed class AdapterTests
{
    /// <summary>
    /// Counts matching lines in the ad runtime's record by plain text search, so the result is the
    /// total since the game was built, not since the last check. It looks only at IRON loads and
    /// tells slots apart by the format field, which is why the expected numbers below only grow.
    /// </summary>
    private static int Loads(AdsGame g, string format) =>
        g.Hub.AdRuntime.Record.Lines.Count(l => l.Contains("\"network\":\"IRON\"") && l.Contains($"\"format\":\"{format}\"") && l.Contains("\"op\":\"load\""));

    [Fact]
    public void FailedLoadsRetryThreeTimesFifteenSecondsApartThenWait()
    {
        // The no-fill fault is set in beforeStart, which runs before the ads bootstrap is
        // installed, so the very first load already fails.
        using var game = new AdsGame(beforeStart: g => g.Sim.faults.noFill = true);
        // With no fill neither slot can become ready, so waiting for the ads here would run into
        // the harness's time limit and fail the test.
        game.Start(waitForAds: false);
        game.Seconds(1);
        Assert.Equal(1, Loads(game, "Interstitial"));
        // This reaches 15 s after the start, a moment before the first retry can be due; the next
        // 1.5 s step crosses it and the count goes from 1 to 2.
        game.Seconds(14);
        Assert.Equal(1, Loads(game, "Interstitial"));
        game.Seconds(1.5);
        Assert.Equal(2, Loads(game, "Interstitial"));
        // Three more gaps reach 61.5 s, yet only two loads are added: retries near 15, 30 and 45 s
        // make 1 + 3 = 4. The further 60 s show that no fifth load follows by itself.
        game.Seconds(15 * 3);
        Assert.Equal(4, Loads(game, "Interstitial"));
        game.Seconds(60);
        Assert.Equal(4, Loads(game, "Interstitial"));
        Assert.Equal(4, Loads(game, "Rewarded"));
        // A request resets the counter and loads again at once.
        game.Sim.faults.noFill = false;
        AdsManager.ShowInterstitial(null, "Pause_Home", "default", true);
        // No frame is stepped after the request, so the fifth load has to be issued inside the
        // ShowInterstitial call and not by a later retry.
        Assert.Equal(5, Loads(game, "Interstitial"));
    }

    [Fact]
    public void PaidEventsFromAWorkerThreadAreReportedOnTheMainThreadInCurrencyUnits()
    {
        using var game = new AdsGame();
        game.Start();
        game.StartAnalytics();
        game.Sim.faults.paidOnWorker = true;
        // The test body itself steps the frames, so its own thread is the game's main thread.
        var main = Environment.CurrentManagedThreadId;
        // Filled by a handler attached straight to the client, ahead of any hop between threads,
        // so it holds the ids of the raising threads. The analytics event further down must carry
        // the main thread's id instead.
        var paidThreads = new List<int>();
        ((SimIronClient)game.Hub.Iron).ImpressionDataReady += _ => paidThreads.Add(Environment.CurrentManagedThreadId);

        AdsManager.ShowVideoReward(null, "lucky_spin", "default");
        game.Seconds(15);

        Assert.NotEmpty(paidThreads);
        Assert.All(paidThreads, id => Assert.NotEqual(main, id));
        // The platform value is compared in its normalised form: each capital of IRON becomes a
        // lower-case letter parted from the next by an underscore. Single then proves that one
        // paid event is not reported twice.
        var impressions = game.Analytics.Events.Where(e => e.Name == "paid_ad_impression" && e.Parameters.Any(p => p.Name == "ad_platform" && (string)p.Value == "i_r_o_n")).ToList();
        Assert.Single(impressions);
        Assert.Equal(main, impressions[0].ThreadId);
        // IRON revenue arrives in currency units already and must pass through undivided; the same
        // sum also has to reach the attribution service below.
        Assert.Equal(0.0012, (double)impressions[0].Parameters.Single(p => p.Name == "value").Value, 9);
        Assert.Contains(game.Attribution.SentEvents, e => e.Name == "ad_revenue" && Math.Abs(e.Revenue!.Value - 0.0012) < 1e-9);
    }

    [Fact]
    public void AdmodPaidValuesAreMicroUnits()
    {
        using var game = new AdsGame();
        game.Step(2);
        game.StartAnalytics();
        // ADMOD revenue comes in millionths of the currency, so 1,250,000 has to be reported as
        // 1,250,000 / 1,000,000 = 1.25, with the currency code passed on as it is. The call goes
        // straight to the ads manager, so no ad has to be loaded or shown.
        AdsManager.LogImpressionData(AdMediation.ADMOD, new AdValue(1_250_000, "EUR"));
        var e = game.Analytics.Events.Last(x => x.Name == "paid_ad_impression");
        Assert.Equal(1.25, (double)e.Parameters.Single(p => p.Name == "value").Value, 9);
        Assert.Equal("EUR", e.Parameters.Single(p => p.Name == "currency").Value);
        Assert.Equal("a_d_m_o_d", e.Parameters.Single(p => p.Name == "ad_platform").Value);
    }

    [Fact]
    public void EachSlotsEventsCarryThatSlotsOwnPlacement()
    {
        using var game = new AdsGame();
        game.Start();
        game.StartAnalytics();
        DataManager.GameConfig!.timePlayToShowAd = 0;
        var iron = IronHelper.Current!;
        // The two slots get different placements before either event is raised. If both events
        // read one shared field, one of the two checks below would see the other slot's name.
        iron.rewardPlacementName = "lucky_spin";
        iron.interPlacemenetName = "Pause_Home";
        iron.OnAdEvent(AdType.Inter, "open", null);
        iron.RewardOnLoadFailed(new AdError(AdErrorCodes.NoFill, "No ads to show"));
        string Placement(string name) => (string)game.Analytics.Events.Last(e => e.Name == name).Parameters.Single(p => p.Name == "placement").Value;
        // The front leaves a value such as Pause_Home unchanged, as the cases in
        // AnalyticsFrontTests show, so the lower case expected here is applied before the event
        // reaches it.
        Assert.Equal("pause_home", Placement("ad_inter_open"));
        Assert.Equal("lucky_spin", Placement("ad_reward_loadnotavaiable"));
        var failed = game.Analytics.Events.Last(e => e.Name == "ad_reward_loadnotavaiable").Parameters;
        // The error code travels as text, so the comparison is with the string and not the number.
        Assert.Equal("509", failed.Single(p => p.Name == "errorcode").Value);
    }

    [Fact]
    public void TheStartRunsOnceWhenAShowIsAskedDuringStartUpAndTheFrontSubscribesOnce()
    {
        using var game = new AdsGame();
        var early = new AdsGame.Answers();
        AdsManager.ShowVideoReward(early.Callback, "select_character", "");
        // The answer is checked before any further frame is stepped: a show asked before the
        // start-up is refused within the call, and exactly once.
        Assert.Equal(AdEvent.ShowNotAvailable, early.Single);
        game.Start();
        AdsManager.ShowInterstitial(null, "Pause_Home", "default", true);
        // A second DOInit runs after the start has finished and a show has been asked. The
        // client's own start counter must still read 1 after ten seconds.
        game.Host.Routines.Start(null, AdsManager.DOInit());
        game.Seconds(10);
        Assert.Equal(1, ((SimIronClient)game.Hub.Iron).Starts);

        var done = false;
        game.Host.Routines.Start(null, Run());
        game.StepUntil(() => done, 10, "the second service start never ended");
        // Running the status check again must not add a second token listener, or each token would
        // be handled twice.
        Assert.Equal(1, ((LocalMessaging)game.Hub.Messaging).TokenListeners);
        // The second check still takes effect where it should: its defaults are applied, and the
        // integer 7 reads back as text.
        Assert.Equal("7", FirebaseManager.RemoteGetValueString("minLevelToShowInter"));
        return;

        // Wraps the routine under test so that a flag is set once it has run to its end; the test
        // steps frames until it sees that flag. The other Run functions work the same way.
        System.Collections.IEnumerator Run()
        {
            yield return FirebaseManager.DoCheckStatus(new Dictionary<string, object> { ["minLevelToShowInter"] = 7 }, 2.5f);
            done = true;
        }
    }

    [Fact]
    public void AdmodBannerFailuresAreHandledOnTheMainThreadAndReloadOnce()
    {
        using var game = new AdsGame(beforeStart: g => g.Sim.faults.noFill = true);
        // Replaces the IRON banner from the test settings, so the banner events counted below come
        // from ADMOD.
        AdsManager.Settings.useBanner = AdMediation.ADMOD;
        game.Start(waitForAds: false);
        game.StartAnalytics();
        var done = false;
        game.Host.Routines.Start(null, Run());
        game.StepUntil(() => done, 10, "ADMOD never started");
        game.Seconds(5);
        var failures = game.Analytics.Events.Where(e => e.Name == "ad_banner_loadnotavaiable").ToList();
        Assert.Equal(2, failures.Count); // the first failure of the run loads once more
        // The expected id is read on the test's thread, which is the one stepping the frames, so
        // each failure has to be reported from there.
        Assert.All(failures, f => Assert.Equal(Environment.CurrentManagedThreadId, f.ThreadId));
        return;

        System.Collections.IEnumerator Run()
        {
            yield return AdmobHelper.DOInit(false, null, true);
            done = true;
        }
    }

    /// <summary>
    /// Anchors run from 0 at the bottom of the parent to 1 at its top. A banner of 68 in a height
    /// of 1280 takes 0.053125 of it: a top banner lowers the upper anchor to 0.946875, a bottom one
    /// raises the lower anchor to 0.053125, and a VIP user keeps the full range.
    /// </summary>
    [Theory]
    [InlineData(BannerPos.TOP, false, 0f, 1 - 68f / 1280f)]
    [InlineData(BannerPos.BOTTOM, false, 68f / 1280f, 1f)]
    [InlineData(BannerPos.TOP, true, 0f, 1f)]
    public void ABannerAreaMakesRoomForTheBanner(BannerPos pos, bool vip, float bottom, float top)
    {
        using var game = new AdsGame();
        AdsManager.Settings.bannerPosition = pos;
        game.Start();
        var canvas = UICanvas.Create("Screens", 0);
        var parent = canvas.Rect.Child("Root").Stretch();
        parent.SizeDelta = Vector2.Zero;
        // The areas are measured against this transform, so it is swapped for the test's own root
        // before the area component is added.
        AdsManager.instance!.parentTransform = parent;
        var screen = parent.Child("Screen").Stretch();
        screen.SceneObject.AddComponent<AdsBannerArea>();
        // Gives the new component frames to start in before the banner height is set and the
        // layout is asked for.
        game.Step(2);
        // Measure against a root 1280 high, as on a tall phone.
        AdsManager.instance.bannerHeight = 68f * parent.Height / 1280f;
        game.User.isVIP = vip;
        AdsManager.UpdateBannerArea();
        AdsManager.UpdateBannerArea(); // repeated calls give the same result
        Assert.Equal(bottom, screen.AnchorMin.Y, 5);
        Assert.Equal(top, screen.AnchorMax.Y, 5);
        game.User.isVIP = false;
        AdsManager.UpdateBannerArea();
    }

    [Fact]
    public void AChangeOfTheLimitedOfferLaysTheBannerAreasOutAgain()
    {
        using var game = new AdsGame();
        AdsManager.Settings.bannerPosition = BannerPos.BOTTOM;
        game.Start();
        var parent = UICanvas.Create("Screens", 0).Rect.Child("Root").Stretch();
        parent.SizeDelta = Vector2.Zero;
        AdsManager.instance!.parentTransform = parent;
        var screen = parent.Child("Screen").Stretch();
        screen.SceneObject.AddComponent<AdsBannerArea>();
        game.Step(2);
        AdsManager.instance.bannerHeight = 68f * parent.Height / 1280f;
        // Setting the banner height alone moves nothing. This check makes sure the anchor is not
        // yet at its final place, so the last assertion can only pass because of the offer change.
        Assert.NotEqual(68f / 1280f, screen.AnchorMin.Y, 5);
        // The record knows nothing of ads; the ads manager hears the change.
        game.User.limitedDateTime = DateTime.Now.Ticks + TimeSpan.TicksPerHour;
        // No frame lies between the change and this check, so the new layout must be done inside
        // the property's setter.
        Assert.Equal(68f / 1280f, screen.AnchorMin.Y, 5);
    }

    [Fact]
    public void TheIronBannerIsLoadedAtStartAndDestroyedForAdFreeUsers()
    {
        using var game = new AdsGame();
        game.Start();
        game.Seconds(2);
        // Top is expected because the test settings place the IRON banner at the top.
        Assert.Contains(game.Presenter.Banners.Values, b => b is { Format: AdFormat.Banner, Top: true, Visible: true });
        game.User.isRemovedAds = true;
        // The banner has to be gone as soon as the property is set, since no frame is stepped in
        // between.
        Assert.Empty(game.Presenter.Banners);
        game.User.isRemovedAds = false;
    }

    [Fact]
    public void AMediumRectangleAskedTwiceBeforeItLoadsLoadsOnceAndAHideBeforeTheLoadWins()
    {
        using var game = new AdsGame();
        game.Start();
        var done = false;
        // The settings use IRON for the banner, so ADMOD, which serves the rectangle, is started
        // here by hand.
        game.Host.Routines.Start(null, Run());
        game.StepUntil(() => done, 10, "ADMOD never started");
        AdsManager.ShowBannerMediumRectangle("gameover", Vector2.Zero);
        AdsManager.ShowBannerMediumRectangle("gameover", Vector2.Zero);
        // Both shows and the hide are issued with no frame between them, so the load is still
        // under way when the hide arrives. The hide must be remembered until the load ends.
        AdsManager.HideBannerMediumRectangle();
        game.Seconds(2);
        // Only the rectangle's load lines are counted; the second show has to join the load
        // already running.
        Assert.Equal(1, game.Hub.AdRuntime.Record.Lines.Count(l => l.Contains("\"format\":\"Rectangle\"") && l.Contains("\"op\":\"load\"")));
        Assert.DoesNotContain(game.Presenter.Banners.Values, b => b is { Format: AdFormat.Rectangle, Visible: true });
        AdsManager.ShowBannerMediumRectangle("gameover", Vector2.Zero);
        // The rectangle is visible without another frame, so this show uses the one already
        // loaded. The presenter keeps the anchor as a number, hence the cast.
        Assert.Contains(game.Presenter.Banners.Values, b => b is { Format: AdFormat.Rectangle, Visible: true, Anchor: (int)AdBannerPosition.TopLeft });
        return;

        System.Collections.IEnumerator Run()
        {
            yield return AdmobHelper.DOInit(false, null, false);
            done = true;
        }
    }

    // Headless runs watch every ad through the scripted player: a ten-second video is a hundred
    // of its steps, and none of them may leave garbage.
    [Fact]
    public void WatchingARewardedVideoAllocatesNothingBetweenItsEvents()
    {
        using var game = new AdsGame();
        game.Start();
        game.Seconds(5);
        var answers = new AdsGame.Answers();
        AdsManager.ShowVideoReward(answers.Callback, "lucky_spin", "default");
        game.Seconds(2);
        // Confirms that the ad is up before measuring; otherwise the window would cover idle
        // frames and prove nothing about watching.
        Assert.Single(game.Presenter.Shown);
        long allocated;
        using (AllocationMeter.NoCollections())
        {
            // This counter only grows and covers the current thread alone, so the difference
            // between two readings is what the stepped frames allocated on it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Steps 300 frames, from about second 2 to second 7 of the ten-second video, so
            // neither its opening nor its closing events fall inside the window.
            game.Step(5 * AdsGame.Fps);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Checked after the window has closed, so that the assertion's own work is not measured.
        Assert.Equal(0, allocated);
        // Brings the total to about 12 s, past the end of the video, so the success answer has had
        // time to arrive.
        game.Seconds(5);
        Assert.Contains(answers.All, a => a.Event == AdEvent.ShowSuccess);
    }

    [Fact]
    public void WithTheAdsStartedAndNoAdUpAFrameAllocatesNothing()
    {
        using var game = new AdsGame();
        game.Start();
        game.StartAnalytics();
        game.Seconds(5);
        // Holds until the end of the method, so both readings and all 300 frames, five seconds of
        // play, lie inside it.
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
