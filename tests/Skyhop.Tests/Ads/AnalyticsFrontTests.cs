// The analytics front: normalised event names and values, the remote values (defaults, the
// "server" file, the cache, throttling, offline, a fetch that never answers), the attribution
// milestones and the crash reports.
using Skyhop.Ads;
using Skyhop.Analytics;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Platform;

namespace Skyhop.Tests.Ads;

/// <summary>
/// The tests call the static front and read the result from what the local services recorded.
/// Remote value tests mostly go through Fetch, which sets the defaults before asking the server;
/// tests that need other timing run the same two steps themselves.
/// </summary>
public sealed class AnalyticsFrontTests
{
    /// <summary>
    /// Names are lower-cased, a dot becomes an underscore and the length is cut to 32 characters.
    /// Values follow another rule: capitals inside a word are split off, so ShowSuccess becomes
    /// show_success and ABC becomes a_b_c, while a value that already has an underscore stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("Ad_Inter_Show", "Pause_Home", "ad_inter_show", "Pause_Home")]
    [InlineData("ad_reward_show", "ShowSuccess", "ad_reward_show", "show_success")]
    [InlineData("x", "ABC", "x", "a_b_c")]
    [InlineData("Level.Start", "Wifi", "level_start", "wifi")]
    [InlineData("ThisEventNameIsMuchTooLongForTheService40", "v", "thiseventnameismuchtoolongforthe", "v")]
    public void EventsAreSentWithNormalisedNamesAndValues(string name, string value, string sentName, string sentValue)
    {
        using var game = new AdsGame();
        game.StartAnalytics();
        // Parameter names are lower-cased too. Numbers are widened on the way, an int to a long
        // and a float to a double, and the checks below compare boxed values, so 3 in place of 3L
        // would not match.
        FirebaseManager.LogEvent(name, new Dictionary<string, object> { ["Placement"] = value, ["count"] = 3, ["rate"] = 0.5f });
        var e = game.Analytics.Events.Last();
        Assert.Equal(sentName, e.Name);
        Assert.Equal(sentValue, e.Parameters.Single(p => p.Name == "placement").Value);
        Assert.Equal(3L, e.Parameters.Single(p => p.Name == "count").Value);
        Assert.Equal(0.5, e.Parameters.Single(p => p.Name == "rate").Value);
    }

    [Fact]
    public void EventsBeforeAnalyticsStartsAreNotSentAndSayWhy()
    {
        // Set before the bootstrap is installed, so the dependency check goes unanswered from the
        // beginning and analytics stays in its initialising state.
        using var game = new AdsGame(beforeStart: g => g.Analytics.DependencyAnswers = false);
        game.Seconds(4);
        FirebaseManager.LogEvent("early_event", null);
        Assert.DoesNotContain("early_event", game.Events);
        // A dropped event leaves a log line with the current status and the event's name.
        Assert.Contains(game.Log, l => l.Text == "[Firebase] AnalyticStatus: Initialing early_event");
    }

    /// <summary>
    /// Runs the status check and then a fetch to their end and returns the reported status, or null
    /// if the callback did not run. The defaults have to come first, because they are what the
    /// getters return for keys the server does not supply.
    /// </summary>
    private static FirebaseStatus? Fetch(AdsGame game, Dictionary<string, object>? defaults = null)
    {
        FirebaseStatus? result = null;
        var done = false;
        game.Host.Routines.Start(null, Run());
        game.StepUntil(() => done, 15, "the fetch never ended");
        return result;

        System.Collections.IEnumerator Run()
        {
            yield return FirebaseManager.DoCheckStatus(defaults ?? new Dictionary<string, object> { ["suggestUpdateVersion"] = 0, ["minLevelToShowInter"] = 1 }, 2.5f);
            yield return FirebaseManager.DoFetchRemoteData(s => result = s, 12, 2.5f);
            done = true;
        }
    }

