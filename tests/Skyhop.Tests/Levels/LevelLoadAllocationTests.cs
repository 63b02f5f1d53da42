// Loading a level once the game has loaded one before (its code run, its shared meshes made) stays
// light: the host meters each scene load (the unload before it, the build, the first starts).
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Loop;

namespace Skyhop.Tests.Levels;

[Collection(Serial.Name)]
public class LevelLoadAllocationTests
{
    private const long Budget = 1024 * 1024;

    [Fact]
    public void WarmLoadsLevelToLevelAndHomeToLevelStayUnderAMegabyte()
    {
        using var run = new LevelRun(new GameOptions { Open = "home" });
        Assert.True(run.Host.StepUntil(() => GameUIManager.instance is { StartupDone: true } && SceneHelper.isLoaded, 1200));
        var stats = run.Host.Stats;
        // Level to level from the smallest to the largest and back, then home and into a level again.
        foreach (var level in new[] { 1, 15, 9, 14 }) Load(run, LevelScene.SceneName, level);
        Load(run, GameUIManager.IdleSceneName, 1);
        Load(run, LevelScene.SceneName, 15);
        Assert.Equal(5, stats.WarmLoads);
        Assert.InRange(stats.LoadAllocBytesMax, 1, Budget);
    }

    private static void Load(LevelRun run, string scene, int level)
    {
        LevelScene.CurrentLevel = level;
        // Collections held off: a collection another thread starts would move this thread's counter.
        using var noCollections = AllocationMeter.NoCollections();
        SceneHelper.DoLoadScene(scene);
        run.Step(1);
        Assert.True(run.Host.StepUntil(() => SceneHelper.isLoaded, 120), $"{scene} did not load");
        run.Step(2);
    }
}
