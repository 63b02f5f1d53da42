/*
 * Pins down the contract of the static GameStateManager: each request stores its payload, changes
 * the current and last phase, and notifies subscribers before it returns. The tests subscribe
 * small recording callbacks, send requests, and compare what was heard with what the manager's
 * static members then report. Most run on a fresh harness with a manager in the scene; one leaves
 * it out to show what a request does without it. Other tests cover failing subscribers, removal
 * order, concurrent subscription, the busy flag and a clean start for a new host.
 */
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

public class GameStateManagerTests
{
    // One line per notification: who heard it, its arguments, and what the manager read at that moment.
    private static StateDelegate Recorder(string who, List<string> log) =>
        (cur, last, data) => log.Add($"{who}:{cur}<{last} now={GameStateManager.CurrentState}<{GameStateManager.LastState} data={data ?? "-"}");

    /// <summary>
    /// Each case pairs a scenario name, matched by the switch in the test, with the exact log
    /// expected. Forced idle passes through None first, still carrying the old payload p1, and then
    /// enters Idle with p2. In the nested case b hears Play before Ready, and by the time it hears
    /// Ready the manager already reads Play.
    /// </summary>
    public static TheoryData<string, string[]> NotificationCases() => new()
    {
        {
            "plain request",
            new[] { "a:Idle<None now=Idle<None data=p1", "b:Idle<None now=Idle<None data=p1" }
        },
        {
            "same phase twice",
            new[] { "a:Idle<None now=Idle<None data=p1", "b:Idle<None now=Idle<None data=p1", "end now=Idle<Idle data=p2" }
        },
        {
            "forced idle while idle",
            new[]
            {
                "a:Idle<None now=Idle<None data=p1", "b:Idle<None now=Idle<None data=p1",
                "a:None<Idle now=None<Idle data=p1", "b:None<Idle now=None<Idle data=p1",
                "a:Idle<None now=Idle<None data=p2", "b:Idle<None now=Idle<None data=p2",
            }
        },
        {
            "nested request from a middle subscriber",
            new[]
            {
                "a:Ready<LoadGame now=Ready<LoadGame data=ready",
                "a:Play<Ready now=Play<Ready data=ready",
                "b:Play<Ready now=Play<Ready data=ready",
                "b:Ready<LoadGame now=Play<Ready data=ready",
                "end now=Play<Ready data=ready",
            }
        },
    };

