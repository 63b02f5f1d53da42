// One long-lived background thread that runs a handed-over action while the caller waits. A
// service "answering on its own thread" costs no thread start per callback this way.
namespace Skyhop.Platform;

public sealed class WorkerThread : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _start = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private Action? _action;
    private Exception? _error;
    private volatile bool _stopping;

    public WorkerThread(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The managed id of the worker, for tests that prove a callback left the main thread.</summary>
    public int ManagedThreadId => _thread.ManagedThreadId;

    public void RunAndWait(Action action)
    {
        _action = action;
        _error = null;
        _start.Release();
        _done.Wait();
        if (_error != null) throw new InvalidOperationException("worker callback failed: " + _error.Message, _error);
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            try { _action?.Invoke(); }
            catch (Exception e) { _error = e; }
            _action = null;
            _done.Release();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _start.Release();
    }
}
