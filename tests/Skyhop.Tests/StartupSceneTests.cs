/*
 * Builds the start-up scene, checks that its managers live in that scene, then brings the game to
 * Play and measures a steady run of frames for allocations.
 */
using Skyhop.Engine;
using Skyhop.Content;
using Skyhop.Core;

namespace Skyhop.Tests;

[Collection(Serial.Name)]
public class StartupSceneTests
{
    [Fact]
    public void TheStartupSceneHoldsTheManagersAndASteadyFrameAllocatesNothing()
    {
        using var h = new GameHarness(stateManager: false);
        StartupScene.Build(h.Host, new GameOptions());
        var startup = h.Host.Scenes.StartupScene;
        Assert.Same(startup, GameStateManager.instance!.SceneObject.Scene);
        Assert.Same(startup, GameManagerBase<GameCoreManager>.instance!.SceneObject.Scene);
        Assert.Same(startup, MainThreadQueue.instance!.SceneObject.Scene);

        h.Step();
        // The states are walked by hand in this order, each call moving on from the one before,
        // until Ready ends in Play.
        GameStateManager.LoadMain(null);
        GameStateManager.Idle(null);
        GameStateManager.LoadGame(null);
        GameStateManager.Init(null);
        GameStateManager.Ready(new MessageGSReady());
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);

        // Lets 150 frames of one-off work pass first, so that the 300 measured frames show only
        // the steady cost.
        h.Step(150);
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
