// The one place through which the game reaches the outside services. The start-up installs the
// desktop stand-ins; tests install their own. A hub belongs to the host it was installed for: a
// new host (a fresh game) gets fresh services.
using Skyhop.Engine;

namespace Skyhop.Platform;

public sealed class ServiceHub : IDisposable
{
    public required IServiceScheduler Scheduler { get; init; }
    /// <summary>The scheduler the game loop ticks (null when the services tick themselves).</summary>
    public FrameScheduler? Frames { get; init; }
    public required IClock Clock { get; init; }
    public required DesktopReachability Reachability { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IRemoteConfigService RemoteConfig { get; init; }
    public required IMessagingService Messaging { get; init; }
    public required ICrashReporter Crash { get; init; }
    public required IAttributionService Attribution { get; init; }
    public required ITrackingConsent Consent { get; init; }
    public required SimulatedAdRuntime AdRuntime { get; init; }
    public required IIronClient Iron { get; init; }
    public required IAdmodClient Admod { get; init; }

    /// <summary>The desktop stand-ins, recording into <paramref name="dataDir"/> (null: memory only).</summary>
    public static ServiceHub CreateDesktop(string? dataDir, AdSimSettings? sim = null, IClock? clock = null)
    {
        sim ??= new AdSimSettings();
        clock ??= new SystemClock();
        var frames = new FrameScheduler();
        var reach = new DesktopReachability();
        var runtime = new SimulatedAdRuntime(frames, reach, clock, sim, dataDir);
        var remote = new LocalRemoteConfig(frames, clock, dataDir)
        {
            Mode = sim.remote.mode,
            DelaySeconds = sim.remote.delaySeconds,
            ThrottleFor = TimeSpan.FromMinutes(sim.remote.throttleMinutes),
        };
        return new ServiceHub
        {
            Scheduler = frames,
            Frames = frames,
            Clock = clock,
            Reachability = reach,
            Device = new DesktopDevice(frames),
            Analytics = new LocalAnalytics(frames, clock, dataDir),
            RemoteConfig = remote,
            Messaging = new LocalMessaging(frames),
            Crash = new FileCrashReporter(clock, dataDir),
            Attribution = new LocalAttribution(clock, dataDir),
            Consent = new DesktopConsent(frames),
            AdRuntime = runtime,
            Iron = new SimIronClient(runtime),
            Admod = new SimAdmodClient(runtime),
        };
    }

    public void Dispose()
    {
        Frames?.Dispose();
        (Crash as FileCrashReporter)?.Uninstall();
    }
}

public static class Services
{
    private static readonly HostLocal<ServiceHub?> _hub = new();

    /// <summary>The services of the running game; memory-only stand-ins when nothing was installed.</summary>
    public static ServiceHub Current
    {
        get
        {
            if (_hub.Value is { } hub) return hub;
            hub = ServiceHub.CreateDesktop(null, null, new HostClock());
            // Without a host nothing keeps it: give it back and let it go.
            if (GameHost.HasCurrent) _hub.Value = hub;
            return hub;
        }
    }

    public static bool IsInstalled => _hub.Value != null;

    public static void Install(ServiceHub hub)
    {
        if (_hub.Value is { } old && old != hub) old.Dispose();
        _hub.Value = hub;
    }

    /// <summary>The game is over: its services' thread and crash hook go with it.</summary>
    public static void Shutdown()
    {
        _hub.Value?.Dispose();
        _hub.Value = null;
    }
}
