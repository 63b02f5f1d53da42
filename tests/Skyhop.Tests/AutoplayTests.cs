using System.Numerics;
using Skyhop.Content.Levels;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.Tests;

public class AutoplayTests
{
    // Twenty minutes of play at 60 frames per second: far more than any level needs.
    private const int FrameBudget = 60 * 60 * 20;

    internal static LevelLayout LoadLevel(int n)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "levels", $"level_{n:00}.json");
        return System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(path), LevelLayoutJson.Default.LevelLayout)!;
    }

    internal static (ModelLevelRun Run, AutoplayDriver Driver) Start(LevelLayout level, float cameraYaw = 0)
    {
        var run = new ModelLevelRun(level, cameraYaw);
        return (run, new AutoplayDriver(new BotPilot(level), run));
    }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 15).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void PilotCompletesShippedLevel(int n)
    {
        var level = LoadLevel(n);
        var (run, driver) = Start(level, cameraYaw: 37 * n);
        var done = run.Play(driver, FrameBudget);
        Assert.True(done, $"level {n}: not done after {run.Frames} frames, at {run.Model.Feet}, checkpoint {run.CheckpointReached}, deaths {run.Deaths}, blocked {driver.Pilot.BlockedMoves}");
        Assert.Equal(Enumerable.Range(0, level.Checkpoints.Count), run.CheckpointOrder);
    }
}
