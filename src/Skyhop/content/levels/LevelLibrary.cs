// Loads level layouts from assets/levels. A missing or broken file is logged and yields null, and
// the caller falls back (the level list keeps going with the levels that load).
using Skyhop.Engine;

namespace Skyhop.Content.Levels;

public static class LevelLibrary
{
    public const string Folder = "levels";

    public static string PathOf(int levelNumber) => $"{Folder}/level_{levelNumber:00}";

    public static LevelLayout? Load(int levelNumber) => LoadPath(PathOf(levelNumber));

    public static LevelLayout? LoadPath(string assetPath)
    {
        var level = Assets.LoadJson(assetPath, LevelLayoutJson.Default.LevelLayout);
        if (level == null) Log.Error($"[Levels] Level '{assetPath}' could not be loaded.");
        return level;
    }

    /// <summary>Numbers of every level file shipped, ascending.</summary>
    public static List<int> AvailableLevels()
    {
        var numbers = new List<int>();
        foreach (var p in Assets.ListFolder(Folder))
        {
            var name = p[(p.LastIndexOf('/') + 1)..];
            if (name.StartsWith("level_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out var n)) numbers.Add(n);
        }
        numbers.Sort();
        return numbers;
    }
}
