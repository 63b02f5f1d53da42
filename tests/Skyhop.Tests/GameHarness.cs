// The one way the game's tests make a game: a headless host with the log captured. Everything the
// game keeps "process-wide" belongs to this host, so a new harness is a fresh game and nothing is
// reset by hand. Options cover what the tests vary: the frame time, a data folder (given, or a
// fresh one the harness deletes afterwards; none keeps settings in memory and writes no save), the assets (the shipped ones, a folder of its own for
// text tables, or a given one), the sound device, and the phase managers most tests want.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

public sealed class GameHarness : IDisposable
{
    private readonly Action<LogLevel, string> _onLog;
    private readonly string? _ownAssets;
    private readonly TempFolder? _ownData;

    public GameHarness(bool stateManager = true, bool core = false, double frameTime = 1.0 / 60.0, bool ownTexts = false,
        string? dataDir = null, string? assetsDir = null, IAudioDevice? audio = null, bool freshDataDir = false)
    {
        if (freshDataDir && dataDir == null) dataDir = (_ownData = new TempFolder()).Path;
        if (ownTexts)
        {
            _ownAssets = Path.Combine(Path.GetTempPath(), "skyhop-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(_ownAssets, "texts"));
        }
        AssetsDir = _ownAssets ?? assetsDir;
        DataDir = dataDir;
        Host = NewHost(frameTime, dataDir, AssetsDir, audio);
        Backend = (HeadlessBackend)Host.Backend;
        _onLog = (level, message) => { lock (Lines) Lines.Add((level, message)); };
        Log.MessageLogged += _onLog;
        if (stateManager) StateManager = new SceneObject("GameStateManager").AddComponent<GameStateManager>();
        if (core) Core = new SceneObject("GameCoreManager").AddComponent<GameCoreManager>();
    }

    /// <summary>
    /// A bare game host made the way every test makes one (the game's canvas and its fit to the
    /// window, headless), for a
    /// fixture that keeps its own log and lifetime; most tests want the whole harness instead.
    /// </summary>
    public static GameHost NewHost(double frameTime = 1.0 / 60.0, string? dataDir = null, string? assetsDir = null, IAudioDevice? audio = null)
    {
        var backend = audio != null ? new HeadlessBackend(frameTime) { Audio = audio } : new HeadlessBackend(frameTime);
        return NewHost(backend, dataDir, assetsDir);
    }

    /// <summary>The same on a backend the test made (one that records captures, say).</summary>
    public static GameHost NewHost(IBackend backend, string? dataDir = null, string? assetsDir = null) =>
        new(backend, new HostOptions { CanvasSize = SkyhopGame.CanvasSize, CanvasFit = SkyhopGame.CanvasFit, MinTextPixels = SkyhopGame.MinTextPixels, DataDir = dataDir, AssetsDir = assetsDir });

    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public string? DataDir { get; }
    /// <summary>The host's own assets folder, when it has one.</summary>
    public string? AssetsDir { get; }
    public GameStateManager? StateManager { get; }
    public GameCoreManager? Core { get; }
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps until the condition holds; fails the test after the budget.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600) => Assert.True(Host.StepUntil(condition, maxFrames), "condition not reached");

    public int CountLog(string message)
    {
        lock (Lines) return Lines.Count(l => l.Message == message);
    }

    /// <summary>Writes a text table into the harness's own assets (ownTexts).</summary>
    public void WriteTexts(string code, params (string Key, string Value)[] items)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new { items = items.Select(i => new { key = i.Key, value = i.Value }).ToArray() });
        File.WriteAllText(Path.Combine(_ownAssets ?? throw new InvalidOperationException("the harness has no texts folder of its own"), "texts", code + ".json"), json);
    }

    public void PressKey(Key key, bool down) => Backend.ScriptedInput.State.Keys[(int)key] = down;

    /// <summary>Holds a pad button down or lets it go (the pad counts as connected from then on).</summary>
    public void PressPad(GamepadButton button, bool down)
    {
        Backend.ScriptedInput.State.GamepadConnected = true;
        Backend.ScriptedInput.State.GamepadButtons[(int)button] = down;
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Log.MessageLogged -= _onLog;
            if (_ownAssets != null)
                try { Directory.Delete(_ownAssets, true); } catch (IOException) { }
            _ownData?.Dispose();
        }
    }
}
