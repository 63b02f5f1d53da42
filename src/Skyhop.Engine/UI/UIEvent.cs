// Listener lists for clicks and values. They copy into a reused array before calling out, so a
// listener may add or remove listeners (itself included) while being called.
namespace Skyhop.Engine.UI;

/// <summary>
/// Listeners run in the order they were added. Adding one twice makes it run twice, and a remove
/// then drops only the first match.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _calling = new Action[4];
    /// <summary>
    /// How many Invoke calls are on the stack; the shared array may be filled only when this is 0.
    /// </summary>
    private int _depth;

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Fixed before any listener runs: one added during the calls waits for the next Invoke,
        // and one removed during them still runs this time.
        var n = _listeners.Count;
        if (n == 0) return;
        // A nested call gets its own copy so the outer loop's snapshot stays intact.
        var buffer = _depth == 0 ? Snapshot(ref _calling, n) : _listeners.ToArray();
        if (_depth == 0) _listeners.CopyTo(buffer);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                // Caught per listener, so one that throws is logged and the rest still run.
                try { buffer[i](); }
                catch (Exception e) { Log.Exception(e, "[UI] Listener failed"); }
            }
        }
        finally
        {
            _depth--;
            // Drops the references so the reused array doesn't keep removed listeners alive. A
            // nested call skips this, as its own array is simply discarded.
            if (_depth == 0) Array.Clear(buffer, 0, n);
        }
    }

    /// <summary>
    /// Only makes room and copies nothing; Invoke fills the array afterwards.
    /// </summary>
    internal static T[] Snapshot<T>(ref T[] buffer, int n)
    {
        // At least doubles, to limit reallocation: from length 4, 5 listeners give 8 and 20 give
        // 20.
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        return buffer;
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = new Action<T>[4];
    private int _depth;

    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        // Same scheme as the plain event: the outermost call borrows the reused array, nested
        // calls allocate.
        var buffer = _depth == 0 ? UIEvent.Snapshot(ref _calling, n) : _listeners.ToArray();
        if (_depth == 0) _listeners.CopyTo(buffer);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { buffer[i](value); }
                catch (Exception e) { Log.Exception(e, "[UI] Listener failed"); }
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0) Array.Clear(buffer, 0, n);
        }
    }
}
