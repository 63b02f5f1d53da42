// The game's uses of the back key beyond closing what is on top: the home screen asks before
// quitting. A screen opts in with anim.SetBack(UIBack.AskToQuit).
using Skyhop.Engine;

namespace Skyhop.UI;

public static class UIBack
{
    /// <summary>Asks "quit the game?" with the message pop-up; only its Quit button ends the game.</summary>
    public static void AskToQuit()
    {
        if (PopupMes.instance == null)
        {
            // Never quit unasked.
            Log.Warning("[UIBack] No message pop-up to ask before quitting; staying.");
            return;
        }
        PopupMes.Show(LocalizedManager.Key("base_QuitTitle"), LocalizedManager.Key("base_QuitMessage"),
            LocalizedManager.Key("base_Quit"), Quit, LocalizedManager.Key("base_Cancel"), null);
    }

    private static void Quit()
    {
        Log.Info("[UIBack] Quit confirmed.");
        if (GameHost.HasCurrent) GameHost.Current.Quit();
    }
}
