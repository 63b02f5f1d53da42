// One warm level load in the headless game: the old content scene unloaded, the next level built
// and started, through the scene helper as the game does it. Alternates between two levels so every
// load replaces a level with another one.
using BenchmarkDotNet.Attributes;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Loop;
using Skyhop.Engine;

namespace Skyhop.Bench;

[MemoryDiagnoser]
[ShortRunJob]
public class LevelLoadBenchmarks
{
    private GameHost _host = null!;
    private bool _flip;

    /// <summary>The pair of levels loaded in turn.</summary>
    [Params("1,2", "14,15")]
    public string Levels { get; set; } = "1,2";

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HeadlessBackend(), new HostOptions { CanvasSize = SkyhopGame.CanvasSize });
        SkyhopGame.Start(_host, new GameOptions { Open = "home", DeveloperScenes = new Dictionary<string, Action<GameHost, GameOptions>>() });
        _host.StepUntil(() => GameUIManager.instance is { StartupDone: true } && SceneHelper.isLoaded, 2000);
        for (var i = 0; i < 4; i++) Load();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void WarmLevelLoad() => Load();

    private void Load()
    {
        var pair = Levels.Split(',');
        _flip = !_flip;
        LevelScene.CurrentLevel = int.Parse(_flip ? pair[0] : pair[1]);
        SceneHelper.DoLoadScene(LevelScene.SceneName);
        _host.StepFrames(1);
        _host.StepUntil(() => SceneHelper.isLoaded, 120);
    }
}
