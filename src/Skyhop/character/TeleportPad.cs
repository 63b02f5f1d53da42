// A teleport pad of the level: standing on it sends the character through the same portal a
// revive uses (the OnTeleport chain) to its exit, a marker on top of the destination platform
// that rides it if it moves.
using Skyhop.Engine;

namespace Skyhop.Character;

public sealed class TeleportPad : Component
{
    public const string teleportTag = "Teleport";

    /// <summary>Where the character comes out; none leaves the pad inert.</summary>
    public Transform? exit;
}
