// The save at quit runs after every component's quit handler: components write their last state
// (the lucky wheel's leaving time, for one) when the application quits, in whatever order the
// host calls them, and that state must be in the file.
using Skyhop.Engine;

namespace Skyhop.Data;

public sealed class DataQuitSave : EngineSystem
{
    /// <summary>Set by the data manager's quit handler; the save happens once all handlers have run.</summary>
    internal bool Pending;

    protected override void Shutdown()
    {
        if (!Pending) return;
        Pending = false;
        DataManager.SaveOnQuit();
    }
}
