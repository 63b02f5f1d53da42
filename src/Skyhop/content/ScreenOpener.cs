// --open SCREEN: once the home screen is up, opens one screen (loading a level first where the
// screen needs one). A developer shortcut for screenshots and tests.
using System.Collections;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Loop;

namespace Skyhop.Content;

/// <summary>
/// Opens a screen by name, either at once through the game state calls or, for screens that live
/// inside a level, by loading the level and finishing in a coroutine. IsKnown checks a name against
/// the same list and tab parser that Open relies on.
/// </summary>
public static class ScreenOpener
{
    /// <summary>
    /// Each name needs a case in Open; the "shop:N" forms are left to ShopTab.
    /// </summary>
    public static readonly string[] Screens = { "home", "shop", "wheel", "levels", "pause", "gameover", "win" };

    public static bool IsKnown(string name) => Array.IndexOf(Screens, name) >= 0 || ShopTab(name) >= 0;

    // "shop:N" opens the shop on tab N (0-7).
    private static int ShopTab(string name) =>
        name.StartsWith("shop:", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out var tab) && tab is >= 0 and < 8 ? tab : -1;

    public static void Open(string screen)
    {
        // "shop:3" gives tab 3; "shop:8" or "shop:x" gives -1 and falls through to the warning
        // below.
        if (ShopTab(screen) is var tab and >= 0)
        {
            GameStateManager.InShop(null);
            // Comes after the shop is opened; with no popup instance the tab choice is dropped.
            Economy.UIPopupSkin.instance?.ChangeTab(tab);
            return;
        }
        switch (screen)
        {
            case "home":
                break;
            case "shop":
                GameStateManager.InShop(null);
                break;
            case "wheel":
                GameStateManager.LuckyWheel(null);
                break;
            case "levels":
                UIMainScreen.Instance?.levelSelection?.Open();
                break;
            case "pause" or "gameover" or "win":
                if (DataManager.UserData is { } user) user.isTutShowed = true;
                GameStateManager.LoadGame(null);
                // Open returns here while the level is still loading; the coroutine does the rest.
                GameHost.Current.Routines.Start(null, InLevel(screen));
                break;
            default:
                Log.Warning("[Open] Unknown screen '" + screen + "'");
                break;
        }
    }

    /// <summary>
    /// Waits for the Play state with no time limit, so a level that never gets there leaves the
    /// screen unopened.
    /// </summary>
    private static IEnumerator InLevel(string screen)
    {
        while (GameStateManager.CurrentState != GameState.Play) yield return null;
        // Past the card pop-up, as a player would be.
        yield return new WaitRealSeconds(1f);
        // Picks character 0, then allows half a second before the screen is asked for.
        EventDispatcher.Instance?.PostEvent(EventID.OnSelectCharacter, 0);
        yield return new WaitRealSeconds(0.5f);
        switch (screen)
        {
            case "pause": UIInGame.instance?.Ins_BtnPause(); break;
            case "gameover": GameStateManager.WaitGameOver(null); break;
            case "win": GameStateManager.WaitComplete(null); break;
        }
    }
}
