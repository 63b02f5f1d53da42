// Hands work from other threads (service callbacks) to the main thread. Any thread enqueues; the
// component in the start-up scene runs everything queued, in order, once per frame. Actions
// queued while the queue is being run wait for the next frame, so a self-requeueing action cannot
// stall a frame. The queue is process-wide, so work queued before the component exists waits.
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class MainThreadQueue : Component
{
    private static readonly Lock Gate = new();
    private static List<Action> _queued = new();
    private static List<Action> _running = new();
    private static int _count;

    public static MainThreadQueue? instance { get; private set; }

    /// <summary>Actions waiting for the main thread.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            _queued.Add(action);
            _count = _queued.Count;
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnUpdate() => RunQueued();

    /// <summary>Runs everything queued so far; a failing action is logged and the rest still run.</summary>
    public static void RunQueued()
    {
        if (Volatile.Read(ref _count) == 0) return;
        List<Action> batch;
        lock (Gate)
        {
            batch = _queued;
            _queued = _running;
            _running = batch;
            _count = 0;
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
        // The application is over; leftover work must not run in a later host of this process.
        int dropped;
        lock (Gate)
        {
            dropped = _queued.Count;
            _queued.Clear();
            _count = 0;
        }
        if (dropped > 0) Log.Info($"[MainThreadQueue] {dropped} queued action(s) dropped at quit.");
    }
}