    [Fact]
    public void RemoteValuesComeFromTheDefaultsAndTheServerFileAndAreCached()
    {
        using var game = new AdsGame();
        // Written before the first fetch. The three values cover a plain number, text with a
        // decimal comma and text with a decimal point.
        File.WriteAllText(Path.Combine(game.DataDir, LocalRemoteConfig.FileName), """{ "poseMinLevelToShowInter": 4, "ratio": "1,5", "speed": "2.5" }""");
        Assert.Equal(FirebaseStatus.Success, Fetch(game));
        Assert.Equal(4, FirebaseManager.RemoteGetValueInt("poseMinLevelToShowInter"));
        // This key is missing from the file, so the default of 1 given in Fetch shows through.
        Assert.Equal(1, FirebaseManager.RemoteGetValueInt("minLevelToShowInter"));
        // A key with neither a server value nor a default reads as 0 or as an empty string rather
        // than failing.
        Assert.Equal(0, FirebaseManager.RemoteGetValueInt("unknown"));
        Assert.Equal("", FirebaseManager.RemoteGetValueString("unknown"));
        // A value that is present but cannot be read as a number gives -1: a decimal comma is not
        // accepted, while 2.5 with a point is.
        Assert.Equal(-1f, FirebaseManager.RemoteGetValueFloat("ratio"));
        Assert.Equal(2.5f, FirebaseManager.RemoteGetValueFloat("speed"));
        Assert.Contains("dofetchremotedata_success", game.Events);

        // Inside the cache period the file is not read again.
        File.WriteAllText(Path.Combine(game.DataDir, LocalRemoteConfig.FileName), """{ "poseMinLevelToShowInter": 9 }""");
        // The call still reports success although it is answered from the cache; the old value 4
        // and the single server fetch prove that the new file was not read.
        Assert.Equal(FirebaseStatus.Success, Fetch(game));
        Assert.Equal(4, FirebaseManager.RemoteGetValueInt("poseMinLevelToShowInter"));
        Assert.Equal(1, ((LocalRemoteConfig)game.Hub.RemoteConfig).FetchesFromServer);
    }

    /// <summary>
    /// Two modes end as a time-out: a throttled answer is mapped to it, and a fetch that gets no
    /// answer runs into the front's own limit.
    /// </summary>
    [Theory]
    [InlineData(RemoteFetchMode.Throttled, FirebaseStatus.TimeOut)]
    [InlineData(RemoteFetchMode.Error, FirebaseStatus.UnkownError)]
    [InlineData(RemoteFetchMode.Pending, FirebaseStatus.Pending)]
    [InlineData(RemoteFetchMode.Never, FirebaseStatus.TimeOut)]
    public void AFetchThatFailsLeavesTheDefaults(RemoteFetchMode mode, FirebaseStatus expected)
    {
        using var game = new AdsGame();
        ((LocalRemoteConfig)game.Hub.RemoteConfig).Mode = mode;
        File.WriteAllText(Path.Combine(game.DataDir, LocalRemoteConfig.FileName), """{ "minLevelToShowInter": 9 }""");
        // Collects each report instead of the last one, so a status reported twice fails the
        // comparison.
        var reports = new List<FirebaseStatus>();
        var done = false;
        game.Host.Routines.Start(null, Run());
        game.StepUntil(() => done, 15, "the fetch never ended");
        // Leaves time for a late second report to show up before the list is checked.
        game.Seconds(5);
        Assert.Equal(new[] { expected }, reports);
        // The file offers 9, so reading 1 shows that nothing from the server was activated.
        Assert.Equal(1, FirebaseManager.RemoteGetValueInt("minLevelToShowInter"));
        return;

        System.Collections.IEnumerator Run()
        {
            yield return FirebaseManager.DoCheckStatus(new Dictionary<string, object> { ["minLevelToShowInter"] = 1 }, 2.5f);
            yield return FirebaseManager.DoFetchRemoteData(reports.Add, 12, 2.5f);
            done = true;
        }
    }

    [Fact]
    public void AFetchAnsweringAfterTheTimeOutActivatesNothing()
    {
        using var game = new AdsGame();
        ((LocalRemoteConfig)game.Hub.RemoteConfig).DelaySeconds = 4;
        // The server's answer takes 4 s, longer than the 2.5 s that Fetch passes on, so the front
        // gives up first.
        File.WriteAllText(Path.Combine(game.DataDir, LocalRemoteConfig.FileName), """{ "minLevelToShowInter": 9 }""");
        Assert.Equal(FirebaseStatus.TimeOut, Fetch(game));
        // Steps past the moment of the late answer; the status and the default must both survive
        // it.
        game.Seconds(5);
        Assert.Equal(FirebaseStatus.TimeOut, FirebaseManager.RemoteStatus);
        Assert.Equal(1, FirebaseManager.RemoteGetValueInt("minLevelToShowInter"));
    }

