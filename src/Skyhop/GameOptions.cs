// What the executable asks of the game for this run (parsed from the command line).
namespace Skyhop;

public sealed class GameOptions
{
    public int? Level { get; init; }
    public string? Language { get; init; }
    public string? DeveloperScene { get; init; }
    public bool Autoplay { get; init; }
    public int LevelsFrom { get; init; } = 1;
    public int LevelsTo { get; init; } = 1;
    public int Seed { get; init; } = 1;
    /// <summary>A screen to open once the home screen is up (home, shop, wheel, levels, pause, gameover, win).</summary>
    public string? Open { get; init; }
}
