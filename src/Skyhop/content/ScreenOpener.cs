// --open SCREEN: once the home screen is up, opens one screen (loading a level first where the
// screen needs one). A developer shortcut for screenshots and tests: every screen but "consent"
// counts the privacy question as answered, so nothing stands in front of the screen asked for.
using System.Collections;
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Loop;

namespace Skyhop.Content;

public static class ScreenOpener
{
    public static readonly string[] Screens =
    {
        "home", "shop", "wheel", "levels", "pause", "gameover", "win",
        "consent", "tutorial", "loading", "cards", "hud", "offer", "revive", "checkpoint",
    };

    public static bool IsKnown(string name) => Array.IndexOf(Screens, name) >= 0 || ShopTab(name) >= 0;

    // "shop:N" opens the shop on tab N (0-7).
    private static int ShopTab(string name) =>
        name.StartsWith("shop:", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out var tab) && tab is >= 0 and < 8 ? tab : -1;

    public static void Open(string screen)
    {
        if (screen != "consent" && DataManager.UserData is { } u) u.didShownGDPRConsent = true;
        if (ShopTab(screen) is var tab and >= 0)
        {
            GameStateManager.InShop(null);
            Economy.UIPopupSkin.instance?.ChangeTab(tab);
            return;
        }
        switch (screen)
        {
            case "home" or "consent":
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
            case "tutorial":
                GameUIManager.instance?.tutorial?.Open();
                break;
            case "loading":
                // The level's loading screen, held at its middle.
                GameHost.Current.Routines.Start(null, HoldLoading());
                break;
            default:
                if (DataManager.UserData is { } user) user.isTutShowed = true;
                GameStateManager.LoadGame(null);
                GameHost.Current.Routines.Start(null, InLevel(screen));
                break;
        }
    }

    private static IEnumerator HoldLoading()
    {
        // After the home screen's entrance, which closes the loading screen of the start-up.
        yield return new WaitRealSeconds(1f);
        UILoadGame.Init(true);
        for (var i = 0; i < 16; i++)
        {
            UILoadGame.Process(0, 1, -1, "");
            yield return null;
        }
    }

    private static IEnumerator InLevel(string screen)
    {
        while (GameStateManager.CurrentState != GameState.Play) yield return null;
        if (screen == "cards") yield break;
        // Past the card pop-up, as a player would be.
        yield return new WaitRealSeconds(1f);
        EventDispatcher.Instance?.PostEvent(EventID.OnSelectCharacter, 0);
        // The HUD settles first, as it has by the time a player falls or wins.
        yield return new WaitRealSeconds(1.5f);
        switch (screen)
        {
            case "pause": UIInGame.instance?.Ins_BtnPause(); break;
            case "gameover": GameStateManager.WaitGameOver(null); break;
            case "win": GameStateManager.WaitComplete(null); break;
            case "offer": UIInGame.instance?.offerDoubleJump?.Show(null, null, true); break;
            case "revive" or "checkpoint":
                if (DataManager.UserData is { } user) user.currentCheckPoint = 0;
                // "checkpoint": the result a player meets after "no thanks" on the offer.
                UIGameOver.OfferRevive = screen == "revive";
                GameStateManager.WaitGameOver(null);
                break;
        }
    }
}
