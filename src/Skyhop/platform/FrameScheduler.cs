// The stand-ins' scheduler, driven by the game loop in real (unscaled) time, so an ad keeps its
// timings while the game is paused under it. Worker callbacks run on a real second thread, and the
// tick waits for each to finish: the callback still has to hop to the main thread like a real
// service's, but the frame on which that hop is seen is the same in every run of the same inputs.
namespace Skyhop.Platform;

public sealed class FrameScheduler : IServiceScheduler, IDisposable
{
    private readonly struct Item(double due, long order, CallbackThread thread, Action action)
    {
        public readonly double Due = due;
        public readonly long Order = order;
        public readonly CallbackThread Thread = thread;
        public readonly Action Action = action;
    }

    private readonly Lock _gate = new();
    private readonly List<Item> _items = new();
    private readonly List<Item> _due = new();
    private readonly WorkerThread _worker = new("service-callbacks");
    private double _time;
    private long _order;
    private int _count;

    /// <summary>Seconds of real time this scheduler has been ticked.</summary>
    public double Time => _time;

    /// <summary>Callbacks still waiting.</summary>
    public int Pending => Volatile.Read(ref _count);

    public void Post(double delaySeconds, CallbackThread thread, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _items.Add(new Item(_time + Math.Max(0, delaySeconds), _order++, thread, action));
            _count = _items.Count;
        }
    }

    /// <summary>Advances the clock and runs what fell due, oldest first. Main thread.</summary>
    public void Tick(double seconds)
    {
        _time += Math.Max(0, seconds);
        if (Volatile.Read(ref _count) == 0) return;
        // Callbacks may post more callbacks; those due at once run in the same tick, in order.
        for (var guard = 0; guard < 64; guard++)
        {
            lock (_gate)
            {
                for (var i = _items.Count - 1; i >= 0; i--)
                {
                    if (_items[i].Due > _time) continue;
                    _due.Add(_items[i]);
                    _items.RemoveAt(i);
                }
                _count = _items.Count;
            }
            if (_due.Count == 0) return;
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            for (var i = 0; i < _due.Count; i++) Run(_due[i]);
            _due.Clear();
        }
    }

    private void Run(in Item item)
    {
        try
        {
            if (item.Thread == CallbackThread.Worker) _worker.RunAndWait(item.Action);
            else item.Action();
        }
        catch (Exception e)
        {
            Skyhop.Engine.Core.Log.Error("[Services] A service callback failed: " + e.Message);
        }
    }

    public void Dispose() => _worker.Dispose();
}
