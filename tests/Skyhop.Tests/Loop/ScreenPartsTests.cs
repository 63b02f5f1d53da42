// Screen pieces on their own: the loading bar's steps, the level list and the tutorial at their
// edges, the lucky badge's timer.
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Tests.Levels;
using Skyhop.UI;
using Skyhop.Loop;

namespace Skyhop.Tests.Loop;

/// <summary>
/// Checks single screens by calling their methods directly or with few presses, instead of playing
/// whole levels. Most tests still need a run from GameLoop.AtHome, since it builds the screens and
/// the static data they read; the badge test needs none, as it passes its own user and clock to a
/// static method.
/// </summary>
public class ScreenPartsTests
{
    [Fact]
    public void TheLoadingBarStepsAThirtiethAndItsPercentStopsAt99()
    {
        using var run = GameLoop.AtHome();
        UILoadGame.Init(true);
        // A progress of -1 asks for one small step instead of a set value. The 34 steps end near
        // 1.02, about 0.03 each, so the bar's value may pass 1 while its label stays at 99.
        for (var i = 0; i < 34; i++) UILoadGame.Process(0, 1, -1, "");
        Assert.InRange(UILoadGame.currentProcess, 1.019f, 1.021f);
        Assert.Equal("99", UILoadGame.instance!.percentLabel!.Text);
        Assert.Equal("Processing... please wait!", UILoadGame.instance.statusLabel!.Text);
        // A value of 0 or more is taken as it is, even when it lies behind the present progress.
        UILoadGame.Process(0, 1, 0.5f, "x");
        Assert.Equal("50", UILoadGame.instance.percentLabel.Text);
    }

    [Fact]
    public void UnlockAllWithNoLevelsAndATutorialOfTwoPagesStillWork()
    {
        using var run = GameLoop.AtHome(tutorialSeen: false);
        var list = UIMainScreen.Instance!.levelSelection!;
        DataManager.LevelAsset!.allLevels.Clear();
        run.User.level = 2;
        list.UnlockAllLevels();
        // With an empty list there is no last level to unlock up to, so the level must stay as it
        // was.
        Assert.Equal(2, run.User.level);

        var tutorial = GameLoop.Flow.tutorial!;
        // Leaves two pages, so the second is the last; the play button appears there and one more
        // NextPage stays on page 1.
        tutorial.toogles.RemoveRange(2, tutorial.toogles.Count - 2);
        tutorial.Open();
        run.Step(30);
        Assert.False(tutorial.playGameButton!.SceneObject.ActiveSelf);
        tutorial.NextPage();
        Assert.True(tutorial.playGameButton.SceneObject.ActiveSelf);
        tutorial.NextPage();
        Assert.Equal(1, tutorial.Page);
    }

    [Fact]
    public void TheFirstPlayShowsTheTutorialWhoseLastPageStartsTheLevel()
    {
        using var run = GameLoop.AtHome(tutorialSeen: false);
        run.Press(UIMainScreen.Instance!.playBtn);
        var tutorial = GameLoop.Flow.tutorial!;
        Assert.True(run.StepUntil(() => tutorial.anim!.Status == UIAnimStatus.IsShow, 60));
        // Every page has its drawn picture from the shipped art.
        Assert.Equal(TutorialScreen.PageKeys.Length, tutorial.pictures.Count);
        Assert.All(tutorial.pictures, p => Assert.True(p.Texture.IsValid));
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
        // Three presses lead from the first page to the last, the one with the play button.
        for (var i = 0; i < 3; i++) run.Press(tutorial.nextButton);
        run.Press(tutorial.playGameButton);
        Assert.True(run.User.isTutShowed);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play, 600));
    }

    // Reading the badge must not spend the wheel's timer: it used to subtract the time away at
    // every show of the home screen.
    [Fact]
    public void TheLuckyBadgeReadsTheFreeSpinTimerWithoutStoringIt()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // Sixty of the 100 seconds have passed, so 40 remain and the spin is not ready. Fifty
        // seconds later 110 have passed and it is.
        var user = new UserData { remainSpinTime = 100, timeOnQuitSpinner = now.AddSeconds(-60) };
        Assert.False(UIMainScreen.FreeSpinReady(user, now));
        // Asked twice on purpose: had the first call stored the 40 left, the second would take off
        // 60 again and report ready.
        Assert.False(UIMainScreen.FreeSpinReady(user, now));
        Assert.Equal(100, user.remainSpinTime);
        Assert.True(UIMainScreen.FreeSpinReady(user, now.AddSeconds(50)));
        Assert.True(UIMainScreen.FreeSpinReady(new UserData { timeOnQuitSpinner = DateTime.MinValue }, now));
    }

    [Fact]
    public void TheHandPointsToTheShopOnlyAtLevelFourBeforeItWasOpened()
    {
        using var run = GameLoop.AtHome();
        var main = UIMainScreen.Instance!;
        // Each row is the level, whether the shop hint was already seen, and whether the hand
        // shows; Refresh applies the changed values.
        foreach (var (level, seen, shown) in new[] { (4, false, true), (4, true, false), (3, false, false) })
        {
            run.User.level = level;
            run.User.isShopTutShowed = seen;
            main.Refresh();
            Assert.Equal(shown, main.handTut!.ActiveSelf);
        }
    }
}
