// Opens the game loop's screens for the text-fit check, each with its longest realistic content:
// the game's data is put into the check's host first, so the texts come from the real tables.
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.UI;
using Skyhop.Loop;

namespace Skyhop.Tests.Loop;

/// <summary>
/// Builds one screen per method in its fullest state, so that a text-fit check can look at it. Each
/// entry point calls WithData before creating its screen, because the screens read their texts and
/// numbers from the static DataManager. Most then create and show the screen at once, while the
/// tutorial pages and the HUD texts follow later, through a routine and a callback.
/// </summary>
internal static class LoopFitScreens
{
    private static void WithData()
    {
        Skyhop.Tests.UI.FitScreenData.Install();
        // Three-digit levels and a seven-digit purse: the widest numbers a player reaches.
        DataManager.UserData!.level = 99;
        DataManager.UserData.totalCoin = 1_250_000;
    }

    public static void Loading()
    {
        WithData();
        UILoadGame.Create();
        UILoadGame.Init(true);
        UILoadGame.Process(0, 1, 0.99f, "");
    }

    public static void Home()
    {
        WithData();
        UIMainScreen.Create().Show(null, null);
    }

    public static void Levels()
    {
        WithData();
        var list = UILevelSelection.Create();
        list.Open();
    }

    public static void Cards()
    {
        WithData();
        PopupCharacterSelect.Create();
        PopupCharacterSelect.Show(null);
    }

    public static void Tutorial(int page)
    {
        WithData();
        var t = TutorialScreen.Create();
        t.Open();
        // The page turns run as a routine on the host, so they happen only once the host steps its
        // frames.
        GameHost.Current.Routines.Start(null, Pages(t, page));
    }

    private static System.Collections.IEnumerator Pages(TutorialScreen t, int page)
    {
        // Lets one frame pass after Open before the first page is turned; page 0 turns none.
        yield return null;
        for (var i = 0; i < page; i++) t.NextPage();
    }

    public static void Consent()
    {
        WithData();
        UIGDPRConsent.Create().Show();
    }

    public static void Hud(bool offer)
    {
        WithData();
        var hud = UIInGame.Create();
        hud.anim!.Show(null, () =>
        {
            // The name is written in the callback given to Show; 100 is level index 99 plus one.
            hud.levelName!.Text = string.Format(LocalizedManager.Key("base_Level"), 100) + " · Skyline Sprint";
            hud.playButton?.SceneObject.SetActive(true);
            if (offer) hud.offerDoubleJump?.Show(null, null, true);
        }, true);
    }

    public static void Pause()
    {
        WithData();
        UIPause.Create().Show();
    }

    public static void Result(bool win, int checkpoint)
    {
        WithData();
        // Set before ShowResult and after WithData, which does not touch the checkpoint.
        DataManager.UserData!.currentCheckPoint = checkpoint;
        GameStatisticsManager.goldEarn = 1000;
        var screen = UIGameOverBuilder.Create();
        screen.ShowResult(win);
    }

    public static void ReviveOffer()
    {
        WithData();
        var screen = UIGameOverBuilder.Create();
        screen.ShowContinue();
    }
}
