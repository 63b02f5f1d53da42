// A game-wide component made on first use (one per running host). Instance builds a scene object named after the type,
// kept across scene loads, and attaches the component; a copy created any other way (placed in a
// scene) becomes the instance if there is none and destroys itself otherwise.
//
// Once the application is quitting, nothing is created any more: objects are being torn down, and
// a new one would outlive the teardown. Callers that clean up in OnDisable/OnDestroy get null and
// skip the clean-up. The instance belongs to the running host, so a new host (a test) starts
// afresh. Main thread only: it may build a scene object (other threads go through MainThreadQueue).
using Skyhop.Engine;

namespace Skyhop.Core;

public abstract class LazySingleton<T> : Component where T : LazySingleton<T>, new()
{
    private const string QuitWarning = "[Singleton] Singleton was already destroyed by quiting game. Returning null";

    private static readonly HostLocal<T?> _live = new();

    /// <summary>The live instance, created on first use; null once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (!GameHost.HasCurrent)
            {
                Log.Warning(QuitWarning);
                return null;
            }
            var host = GameHost.Current;
            if (_live.Value is { IsDestroyed: false } live) return live;
            _live.Value = null;
            if (host.IsQuitting)
            {
                Log.Warning(QuitWarning);
                return null;
            }
            var obj = new SceneObject(typeof(T).Name);
            obj.DontDestroyOnLoad();
            obj.AddComponent<T>();
            return _live.Value;
        }
    }

    /// <summary>The live instance if one exists; never creates one and never logs.</summary>
    public static T? Existing => _live.Value is { IsDestroyed: false } i ? i : null;

    protected sealed override void OnCreate()
    {
        var live = _live.Value;
        if (live != null && live != this && !live.IsDestroyed)
        {
            Log.Warning($"[Singleton] A second {typeof(T).Name} was created on '{Name}'; it destroys itself.");
            Destroy(SceneObject);
            return;
        }
        _live.Value = (T)this;
        OnSingletonCreate();
    }

    protected sealed override void OnDestroy()
    {
        if (_live.Value != this) return;
        OnSingletonDestroy();
        _live.Value = null;
    }

    /// <summary>Creation of the surviving instance (a destroyed duplicate never gets it).</summary>
    protected virtual void OnSingletonCreate() { }

    /// <summary>Destruction of the live instance.</summary>
    protected virtual void OnSingletonDestroy() { }
}
