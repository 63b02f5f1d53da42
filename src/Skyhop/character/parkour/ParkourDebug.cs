// The parkour set's debug lines: the per-frame ones (walk/run choice, slope test) would flood the
// log, so they are written only when the debug level is switched on for this game.
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public static class ParkourDebug
{
    private static readonly HostLocal<bool> _enabled = new();

    /// <summary>Off by default.</summary>
    public static bool Enabled { get => _enabled.Value; set => _enabled.Value = value; }

    public static void Write(string message)
    {
        if (Enabled) Log.Info(message);
    }

    public static void Write(string format, int value)
    {
        if (Enabled) Log.Info(string.Format(format, value));
    }

    public static void Write(string format, bool value)
    {
        if (Enabled) Log.Info(string.Format(format, value));
    }
}
