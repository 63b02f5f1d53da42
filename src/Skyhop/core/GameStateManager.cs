// The single game phase. Any component requests a phase through the static operation named after
// it; subscribers hear of every change synchronously, in subscription order. A request made from
// inside a notification runs to the end (its own notifications included) before the outer
// notification goes on, so later subscribers of the outer change already read the nested phase.
//
// The subscriber chain is an immutable delegate swapped by compare-and-swap: a subscription from
// another thread cannot lose a concurrent one, and a notification in progress keeps the chain it
// started with. The manager itself is main-thread only and takes no locks.
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class GameStateManager : Component
{
    // The running game's subscribers, swapped atomically (listeners may come and go from any thread).
    private sealed class Subscribers
    {
        public StateDelegate? list;
    }

    private static readonly HostLocal<Subscribers> _subscribers = new(static () => new Subscribers());

    /// <summary>The live manager of the start-up scene, or null.</summary>
    private static readonly HostLocal<GameStateManager?> _instance = new();
    public static GameStateManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>True while the application is paused (minimised); the save-on-pause looks at it.</summary>
    private static readonly HostLocal<bool> _isBusy = new();
    public static bool isBusy { get => _isBusy.Value; set => _isBusy.Value = value; }

    /// <summary>The payload of the latest request, kept even when the request changed nothing.</summary>
    private static readonly HostLocal<object?> _stateChangedData = new();
    public static object? stateChangedData { get => _stateChangedData.Value; private set => _stateChangedData.Value = value; }

    private GameState current = GameState.None;
    private GameState lastState = GameState.None;

    public static GameState CurrentState => instance?.current ?? GameState.None;
    public static GameState LastState => instance?.lastState ?? GameState.None;

    /// <summary>Subscribing appends; unsubscribing removes the latest registration of the same callback.</summary>
    public static event StateDelegate OnStateChanged
    {
        add
        {
            StateDelegate? seen, next;
            do
            {
                seen = Volatile.Read(ref _subscribers.Value.list);
                next = (StateDelegate?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref _subscribers.Value.list, next, seen) != seen);
        }
        remove
        {
            StateDelegate? seen, next;
            do
            {
                seen = Volatile.Read(ref _subscribers.Value.list);
                next = (StateDelegate?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref _subscribers.Value.list, next, seen) != seen);
        }
    }

    public static void None(object? data) => Request(GameState.None, data);
    public static void LoadMain(object? data) => Request(GameState.LoadMain, data);
    public static void Login(object? data) => Request(GameState.Login, data);
    public static void LoadGame(object? data) => Request(GameState.LoadGame, data);
    public static void Init(object? data) => Request(GameState.Init, data);
    public static void Ready(object? data) => Request(GameState.Ready, data);
    public static void Play(object? data) => Request(GameState.Play, data);
    public static void Pause(object? data) => Request(GameState.Pause, data);
    public static void Restart(object? data) => Request(GameState.Restart, data);
    public static void RebornCheckPoint(object? data) => Request(GameState.RebornCheckPoint, data);
    public static void RebornContinue(object? data) => Request(GameState.RebornContinue, data);
    public static void GameOver(object? data) => Request(GameState.GameOver, data);
    public static void Complete(object? data) => Request(GameState.Complete, data);
    public static void WaitGameOver(object? data) => Request(GameState.WaitGameOver, data);
    public static void WaitComplete(object? data) => Request(GameState.WaitComplete, data);
    public static void Next(object? data) => Request(GameState.Next, data);
    public static void InShop(object? data) => Request(GameState.InShop, data);
    public static void LuckyWheel(object? data) => Request(GameState.LuckySpin, data);
    public static void PlayImidiately(object? data) => Request(GameState.PlayImediately, data);

    /// <summary>Home. With <paramref name="force"/>, passes through None first so Idle is announced even when already idle.</summary>
    public static void Idle(object? data, bool force = false)
    {
        if (force) Request(GameState.None, stateChangedData);
        Request(GameState.Idle, data);
    }

    private static void Request(GameState state, object? data)
    {
        stateChangedData = data;
        var manager = instance;
        if (manager == null) return;
        manager.lastState = manager.current;
        if (manager.current == state) return;
        manager.current = state;
        // Arguments are fixed here: subscribers after a nested request still hear of this change.
        var last = manager.lastState;
        Volatile.Read(ref _subscribers.Value.list)?.Invoke(state, last, data);
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused) => isBusy = paused;
}
