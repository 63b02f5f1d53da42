// The start-up sequence of the real game: the save is loaded only once every start-up component
// exists, outside services that never answer cost their time-out and nothing more, a required
// update holds the game at the splash until "Later".
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Tests.Levels;
using Skyhop.UI;
using Skyhop.Loop;
using Skyhop.Ads;

namespace Skyhop.Tests.Loop;

public class StartupTests
{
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
    public void ARemoteFetchThatNeverAnswersCostsOnlyItsTimeOut()
    {
        using var run = new LevelRun(new GameOptions(), prepare: dir =>
            File.WriteAllText(Path.Combine(dir, "ads_sim.json"), "{ \"remote\": { \"mode\": \"Never\" } }"));
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.LoadMain, 900), "the start-up waited for ever");
        Assert.Contains(run.Lines, l => l.Message == "DoFetchRemoteData_TimeOut");
        Assert.InRange(run.Host.Time.RealTime, 2.5, 6.0);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Idle, 600));
    }

    [Fact]
    public void FetchedValuesTuneTheConfiguration()
    {
        using var run = new LevelRun(new GameOptions(), prepare: dir =>
            File.WriteAllText(Path.Combine(dir, "remote_config.json"), "{ \"poseMinLevelToShowInter\": 7 }"));
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.LoadMain, 900));
        Assert.Contains(run.Lines, l => l.Message == "DoFetchRemoteData_Success");
        Assert.Equal(7, DataManager.GameConfig!.minLevelToShowInter);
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

    // Everything before LoadMain but the splash's minimum time (the save, the sounds, the ads' start
    // with its quarter second, the remote values) fits inside that minimum, even at the frame rate
    // of a slow first second, so LoadMain comes on the first frame the minimum allows.
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 20)]
    [InlineData(1.0 / 15)]
    public void LoadMainComesOnTheFirstFrameTheSplashMinimumAllows(double frameTime)
    {
        using var run = new LevelRun(new GameOptions(), frameTime);
        var flow = GameUIManager.instance!;
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.LoadMain, 900));
        var since = run.Host.Time.RealTime - flow.startLoadTime;
        Assert.InRange(since, flow.waitTimeForLoadAd, flow.waitTimeForLoadAd + frameTime * 1.01);
        Assert.Contains(run.Lines, l => l.Message == "DoFetchRemoteData_Success");
        Assert.True(AdsManager.IsInit);
    }

    [Fact]
    public void TheHomeScreenTakesPressesAsSoonAsTheSplashStartsToGo()
    {
        using var run = new LevelRun(new GameOptions());
        var splash = GameUIManager.instance!.splashScreen!;
        Assert.True(run.StepUntil(() => splash.Status == UIAnimStatus.IsAnimationHide, 900), "the splash never went");
        Assert.Null(run.Host.Stats.InteractiveMs);
        run.Step(2);
        Assert.NotNull(run.Host.Stats.InteractiveMs);
        Assert.Equal(UIAnimStatus.IsAnimationHide, splash.Status);
    }
}
