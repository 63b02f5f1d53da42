// The loop as a player meets it: home, loading, the HUD and its start button, pause, death and
// the game-over screen, the win and the way home, and the mends on that path.
using Skyhop.Content;
using Skyhop.Data;
using Skyhop.Character;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Loop;

namespace Skyhop.Tests.Loop;

/// <summary>
/// Drives the whole game through simulated frames and checks what a player would see.
/// GameLoop.AtHome starts a run that already stands on the home screen, PlayFromHome takes it into
/// a level, and Press and PressBack act as the player's input. StepUntil advances frames until a
/// condition holds or the given number of frames is used up, so its result is asserted. Game state,
/// time scale and the screens are reached through statics such as GameStateManager, Time and
/// GameLoop.Flow, which is why each test owns one run and disposes it at its end.
/// </summary>
public class LoopTests
{
    /// <summary>
    /// The pattern covers both statuses, so a screen still animating in counts as shown. The null
    /// test guards the whole pattern, and a missing animation gives false.
    /// </summary>
    private static bool Shown(UIAnimation? a) => a != null && a.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;

    [Fact]
    public void PlayLeadsThroughTheLoadingScreenToTheHudAndTheStartButtonHandsOverTheStick()
    {
        using var run = GameLoop.AtHome();
        var flow = GameLoop.Flow;
        Assert.False(Shown(flow.inGameScreen!.anim));
        run.Press(flow.mainScreen!.playBtn);
        Assert.True(run.StepUntil(() => UILoadGame.instance!.anim!.Status == UIAnimStatus.IsShow, 60), "no loading screen");
        // Read on the first frame the loading screen is fully shown, so the bar must not have
        // passed the half by then.
        Assert.InRange(UILoadGame.currentProcess, 0, 0.5f);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play, 600));
        Assert.True(run.StepUntil(() => UILoadGame.instance!.anim!.Status == UIAnimStatus.IsHide && Shown(flow.inGameScreen.anim), 300));
        Assert.False(Shown(flow.mainScreen.anim));
        // The screen is hidden by now but its label keeps the last text, which shows how far the
        // bar got: it must have reached the nineties and never reads 100.
        Assert.InRange(int.Parse(UILoadGame.instance!.percentLabel!.Text), 90, 99);

        // The stick stays off until the start button, after the card.
        Assert.True(run.StepUntil(() => Shown(PopupCharacterSelect.instance!.anim), 300));
        // Half a second with the card popup open and nothing picked; the stick must still be off
        // after it.
        run.Step(30);
        Assert.False(InputManager.instance!.movingJT!.SceneObject.ActiveSelf);
        run.Press(PopupCharacterSelect.instance!.TakeButton(0));
        Assert.True(run.StepUntil(() => flow.inGameScreen.playButton!.SceneObject.ActiveInHierarchy, 120));
        // The pick has reached the level's selection: the button of card 0 makes character 0
        // current.
        Assert.Equal(0, run.Build.Selection.Current);
        run.Press(flow.inGameScreen.playButton);
        run.Step(20);
        Assert.True(InputManager.instance.movingJT.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PauseStopsTimeUnderThePauseScreenAndResumeGivesItBack()
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        var flow = GameLoop.Flow;
        run.Press(flow.inGameScreen!.pauseButton);
        Assert.Equal(GameState.Pause, GameStateManager.CurrentState);
        // With the scale at 0 no game time passes, so the wait for the pause screen below also
        // proves that its animation runs without game time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(run.StepUntil(() => flow.pauseScreen!.Status == UIAnimStatus.IsShow, 60));
        run.Press(flow.pauseScreen!.resumeButton);
        // State and time scale are checked with no step between, so resuming must take effect
        // within the press and not when the screen has finished hiding.
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(run.StepUntil(() => flow.pauseScreen.Status == UIAnimStatus.IsHide, 60));
    }

    // Escape on the pause screen resumes; on the home screen with nothing open it asks first.
    [Fact]
    public void BackResumesFromPauseAndAsksBeforeQuittingFromHome()
    {
        using var run = GameLoop.AtHome();
        var flow = GameLoop.Flow;
        run.PressBack();
        Assert.True(run.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow, 60), "no quit question on the home screen");
        Assert.False(run.Host.QuitRequested);
        // The second back answers the question with a no: the popup is hidden at once and the host
        // has still not been asked to quit.
        run.PressBack();
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        Assert.False(run.Host.QuitRequested);

        run.PlayFromHome();
        run.Press(flow.inGameScreen!.pauseButton);
        Assert.True(run.StepUntil(() => flow.pauseScreen!.Status == UIAnimStatus.IsShow, 60));
        run.PressBack();
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.Equal(1f, Time.TimeScale);
        // The press that resumes must be used up by the pause screen; if it also reached the home
        // screen's handling, the quit question would open over the level.
        Assert.NotEqual(UIAnimStatus.IsShow, PopupMes.Status);
    }

    // The three cards pop in a quarter second apart; they share a name, and keying the pop-in by
    // it used to cancel all but the last, leaving two cards at a hundredth of their size.
    [Fact]
    public void EveryCardOfTheCardPopupPopsInOneAfterAnother()
    {
        using var run = GameLoop.AtHome();
        run.Press(UIMainScreen.Instance!.playBtn);
        var popup = PopupCharacterSelect.instance!;
        Assert.True(run.StepUntil(() => popup.anim!.Status == UIAnimStatus.IsShow, 900), "no card pop-up");
        // Looks the cards up through their slots, so a slot without a card would put a null in the
        // array and fail the loop below.
        var cards = popup.cardSlots.Select(s => s.SceneObject.GetComponentInChildren<Skyhop.Economy.UICardSkill>()!).ToArray();
        Assert.Equal(PopupCharacterSelect.CardCount, cards.Length);
        // One second at sixty frames each second. The third card starts half a second after the
        // first, which leaves it the other half to reach full size.
        run.Step(60);
        foreach (var card in cards)
        {
            // The trigger shows that the card was started and the scale that its pop-in ran to the
            // end; a cancelled pop-in would pass the first check and fail the second.
            Assert.Equal("Init", card.LastTrigger);
            Assert.InRange(card.anim!.Transform.LocalScale.X, 0.99f, 1.01f);
        }
    }

    // Back on each pop-up of the way into a level does what its own way out does: the consent is
    // declined, the level list and the tutorial close to the home screen, the cards keep the first
    // character; in the level it pauses, and the pad's B resumes.
    [Fact]
    public void BackLeavesEachPopupTheWayItsOwnButtonDoes()
    {
        // With the tutorial unseen, the first press of Play opens it instead of a level, so this
        // one run can visit each popup in turn.
        using var run = GameLoop.AtHome(tutorialSeen: false);
        var flow = GameLoop.Flow;
        // Cleared first, so that the check after the back press proves that declining also records
        // the question as answered.
        run.User.didShownGDPRConsent = false;
        flow.consent!.Show();
        Assert.True(run.StepUntil(() => flow.consent._animation!.Status == UIAnimStatus.IsShow, 60));
        run.PressBack();
        Assert.False(flow.consent.Consented);
        Assert.True(run.User.didShownGDPRConsent);
        Assert.True(run.StepUntil(() => flow.consent._animation!.Status == UIAnimStatus.IsHide, 60));

        var list = UIMainScreen.Instance!.levelSelection!;
        list.Open();
        Assert.True(run.StepUntil(() => list.anim!.Status == UIAnimStatus.IsShow, 60));
        run.PressBack(pad: true);
        Assert.True(run.StepUntil(() => list.anim!.Status == UIAnimStatus.IsHide, 60));

        run.Press(UIMainScreen.Instance.playBtn);
        var tutorial = flow.tutorial!;
        Assert.True(run.StepUntil(() => tutorial.anim!.Status == UIAnimStatus.IsShow, 60));
        run.PressBack();
        Assert.True(run.StepUntil(() => tutorial.anim!.Status == UIAnimStatus.IsHide, 60));
        // Leaving by back does not count as having seen the tutorial, and no level starts. The
        // flag therefore has to be set by hand below, or the next press of Play would open the
        // tutorial again.
        Assert.False(run.User.isTutShowed);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
        Assert.NotEqual(UIAnimStatus.IsShow, PopupMes.Status);

        run.User.isTutShowed = true;
        // Starts at -1 for no event heard. The listener stores -2 when the payload is not an int,
        // so a missing event and a wrong one can be told apart from character 0.
        var picked = -1;
        EventDispatcher.Instance!.RegisterListener(EventID.OnSelectCharacter, o => picked = o is int i ? i : -2);
        run.Press(UIMainScreen.Instance.playBtn);
        var cards = PopupCharacterSelect.instance!;
        Assert.True(run.StepUntil(() => cards.anim!.Status == UIAnimStatus.IsShow, 900), "no card pop-up");
        run.Step(30);
        // Checks who would receive the back press before it is sent, so that a failure names the
        // screen that took it and the state the game was in.
        var top = UISystem.For(run.Host).TopBackTarget();
        Assert.True(top?.SceneObject == cards.SceneObject, "back goes to " + top?.Name + " in " + GameStateManager.CurrentState);
        run.PressBack();
        Assert.Equal(0, picked);
        Assert.True(run.StepUntil(() => cards.anim!.Status == UIAnimStatus.IsHide, 60));

        run.Press(UIInGame.instance!.playButton);
        run.Step(20);
        // The start button was pressed and no popup is open, so back now pauses the level; the
        // next back, from the pad, lands on the pause screen and resumes.
        run.PressBack();
        Assert.Equal(GameState.Pause, GameStateManager.CurrentState);
        Assert.True(run.StepUntil(() => flow.pauseScreen!.Status == UIAnimStatus.IsShow, 60));
        run.PressBack(pad: true);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
    }

    // Pausing the finish or the death sequence would stop their timers; resumed, the level would
    // end neither won nor lost (and the ragdoll would stay up).
    [Theory]
    [InlineData(GameState.WaitComplete, GameState.Complete)]
    [InlineData(GameState.WaitGameOver, GameState.GameOver)]
    public void ThePauseButtonDoesNothingOutsidePlay(GameState during, GameState expected)
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        // Enters the sequence through the state manager, without a real finish or fall, so the
        // level's layout plays no part in the result.
        if (during == GameState.WaitComplete) GameStateManager.WaitComplete(null);
        else GameStateManager.WaitGameOver(null);
        run.Step(10);
        // Calls the button's handler directly, so the check holds even if the button could not be
        // pressed at this moment. The state must stay as it is, and the sequence must then reach
        // its end within 400 frames.
        GameLoop.Flow.inGameScreen!.Ins_BtnPause();
        Assert.Equal(during, GameStateManager.CurrentState);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == expected, 400), $"stuck in {GameStateManager.CurrentState}");
    }

    [Fact]
    public void ADeathSlowsTimeAndTheGameOverScreenFollowsAfterOneSecondOfGameTime()
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        // Both clocks are noted, because the delay is fixed in game time while the slow motion
        // stretches it in real time.
        var t0 = run.Host.Time.GameTime;
        var r0 = run.Host.Time.RealTime;
        GameStateManager.WaitGameOver(null);
        var slowest = 1f;
        Assert.True(run.StepUntil(() =>
        {
            // The condition runs again as frames pass, so it also samples the time scale and keeps
            // the lowest value seen on the way to GameOver.
            slowest = MathF.Min(slowest, Time.TimeScale);
            return GameStateManager.CurrentState == GameState.GameOver;
        }, 300));
        // One second of game time, with a little room for whole frames. The same wait must take
        // over 1.1 seconds of real time, as the scale drops to about a quarter.
        Assert.InRange(run.Host.Time.GameTime - t0, 0.98, 1.05);
        Assert.True(run.Host.Time.RealTime - r0 > 1.1, "the second of game time was not stretched");
        Assert.InRange(slowest, 0.24f, 0.35f);
        Assert.True(run.StepUntil(() => Time.TimeScale == 1f, 60));
        Assert.True(run.StepUntil(() => GameLoop.Flow.gameOverScreen!.Status == UIAnimStatus.IsShow, 120));
        Assert.False(Shown(GameLoop.Flow.inGameScreen!.anim));
        Assert.Equal("GAME OVER", GameLoop.Flow.gameOverScreen!.gameOverTitleTxt!.Text);
        // No checkpoint was reached in this run, so the result carries the plain title and no ad
        // icon; the result after a checkpoint has both different.
        Assert.False(GameLoop.Flow.gameOverScreen.adsIcon!.ActiveSelf);
        Assert.True(run.StepUntil(() => GameLoop.Flow.gameOverScreen.restartButton!.SceneObject.ActiveInHierarchy, 300), "no restart");
    }

    [Fact]
    public void AWinShowsTheCoinsGrantsThemOnceAndTheNextLevelWaitsAtHome()
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        // Noted before the win, so the reward is checked as a difference whatever the save starts
        // with.
        var coins = run.User.coin;
        GameStateManager.WaitComplete(null);
        var screen = GameLoop.Flow.gameOverScreen!;
        Assert.True(run.StepUntil(() => screen.backButton!.SceneObject.ActiveInHierarchy, 400));
        Assert.Equal("+1000", screen.txtCoin!.Text);
        // The title names the level just won, index 0 plus one, although the user's level has
        // already moved on to 1 by now.
        Assert.Equal("LEVEL 1", screen.txtLevel!.Text);
        Assert.Equal(coins + 1000, run.User.coin);
        Assert.Equal(1, run.User.level);
        // Saved with them before the player leaves.
        var saved = FileExtend.LoadData<GameData>(DataManager.SaveName)!;
        Assert.Equal(1, saved.user.level);
        Assert.Equal(coins + 1000, saved.user.coin);
        run.Press(screen.backButton);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Idle && UIMainScreen.Instance!.Status == UIAnimStatus.IsShow, 600));
        // Compared again after the way home: a second grant on leaving would give 2000 more than
        // at the start instead of 1000.
        Assert.Equal(coins + 1000, run.User.coin);
        Assert.Equal("Level 2", UIMainScreen.Instance!.levelText!.Text);
    }

    // A replay of an earlier level, or a win of the last one, leaves the level where it is.
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(14, -1, 14)]
    [InlineData(2, -1, 3)]
    public void OnlyAWinOfTheCurrentLevelMovesTheLevelOn(int level, int selected, int after)
    {
        using var run = GameLoop.AtHome();
        // Levels count from 0 here. With level 3 and cell 1 selected, layout 2 is played and the
        // level stays 3; with level 2 and no other cell selected, layout 3 is played and the level
        // becomes 3. A selected value of -1 means the cell of the current level.
        run.User.level = level;
        run.Press(UIMainScreen.Instance!.levelsBtn);
        run.Step(30);
        if (selected >= 0)
        {
            var cell = UIMainScreen.Instance.levelSelection!.selectLevelButtons[selected];
            run.Press(cell.button);
        }
        else run.Press(UIMainScreen.Instance.levelSelection!.selectLevelButtons[level].button);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play, 600));
        // Layout ids count from 1, the cells from 0.
        Assert.Equal((selected >= 0 ? selected : level) + 1, run.Build.Layout.Id);
        // A level started from the list begins with no checkpoint, which is -1 because 0 is
        // already the first one.
        Assert.Equal(-1, run.User.currentCheckPoint);
        GameStateManager.WaitComplete(null);
        Assert.True(run.StepUntil(() => GameLoop.Flow.gameOverScreen!.backButton!.SceneObject.ActiveInHierarchy, 400));
        Assert.Equal(after, run.User.level);
    }

    [Fact]
    public void ALockedLevelExplainsItselfAndTheCellsShowTheirState()
    {
        using var run = GameLoop.AtHome();
        // Index 2 is the current level, so cell 2 reads 3 and cell 3 is the first locked one,
        // which shows no number.
        run.User.level = 2;
        var list = UIMainScreen.Instance!.levelSelection!;
        list.Open();
        run.Step(30);
        var cells = list.selectLevelButtons;
        Assert.Equal(DataManager.LevelAsset!.allLevels.Count, cells.Count);
        Assert.Equal(SelectLevelButton.Look.Current, cells[2].State);
        Assert.Equal("3", cells[2].levelTextlevelText!.Text);
        Assert.Equal(SelectLevelButton.Look.Locked, cells[3].State);
        Assert.Equal("", cells[3].levelTextlevelText!.Text);
        run.Press(cells[3].button);
        run.Step(5);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentState);
        // The toast names the pressed cell by its shown number, index 3 plus one, and the game has
        // stayed on the home screen.
        Assert.Equal("Level 4 not unlocked yet", UIToast.instance!.message!.Text);
    }

    [Fact]
    public void TheContinueAfterAVideoRevivesAndARestartReloadsTheLevel()
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        GameStateManager.WaitGameOver(null);
        var screen = GameLoop.Flow.gameOverScreen!;
        Assert.True(run.StepUntil(() => screen.restartButton!.SceneObject.ActiveInHierarchy, 600));
        // Kept to tell the new level from the one the player died in.
        var before = run.Build;
        run.Press(screen.restartButton);
        // The three conditions must hold on the same frame: the state alone could be reached while
        // the old level still stands, and only a different build proves the reload.
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.PlayImediately && SceneHelper.isLoaded && run.Build != before, 600));
        Assert.True(run.StepUntil(() => screen.Status == UIAnimStatus.IsHide && Shown(GameLoop.Flow.inGameScreen!.anim), 300));
    }

    // The revive offer used to request Init and wait for a Ready nobody requests.
    [Theory]
    [InlineData(RebornType.Continue)]
    [InlineData(RebornType.Checkpoint)]
    public void ARevivePickedOnTheOfferReturnsToPlay(RebornType type)
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        DataManager.GameConfig!.rebornType = type;
        DataManager.GameConfig.rebornBy = RebornBy.Free;
        // Gives the run a first checkpoint before the death, as the checkpoint revive needs a
        // place to return to.
        run.User.currentCheckPoint = 0;
        GameStateManager.WaitGameOver(null);
        var screen = GameLoop.Flow.gameOverScreen!;
        // Waits for the button and for the end of the offer's animation, so the press does not
        // fall on a button still moving.
        Assert.True(run.StepUntil(() => screen.rebornByFreeButton!.SceneObject.ActiveInHierarchy && screen.animContinue!.Status == UIAnimStatus.IsShow, 400));
        run.Press(screen.rebornByFreeButton);
        // For the Continue type RebornContinue also counts as arrived; the Checkpoint type has to
        // get to Play itself.
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play || (type == RebornType.Continue && GameStateManager.CurrentState == GameState.RebornContinue), 400), $"stuck in {GameStateManager.CurrentState}");
        Assert.Equal(1, screen.rebornCount);
    }

    // "No thanks" is a text: a click on it used to land on the card under it and do nothing.
    [Fact]
    public void NoThanksOnTheReviveOfferIsPressedWhereItIsDrawnAndLeadsToTheCheckpointResult()
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        run.User.currentCheckPoint = 0;
        GameStateManager.WaitGameOver(null);
        var screen = GameLoop.Flow.gameOverScreen!;
        Assert.True(run.StepUntil(() => screen.noThanksButton!.SceneObject.ActiveInHierarchy && screen.animContinue!.Status == UIAnimStatus.IsShow, 600), "no revive offer");
        // Press acts at the place where the control is drawn, so this fails if something else
        // takes the click there.
        run.Press(screen.noThanksButton);
        Assert.True(run.StepUntil(() => screen.animLose!.Status == UIAnimStatus.IsShow, 120), "no result after no thanks");
        // Declining with a checkpoint leads to the result that offers a restart from it, with the
        // ad icon, not to the plain game over.
        Assert.Equal(LocalizedManager.Key("base_RestartFromCheckpoint"), screen.gameOverTitleTxt!.Text);
        Assert.True(screen.adsIcon!.ActiveSelf);
    }

    [Fact]
    public void PlayTimeIsCountedOnceAfterARevive()
    {
        using var run = GameLoop.AtHome();
        run.PlayFromHome();
        var start = run.User.totalTimePlay;
        // 600 frames are ten seconds of play. The upper bound of 14 leaves room for the way into
        // the level and for the death sequence.
        run.Step(60 * 10);
        GameStateManager.WaitGameOver(null);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.GameOver, 300));
        var first = run.User.totalTimePlay - start;
        Assert.InRange(first, 10, 14);
        GameStateManager.RebornContinue(null);
        run.Step(60 * 5);
        GameStateManager.WaitGameOver(null);
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.GameOver, 300));
        // The first stretch is taken off, leaving only the time since the revive: 300 frames, or
        // five seconds, and the second death. Counting again from the first start would add at
        // least 15 and break the bound of 8.
        Assert.InRange(run.User.totalTimePlay - start - first, 5, 8);
    }
}
