// Which interstitial requests may show (time since the last ad, ad-free users, forcing, the
// interstitial-to-rewarded ratio), what the status sink records, and the notices for outcomes.
using Skyhop.Ads;
using Skyhop.Analytics;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Platform;
using Skyhop.UI;

namespace Skyhop.Tests.Ads;

/// <summary>
/// Some tests make real requests and wait for the simulated ad; others feed SetStatus directly to
/// test what follows from an outcome without producing it. Expected refusals are checked through
/// the answer given to the caller, since a refusal need not leave a status behind.
/// </summary>
public sealed class PacingAndStatusTests
{
    /// <summary>
    /// The threshold is inclusive: at 15 of 15 seconds the ad shows, at 14.9 it does not. Forcing
    /// beats the clock but not the ad-free flag, which refuses whatever the other values are.
    /// </summary>
    [Theory]
    // seconds since the last ad, threshold, vip, forced -> shown
    [InlineData(600, 15, false, false, true)]   // a fresh run starts 600 s in the past
    [InlineData(15, 15, false, false, true)]
    [InlineData(14.9, 15, false, false, false)]
    [InlineData(10, 15, false, true, true)]
    [InlineData(10, 15, true, true, false)]    // ad-free even when forced
    [InlineData(700, 15, true, false, false)]
    [InlineData(0, 0, false, false, true)]
    public void InterstitialPacing(double since, int threshold, bool vip, bool forced, bool shown)
    {
        using var game = new AdsGame();
        game.Start();
        DataManager.GameConfig!.timePlayToShowAd = threshold;
        game.User.isVIP = vip;
        // The value 600 means "leave the start value alone", so the first row tests the game's own
        // initial time. The other rows move the last ad back from the current clock, and no step
        // runs before the request, so the difference is exact.
        if (since != 600) AdsManager.LastTimeShowAd = Services.Current.Clock.Now.AddSeconds(-since);
        var lastEvent = AdsManager.LastAdEvent;
        var answers = new AdsGame.Answers();

        AdsManager.ShowInterstitial(answers.Callback, "inter_ingame", "default", forced);
        game.Seconds(10);

        Assert.Equal(shown ? AdEvent.ShowSuccess : AdEvent.ShowNotTime, answers.Single);
        if (!shown) Assert.Equal(lastEvent, AdsManager.LastAdEvent); // a refusal by pacing records no status
        game.User.isVIP = false;
    }

    /// <summary>
    /// Sets up both grounds for refusing an interstitial at once, an ad-free user and an ad shown
    /// this very moment, and the video must still play.
    /// </summary>
    [Fact]
    public void ARewardedVideoIsNeitherPacedNorRefusedToAdFreeUsers()
    {
        using var game = new AdsGame();
        game.Start();
        game.User.isVIP = true;
        AdsManager.LastTimeShowAd = Services.Current.Clock.Now;
        var answers = new AdsGame.Answers();
        AdsManager.ShowVideoReward(answers.Callback, "lucky_spin", "default");
        game.Seconds(20);
        Assert.Equal(AdEvent.ShowSuccess, answers.Single);
        game.User.isVIP = false;
    }

    /// <summary>
    /// Requests one to three answer (ShowSuccess, Inter) and the fourth (ShowSuccess, Reward). A
    /// caller that asked for an interstitial must therefore accept an answer of the rewarded type.
    /// </summary>
    [Fact]
    public void TheFourthInterstitialWithoutAVideoBecomesARewardedVideoWithTheSamePlacement()
    {
        using var game = new AdsGame();
        game.Start();
        DataManager.GameConfig!.timePlayToShowAd = 0;
        for (var i = 0; i < 3; i++)
        {
            var a = new AdsGame.Answers();
            AdsManager.ShowInterstitial(a.Callback, "Pause_Home", "default");
            game.Seconds(8);
            Assert.Equal((AdEvent.ShowSuccess, AdType.Inter), a.All.Single());
            // The next interstitial has to be loaded before the loop goes on, or the following
            // request could be answered as not available and spoil the count.
            game.StepUntil(() => AdsManager.InterIsReady, 5, "no next interstitial");
        }
        var fourth = new AdsGame.Answers();
        AdsManager.ShowInterstitial(fourth.Callback, "Pause_Home", "default");
        game.Seconds(20);
        Assert.Equal((AdEvent.ShowSuccess, AdType.Reward), fourth.All.Single());
        Assert.Equal(1, AdsManager.totalRewardSuccess);
        // Analytics gets the placement in lower case, so "Pause_Home" is looked up as
        // "pause_home".
        Assert.Contains(game.Analytics.Events, e => e.Name == "ad_reward_show" && e.Parameters.Any(p => p.Name == "placement" && (string)p.Value == "pause_home"));
    }

