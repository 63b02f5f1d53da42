// The few places where the data layer reaches other subsystems (game phases, toasts, analytics,
// the build number, date text). They are kept together here so each can be pointed at its
// owner in one line; until then each does the least that keeps the data layer correct.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.UI;

namespace Skyhop.Data;

internal static class DataSeams
{
    /// <summary>
    /// The application's build number, recorded as the install and current version: the UI
    /// manager's bundle version. The save loads before the UI manager exists, so until it does
    /// the number is the one the UI manager is built with.
    /// </summary>
    public static int BuildNumber() => UIManager.instance?.BundleVersion ?? UIManager.DefaultBundleVersion;

    /// <summary>The phase machine's application-paused flag. The data manager is created before the
    /// phase machine, so it hears a pause first and still sees the flag clear then.</summary>
    private static readonly HostLocal<Func<bool>> _gameStateBusy = new(static () => GameStateManager.isBusy);
    public static Func<bool> GameStateBusy { get => _gameStateBusy.Value; set => _gameStateBusy.Value = value; }

    public static bool IsGameStateBusy() => GameStateBusy();

    /// <summary>Whether the start-up installer loads the save itself (the UI flow's first step does it once it exists).</summary>
    public const bool LoadOnInstall = true;

    public static void ShowErrorToast(string text)
    {
        Log.Warning("[UserData] " + text);
        UI.UIToast.ShowError(text);
    }

    public static bool CanShowToast() => UIToast.instance != null;

    public static void ShowSaveProblem(string text)
    {
        Log.Warning("[DataManager] " + text);
        UIToast.ShowError(text);
    }

    /// <summary>A quit that could not save must not look like success to whoever started the game.</summary>
    public static void QuitSaveFailed(string reason)
    {
        Log.Error("[DataManager] The game could not be saved at quit: " + reason);
        SkyhopGame.ExitCode = 1;
    }

    public static void SetUserProperty(string title, string value) => Analytics.FirebaseManager.SetUser(title, value);

    /// <summary>The clock that stamps sessions; tests set a fixed one so time away never depends on how fast they run.</summary>
    private static readonly HostLocal<Func<DateTime>> _now = new(static () => DateTime.Now);
    public static Func<DateTime> Now { get => _now.Value; set => _now.Value = value; }

    /// <summary>Reads a saved date (see <see cref="DateTimeConverter.ToDateTime"/>); unreadable text is the minimum date.</summary>
    public static DateTime ToDateTime(string? text) => DateTimeConverter.ToDateTime(text);
}
