// The few places where the data layer reaches other subsystems (game phases, toasts, analytics,
// ads, the build number, date text). They are kept together here so each can be pointed at its
// owner in one line; until then each does the least that keeps the data layer correct.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.UI;

namespace Skyhop.Data;

internal static class DataSeams
{
    /// <summary>The application's build number, recorded as the install and current version.</summary>
    public const int BuildNumber = 1;

    /// <summary>The phase machine's application-paused flag. The data manager is created before the
    /// phase machine, so it hears a pause first and still sees the flag clear then.</summary>
    public static Func<bool> GameStateBusy { get; set; } = static () => GameStateManager.isBusy;

    public static bool IsGameStateBusy() => GameStateBusy();

    /// <summary>Whether the start-up installer loads the save itself (the UI flow's first step does it once it exists).</summary>
    public const bool LoadOnInstall = true;

    public static void ShowErrorToast(string text)
    {
        Log.Warning("[UserData] " + text);
        UI.UIToast.ShowError(text);
    }

    public static void SetUserProperty(string title, string value) => Log.Info($"[UserData] user property {title}={value}");

    public static void UpdateBannerArea() { }

    /// <summary>The clock that stamps sessions; tests set a fixed one so time away never depends on how fast they run.</summary>
    public static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>Reads a date saved in the platform's default text form; unreadable text is the minimum date.</summary>
    public static DateTime ToDateTime(string? text)
    {
        if (string.IsNullOrEmpty(text)) return DateTime.MinValue;
        // The text was written in the culture of that run; a later run may use another language.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var d)) return d;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out d)) return d;
        return DateTime.MinValue;
    }
}
