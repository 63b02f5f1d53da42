// A level file that is out of range is left out with one line naming the file, the field and the
// rule, instead of throwing inside the scene build or making a level nobody can finish.
using System.Text.Json.Nodes;
using Skyhop.Content;
using Skyhop.Content.Levels;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.DevTools.Autoplay;
using Skyhop.Tests.Data;

namespace Skyhop.Tests.Levels;

/// <summary>
/// Feeds spoiled copies of shipped level files to the game and checks what comes back: no level and
/// one warning from the loader, or a failed entry in the bot's report. Text from Shipped goes
/// through Spoil, which changes one node, and LevelFolder.Write puts it in a temporary asset folder
/// that Assets.Root points to. The write has to come before the load or the run that reads it. One
/// test goes the other way and puts untouched files straight through LevelFileCheck.
/// </summary>
public class LevelFileTests
{
    /// <summary>
    /// Reads from the build output and not through Assets.Root, so the text is the unspoiled one
    /// even while a LevelFolder is in force. The number is padded to two digits: 5 gives
    /// level_05.json.
    /// </summary>
    internal static string Shipped(int n) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", $"level_{n:00}.json"));

    // Each case: how level 5's file is spoiled, and the field and rule its line must name.
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "spawn far out", """{"path":"spawn","value":[0,1e308,0]}""", "spawn: must be three finite numbers" },
        { "only an id", """{"whole":{"id":5}}""", "platforms: must list at least one platform" },
        { "negative size", """{"path":"platforms.2.size","value":[2,-0.5,2]}""", "platforms[2].size: must be three numbers above 0" },
        { "id of another file", """{"path":"id","value":7}""", "id: must be 5, the number in the file's name (is 7)" },
        { "unknown kind number", """{"path":"platforms.0.kind","value":7}""", "platforms[0].kind: must be Static, Moving, JumpingBed or Teleport" },
        { "checkpoint on nothing", """{"path":"checkpoints.0.platform","value":"zz"}""", "checkpoints[0].platform: must name a platform of this level" },
        { "no target", """{"path":"target","value":null}""", "target: must be an object" },
        { "a null platform", """{"path":"platforms.1","value":null}""", "platforms[1]: must be an object" },
        { "moving end out of range", """{"path":"platforms.0","value":{"id":"m","kind":"Moving","position":[0,1,0],"size":[2,0.5,2],"moveTo":[0,1,1e39]}}""", "platforms[0].moveTo: must be three finite numbers" },
        { "spawn off the floor", """{"path":"spawn","value":[400,0,0]}""", "spawn: must stand on the floor" },
        { "teleport to nowhere", """{"path":"platforms.0","value":{"id":"t","kind":"Teleport","position":[0,1,0],"size":[2,0.5,2],"teleportTo":"zz"}}""", "platform 't'.teleportTo: must name a platform of this level" },
        { "floor too small", """{"path":"floorHalfSize","value":0}""", "floorHalfSize: must be between 5 and 500" },
    };

    /// <summary>
    /// A change is either a "whole" document that replaces the text, or a dotted path with the
    /// value to put there. "platforms.2.size" walks to platforms, then to its element 2, and sets
    /// size on it.
    /// </summary>
    private static string Spoil(string text, string change)
    {
        var c = JsonNode.Parse(change)!.AsObject();
        if (c["whole"] is { } whole) return whole.ToJsonString();
        var root = JsonNode.Parse(text)!;
        var parts = c["path"]!.GetValue<string>().Split('.');
        var node = root;
        // Stops one part short, so node ends as the parent of what is changed. A one-part path
        // such as "spawn" skips the loop and leaves node at the root.
        for (var i = 0; i < parts.Length - 1; i++)
            node = int.TryParse(parts[i], out var k) ? node![k] : node![parts[i]];
        // A JsonNode can have only one parent and this one still belongs to the change, hence the
        // clone. A JSON null reads as a C# null and is written back as null, which the "no target"
        // case relies on.
        var value = c["value"]?.DeepClone();
        var last = parts[^1];
        if (int.TryParse(last, out var index)) node!.AsArray()[index] = value;
        else node!.AsObject()[last] = value;
        return root.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadLevelFileIsLeftOutWithOneLine(string name, string change, string rule)
    {
        using var folder = new LevelFolder();
        folder.Write(5, Spoil(Shipped(5), change));
        var lines = new List<string>();
        // Messages below Warning are dropped, so ordinary log output cannot upset the count of
        // one.
        Action<LogLevel, string> onLog = (level, message) => { if (level >= LogLevel.Warning) lock (lines) lines.Add(message); };
        Log.MessageLogged += onLog;
        // The event is static: without the finally, a failed assertion would leave this handler
        // attached for later tests.
        try { Assert.Null(LevelLibrary.Load(5)); }
        finally { Log.MessageLogged -= onLog; }
        var line = Assert.Single(lines);
        Assert.StartsWith("[Levels] levels/level_05.json: ", line);
        Assert.True(line.Contains(rule, StringComparison.Ordinal), $"{name}: {line}");
    }

    [Theory]
    [MemberData(nameof(LevelBuildTests.Levels), MemberType = typeof(LevelBuildTests))]
    public void EveryShippedLevelPassesTheFileCheck(int n)
    {
        var level = System.Text.Json.JsonSerializer.Deserialize(Shipped(n), LevelLayoutJson.Default.LevelLayout)!;
        Assert.Empty(LevelFileCheck.Check(level, n));
    }

    [Fact]
    public void TheBotSaysWhyALevelWasLeftOutAndPlaysTheRest()
    {
        using var folder = new LevelFolder();
        folder.Write(1, Spoil(Shipped(1), """{"path":"spawn","value":[0,1e308,0]}"""));
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 1, LevelsTo = 2 });
        // 60 * 60 * 3 is 10,800 frames, three minutes of game time at the default 60 frames a
        // second, for both levels together.
        Assert.True(run.StepUntil(() => LevelRunFlow.instance is { Finished: true }, 60 * 60 * 3), "the run did not finish");
        var report = LevelRunFlow.instance!.Report;
        Assert.StartsWith("level 1: failed, levels/level_01.json: spawn: must be three finite numbers", report[0]);
        Assert.StartsWith("level 2: completed", report[1]);
        Assert.Equal("completed 1/2", report[2]);
    }
}
