// Where the UI reaches subsystems that live elsewhere: sound effects, the event bus, the share
// sheet, the object pool and the in-game debug log. Each is one delegate, defaulting to the game's own subsystem, so a
// test or another platform can put its own in.
using Skyhop.Engine;
using Skyhop.Audio;
using Skyhop.Core;

namespace Skyhop.UI;

public static class UISeams
{
    /// <summary>Plays a named sound effect (toast sounds).</summary>
    private static readonly HostLocal<Action<string>> _playSound = new(static name => SoundManager.Play(name));
    public static Action<string> PlaySound { get => _playSound.Value; set => _playSound.Value = value; }

    /// <summary>Posts a numbered event with a payload on the game's event bus.</summary>
    private static readonly HostLocal<Action<int, object?>> _postEvent = new(static (id, payload) => EventDispatcher.Instance?.PostEvent((EventID)id, payload));
    public static Action<int, object?> PostEvent { get => _postEvent.Value; set => _postEvent.Value = value; }

    /// <summary>Hands a text (and optional file) to the platform's share sheet. The desktop has none.</summary>
    private static readonly HostLocal<Action<string, string, string, string, string, string>> _shareSheet = new(static (_, _, _, _, _, _) => { });
    public static Action<string, string, string, string, string, string> ShareSheet { get => _shareSheet.Value; set => _shareSheet.Value = value; }

    /// <summary>Gives a scene object back to the object pool (destroyed when the pool did not make it).</summary>
    private static readonly HostLocal<Action<SceneObject>> _recycle = new(static o => ObjectPool.Recycle(o));
    public static Action<SceneObject> Recycle { get => _recycle.Value; set => _recycle.Value = value; }

    /// <summary>Writes a line to the in-game debug log. The debug panel puts itself here; until then, the engine's log.</summary>
    private static readonly HostLocal<Action<string>> _debugLog = new(static text => Log.Info(text));
    public static Action<string> DebugLog { get => _debugLog.Value; set => _debugLog.Value = value; }
}
