// Loads level layouts from assets/levels. A missing, unreadable or out-of-range file is logged in
// one line and yields null, and the caller falls back (the game keeps going with the levels that load).
using Skyhop.Engine;

namespace Skyhop.Content.Levels;

public static class LevelLibrary
{
    public const string Folder = "levels";
    private const string NoSuchLevel = "no such level";

    public static string PathOf(int levelNumber) => $"{Folder}/level_{levelNumber:00}";

    /// <summary>The level, or null (logged once) when its file is missing, unreadable or fails the file check.</summary>
    public static LevelLayout? Load(int levelNumber)
    {
        var level = Read(levelNumber, out var problem);
        if (problem == NoSuchLevel) Log.Error($"[Levels] {PathOf(levelNumber)}.json: there is no such file.");
        else if (problem != null) Log.Error("[Levels] " + problem);
        return level;
    }

    /// <summary>The level when it can be played, without a word about it otherwise (for a look ahead).</summary>
    public static LevelLayout? Peek(int levelNumber) => Read(levelNumber, out _);

    /// <summary>Why level <paramref name="levelNumber"/> cannot be played, or null when it can.</summary>
    public static string? Problem(int levelNumber)
    {
        Read(levelNumber, out var problem);
        return problem;
    }

    private static LevelLayout? Read(int levelNumber, out string? problem)
    {
        var path = PathOf(levelNumber);
        if (!Assets.Exists(path))
        {
            problem = NoSuchLevel;
            return null;
        }
        var level = Assets.LoadJson(path, LevelLayoutJson.Default.LevelLayout);
        if (level == null)
        {
            problem = $"{path}.json: could not be read as a level; the level is left out";
            return null;
        }
        var problems = LevelFileCheck.Check(level, levelNumber);
        if (problems.Count == 0)
        {
            problem = null;
            return level;
        }
        problem = problems.Count == 1
            ? $"{path}.json: {problems[0]}; the level is left out"
            : $"{path}.json: {problems[0]} (and {problems.Count - 1} more); the level is left out";
        return null;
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
