// A headless host per test with its own assets folder (for text tables) and in-memory settings.
// The game's process-wide UI state is reset so tests do not see each other's languages or logs.
using Skyhop.Engine;
using Skyhop.Diagnostics;
using Skyhop.UI;

namespace Skyhop.Tests;

public sealed class GameTestHost : IDisposable
{
    private readonly string _originalAssets = Assets.Root;

    public GameTestHost(double frameTime = 1.0 / 60.0)
    {
        AssetsDir = Path.Combine(Path.GetTempPath(), "skyhop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(AssetsDir, "texts"));
        LocalizedManager.localizedData.Clear();
        LocalizedManager.stringCode = "";
        LocalizedManager.Current = null;
        LocalizedManager.uiTextList.Clear();
        DebugMode.events.Clear();
        DebugMode.IsAuto = false;
        Backend = new HeadlessBackend(frameTime);
        Host = new GameHost(Backend, new HostOptions { CanvasSize = SkyhopGame.CanvasSize, AssetsDir = AssetsDir });
    }

    public string AssetsDir { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps until the condition holds; fails the test after the budget.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600) => Assert.True(Host.StepUntil(condition, maxFrames), "condition not reached");

    public void WriteTexts(string code, params (string Key, string Value)[] items)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new { items = items.Select(i => new { key = i.Key, value = i.Value }).ToArray() });
        File.WriteAllText(Path.Combine(AssetsDir, "texts", code + ".json"), json);
    }

    public void PressKey(Key key, bool down) => Backend.ScriptedInput.State.Keys[(int)key] = down;

    public void Dispose()
    {
        Host.Dispose();
        Assets.Root = _originalAssets;
        try { Directory.Delete(AssetsDir, true); } catch (IOException) { }
    }
}
