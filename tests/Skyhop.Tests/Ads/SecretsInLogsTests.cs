// Keys, unit ids, the device's identifier, the install id and the messaging token reach the
// services that need them and never a log line: a whole scripted session is scanned for each.
using System.Numerics;
using Skyhop.Ads;
using Skyhop.Analytics;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Platform;

namespace Skyhop.Tests.Ads;

public sealed class SecretsInLogsTests
{
    [Fact]
    public void NoLogLineOfAFullSessionHoldsAKeyOrAnId()
    {
        using var game = new AdsGame();
        AdsManager.instance!.adsNetWork = new List<AdMediation> { AdMediation.IRON, AdMediation.ADMOD };
        DataManager.GameConfig!.timePlayToShowOpenAd = 0;
        DataManager.GameConfig.timePlayToShowAd = 0;
        game.Start(appOpen: true);
        game.StartAnalytics();
        DataManager.GameConfig.adUseBackup = true;

        // Every path that names a key or an id: start-up, banners, both slots, the backup, the
        // rectangle, the app-open ad, failures, user ids, the messaging token, a remote fetch.
        AdsManager.ShowVideoReward(null, "select_character", "");
        game.Seconds(15);
        AdsManager.ShowInterstitial(null, "Pause_Home", "default");
        game.Seconds(6);
        AdsManager.SetStatus(AdType.Inter, AdEvent.LoadNotAvaiable, "x", "y", AdMediation.IRON);
        AdsManager.SetStatus(AdType.Reward, AdEvent.LoadNotAvaiable, "x", "y", AdMediation.IRON);
        game.Seconds(3);
        AdsManager.ShowBannerMediumRectangle("", Vector2.Zero);
        AdsManager.Settings.useBanner = AdMediation.ADMOD;
        AdmobHelper.Current!.InitBanner(BannerPos.BOTTOM);
        AdsManager.Settings.useBanner = AdMediation.MAX;
        AdsManager.Settings.maxAndroidBannerUnitId = "test-max-banner-0f1e2d3c";
        MaxHelper.Current!.InitBanner(BannerPos.TOP);
        game.Sim.faults.noFill = true;
        AdOpen.instance!.DestroyAd();
        AdOpen.ShowOpenAdIfAvailable("app_pause");
        game.Seconds(3);
        FirebaseManager.SetUserId();
        game.StepUntil(() => FirebaseManager.FirebaseToken != "", 5, "no messaging token");
        var done = false;
        game.Host.Routines.Start(null, Fetch());
        game.StepUntil(() => done, 10, "no fetch");
        game.Seconds(2);

        var secrets = AdsManager.Settings.Secrets()
            .Append(game.Hub.Device.UniqueIdentifier)
            .Append(game.Hub.Attribution.InstallId)
            .Append(FirebaseManager.FirebaseToken)
            .ToList();
        Assert.True(secrets.Count > 20);
        // The lines that name a key or an id ran, with at most its last four characters.
        foreach (var line in new[] { "IRON InitVideoRewarded …3344", "ADMOB InterLoad: …9999 TestForceBackup: False", "ShowBannerMediumRectangle: adRectangleUnitId: …5656", "MAX InitBanner …2d3c IsNotShowAds: False" })
            Assert.Contains(game.Log, l => l.Text == line);
        Assert.Contains(game.Log, l => l.Text.StartsWith("ADOPEN  Load (0 | '…2468') -> Status: ", StringComparison.Ordinal));
        Assert.Contains(game.Log, l => l.Text.StartsWith("[Firebase] SetUserId user …", StringComparison.Ordinal));
        foreach (var (_, text) in game.Log)
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"a log line holds a secret: {text}");

        // The services that need them still get them.
        Assert.Equal(game.Hub.Device.UniqueIdentifier, game.Analytics.UserProperties["user_id"]);
        Assert.Equal(game.Hub.Attribution.InstallId, game.Analytics.UserProperties["appsflyer_id"]);
        Assert.Equal(FirebaseManager.FirebaseToken, game.Attribution.UninstallToken);
        return;

        System.Collections.IEnumerator Fetch()
        {
            yield return FirebaseManager.DoCheckStatus(new Dictionary<string, object> { ["minLevelToShowInter"] = 1 }, 2.5f);
            yield return FirebaseManager.DoFetchRemoteData(null, 12, 2.5f);
            done = true;
        }
    }
}
