// What the executable asks of the game for this run (parsed from the command line), and the
// developer tools it plugs in: the game itself has no bot and no developer scenes.
using Skyhop.Engine;
using Skyhop.Content;

namespace Skyhop;

public sealed class GameOptions
{
    public int? Level { get; init; }
    public string? Language { get; init; }
    public string? DeveloperScene { get; init; }
    /// <summary>Plays levels LevelsFrom..LevelsTo with this bot, one per level, instead of waiting for a player.</summary>
    public Func<LevelBuild, ILevelBot>? Bot { get; init; }
    public bool Autoplay => Bot != null;
    /// <summary>Developer scenes by name; DeveloperScene picks one of them instead of the game.</summary>
    public IReadOnlyDictionary<string, Action<GameHost, GameOptions>> DeveloperScenes { get; init; } = NoScenes;
    public int LevelsFrom { get; init; } = 1;
    public int LevelsTo { get; init; } = 1;
    public int Seed { get; init; } = 1;
    /// <summary>A screen to open once the home screen is up (home, shop, wheel, levels, pause, gameover, win).</summary>
    public string? Open { get; init; }
    /// <summary>Animated figures in a developer scene that can hold a crowd (the sandbox); 0 is the scene's own.</summary>
    public int Figures { get; init; }
    /// <summary>Measure the run (`--stats`): a bot's level lines then say how the camera served it.</summary>
    public bool Stats { get; init; }
    /// <summary>With a bot: it falls to its death once in the first level (`--fall-once`), to meet the game-over screen.</summary>
    public bool BotFallsOnce { get; init; }
    /// <summary>The data files, read on a worker while the window opened (see DataBootstrap.ReadAhead); null reads them at start.</summary>
    public Task<Data.GameContent>? Content { get; init; }

    private static readonly Dictionary<string, Action<GameHost, GameOptions>> NoScenes = new();
}