    [Fact]
    public void BannerStatusesReachAnalyticsAndAttributionButNotTheLastAdState()
    {
        using var game = new AdsGame();
        game.Start();
        game.StartAnalytics();
        // Taken before the status is sent. A banner success must not pass for a full-screen ad,
        // because the last event also feeds pacing decisions such as the app-open one.
        var before = (AdsManager.LastAdEvent, AdsManager.LastAdType, AdsManager.totalSuccess);
        AdsManager.SetStatus(AdType.Banner, AdEvent.ShowSuccess, "default", "default", AdMediation.IRON);
        Assert.Equal(before, (AdsManager.LastAdEvent, AdsManager.LastAdType, AdsManager.totalSuccess));
        Assert.Contains("ad_banner_showsuccess", game.Events);
        var sent = game.Attribution.SentEvents.Select(e => e.Name).ToList();
        Assert.Contains("af_banner_ad_displayed", sent);
        Assert.Contains("ad_banner", sent);
    }

    [Fact]
    public void AnAdmodDefaultNetworkAnswersEveryRequestNotAvailable()
    {
        using var game = new AdsGame();
        // Replaced before the start, so start-up already sees the single-network list. Start must
        // not wait for ads here, because the requests are expected to find none.
        AdsManager.instance!.adsNetWork = new List<AdMediation> { AdMediation.ADMOD };
        game.Start(waitForAds: false);
        game.StartAnalytics();
        var inter = new AdsGame.Answers();
        var video = new AdsGame.Answers();
        AdsManager.ShowInterstitial(inter.Callback, "Pause_Home", "default", true);
        AdsManager.ShowVideoReward(video.Callback, "lucky_spin", "default");
        // Both answers are there with no step in between, so the refusal comes from inside the
        // request. Forcing the interstitial does not help when there is no ad.
        Assert.Equal(AdEvent.ShowNotAvailable, inter.Single);
        Assert.Equal(AdEvent.ShowNotAvailable, video.Single);
        Assert.Contains("ad_inter_shownotavailable", game.Events);
        Assert.Contains("ad_reward_shownotavailable", game.Events);
    }

    /// <summary>
    /// Load failures are injected as statuses, so the main network itself keeps working. The list
    /// order matters: IRON comes first as the default, with ADMOD behind it as the backup.
    /// </summary>
    [Fact]
    public void AnIronLoadFailureFallsBackOnceOnAdmodsSlotWhenTheConfigurationAllowsIt()
    {
        using var game = new AdsGame();
        AdsManager.instance!.adsNetWork = new List<AdMediation> { AdMediation.IRON, AdMediation.ADMOD };
        game.Start();
        DataManager.GameConfig!.adUseBackup = true;
        AdsManager.SetStatus(AdType.Reward, AdEvent.LoadNotAvaiable, "x", "y", AdMediation.IRON);
        game.StepUntil(() => AdmobHelper.Current!.RewardIsReady, 10, "the backup never loaded");
        // Only the slot that failed is backed up; a rewarded failure must not set up the
        // interstitial slot.
        Assert.False(AdmobHelper.Current!.IsInitInter);
        // Read after the backup has loaded. Two more failures, one from each network, must leave
        // it unchanged, otherwise failures could keep triggering one another.
        var starts = ((SimAdmodClient)game.Hub.Admod).Starts;
        AdsManager.SetStatus(AdType.Reward, AdEvent.LoadNotAvaiable, "x", "y", AdMediation.IRON);
        AdsManager.SetStatus(AdType.Reward, AdEvent.LoadNotAvaiable, "x", "y", AdMediation.ADMOD);
        game.Seconds(2);
        Assert.Equal(starts, ((SimAdmodClient)game.Hub.Admod).Starts);
        DataManager.GameConfig!.adUseBackup = false;
    }

    /// <summary>
    /// A null toast means the player is told nothing: a pacing refusal and the player's own cancel
    /// pass in silence.
    /// </summary>
    [Theory]
    [InlineData(AdEvent.ShowNoInternet, AdsManager.TextNoInternet)]
    [InlineData(AdEvent.ShowNotAvailable, AdsManager.TextNotAvailable)]
    [InlineData(AdEvent.Exception, AdsManager.TextException)]
    [InlineData(AdEvent.ShowNotTime, null)]
    [InlineData(AdEvent.Cancel, null)]
    public void NoticesShowTheOutcomesToast(AdEvent outcome, string? toast)
    {
        using var game = new AdsGame();
        game.Step(2);
        AdsManager.ShowNotice(outcome);
        game.Step(30);
        var shown = UIToast.Status != Skyhop.UI.UIAnimStatus.IsHide;
        Assert.Equal(toast != null, shown);
        if (toast != null) Assert.Equal(toast, UIToast.instance!.message!.Text);
    }

    /// <summary>
    /// An underscore goes before each capital but the first, and the result is lower case. Runs of
    /// capitals are split as well, so ABC becomes a_b_c, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("ShowSuccess", "show_success")]
    [InlineData("IRON", "i_r_o_n")]
    [InlineData("Wifi", "wifi")]
    [InlineData("ABC", "a_b_c")]
    [InlineData(null, "")]
    public void AnalyticsText(string? value, string expected) => Assert.Equal(expected, AdsManager.RegexString(value));
}
