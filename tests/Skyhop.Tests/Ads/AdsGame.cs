// A game harness with the ads layer and the services' stand-ins on its fresh data folder, with the
// player's part scripted: what the ads manager, the adapters and the fronts do, frame by frame.
using Skyhop.Ads;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Analytics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Platform;
using Skyhop.UI;

namespace Skyhop.Tests.Ads;

/// <summary>
/// Building one installs its hub and ad settings in static places, which is how tests reach them
/// through AdsManager and FirebaseManager. The constructor returns once user data exists; ads start
/// only when Start is called, while StartAnalytics merely steps frames until analytics reports
/// itself up.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    /// <summary>
    /// Sets both the length of a frame and the conversion from seconds to frames, so Seconds(1) is
    /// 60 steps of 1/60 s.
    /// </summary>
    public const int Fps = 60;

    /// <summary>
    /// Built without its state manager because the constructor adds a GameStateManager to the
    /// startup scene itself.
    /// </summary>
    private readonly GameHarness _game = new(stateManager: false, frameTime: 1.0 / Fps, freshDataDir: true);

    /// <summary>
    /// The order matters: the hub and the scripted presenter are in place before the scene is
    /// built, and beforeStart runs after that but before the ads bootstrap. A test can therefore
    /// set faults there that already affect the first load, but cannot count on user data yet.
    /// </summary>
    public AdsGame(AdSimSettings? sim = null, Action<AdsGame>? beforeStart = null, bool withCore = true)
    {
        // The hub gets this same object, so a test that changes Sim.faults later changes the
        // behaviour of the running services.
        Sim = sim ?? new AdSimSettings();
        Hub = ServiceHub.CreateDesktop(DataDir, Sim, new HostClock());
        Presenter = new ScriptedAdPresenter(Hub.Scheduler);
        Hub.AdRuntime.Presenter = Presenter;
        Services.Install(Hub);
        AdsManager.Settings = TestSettings();
        Host.Scenes.BuildStartup(_ =>
        {
            new SceneObject("MainThreadQueue").AddComponent<MainThreadQueue>();
            new SceneObject("GameStateManager").AddComponent<GameStateManager>();
            if (withCore) new SceneObject("GameCoreManager").AddComponent<GameCoreManager>();
            UISystem.For(GameHost.Current);
            UIBuilders.Toast();
        });
        DataBootstrap.Install(Host);
        beforeStart?.Invoke(this);
        AdsBootstrap.Install(Host);
        // The limit here is ten frames, not ten seconds, because the host's StepUntil counts
        // frames.
        Assert.True(Host.StepUntil(() => DataManager.UserData != null, 10), "no user data");
    }

    public GameHost Host => _game.Host;
    public AdSimSettings Sim { get; }
    public ServiceHub Hub { get; }
    public ScriptedAdPresenter Presenter { get; }
    public string DataDir => _game.DataDir!;
    /// <summary>
    /// The desktop hub creates the local implementations, so these casts hold and give tests the
    /// recorded events.
    /// </summary>
    public LocalAnalytics Analytics => (LocalAnalytics)Hub.Analytics;
    public LocalAttribution Attribution => (LocalAttribution)Hub.Attribution;
    public IReadOnlyList<(LogLevel Level, string Text)> Log => _game.Lines;
    public UserData User => DataManager.UserData!;

    /// <summary>
    /// Returns a new object on each call, so a test may change its settings without touching the
    /// next game's.
    /// </summary>
    public static AdsSettings TestSettings() => new()
    {
        useBanner = AdMediation.IRON,
        bannerPosition = BannerPos.TOP,
        ironAndroidAppKey = "test-iron-key-0011223344",
        ironIOSAppKey = "test-iron-ios-key-5566778899",
        adMobAndroidAppId = "test-admod-app~1357924680",
        adMobIOSAppId = "test-admod-ios~2468013579",
        admobAndroidBannerUnitId = "test-admod/banner/111122223333",
        admobAndroidInterUnitId = "test-admod/inter/444455556666",
        admobAndroidRewaredUnitId = "test-admod/reward/777788889999",
        admobAndroidBannerRectangleUnitId = "test-admod/rect/121234345656",
        admobIOSBannerUnitId = "test-admod-ios/banner/909080807070",
        admobIOSInterUnitId = "test-admod-ios/inter/606050504040",
        admobIOSRewaredUnitId = "test-admod-ios/reward/303020201010",
        admobIOSBannerRectangleUnitId = "test-admod-ios/rect/135713571357",
        openAndroidUnitIdTier1 = "test-admod/open/246824682468",
        openAndroidUnitIdTier2 = "test-admod/open/975397539753",
        openAndroidUnitIdTier3 = "test-admod/open/864286428642",
        openIOSUnitId = "test-admod-ios/open/192837465564",
        maxSdkKey = "test-max-sdk-key-abcdefabcdef",
    };

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Rounds up, so a short wait still steps at least one frame: 0.01 s gives 1 and 1.5 s gives
    /// 90.
    /// </summary>
    public void Seconds(double s) => Host.StepFrames((int)Math.Ceiling(s * Fps));

    /// <summary>
    /// The limit is game time turned into frames, 10 s being 600; running out of it fails the test
    /// with the given text.
    /// </summary>
    public void StepUntil(Func<bool> condition, double seconds, string what) =>
        Assert.True(Host.StepUntil(condition, (int)(seconds * Fps)), what);

    /// <summary>Runs the ads start-up the way the start-up sequence does, and waits for both slots.</summary>
    public void Start(bool waitForAds = true, bool appOpen = false)
    {
        // The app-open ad at start would pause the game for its few seconds; only its own tests want it.
        if (!appOpen) DataManager.GameConfig!.timeToWaitOpenAd = 0;
        var done = false;
        Host.Routines.Start(null, Run());
        StepUntil(() => done, 10, "the ads start-up never ended");
        // Needs both slots loaded, so a test with a no-fill fault has to pass false for
        // waitForAds.
        if (waitForAds) StepUntil(() => AdsManager.RewardIsReady && AdsManager.InterIsReady, 10, "the ads never loaded");
        return;

        System.Collections.IEnumerator Run()
        {
            yield return AdsManager.DOInit();
            done = true;
        }
    }

    /// <summary>Starts the analytics front's services and waits for analytics to be up.</summary>
    public void StartAnalytics() => StepUntil(() => FirebaseManager.AnalyticStatus == FirebaseStatus.Initialized, 5, "analytics never started");

    public sealed class Answers
    {
        /// <summary>
        /// Keeps the answers in order of arrival, repeats included.
        /// </summary>
        public readonly List<(AdEvent Event, AdType Type)> All = new();
        public Action<AdEvent, AdType> Callback => (e, t) => All.Add((e, t));
        /// <summary>
        /// Null both for no answer and for more than one, so comparing it with an event also proves
        /// that it came exactly once.
        /// </summary>
        public AdEvent? Single => All.Count == 1 ? All[0].Event : null;
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects events logged after it was obtained.
    /// </summary>
    public IEnumerable<string> Events => Analytics.Events.Select(e => e.Name);

    public int Count(string analyticsEvent) => Analytics.Events.Count(e => e.Name == analyticsEvent);

    public void Dispose() => _game.Dispose();
}
