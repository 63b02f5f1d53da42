// One engine frame on the headless backend: the cost of the loop itself and of many updaters.
using BenchmarkDotNet.Attributes;
using Skyhop.Engine;

namespace Skyhop.Bench;

[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    private GameHost _host = null!;

    [Params(0, 1000)]
    public int Components { get; set; }

    private sealed class Mover : Component
    {
        private float _x;
        protected override void OnUpdate() => _x += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HeadlessBackend(), new HostOptions { CanvasSize = SkyhopGame.CanvasSize });
        for (var i = 0; i < Components; i++) new SceneObject($"mover {i}").AddComponent<Mover>();
        _host.StepFrames(200);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