    /// <summary>
    /// The log is compared after the requests return with no frame stepped, so a notification
    /// deferred to a later frame would be missing and fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotificationCases))]
    public void NotificationsAreSynchronousAndNestedRequestsRunDepthFirst(string scenario, string[] expected)
    {
        using var h = new GameHarness();
        var log = new List<string>();
        var a = Recorder("a", log);
        var b = Recorder("b", log);
        switch (scenario)
        {
            case "plain request":
                GameStateManager.OnStateChanged += a;
                GameStateManager.OnStateChanged += b;
                GameStateManager.Idle("p1");
                break;
            case "same phase twice":
                GameStateManager.OnStateChanged += a;
                GameStateManager.OnStateChanged += b;
                GameStateManager.Idle("p1");
                // Repeating the phase notifies nobody, yet it is not without effect: the last
                // phase becomes Idle and the payload becomes p2, as the end line records.
                GameStateManager.Idle("p2");
                log.Add($"end now={GameStateManager.CurrentState}<{GameStateManager.LastState} data={GameStateManager.stateChangedData}");
                break;
            case "forced idle while idle":
                GameStateManager.OnStateChanged += a;
                GameStateManager.OnStateChanged += b;
                GameStateManager.Idle("p1");
                GameStateManager.Idle("p2", force: true);
                break;
            case "nested request from a middle subscriber":
                // Requested before anyone subscribes, so it sets the last phase for Ready without
                // adding lines to the log.
                GameStateManager.LoadGame(null);
                // Like the core: a subscriber between "a" and "b" moves Ready on to Play.
                GameStateManager.OnStateChanged += a;
                GameStateManager.OnStateChanged += (cur, _, data) => { if (cur == GameState.Ready) GameStateManager.Play(data); };
                GameStateManager.OnStateChanged += b;
                GameStateManager.Ready("ready");
                log.Add($"end now={GameStateManager.CurrentState}<{GameStateManager.LastState} data={GameStateManager.stateChangedData}");
                break;
        }
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Method and phase names mostly agree, but LuckyWheel leads to LuckySpin and PlayImidiately to
    /// PlayImediately, so the pairs are listed rather than derived.
    /// </summary>
    public static TheoryData<string, GameState> RequestOperations() => new()
    {
        { nameof(GameStateManager.LoadMain), GameState.LoadMain },
        { nameof(GameStateManager.Login), GameState.Login },
        { nameof(GameStateManager.LoadGame), GameState.LoadGame },
        { nameof(GameStateManager.Init), GameState.Init },
        { nameof(GameStateManager.Ready), GameState.Ready },
        { nameof(GameStateManager.Play), GameState.Play },
        { nameof(GameStateManager.Pause), GameState.Pause },
        { nameof(GameStateManager.Restart), GameState.Restart },
        { nameof(GameStateManager.RebornCheckPoint), GameState.RebornCheckPoint },
        { nameof(GameStateManager.RebornContinue), GameState.RebornContinue },
        { nameof(GameStateManager.GameOver), GameState.GameOver },
        { nameof(GameStateManager.Complete), GameState.Complete },
        { nameof(GameStateManager.WaitGameOver), GameState.WaitGameOver },
        { nameof(GameStateManager.WaitComplete), GameState.WaitComplete },
        { nameof(GameStateManager.Next), GameState.Next },
        { nameof(GameStateManager.InShop), GameState.InShop },
        { nameof(GameStateManager.LuckyWheel), GameState.LuckySpin },
        { nameof(GameStateManager.PlayImidiately), GameState.PlayImediately },
        { nameof(GameStateManager.Idle), GameState.Idle },
    };

    [Theory]
    [MemberData(nameof(RequestOperations))]
    public void EachRequestOperationSetsItsPhase(string operation, GameState expected)
    {
        using var h = new GameHarness();
        // Gives each row a known last phase. The Init row holds too, because requesting the
        // current phase again sets the last phase to that same one.
        GameStateManager.Init(null);
        var method = typeof(GameStateManager).GetMethod(operation)!;
        // Idle has a second parameter, force; with false it goes straight to Idle. Forcing would
        // pass through None and change the last phase.
        var args = method.GetParameters().Length == 2 ? new object?[] { "x", false } : new object?[] { "x" };
        method.Invoke(null, args);
        Assert.Equal(expected, GameStateManager.CurrentState);
        Assert.Equal(GameState.Init, GameStateManager.LastState);
    }

    /// <summary>
    /// With no manager in the scene the payload is still kept, but both phases stay None and the
    /// subscriber hears nothing.
    /// </summary>
    [Fact]
    public void WithoutAManagerARequestOnlyStoresThePayload()
    {
        using var h = new GameHarness(stateManager: false);
        var heard = 0;
        StateDelegate d = (_, _, _) => heard++;
        GameStateManager.OnStateChanged += d;
        GameStateManager.Play("payload");
        GameStateManager.OnStateChanged -= d;
        Assert.Equal((GameState.None, GameState.None, "payload", 0),
            (GameStateManager.CurrentState, GameStateManager.LastState, GameStateManager.stateChangedData, heard));
    }

    /// <summary>
    /// The phase is set before the callbacks run, so it stays Pause when one throws. The exception
    /// reaches the caller of Pause, and subscribers further down the list are skipped.
    /// </summary>
    [Fact]
    public void AFailingSubscriberEndsTheNotificationButThePhaseStays()
    {
        using var h = new GameHarness();
        var after = 0;
        GameStateManager.OnStateChanged += (_, _, _) => throw new InvalidOperationException("boom");
        GameStateManager.OnStateChanged += (_, _, _) => after++;
        Assert.Throws<InvalidOperationException>(() => GameStateManager.Pause(null));
        Assert.Equal((GameState.Pause, 0), (GameStateManager.CurrentState, after));
    }

    /// <summary>
    /// After adding a, b, a, removing a takes away the last one and leaves a, b. Removing the first
    /// instead would leave b, a, which the ordered comparison would catch.
    /// </summary>
    [Fact]
    public void UnsubscribingRemovesTheLatestRegistrationOfThatCallback()
    {
        using var h = new GameHarness();
        var log = new List<string>();
        StateDelegate a = (_, _, _) => log.Add("a");
        StateDelegate b = (_, _, _) => log.Add("b");
        GameStateManager.OnStateChanged += a;
        GameStateManager.OnStateChanged += b;
        GameStateManager.OnStateChanged += a;
        GameStateManager.OnStateChanged -= a;
        GameStateManager.Idle(null);
        Assert.Equal(new[] { "a", "b" }, log);
    }

    /// <summary>
    /// Adding a handler reads the current list and writes a new one, so two threads could overwrite
    /// each other's addition. With 8 threads adding 500 each, one notification must reach 4000
    /// callbacks.
    /// </summary>
    [Fact]
    public void ConcurrentSubscriptionsAreNeverLost()
    {
        using var h = new GameHarness();
        var count = 0;
        const int threads = 8, each = 500;
        var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                // The barrier holds the threads until all 8 have arrived, so their additions
                // overlap as much as possible.
                start.SignalAndWait();
                for (var i = 0; i < each; i++) GameStateManager.OnStateChanged += (_, _, _) => Interlocked.Increment(ref count);
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        GameStateManager.Idle(null);
        Assert.Equal(threads * each, count);
    }

    /// <summary>
    /// Losing focus alone leaves isBusy false; minimising sets it and restoring clears it. A frame
    /// is stepped after each change because the host has to notice the new window state before the
    /// flag can follow.
    /// </summary>
    [Fact]
    public void ApplicationPauseSetsBusyAndFocusDoesNot()
    {
        using var h = new GameHarness();
        h.Step();
        h.Backend.IsFocused = false;
        h.Step();
        Assert.False(GameStateManager.isBusy);
        h.Backend.IsMinimized = true;
        h.Step();
        Assert.True(GameStateManager.isBusy);
        h.Backend.IsMinimized = false;
        h.Backend.IsFocused = true;
        h.Step();
        Assert.False(GameStateManager.isBusy);
    }

    /// <summary>
    /// The old subscriber hears Play once. The first harness is disposed before the second is made,
    /// and the count staying at 1 after Idle proves the handler did not carry over, just as the
    /// phase and payload did not.
    /// </summary>
    [Fact]
    public void ANewRunStartsWithNoPhaseAndNoSubscribers()
    {
        var heard = 0;
        using (var first = new GameHarness())
        {
            GameStateManager.OnStateChanged += (_, _, _) => heard++;
            GameStateManager.Play("old");
        }
        using var second = new GameHarness();
        Assert.Equal((GameState.None, (object?)null), (GameStateManager.CurrentState, GameStateManager.stateChangedData));
        GameStateManager.Idle(null);
        Assert.Equal(1, heard);
    }
}
