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
    public static Action<string> PlaySound { get; set; } = static name => SoundManager.Play(name);

    /// <summary>Posts a numbered event with a payload on the game's event bus.</summary>
    public static Action<int, object?> PostEvent { get; set; } = static (id, payload) => EventDispatcher.Instance?.PostEvent((EventID)id, payload);

    /// <summary>Hands a text (and optional file) to the platform's share sheet. The desktop has none.</summary>
    public static Action<string, string, string, string, string, string> ShareSheet { get; set; } = static (_, _, _, _, _, _) => { };

    /// <summary>Gives a scene object back to the object pool (destroyed when the pool did not make it).</summary>
    public static Action<SceneObject> Recycle { get; set; } = static o => ObjectPool.Recycle(o);

    /// <summary>Writes a line to the in-game debug log. The debug panel puts itself here; until then, the engine's log.</summary>
    public static Action<string> DebugLog { get; set; } = static text => Log.Info(text);
}
