// The bot playing the real game (level scene, motor, rules, run flow) through the input front end.
using System.Numerics;
using Skyhop.Character;
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.Tests.Levels;

/// <summary>
/// Lets the bot play chosen levels in a simulated game and checks what the run reports, saves and
/// exits with. Each test opens a LevelRun with a level range, advances it with Step or StepUntil
/// under a step budget, then reads static state such as LevelRunFlow.instance,
/// GameStateManager.CurrentState and SkyhopGame.ExitCode. Those statics are read while the LevelRun
/// is still open, so the order is create, step, assert, dispose. The report holds one line per
/// level played to a result, followed by a summary line, and most of the index arithmetic rests on
/// that layout.
/// </summary>
public class AutoplayGameTests
{
    [Fact]
    public void TheBotPlaysTheLevelsThroughHomePlayAndTheWinScreenAndTheSaveKeepsThem()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 1, LevelsTo = 3 });
        // The budget is counted in steps, 60 * 60 * 6 = 21600, so a bot that gets stuck fails the
        // assertion instead of hanging the test.
        Assert.True(run.StepUntil(() => LevelRunFlow.instance is { Finished: true }, 60 * 60 * 6), "the run did not finish");
        var report = LevelRunFlow.instance!.Report;
        Assert.Equal(4, report.Count);
        // Level n sits at report[n - 1] only because this run starts at level 1; the fourth entry,
        // report[3], is the summary.
        for (var n = 1; n <= 3; n++) Assert.Matches($@"^level {n}: completed in \d+\.\d s, \d+ deaths?$", report[n - 1]);
        Assert.Equal("completed 3/3", report[3]);
        Assert.Equal(0, SkyhopGame.ExitCode);
        Assert.True(run.Host.QuitRequested);
        // Through the whole loop: every win's coins and the next level to play are in the save.
        var saved = FileExtend.LoadData<GameData>(DataManager.SaveName)!;
        Assert.Equal(3, saved.user.level);
        Assert.Equal(3000, saved.user.coin);
        Assert.Equal(3, saved.user.totalWin);
    }

    // A stop (a signal, --frames) before the last level must not pass for a finished run.
    [Theory]
    [InlineData(0, "completed 0/3 (interrupted)")]
    [InlineData(1, "completed 1/3 (interrupted)")]
    public void AStoppedRunSaysSoAndFails(int levelsPlayed, string summary)
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 1, LevelsTo = 3 });
        var flow = LevelRunFlow.instance!;
        // Both conditions matter: the count alone turns true as soon as a level's line is written,
        // while waiting for Play as well puts the stop in the middle of the following level.
        Assert.True(run.StepUntil(() => flow.Report.Count == levelsPlayed && GameStateManager.CurrentState == GameState.Play, 60 * 60 * 3));
        run.Step(30);
        run.Host.Quit();
        // Quit comes first, so Run has only the shutdown left to do; the interrupted summary is
        // looked for after it returns.
        run.Host.Run();
        Assert.Equal(summary, flow.Report[^1]);
        // The level that was cut off gets no line of its own: with one level played the report is
        // that level's line plus the summary, two entries.
        Assert.Equal(levelsPlayed + 1, flow.Report.Count);
        Assert.Equal(1, SkyhopGame.ExitCode);
    }

    /// <summary>
    /// The flow has already written its summary when Finished turns true, and quitting must not add
    /// a second. Comparing the filtered lines with a one-element list catches a duplicate as well
    /// as a missing summary.
    /// </summary>
    [Fact]
    public void AFinishedRunPrintsOneSummaryWhenItQuits()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 2, LevelsTo = 2 });
        var flow = LevelRunFlow.instance!;
        Assert.True(run.StepUntil(() => flow.Finished, 60 * 60 * 2));
        run.Host.Run();
        Assert.Equal(["completed 1/1"], flow.Report.Where(l => l.StartsWith("completed", StringComparison.Ordinal)));
        Assert.Equal(0, SkyhopGame.ExitCode);
    }

    [Fact]
    public void WithStatsEveryLevelLineSaysHowTheCameraServedAndItServedWellAndHowFastItRan()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 1, LevelsTo = 15, Stats = true });
        Assert.True(run.StepUntil(() => LevelRunFlow.instance is { Finished: true }, 60 * 60 * 15), "the run did not finish");
        var report = LevelRunFlow.instance!.Report;
        Assert.Equal("completed 15/15", report[^1]);
        for (var n = 1; n <= 15; n++)
        {
            // Group 1 is camera_min and group 2 is ahead. A line with camera_min=3.2 and ahead=95%
            // passes both limits below; the logic times and realtime_x are matched for their shape
            // only, with no limit on their values.
            var m = System.Text.RegularExpressions.Regex.Match(report[n - 1], $@"^level {n}: completed in \d+\.\d s, \d+ deaths?, camera_min=(\d+\.\d), ahead=(\d+)%, logic_ms_p50=\d+\.\d+, logic_ms_p99=\d+\.\d+, realtime_x=\d+\.\d$");
            Assert.True(m.Success, report[n - 1]);
            // The invariant culture makes "3.2" parse the same on a machine whose own culture
            // writes a decimal comma.
            Assert.True(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2f, report[n - 1]);
            Assert.True(int.Parse(m.Groups[2].Value) >= 90, report[n - 1]);
        }
    }

    // After a death the level is played again from the restart: the camera's figures cover that play.
    [Fact]
    public void AfterAPlannedDeathTheLinesCameraFiguresStillCoverThePlay()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 3, LevelsTo = 3, BotFallsOnce = true, Stats = true });
        Assert.True(run.StepUntil(() => LevelRunFlow.instance is { Finished: true }, 60 * 60 * 3), "the run did not finish");
        var line = LevelRunFlow.instance!.Report[0];
        // Exactly one death is required, which proves the planned fall happened. The pattern has
        // no end anchor, so the timing figures that Stats appends may follow.
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^level 3: completed in \d+\.\d s, 1 death, camera_min=(\d+\.\d), ahead=(\d+)%");
        Assert.True(m.Success, line);
        Assert.True(float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2f, line);
        Assert.True(int.Parse(m.Groups[2].Value) >= 90, line);
    }

    [Fact]
    public void AtTwentyFramesASecondTheBotStillBeatsEveryLevel()
    {
        // Each step now covers 0.05 s, so the budget of 20 * 60 * 40 = 48000 steps amounts to 40
        // minutes of game time for the fifteen levels.
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 1, LevelsTo = 15 }, frameTime: 1.0 / 20.0);
        Assert.True(run.StepUntil(() => LevelRunFlow.instance is { Finished: true }, 20 * 60 * 40), "the run did not finish");
        var report = LevelRunFlow.instance!.Report;
        // The whole report is the failure message, so a summary such as "completed 14/15" comes
        // with the line of the level that was lost.
        Assert.True(report[^1] == "completed 15/15", string.Join("\n", report));
    }

    [Fact]
    public void ALevelPastItsTimeLimitCountsAsFailed()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 2, LevelsTo = 2 });
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play, 600));
        // The limit is lowered only once play has begun; one second is too short for the bot to
        // finish, so the level must end by the clock and not by a death.
        LevelRunFlow.instance!.levelTimeLimit = 1f;
        Assert.True(run.StepUntil(() => LevelRunFlow.instance.Finished, 600));
        Assert.Matches(@"^level 2: failed after \d+\.\d s, 0 deaths$", LevelRunFlow.instance.Report[0]);
        // A timed-out level still ends the run normally, so the summary lacks "(interrupted)", yet
        // the exit code is 1 because not all levels were completed.
        Assert.Equal("completed 0/1", LevelRunFlow.instance.Report[1]);
        Assert.Equal(1, SkyhopGame.ExitCode);
    }

    [Fact]
    public void AJumpingBedSquashesItsMatWhenItThrowsTheCharacter()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 3, LevelsTo = 3 });
        // Play state alone is not enough: the scene must be loaded and its layout must be level 3,
        // or the bed lookup below could run against the wrong scene.
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play && Skyhop.Loop.SceneHelper.isLoaded && LevelScene.Current?.Layout.Id == 3, 1200));
        var bed = run.Host.FindObjectOfType<LevelArt.BedBounce>()!;
        var mat = bed.mat!;
        var motor = run.Motor;
        var squashed = false;
        var thrown = false;
        // The result of StepUntil is ignored on purpose, as it also stops when the level ends. The
        // two flags latch with |= because the throw and the squash may show in different frames,
        // and the separate assertions tell which one was missing.
        run.StepUntil(() =>
        {
            thrown |= motor.isJumpingHeigh;
            squashed |= mat.LocalScale.Y < 0.6f;
            return (thrown && squashed) || LevelRunFlow.instance!.Finished || GameStateManager.CurrentState == GameState.Complete;
        }, 60 * 120);
        Assert.True(thrown, "the bot never used the bed");
        Assert.True(squashed, "the mat never squashed");
    }

    [Fact]
    public void ATeleportPadSendsTheCharacterToItsExitAndCountsNoDeath()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 11, LevelsTo = 11 });
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play && Skyhop.Loop.SceneHelper.isLoaded && LevelScene.Current?.Layout.Id == 11, 1200));
        var pad = run.Host.FindObjectOfType<TeleportPad>()!;
        Assert.NotNull(pad.exit);
        var motor = run.Motor;
        // Counting has to start before the bot reaches the pad, or the event would be missed;
        // calling openings() later reads the total so far.
        var openings = LevelRun.Count(EventID.OnTeleport);
        // This wait also ends if the level finishes without the pad being used; the check for
        // exactly one opening then fails the test.
        Assert.True(run.StepUntil(() => motor.isTeleporting || LevelRunFlow.instance!.Finished, 60 * 120), "the bot never stepped on the pad");
        var padTop = pad.Transform.Position.Y;
        Assert.True(run.StepUntil(() => !motor.isTeleporting, 60 * 5), "the teleport never ended");
        Assert.Equal(1, openings());
        // The position is read right after isTeleporting clears, before the bot has walked on,
        // which is what lets the tolerance be as small as 0.6 units.
        Assert.True(Vector3.Distance(run.Player.Transform.Position, pad.exit!.Position) < 0.6f,
            $"came out at {run.Player.Transform.Position}, the exit is at {pad.exit.Position}");
        Assert.True(run.Player.Transform.Position.Y > padTop + 2f);
        // A pad is part of the course, not a revive: no death counted, no press asked for.
        Assert.Equal(0, motor.dieCount);
        Assert.False(motor.lastStateIsJumping);
        Assert.True(run.StepUntil(() => LevelRunFlow.instance!.Finished || GameStateManager.CurrentState == GameState.Complete, 60 * 120), "the level was not finished after the teleport");
    }

    /// <summary>
    /// The run covers levels 15 and 16, and only the first exists. The missing one takes a report
    /// line and counts in the total, giving 1/2 and exit code 1.
    /// </summary>
    [Fact]
    public void AMissingLevelIsReportedAsFailedNotPlayedAsAnother()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 15, LevelsTo = 16 });
        Assert.True(run.StepUntil(() => LevelRunFlow.instance is { Finished: true }, 60 * 60 * 4));
        var report = LevelRunFlow.instance!.Report;
        Assert.StartsWith("level 15: completed", report[0]);
        Assert.Equal("level 16: failed, no such level", report[1]);
        Assert.Equal("completed 1/2", report[2]);
        Assert.Equal(1, SkyhopGame.ExitCode);
    }

    // Events (a checkpoint's log line, the first call of an animation event) may allocate once;
    // the frames between them must not, or the cost would grow with every frame played.
    [Fact]
    public void SteadyBotPlayAllocatesNothingPerFrame()
    {
        using var run = new LevelRun(new GameOptions { Bot = LevelBot.Create, LevelsFrom = 5, LevelsTo = 5 });
        Assert.True(run.StepUntil(() => GameStateManager.CurrentState == GameState.Play, 600));
        // These 120 steps let the allocations of starting a level pass before measuring begins.
        run.Step(120);
        const int frames = 600;
        var allocating = 0;
        for (var i = 0; i < frames; i++)
        {
            // The counter covers the current thread only, and nothing but Step may come between
            // the two readings, or the test would count its own allocations.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }
        // Frames are counted, not bytes: 600 / 50 allows 12 allocating frames, enough for
        // scattered events, while even a tiny allocation in each frame would give 600.
        Assert.True(allocating <= frames / 50, $"{allocating} of {frames} frames allocated");
    }
}
