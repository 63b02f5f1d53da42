// Ticks the services' scheduler once per frame in real time, and knows the main thread, so code
// that may be called back from a service's thread can tell whether it must hop.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Platform;

public sealed class ServiceRunner : Component
{
    private static readonly HostLocal<int> _mainThreadId = new(-1);

    /// <summary>True on the game's main thread (and before any runner exists, when nothing else runs).</summary>
    public static bool OnMainThread => _mainThreadId.Value < 0 || Environment.CurrentManagedThreadId == _mainThreadId.Value;

    protected override void OnCreate() => _mainThreadId.Value = Environment.CurrentManagedThreadId;

    protected override void OnUpdate() => Services.Current.Frames?.Tick(Time.UnscaledDeltaTime);

    private bool _inBackground;

    // The window leaving and regaining the front is the app going to the background and back, as
    // the ad network's client sees it. Focus changes before the client has started are the window
    // opening, not a return.
    protected override void OnApplicationFocus(bool focused)
    {
        var hub = Services.Current;
        if (!focused)
        {
            if (!hub.Admod.IsInitialized || _inBackground) return;
            _inBackground = true;
            hub.AdRuntime.RaiseAppState(AppState.Background);
            return;
        }
        if (!_inBackground) return;
        _inBackground = false;
        hub.AdRuntime.RaiseAppState(AppState.Foreground);
    }

    protected override void OnDestroy()
    {
        if (GameHost.HasCurrent && GameHost.Current.IsQuitting) Services.Shutdown();
    }
}

/// <summary>Runs an action on the main thread: at once when already there, else through the queue.</summary>
public static class MainThread
{
    public static void Run(Action action)
    {
        if (ServiceRunner.OnMainThread) action();
        else MainThreadQueue.Enqueue(action);
    }
}