    [Fact]
    public void AFetchWhileOfflineReportsNoInternet()
    {
        using var game = new AdsGame();
        // The ad runtime's offline switch also decides what the front's fetch sees.
        game.Hub.AdRuntime.Offline = true;
        Assert.Equal(FirebaseStatus.NoInternet, Fetch(game));
        // The event name ends in the lower-cased status, and it is recorded locally even while
        // offline.
        Assert.Contains("dofetchremotedata_nointernet", game.Events);
    }

    [Fact]
    public void TheMessagingTokenAndPermissionAnswerFromAWorkerAndAreKeptOnTheMainThread()
    {
        using var game = new AdsGame();
        game.StartAnalytics();
        // Waits for both, since the permission status and the token are separate answers.
        game.StepUntil(() => FirebaseManager.MessageStatus == FirebaseStatus.Completed && FirebaseManager.FirebaseToken != "", 5, "no token");
        Assert.Equal(FirebaseManager.FirebaseToken, game.Attribution.UninstallToken);
        // The token is handed to the attribution service but must not appear in any log line.
        Assert.DoesNotContain(game.Log, l => l.Text.Contains(FirebaseManager.FirebaseToken, StringComparison.Ordinal));
    }

    /// <summary>
    /// Low counts carry their own number, later ones share the suffix n, and counts in between give
    /// null. The steps differ by event: 15 is a milestone for interstitials but not for banners,
    /// whose shared name is seen at 20.
    /// </summary>
    [Theory]
    [InlineData(eventId.ad_interstitial_show, 1, "ad_interstitial_show_1")]
    [InlineData(eventId.ad_interstitial_show, 4, "ad_interstitial_show_4")]
    [InlineData(eventId.ad_interstitial_show, 5, "ad_interstitial_show_5")]
    [InlineData(eventId.ad_interstitial_show, 6, null)]
    [InlineData(eventId.ad_videorewared_click, 10, "ad_videorewared_click_10")]
    [InlineData(eventId.ad_interstitial_show, 11, null)]
    [InlineData(eventId.ad_interstitial_show, 15, "ad_interstitial_show_n")]
    [InlineData(eventId.ad_banner_show, 9, "ad_banner_show_9")]
    [InlineData(eventId.ad_banner_click, 10, "ad_banner_click_10")]
    [InlineData(eventId.ad_banner_show, 15, null)]
    [InlineData(eventId.ad_banner_show, 20, "ad_banner_show_n")]
    public void MilestoneNames(eventId id, int count, string? milestone) => Assert.Equal(milestone, AppsflyerHelper.Milestone(id, count));

    [Fact]
    public void CountedEventsKeepTheirCountsInTheStoredSettings()
    {
        using var game = new AdsGame();
        // Gives the helper's component frames to start, so that its static instance exists.
        game.Step(2);
        var helper = AppsflyerHelper.instance!;
        AppsflyerHelper.Log(eventId.session);
        Assert.Equal(("session", "0"), (game.Attribution.SentEvents[^1].Name, game.Attribution.SentEvents[^1].Values["session"]));
        Settings.SetInt("ad_interstitial_show", 10);
        // Reads the stored count of 10 back into the helper. The next log then makes it 11, sends
        // 11 and stores it.
        helper.LoadEvent();
        AppsflyerHelper.Log(eventId.ad_interstitial_show);
        // Eleven is not a milestone, so the last event sent is the plain one and not a numbered
        // name.
        Assert.Equal("ad_interstitial_show", game.Attribution.SentEvents[^1].Name);
        Assert.Equal("11", game.Attribution.SentEvents[^1].Values["ad_interstitial_show"]);
        Assert.Equal(11, Settings.GetInt("ad_interstitial_show"));
        var sent = game.Attribution.SentEvents.Count;
        AppsflyerHelper.Log(eventId.session);
        Assert.Equal(sent + 1, game.Attribution.SentEvents.Count); // no milestone for sessions
    }

    [Fact]
    public void TheCrashReporterWritesAReportToTheDataFolder()
    {
        using var game = new AdsGame();
        var reporter = (FileCrashReporter)game.Hub.Crash;
        var path = reporter.Write(new InvalidOperationException("boom"), fatal: true);
        // Write can return null, so this check comes before the path is used.
        Assert.NotNull(path);
        Assert.StartsWith("crash-", Path.GetFileName(path));
        var text = File.ReadAllText(path!);
        Assert.Contains("fatal: yes", text);
        Assert.Contains("boom", text);
    }
}
