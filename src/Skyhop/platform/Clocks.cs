// Wall clock for the window, and a clock that follows the host's real time for headless runs, so
// ad pacing and cache ages depend on frames, not on how fast the machine is.
using Skyhop.Engine;

namespace Skyhop.Platform;

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class HostClock(DateTime start) : IClock
{
    public HostClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    /// <summary>Extra time added by tests (an ad loaded "four hours ago").</summary>
    public TimeSpan Offset { get; set; }

    public DateTime Now => start + Offset + TimeSpan.FromSeconds(GameHost.HasCurrent ? GameHost.Current.Time.RealTime : 0);
    public DateTime UtcNow => Now.ToUniversalTime();
}
