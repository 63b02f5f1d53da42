// A headless game on a fresh data folder brought to the home screen, with the player's ways
// through the loop: Play pressed where it is drawn, a card taken, the start button.
using Skyhop.Content;
using Skyhop.Data;
using Skyhop.Character;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Tests.Levels;
using Skyhop.UI;
using Skyhop.Loop;

namespace Skyhop.Tests.Loop;

internal static class GameLoop
{
    public static LevelRun AtHome(bool tutorialSeen = true)
    {
        var run = new LevelRun(new GameOptions());
        Assert.True(run.StepUntil(() => GameUIManager.instance!.StartupDone && UIMainScreen.Instance!.Status == UIAnimStatus.IsShow, 1200), "never reached home");
        if (tutorialSeen) run.User.isTutShowed = true;
        run.User.didShownGDPRConsent = true;
        UIManager.listPopup.ForEach(p => p.Hide());
        run.Step(30);
        return run;
    }

    public static void Press(this LevelRun run, UIButton? button)
    {
        Assert.NotNull(button);
        Assert.True(run.StepUntil(() => LevelRunFlow.PressAt(button), 120), $"{button!.Name} could not be pressed where it is drawn");
    }

    /// <summary>Home to a level in play, the card taken and the stick handed over.</summary>
    public static void PlayFromHome(this LevelRun run)
    {
        run.Press(UIMainScreen.Instance!.playBtn);
        Assert.True(run.StepUntil(() => PopupCharacterSelect.instance!.anim!.Status == UIAnimStatus.IsShow, 900), "no card pop-up");
        run.Step(30);
        run.Press(PopupCharacterSelect.instance!.TakeButton(0));
        run.Press(UIInGame.instance!.playButton);
        run.Step(40);
    }

    public static GameUIManager Flow => GameUIManager.instance!;
}
