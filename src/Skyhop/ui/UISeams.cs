// Where the UI reaches subsystems that live elsewhere: sound effects, the event bus, the share
// sheet and the object pool. Each is one delegate with a safe default, set once at start-up by
// whoever owns the real thing.
using Skyhop.Engine;

namespace Skyhop.UI;

public static class UISeams
{
    /// <summary>Plays a named sound effect (toast sounds). Default: silent.</summary>
    public static Action<string> PlaySound { get; set; } = static _ => { };

    /// <summary>Posts a numbered event with a payload on the game's event bus. Default: logged only.</summary>
    public static Action<int, object?> PostEvent { get; set; } = static (id, _) => Log.Info($"[UI] Event {id} posted with no event bus attached");

    /// <summary>Hands a text (and optional file) to the platform's share sheet. Default: nothing to share with.</summary>
    public static Action<string, string, string, string, string, string> ShareSheet { get; set; } = static (_, _, _, _, _, _) => { };

    /// <summary>Gives a scene object back to the object pool. Default: destroys it.</summary>
    public static Action<SceneObject> Recycle { get; set; } = static o => o.Destroy();
}
