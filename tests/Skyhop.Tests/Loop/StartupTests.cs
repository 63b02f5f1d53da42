// The start-up sequence of the real game: the save is loaded only once every start-up component
// exists, outside services that never answer cost their time-out and nothing more, a required
// update holds the game at the splash until "Later".
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Analytics;
using Skyhop.Tests.Levels;
using Skyhop.UI;

namespace Skyhop.Tests.Loop;

public class StartupTests
{
    private sealed class Silent : IRemoteConfigService
    {
        public void CheckDependencies(Action<bool> done) { }
        public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<bool> done) { }
        public void Fetch(TimeSpan cacheExpiration, Action<bool> done) { }
        public bool TryGetValue(string key, out string value) { value = ""; return false; }
    }

    private sealed class FetchesOnWorker(string key, string value) : IRemoteConfigService
    {
        public int FetchThread = -1;
        public void CheckDependencies(Action<bool> done) => done(true);
        public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action<bool> done) => done(true);
        // On a worker thread, finished before the call returns: the frames must not outrun it.
        public void Fetch(TimeSpan cacheExpiration, Action<bool> done)
        {
            var t = new Thread(() =>
            {
                FetchThread = Environment.CurrentManagedThreadId;
                done(true);
            });
            t.Start();
            t.Join();
        }
        public bool TryGetValue(string k, out string v) { v = k == key ? value : "0"; return true; }
    }

    [Fact]
    public void TheSaveIsAnnouncedOnlyOnceTheStartupComponentsExistAndTheHomeFollows()
    {
        var heard = 0;
        Action<GameData> onLoaded = _ => heard++;
        DataManager.OnLoaded += onLoaded;
        try
        {
            using var run = new LevelRun(new GameOptions());
            // Start has built every start-up component; none has missed the announcement yet.
            Assert.Null(DataManager.UserData);
            Assert.Equal(0, heard);
            Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Idle, 900), "never reached home");
            Assert.Equal(1, heard);
            Assert.Contains(run.Lines, l => l.Message == "DoFetchRemoteData_Success");
            Assert.True(run.StepUntil(() => GameUIManager.instance!.StartupDone && UIMainScreen.Instance!.Status == UIAnimStatus.IsShow, 120));
            Assert.True(run.StepUntil(() => !GameUIManager.instance!.splashScreen!.SceneObject.ActiveSelf, 60), "the splash stayed up");
        }
        finally { DataManager.OnLoaded -= onLoaded; }
    }

    [Fact]
    public void ARemoteServiceThatNeverAnswersCostsOnlyItsTimeOut()
    {
        FirebaseManager.Service = new Silent();
        using var run = new LevelRun(new GameOptions());
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.LoadMain, 900), "the start-up waited for ever");
        // One check of 2.5 s; the fetch is not tried on a service that never started.
        var t = run.Host.Time.RealTime;
        Assert.InRange(t, 2.5, 3.5);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Idle, 600));
    }

    [Fact]
    public void TheFetchIsAnsweredOnTheMainThreadAndItsValuesAreTaken()
    {
        var service = new FetchesOnWorker("poseMinLevelToShowInter", "7");
        FirebaseManager.Service = service;
        var main = Environment.CurrentManagedThreadId;
        using (var run = new LevelRun(new GameOptions()))
        {
            Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.LoadMain, 900));
            Assert.NotEqual(-1, service.FetchThread);
            Assert.NotEqual(main, service.FetchThread);
            Assert.Equal(7, DataManager.GameConfig!.minLevelToShowInter);
        }

        // The outcome reaches its caller on the main thread, whichever thread the service used.
        using var h = new GameHarness(stateManager: false);
        FirebaseManager.Service = new FetchesOnWorker("x", "1");
        new Skyhop.Engine.Core.SceneObject("FirebaseManager").AddComponent<FirebaseManager>();
        var reportedOn = -1;
        var outcome = FirebaseStatus.UnAvailable;
        h.Host.Routines.Start(null, Fetch());
        h.Step(10);
        Assert.Equal(FirebaseStatus.Success, outcome);
        Assert.Equal(main, reportedOn);

        System.Collections.IEnumerator Fetch()
        {
            yield return FirebaseManager.DoCheckStatus(new Dictionary<string, object> { ["x"] = 0 }, 2.5f);
            yield return FirebaseManager.DoFetchRemoteData(s => { outcome = s; reportedOn = Environment.CurrentManagedThreadId; }, 12, 2.5f);
        }
    }

    [Fact]
    public void ARequiredUpdateHoldsTheSplashUntilLater()
    {
        using var run = new LevelRun(new GameOptions());
        DataManager.GameConfig!.suggestUpdateVersion = UIManager.DefaultBundleVersion + 1;
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.LoadMain, 900));
        run.Step(600);
        Assert.Equal(GameState.LoadMain, GameStateManager.CurrentState);
        Assert.True(GameUIManager.instance!.splashScreen!.SceneObject.ActiveSelf);
        Assert.Equal(UIAnimStatus.IsShow, PopupMes.Status);
        Assert.Equal("New version avaiable!", PopupMes.instance!.title!.Text);
        PopupMes.instance.cancelButton!.Click();
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Idle, 300));
        Assert.True(run.StepUntil(() => !GameUIManager.instance.splashScreen.SceneObject.ActiveSelf, 120));
    }
}
