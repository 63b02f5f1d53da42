/*
 * Tests three shared helpers: LazySingleton, which makes or adopts one instance of a component;
 * MainThreadQueue, which runs queued actions during a frame; and ObjectPool, which reuses objects
 * built by a PoolTemplate. Each test opens its own GameHarness, since these helpers are reached
 * through static members and their objects live in the running host. Several tests end one harness
 * and open a second to check that nothing carries over. Effects such as destruction and queued
 * work are checked after a step.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

public class LazySingletonTests
{
    /// <summary>
    /// Compared for exact equality with the logged message, so the spelling has to stay in line
    /// with the code that logs it.
    /// </summary>
    private const string QuitWarning = "[Singleton] Singleton was already destroyed by quiting game. Returning null";

    [Fact]
    public void InstanceIsMadeOnceOnAnObjectNamedAfterTheTypeThatOutlivesSceneUnloads()
    {
        using var h = new GameHarness(stateManager: false);
        h.Host.Scenes.Register("level", _ => { });
        var load = h.Host.Scenes.LoadAdditiveAsync("level");
        h.Host.StepUntil(() => load.IsDone, 10);
        // With the level active, the bus is created at a moment when new objects would belong to
        // that scene. If it stayed there, the unload below would destroy it.
        h.Host.Scenes.SetActiveScene(load.Scene!);

        var bus = LazySingleton<EventDispatcher>.Instance!;
        Assert.Same(bus, LazySingleton<EventDispatcher>.Instance);
        Assert.Equal("EventDispatcher", bus.SceneObject.Name);

        h.Host.Scenes.UnloadAsync(1);
        h.Step(2);
        Assert.False(bus.IsDestroyed);
        Assert.Same(bus, LazySingleton<EventDispatcher>.Instance);
    }

    [Fact]
    public void ASecondInstanceDestroysItselfAtCreation()
    {
        using var h = new GameHarness(stateManager: false);
        var first = LazySingleton<EventDispatcher>.Instance!;
        var copy = new SceneObject("copy").AddComponent<EventDispatcher>();
        h.Step();
        Assert.True(copy.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, LazySingleton<EventDispatcher>.Instance);
    }

    /// <summary>
    /// Instance is not read before the component is placed, so it has to adopt the existing one and
    /// not make another.
    /// </summary>
    [Fact]
    public void APlacedComponentBecomesTheInstance()
    {
        using var h = new GameHarness(stateManager: false);
        var placed = new SceneObject("placed").AddComponent<EventDispatcher>();
        Assert.Same(placed, LazySingleton<EventDispatcher>.Instance);
    }

    [Fact]
    public void AfterQuitAccessLogsTheWarningAndYieldsNothingThenANewRunStartsFresh()
    {
        // Declared outside the using block so that the instance from the first run can be compared
        // with the one from the second.
        EventDispatcher old;
        using (var h = new GameHarness(stateManager: false))
        {
            old = LazySingleton<EventDispatcher>.Instance!;
            h.Host.Shutdown();
            Assert.True(old.IsDestroyed);
            Assert.Null(LazySingleton<EventDispatcher>.Instance);
            // Read twice on purpose: each access after quitting logs its own warning, hence the
            // count of 2.
            Assert.Null(LazySingleton<EventDispatcher>.Instance);
            Assert.Equal(2, h.CountLog(QuitWarning));
            Assert.Contains(h.Lines, l => l.Level == LogLevel.Warning && l.Message == QuitWarning);
        }
        using var next = new GameHarness(stateManager: false);
        var fresh = LazySingleton<EventDispatcher>.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal(0, next.CountLog(QuitWarning));
    }

    [Fact]
    public void ComponentsRemovingListenersAtQuitSkipTheRemoval()
    {
        var h = new GameHarness(stateManager: false, core: true);
        h.Step();
        // Shutdown tears the start-up scene down before the kept objects, so the core still finds the bus.
        h.Host.Shutdown();
        Assert.DoesNotContain(h.Lines, l => l.Level == LogLevel.Error);
        h.Dispose();
    }
}

[Collection(Serial.Name)]
public class MainThreadQueueTests
{
    [Fact]
    public void ActionsFromOtherThreadsRunOnTheMainThreadInOrder()
    {
        using var h = new GameHarness(stateManager: false);
        new SceneObject("queue").AddComponent<MainThreadQueue>();
        var mainThread = Environment.CurrentManagedThreadId;
        const int threads = 4, each = 250;
        // A plain list without a lock, which works because the actions that fill it run on one
        // thread. The RanOn values check that.
        var ran = new List<(int Thread, int Index, int RanOn)>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // The loop variable is shared by the closures, so without this copy an action that
                // runs later would record a later index.
                var (tt, ii) = (t, i);
                MainThreadQueue.Enqueue(() => ran.Add((tt, ii, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames run while the workers are still queueing.
        Assert.True(h.Host.StepUntil(() => ran.Count == threads * each && workers.All(w => !w.IsAlive), 100_000));
        Assert.All(ran, r => Assert.Equal(mainThread, r.RanOn));
        // No order is promised between workers, so each one's actions are checked apart: 0 to 249
        // in sequence. A lost or repeated action fails here too.
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), ran.Where(r => r.Thread == t).Select(r => r.Index));
    }

    [Fact]
    public void WorkQueuedWhileRunningWaitsAFrameAndAFailureDoesNotStopTheRest()
    {
        using var h = new GameHarness(stateManager: false);
        new SceneObject("queue").AddComponent<MainThreadQueue>();
        var log = new List<string>();
        // The inner action joins the queue while it is being emptied. It has to wait for the next
        // step; otherwise work that requeues itself could keep one frame from ending.
        MainThreadQueue.Enqueue(() => { log.Add("a"); MainThreadQueue.Enqueue(() => log.Add("later")); });
        MainThreadQueue.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadQueue.Enqueue(() => log.Add("b"));
        h.Step();
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Contains(h.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        h.Step();
        Assert.Equal(new[] { "a", "b", "later" }, log);
    }

    [Fact]
    public void AnEmptyQueueCostsNoAllocationAndLeftoversDoNotReachTheNextRun()
    {
        var ran = 0;
        using (var h = new GameHarness(stateManager: false))
        {
            new SceneObject("queue").AddComponent<MainThreadQueue>();
            // These frames let first-use allocations happen before measuring begins.
            h.Step(130);
            using var noCollections = AllocationMeter.NoCollections();
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(100);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Queued after the last step of this run, so it is still waiting when the harness
            // closes. Neither the action nor its place in the count may show up in the next run.
            MainThreadQueue.Enqueue(() => ran++);
        }
        using var next = new GameHarness(stateManager: false);
        new SceneObject("queue").AddComponent<MainThreadQueue>();
        next.Step(3);
        Assert.Equal((0, 0), (ran, MainThreadQueue.Count));
    }
}

public class ObjectPoolTests
{
    /// <summary>
    /// Counts the enable and disable callbacks, which shows whether the pool really switches an
    /// instance off and on again.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Returns the build count as a function because the count changes later; a plain int would
    /// stay at the 0 it had here.
    /// </summary>
    private static (PoolTemplate Template, Func<int> Built) Template(string name)
    {
        var built = 0;
        var t = new PoolTemplate(name, () =>
        {
            built++;
            var o = new SceneObject(name);
            o.AddComponent<Counter>();
            return o;
        });
        return (t, () => built);
    }

    [Fact]
    public void ARecycledInstanceIsReusedAtTheNewPlaceUnderTheNewParent()
    {
        using var h = new GameHarness(stateManager: false);
        var (coin, built) = Template("Coin");
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var a = ObjectPool.Spawn(coin, new Vector3(1, 2, 3))!;
        ObjectPool.Recycle(a);
        Assert.False(a.ActiveSelf);
        var b = ObjectPool.Spawn(coin, new Vector3(4, 5, 6), parent.Transform)!;

        Assert.Same(a, b);
        Assert.Equal(1, built());
        Assert.True(b.ActiveInHierarchy);
        Assert.Same(parent.Transform, b.Transform.Parent);
        // The position is in world space: taken as local to the parent at (10, 0, 0), it would
        // come out as (14, 5, 6).
        Assert.Equal(new Vector3(4, 5, 6), b.Transform.Position);
        var counter = b.GetComponent<Counter>()!;
        // Enabled when first spawned, disabled when recycled, enabled again on reuse: two enables
        // and one disable.
        Assert.Equal((2, 1), (counter.Enables, counter.Disables));

        // Recycling twice parks it once.
        ObjectPool.Recycle(b);
        ObjectPool.Recycle(b);
        // If the second Recycle added the object again, the count would be 2 and two later spawns
        // could share one object.
        Assert.Equal(1, ObjectPool.Existing!.FreeCount(coin));
        Assert.Null(b.Transform.Parent);
    }

    [Fact]
    public void RecycleAllTakesEveryInstanceOfThatTemplateOnly()
    {
        using var h = new GameHarness(stateManager: false);
        var (coin, coinsBuilt) = Template("Coin");
        var (gem, _) = Template("Gem");
        var coins = Enumerable.Range(0, 3).Select(i => ObjectPool.Spawn(coin, new Vector3(i, 0, 0))!).ToList();
        var g = ObjectPool.Spawn(gem, Vector3.Zero)!;

        ObjectPool.RecycleAll(coin);
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
        Assert.True(g.ActiveSelf);
        Assert.Equal((3, 0, 1), (ObjectPool.Existing!.FreeCount(coin), ObjectPool.Existing.LiveCount(coin), ObjectPool.Existing.LiveCount(gem)));

        // Three parked coins serve three of the four spawns and the fourth has to be built, so the
        // build count goes from 3 to 4.
        var again = Enumerable.Range(0, 4).Select(_ => ObjectPool.Spawn(coin, Vector3.Zero)!).ToList();
        Assert.Equal(4, coinsBuilt());
        Assert.Equal(3, again.Intersect(coins).Count());
    }

    [Fact]
    public void InstancesDestroyedWithTheirSceneAreNotReused()
    {
        using var h = new GameHarness(stateManager: false);
        var (coin, built) = Template("Coin");
        h.Host.Scenes.Register("level", _ => { });
        var load = h.Host.Scenes.LoadAdditiveAsync("level");
        h.Host.StepUntil(() => load.IsDone, 10);
        h.Host.Scenes.SetActiveScene(load.Scene!);
        var a = ObjectPool.Spawn(coin, Vector3.Zero)!;
        // Recycled before the unload, so the pool holds it as free when its scene destroys it. The
        // next Spawn must pass over it and build a second one.
        ObjectPool.Recycle(a);
        h.Host.Scenes.UnloadAsync(load.Scene!);
        h.Step();
        Assert.True(a.IsDestroyed);

        var b = ObjectPool.Spawn(coin, Vector3.Zero)!;
        Assert.NotSame(a, b);
        Assert.Equal(2, built());
    }

    [Fact]
    public void RecyclingAnObjectThePoolDidNotMakeDestroysIt()
    {
        using var h = new GameHarness(stateManager: false);
        var (coin, _) = Template("Coin");
        ObjectPool.Spawn(coin, Vector3.Zero);
        var stranger = new SceneObject("stranger");
        ObjectPool.Recycle(stranger);
        // Destruction is checked after a frame rather than straight after the Recycle call.
        h.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void AFailingTemplateYieldsNothingWithAnError()
    {
        using var h = new GameHarness(stateManager: false);
        var broken = new PoolTemplate("Broken", () => throw new InvalidOperationException("no art"));
        // The template's exception must not reach the caller: Spawn returns null and logs an error
        // that names the template.
        Assert.Null(ObjectPool.Spawn(broken, Vector3.Zero));
        Assert.Contains(h.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken"));
    }
}
