// The free spin's clock, shared by the wheel and the home screen's badge. Time away from the
// wheel counts from the moment it was left (TimeOnQuitSpinner).
using Skyhop.Data;
namespace Skyhop.Economy;

public static class LuckySpinTimer
{
    /// <summary>A free spin is waiting.</summary>
    public const int Available = -1;

    /// <summary>
    /// Seconds still to wait at <paramref name="now"/>, or <see cref="Available"/>. Only reads: the
    /// wheel subtracts the time away itself when it opens, so a caller that also stored this
    /// would count the same time twice.
    /// </summary>
    public static int Remaining(UserData user, DateTime now)
    {
        if (user.TimeOnQuitSpinner == DateTime.MinValue) return Available;
        var away = (long)Math.Floor((now - user.TimeOnQuitSpinner).TotalSeconds);
        var left = user.RemainSpinTime - Math.Max(0, away);
        return left < 0 ? Available : (int)left;
    }

    /// <summary>Whether the home screen's badge should call the player to the wheel.</summary>
    public static bool FreeSpinReady(UserData user, DateTime now) => Remaining(user, now) == Available;
}
