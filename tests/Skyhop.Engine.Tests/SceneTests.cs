/*
 * Checks loading scenes beside the startup scene, unloading them, and the notifications sent on
 * the way. A helper builds a host with two registered scenes and records the loaded and unloaded
 * events in a list that each test supplies. Loads and unloads are requests that return an
 * operation, and the tests step the host until it is done. The startup scene holds position 0, so
 * the first scene loaded additively is found at position 1.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives a single test and collects entries from markers in any host. A
        /// test that compares it must clear it first.
        /// </summary>
        public static List<string> Log = new();
        protected override void OnDestroy() => Log.Add($"destroy {Name}");
    }

    private static TestHost HostWithScenes(List<string> events)
    {
        var t = new TestHost();
        // Each scene gets one root object named after it, such as "room root", with a marker that
        // logs its destruction.
        foreach (var name in new[] { "room", "level" })
            t.Host.Scenes.Register(name, s => new SceneObject($"{s.Name} root").AddComponent<Marker>());
        t.Host.Scenes.SceneLoaded += s => events.Add($"loaded {s.Name}");
        t.Host.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        return t;
    }

    [Fact]
    public void AnAdditiveLoadReportsProgressOverFramesThenBuildsTheScene()
    {
        var events = new List<string>();
        using var t = HostWithScenes(events);
        var op = t.Host.Scenes.LoadAdditiveAsync("room");
        op.Completed += o => events.Add($"done {o.Scene!.Name} loaded={o.Scene.IsLoaded}");
        var progress = new List<float>();
        // The limit of 20 samples makes a load that never finishes fail the assertions below
        // instead of looping forever. Progress is read before each step, so the list holds only
        // values from while the load was pending.
        while (!op.IsDone && progress.Count < 20)
        {
            progress.Add(op.Progress);
            Assert.Null(op.Scene);
            t.Step();
        }
        Assert.True(progress.Count >= 2, "the load should take more than one frame");
        // Equal to its own sorted copy, so progress never goes backwards, though it may repeat a
        // value.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[^1] < 1f);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "loaded room", "done room loaded=True" }, events);
        Assert.Equal(2, t.Host.Scenes.SceneCount);
        Assert.Same(op.Scene, t.Host.Scenes.GetSceneAt(1));
        Assert.Equal("room root", op.Scene!.RootObjects.Single().Name);
        // An additive load does not change which scene is active; that takes a separate call.
        Assert.Same(t.Host.Scenes.StartupScene, t.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void ReplacingTheContentSceneUnloadsTheOldOneFirstAndDestroysItsObjects()
    {
        var events = new List<string>();
        Marker.Log.Clear();
        using var t = HostWithScenes(events);
        var room = t.Host.Scenes.LoadAdditiveAsync("room");
        t.Host.StepUntil(() => room.IsDone, 10);
        t.Host.Scenes.SetActiveScene(room.Scene!);
        // Created while the room is the active scene and then marked to persist. It has a marker
        // too, so its absence from the destroy log shows that it outlived the unload.
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>();
        kept.DontDestroyOnLoad();

        // Both requests are made with no step between them. The event list below requires the
        // unload to be announced before the new load, so the two scenes are never both announced
        // as loaded.
        var unload = t.Host.Scenes.UnloadAsync(1);
        var level = t.Host.Scenes.LoadAdditiveAsync("level");
        t.Host.StepUntil(() => level.IsDone, 10);

        Assert.True(unload.IsDone);
        Assert.Equal(new[] { "loaded room", "unloaded room", "loaded level" }, events);
        Assert.Equal(new[] { "destroy room root" }, Marker.Log);
        Assert.False(room.Scene!.IsLoaded);
        Assert.False(kept.IsDestroyed);
        // The unloaded room was the active scene, so the startup scene must take over. The new
        // scene reuses position 1, but its handle differs from the room's, which keeps an old
        // reference from matching it.
        Assert.Same(t.Host.Scenes.StartupScene, t.Host.Scenes.ActiveScene);
        Assert.Equal("level", t.Host.Scenes.GetSceneAt(1).Name);
        Assert.NotEqual(room.Scene.Handle, level.Scene!.Handle);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void TheStartupSceneAndMissingPositionsCannotBeUnloaded(int position)
    {
        var events = new List<string>();
        using var t = HostWithScenes(events);
        var startupObject = new SceneObject("manager");
        var op = t.Host.Scenes.UnloadAsync(position);
        t.Step(2);
        Assert.True(op.IsDone);
        Assert.Empty(events);
        Assert.True(t.Host.Scenes.StartupScene.IsLoaded);
        Assert.False(startupObject.IsDestroyed);
    }

    [Fact]
    public void UnloadingTheSameSceneTwiceAnnouncesItOnce()
    {
        var events = new List<string>();
        using var t = HostWithScenes(events);
        var room = t.Host.Scenes.LoadAdditiveAsync("room");
        t.Host.StepUntil(() => room.IsDone, 10);
        var a = t.Host.Scenes.UnloadAsync(1);
        // Asked for again by scene object before any frame has run, so the first request is still
        // pending. Both operations must complete, but only one event may be sent.
        var b = t.Host.Scenes.UnloadAsync(room.Scene!);
        t.Step(2);
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(new[] { "loaded room", "unloaded room" }, events);
    }

    [Fact]
    public void AnUnknownSceneFinishesAtOnceWithNoScene()
    {
        var events = new List<string>();
        using var t = HostWithScenes(events);
        var op = t.Host.Scenes.LoadAdditiveAsync("nowhere");
        // Checked before any step: an unknown name is settled inside the call itself.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        t.Step(5);
        Assert.Empty(events);
        Assert.Equal(1, t.Host.Scenes.SceneCount);
    }

    // Scene notifications run game code at the end of a frame: a failing one is logged like a
    // failing component hook, and the operation still completes, or a loading screen waits forever.
    [Theory]
    [InlineData("loaded")]
    [InlineData("completed")]
    [InlineData("unloaded")]
    public void AFailingSceneListenerIsLoggedAndTheOperationsStillFinish(string failing)
    {
        var events = new List<string>();
        using var t = HostWithScenes(events);
        // Added after the recording listener of the helper, so the event is written to the list
        // before this one throws.
        if (failing == "loaded") t.Host.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener");
        if (failing == "unloaded") t.Host.Scenes.SceneUnloaded += _ => throw new InvalidOperationException("listener");
        var load = t.Host.Scenes.LoadAdditiveAsync("room");
        if (failing == "completed") load.Completed += _ => throw new InvalidOperationException("listener");

        var errors = new List<string>();
        // Collects errors only, so other log levels do not disturb the count of one expected
        // below.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.MessageLogged += OnLog;
        try
        {
            t.Host.StepUntil(() => load.IsDone, 10);
            Assert.True(load.IsDone);
            Assert.True(load.Scene!.IsLoaded);
            var unload = t.Host.Scenes.UnloadAsync(load.Scene);
            t.Step(2);
            Assert.True(unload.IsDone);
        }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Single(errors);
        Assert.False(load.Scene.IsLoaded);
        Assert.Equal(new[] { "loaded room", "unloaded room" }, events);
        Assert.Equal(1, t.Host.Scenes.SceneCount);
    }
}
