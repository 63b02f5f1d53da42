// Rewarded videos end to end through the simulated IRON network: one answer per request, a reward
// only for a completed video, the pause around the ad, and what analytics and attribution get.
using Skyhop.Ads;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Analytics;
using Skyhop.Engine;
using Skyhop.Platform;

namespace Skyhop.Tests.Ads;

public sealed class RewardedFlowTests
{
    [Fact]
    public void AWatchedVideoAnswersShowSuccessOnceAndAPausedGameResumes()
    {
        using var game = new AdsGame();
        game.Start();
        game.StartAnalytics();
        var answers = new AdsGame.Answers();
        var rewardedBefore = game.User.TotalAdRewarded;
        Time.TimeScale = 1;

        AdsManager.ShowVideoReward(answers.Callback, "select_character", "");
        Assert.Empty(answers.All);
        game.Seconds(1);
        Assert.Equal(0f, Time.TimeScale);
        game.StepUntil(() => answers.All.Count > 0, 20, "no answer");
        game.Seconds(3);

        Assert.Equal(new[] { (AdEvent.ShowSuccess, AdType.Reward) }, answers.All);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(rewardedBefore + 1, game.User.TotalAdRewarded);
        Assert.Equal(1, AdsManager.totalRewardSuccess);
        Assert.Contains("ad_reward_showsuccess", game.Events);
        Assert.Contains("ad_success", game.Events);
        var sent = game.Attribution.SentEvents.Select(e => e.Name).ToList();
        Assert.Contains("af_rewarded_ad_eligible", sent);
        Assert.Contains("af_rewarded_api_called", sent);
        Assert.Contains("af_rewarded_ad_displayed", sent);
        Assert.Contains("ad_reward", sent);
    }
}
