// Where audio meets the game flow. The event bus, the game-state machine and the resource loader's
// status type live outside this folder; audio reaches them only through the members below, so the
// wiring to them stays in one place.
namespace Skyhop.Audio;

/// <summary>The audio events on the game's event bus and the game-phase notification audio listens to.</summary>
public static class AudioBus
{
    /// <summary>Event numbers of the sound and music switches.</summary>
    public const int OnSoundChange = 13;
    public const int OnMusicChange = 500007;

    private static Action<int, object?>? _listeners;

    /// <summary>Posts an event number with its payload to every audio listener.</summary>
    public static void Post(int eventId, object? payload)
    {
        var l = _listeners;
        if (l == null) return;
        foreach (var d in l.GetInvocationList())
        {
            try { ((Action<int, object?>)d)(eventId, payload); }
            catch (Exception e) { Engine.Log.Exception(e, "[AudioBus] listener failed"); }
        }
    }

    public static void AddListener(Action<int, object?> listener) => _listeners += listener;
    public static void RemoveListener(Action<int, object?> listener) => _listeners -= listener;

    /// <summary>Raised on every game-phase change.</summary>
    public static event Action? StateChanged;

    public static void RaiseStateChanged() => StateChanged?.Invoke();

    /// <summary>Whether the game is in its idle (home screen) phase; idle until a state machine answers.</summary>
    public static Func<bool> IsIdle { get; set; } = static () => true;
}

/// <summary>Outcome of a music track load, numbered like the resource loader's status.</summary>
public enum TrackLoadStatus
{
    Fail = -1,
    Success = 1,
    NotFound = 4,
}
