// The seam a level bot plugs into. The game ships no bot: the executable hands the level flow a
// factory (GameOptions.Bot), the flow makes one bot per level once the level is ready and ticks
// it every frame until the level ends. The developer tools' autoplay bot is the one in use.
namespace Skyhop.Content;

public interface ILevelBot
{
    /// <summary>One frame of play: read the level, set this frame's input. Called before the character moves.</summary>
    void Tick();

    /// <summary>Index of the platform the bot is heading for next on its route, -1 when it has none.</summary>
    int NextPlatform => -1;

    /// <summary>Asks the bot to fall once from a height that kills, then play on (a developer shortcut to the game-over screen).</summary>
    void FallOnce() { }
}
