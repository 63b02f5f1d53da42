// A headless host per test: the engine is process-wide while it runs, so tests in this assembly
// run one at a time (see AssemblyInfo.cs).
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public sealed class TestHost : IDisposable
{
    /// <summary>The portrait reference canvas the engine tests lay out on.</summary>
    public static readonly System.Numerics.Vector2 Canvas = new(540, 960);

    public TestHost(double frameTime = 1.0 / 60.0)
    {
        Backend = new HeadlessBackend(frameTime);
        Host = new GameHost(Backend, new HostOptions { CanvasSize = Canvas });
    }

    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Dispose() => Host.Dispose();
}
