/*
 * Pins down how the event bus delivers posts: the order of its three bands, what happens when
 * listeners come or go during a post, how a removal finds its target, and what a post costs. The
 * ordering rules sit in a table of small scripts, each run by SnapshotRules on a bus from a new
 * harness and compared as one string. The rest, such as delegate identity, failing callbacks,
 * allocation and the component helpers, have tests of their own. A test creates its GameHarness
 * first and only then fetches the bus or adds components.
 */
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

/// <summary>
/// The bus is reached through a singleton, so tests that share it must not overlap; xUnit runs the
/// tests of one collection one after another.
/// </summary>
[Collection(Serial.Name)]
public class EventDispatcherTests
{
    private const EventID E = EventID.TestEvent;

    /// <summary>
    /// What a script works with: the bus, and a log of the callbacks in the order they ran.
    /// </summary>
    private sealed class Ctx(EventDispatcher bus)
    {
        public EventDispatcher Bus { get; } = bus;
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Every call makes a new delegate with its own captured name, so two calls with the same
        /// name are not equal. A script that wants to remove or repeat a callback has to keep it in
        /// a variable.
        /// </summary>
        public Action<object?> Rec(string name) => _ => Calls.Add(name);
    }

    // Each case sets up the bus, posts, and returns what it wants compared; calls are joined with commas.
    private static readonly Dictionary<string, (Func<Ctx, string> Run, string Expected)> Cases = new()
    {
        ["posting an unregistered number does nothing"] = (c =>
        {
            c.Bus.PostEvent(E, null);
            // The entry is checked too, because a post must not create one for an event nobody
            // listens to.
            return $"{string.Join(",", c.Calls)}|entry={c.Bus.HasEntry(E)}";
        }, "|entry=False"),

        ["bands run early, normal, late whatever the registration order"] = (c =>
        {
            // Registered in the reverse of the expected order, so registration order alone cannot
            // give the right answer.
            c.Bus.RegisterListener(E, c.Rec("late"), DispatcherType.Late);
            c.Bus.RegisterListener(E, c.Rec("normal"), DispatcherType.Normal);
            c.Bus.RegisterListener(E, c.Rec("early"), DispatcherType.Early);
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "early,normal,late"),

        ["a callback registered twice is called twice; one removal takes the later one"] = (c =>
        {
            var a = c.Rec("a");
            c.Bus.RegisterListener(E, a);
            c.Bus.RegisterListener(E, c.Rec("b"));
            c.Bus.RegisterListener(E, a);
            c.Bus.PostEvent(E, null);
            // The bar separates the calls of the first post from those of the second.
            c.Calls.Add("|");
            // The band holds a, b, a. Taking the later a leaves a, b; taking the earlier one would
            // leave b, a, which the expected string would catch.
            c.Bus.RemoveListener(E, a);
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "a,b,a,|,a,b"),

        ["a callback removed by an earlier one during the post is still called"] = (c =>
        {
            var victim = c.Rec("victim");
            // The post walks the band as it stood when the band began, so the victim still runs
            // once after its removal. On the second post the remover asks again for a callback
            // that is gone, which must do no harm.
            c.Bus.RegisterListener(E, _ => { c.Calls.Add("remover"); c.Bus.RemoveListener(E, victim); });
            c.Bus.RegisterListener(E, victim);
            c.Bus.PostEvent(E, null);
            c.Calls.Add("|");
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "remover,victim,|,remover"),

        ["a callback added to the same band during the post first runs on the next post"] = (c =>
        {
            // The flag keeps the second post from registering yet another callback.
            var added = false;
            c.Bus.RegisterListener(E, _ =>
            {
                c.Calls.Add("adder");
                // The band being run was fixed before this registration, so the new callback is
                // missing from the first post and follows the adder in the second.
                if (!added) { added = true; c.Bus.RegisterListener(E, c.Rec("new")); }
            });
            c.Bus.PostEvent(E, null);
            c.Calls.Add("|");
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "adder,|,adder,new"),

        ["a normal listener that registers a late one sees it called in the same post"] = (c =>
        {
            // A band is looked up only when its turn comes. The late band is read after the normal
            // one has finished, so a listener added here is still in time.
            c.Bus.RegisterListener(E, _ => { c.Calls.Add("normal"); c.Bus.RegisterListener(E, c.Rec("late"), DispatcherType.Late); });
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "normal,late"),

        ["an early listener that registers a normal one sees it called in the same post"] = (c =>
        {
            // The same rule one band earlier: the normal band has not been read yet while the
            // early one runs.
            c.Bus.RegisterListener(E, _ => { c.Calls.Add("early"); c.Bus.RegisterListener(E, c.Rec("normal")); }, DispatcherType.Early);
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "early,normal"),

        ["a late listener that registers an early one waits for the next post"] = (c =>
        {
            var once = false;
            c.Bus.RegisterListener(E, _ =>
            {
                c.Calls.Add("late");
                // The early band's turn is already over in this post, so the new callback has to
                // wait. In the second post it then runs ahead of the late one.
                if (!once) { once = true; c.Bus.RegisterListener(E, c.Rec("early"), DispatcherType.Early); }
            }, DispatcherType.Late);
            c.Bus.PostEvent(E, null);
            c.Calls.Add("|");
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "late,|,early,late"),

        ["removing the only callback leaves an empty entry that the next post drops"] = (c =>
        {
            var a = c.Rec("a");
            c.Bus.RegisterListener(E, a);
            c.Bus.RemoveListener(E, a);
            // Read between the removal and the post: removing leaves the empty entry in place, and
            // the next post is what clears it away.
            var before = c.Bus.HasEntry(E);
            c.Bus.PostEvent(E, null);
            return $"{string.Join(",", c.Calls)}|before={before}|after={c.Bus.HasEntry(E)}";
        }, "|before=True|after=False"),

        ["removing a callback that was never registered changes no band"] = (c =>
        {
            c.Bus.RegisterListener(E, c.Rec("e"), DispatcherType.Early);
            c.Bus.RegisterListener(E, c.Rec("n"));
            c.Bus.RegisterListener(E, c.Rec("l"), DispatcherType.Late);
            // This Rec call builds a new delegate, so it matches nothing even though the name is
            // the same. The next line asks for a removal under an event with no listeners at all.
            c.Bus.RemoveListener(E, c.Rec("e"));
            c.Bus.RemoveListener(EventID.OnInit, c.Rec("x"));
            c.Bus.PostEvent(E, null);
            return string.Join(",", c.Calls);
        }, "e,n,l"),

        ["one removal takes one registration from each band"] = (c =>
        {
            var a = c.Rec("a");
            c.Bus.RegisterListener(E, a, DispatcherType.Early);
            c.Bus.RegisterListener(E, a, DispatcherType.Early);
            c.Bus.RegisterListener(E, a, DispatcherType.Normal);
            c.Bus.RegisterListener(E, a, DispatcherType.Late);
            // Early holds a twice, normal and late once each. One removal takes one from each band
            // and leaves 1, 0 and 0, hence the single call and the 100 in the expected string.
            c.Bus.RemoveListener(E, a);
            c.Bus.PostEvent(E, null);
            return $"{string.Join(",", c.Calls)}|{c.Bus.ListenerCount(E, DispatcherType.Early)}{c.Bus.ListenerCount(E)}{c.Bus.ListenerCount(E, DispatcherType.Late)}";
        }, "a|100"),

        ["ClearAllListener drops every band"] = (c =>
        {
            c.Bus.RegisterListener(E, c.Rec("e"), DispatcherType.Early);
            c.Bus.RegisterListener(E, c.Rec("n"));
            // Registered under a second event, so the case also shows that clearing is not limited
            // to one event.
            c.Bus.RegisterListener(EventID.OnInit, c.Rec("l"), DispatcherType.Late);
            c.Bus.ClearAllListener();
            c.Bus.PostEvent(E, null);
            c.Bus.PostEvent(EventID.OnInit, null);
            return string.Join(",", c.Calls);
        }, ""),

        ["a registration with an unknown band is ignored"] = (c =>
        {
            // 7 is none of the three bands. The registration must neither throw nor leave an entry
            // in a band.
            c.Bus.RegisterListener(E, c.Rec("x"), (DispatcherType)7);
            c.Bus.PostEvent(E, null);
            return $"{string.Join(",", c.Calls)}|{c.Bus.HasEntry(E, DispatcherType.Early)}{c.Bus.HasEntry(E)}{c.Bus.HasEntry(E, DispatcherType.Late)}";
        }, "|FalseFalseFalse"),

        ["other numbers are not delivered and the payload arrives as sent"] = (c =>
        {
            // Boxed once and kept, so that ReferenceEquals can recognise it. Passing 42 at the
            // post would box a second object and report other.
            var box = (object)42;
            c.Bus.RegisterListener(E, p => c.Calls.Add(ReferenceEquals(p, box) ? "same" : "other"));
            c.Bus.RegisterListener(EventID.OnInit, c.Rec("wrong"));
            c.Bus.PostEvent(E, box);
            return string.Join(",", c.Calls);
        }, "same"),
    };

    /// <summary>
    /// Only the names are handed to the theory, so each case is reported under its own rule;
    /// SnapshotRules looks up the script and the expected string by that name.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void SnapshotRules(string name)
    {
        // The harness is built without the state manager, which these rules do not need, and is
        // disposed when the case ends.
        using var h = new GameHarness(stateManager: false);
        var bus = LazySingleton<EventDispatcher>.Instance!;
        var (run, expected) = Cases[name];
        Assert.Equal(expected, run(new Ctx(bus)));
    }

    /// <summary>
    /// Two instances share the Handle method, so their delegates differ in target alone.
    /// </summary>
    private sealed class Listener
    {
        public int Calls;
        public void Handle(object? _) => Calls++;
    }

    [Fact]
    public void IdentityIsTheTargetAndMethodOfTheDelegate()
    {
        using var h = new GameHarness(stateManager: false);
        var bus = LazySingleton<EventDispatcher>.Instance!;
        var one = new Listener();
        var two = new Listener();
        bus.RegisterListener(E, one.Handle);
        bus.RegisterListener(E, two.Handle);
        // A fresh delegate over the same target and method matches; another target's does not.
        bus.RemoveListener(E, new Action<object?>(one.Handle));
        bus.PostEvent(E, null);
        // The removal took the delegate of the first listener only: no calls for one, a single
        // call for two.
        Assert.Equal((0, 1), (one.Calls, two.Calls));
    }

    [Fact]
    public void AFailingCallbackEndsThePostAndReachesThePoster()
    {
        using var h = new GameHarness(stateManager: false);
        var bus = LazySingleton<EventDispatcher>.Instance!;
        var calls = new List<string>();
        bus.RegisterListener(E, _ => calls.Add("first"));
        bus.RegisterListener(E, _ => throw new InvalidOperationException("boom"));
        bus.RegisterListener(E, _ => calls.Add("after"));
        bus.RegisterListener(E, _ => calls.Add("late"), DispatcherType.Late);
        // The bus does not catch the exception, so it ends the current band and the late band
        // after it. Only the callback ahead of the failing one has run.
        Assert.Throws<InvalidOperationException>(() => bus.PostEvent(E, null));
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void ThePostToTenListenersAllocatesNothing()
    {
        using var h = new GameHarness(stateManager: false);
        var bus = LazySingleton<EventDispatcher>.Instance!;
        var sum = 0;
        for (var i = 0; i < 10; i++) bus.RegisterListener(EventID.OnUpdateProgres, _ => sum++);
        // Boxing the float allocates, so it is done once, outside the measured loop.
        var payload = (object)0.5f;
        // A first post before measuring keeps one-time costs, such as compiling the method, out of
        // the count.
        bus.PostEvent(EventID.OnUpdateProgres, payload);
        // Held until the test ends, so it covers the measured loop and both readings of the
        // counter.
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) bus.PostEvent(EventID.OnUpdateProgres, payload);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1000 measured posts and the one before them reach ten listeners each, 10010 calls in
        // all. This proves that the posts were really delivered and not just cheap.
        Assert.Equal(10 * 1001, sum);
    }

    [Fact]
    public void ComponentHelpersForwardToTheBusAndDropPostsAfterQuit()
    {
        // Not a using declaration, because the host is shut down half way through and the harness
        // is disposed by hand at the end.
        var h = new GameHarness(stateManager: false);
        var poster = new SceneObject("poster").AddComponent<RaiseEventHelper>();
        var got = new List<object?>();
        poster.RegisterListener(EventID.OnX2Coin, got.Add, DispatcherType.Normal);
        poster.PostEvent(EventID.OnX2Coin, 3);
        // Leaving out the payload delivers null, the second entry expected below.
        poster.PostEvent(EventID.OnX2Coin);
        Assert.Equal(new object?[] { 3, null }, got);

        h.Host.Shutdown();
        // After the shutdown the helper must drop the post without throwing, so the list still
        // holds the two earlier payloads.
        poster.PostEvent(EventID.OnX2Coin, 4);
        Assert.Equal(2, got.Count);
        h.Dispose();
    }
}
