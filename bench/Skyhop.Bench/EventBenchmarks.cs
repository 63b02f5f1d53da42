// The bus's hot path: one post delivered to ten listeners.
using BenchmarkDotNet.Attributes;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Bench;

/// <summary>
/// Registers ten listeners on the shared event bus once the host exists, then measures a single
/// post to them.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EventBenchmarks
{
    private GameHost _host = null!;
    private EventDispatcher _bus = null!;
    /// <summary>
    /// Boxed once here, so a post does not pay for boxing the float and the memory figures show the
    /// bus's own allocations.
    /// </summary>
    private readonly object _payload = 0.5f;
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HeadlessBackend(), new HostOptions { CanvasSize = SkyhopGame.CanvasSize });
        _bus = LazySingleton<EventDispatcher>.Instance!;
        for (var i = 0; i < 10; i++) _bus.RegisterListener(EventID.OnUpdateProgres, _ => _calls++, DispatcherType.Normal);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PostEventToTenListeners() => _bus.PostEvent(EventID.OnUpdateProgres, _payload);
}
