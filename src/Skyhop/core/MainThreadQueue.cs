// Hands work from other threads (service callbacks) to the main thread. Any thread enqueues; the
// component in the start-up scene runs everything queued, in order, once per frame. Actions
// queued while the queue is being run wait for the next frame, so a self-requeueing action cannot
// stall a frame. The queue belongs to the running game (work started from a game's thread carries
// that game along), so work queued before the component exists waits, and work left at quit dies
// with its host.
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class MainThreadQueue : Component
{
    private sealed class Queue
    {
        public readonly Lock Gate = new();
        public List<Action> queued = new();
        public List<Action> running = new();
        public int count;
    }

    private static readonly HostLocal<Queue> _queue = new(static () => new Queue());
    private static readonly HostLocal<MainThreadQueue?> _instance = new();

    public static MainThreadQueue? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Actions waiting for the main thread.</summary>
    public static int Count => Volatile.Read(ref _queue.Value.count);

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread that belongs to a running game.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!GameHost.HasCurrent)
        {
            Log.Warning("[MainThreadQueue] No game is running on this thread; the action is dropped.");
            return;
        }
        var q = _queue.Value;
        lock (q.Gate)
        {
            q.queued.Add(action);
            q.count = q.queued.Count;
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate() => RunQueued();

    /// <summary>Runs everything queued so far; a failing action is logged and the rest still run.</summary>
    public static void RunQueued()
    {
        var q = _queue.Value;
        if (Volatile.Read(ref q.count) == 0) return;
        List<Action> batch;
        lock (q.Gate)
        {
            batch = q.queued;
            q.queued = q.running;
            q.running = batch;
            q.count = 0;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            try { batch[i](); }
            catch (Exception e) { Log.Exception(e, "[MainThreadQueue] Queued action failed"); }
        }
        batch.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (!GameHost.Current.IsQuitting) return;
        var q = _queue.Value;
        int dropped;
        lock (q.Gate)
        {
            dropped = q.queued.Count;
            q.queued.Clear();
            q.count = 0;
        }
        if (dropped > 0) Log.Info($"[MainThreadQueue] {dropped} queued action(s) dropped at quit.");
    }
}
