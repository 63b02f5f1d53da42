// A headless host per test with the log captured. The engine and the game's managers are
// process-wide while a host runs, so tests run one at a time (see AssemblyInfo.cs).
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

public sealed class GameHarness : IDisposable
{
    private readonly Action<LogLevel, string> _onLog;

    public GameHarness(bool stateManager = true, bool core = false, double frameTime = 1.0 / 60.0)
    {
        Backend = new HeadlessBackend(frameTime);
        Host = new GameHost(Backend, new HostOptions { CanvasSize = SkyhopGame.CanvasSize });
        _onLog = (level, message) => { lock (Lines) Lines.Add((level, message)); };
        Log.MessageLogged += _onLog;
        if (stateManager) StateManager = new SceneObject("GameStateManager").AddComponent<GameStateManager>();
        if (core) Core = new SceneObject("GameCoreManager").AddComponent<GameCoreManager>();
    }

    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public GameStateManager? StateManager { get; }
    public GameCoreManager? Core { get; }
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public int CountLog(string message)
    {
        lock (Lines) return Lines.Count(l => l.Message == message);
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally { Log.MessageLogged -= _onLog; }
    }
}
