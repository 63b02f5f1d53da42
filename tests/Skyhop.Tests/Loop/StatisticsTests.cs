// The player's counters as runs end: plays, wins, streaks and the run's coins.
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Loop;

namespace Skyhop.Tests.Loop;

/// <summary>
/// Feeds sequences of states straight into GameStateManager and reads the counters that follow from
/// them. No frames are stepped, so the counting has to happen inside the state calls themselves.
/// The counters live in the run's user data, the coins of the last run in the static
/// GameStatisticsManager.
/// </summary>
public class StatisticsTests
{
    [Theory]
    [InlineData("WWL", 0, 1, 2)]
    [InlineData("LLW", 1, 0, 1)]
    [InlineData("WW", 2, 0, 2)]
    [InlineData("LWLL", 0, 2, 1)]
    public void StreaksFollowTheRunsAndTheCoinsFollowTheLast(string runs, int winStreak, int loseStreak, int wins)
    {
        using var run = GameLoop.AtHome();
        var user = run.User;
        var plays = user.totalPlay;
        Assert.Equal(50, GameStatisticsManager.goldEarn);
        // Each letter is one full run from Play back to Idle. LWLL goes lose 1, win 1 with the
        // losses reset, lose 1, lose 2, which ends at streaks 0 and 2 with one win.
        foreach (var r in runs)
        {
            GameStateManager.Play(null);
            if (r == 'W') { GameStateManager.WaitComplete(null); GameStateManager.Complete(null); }
            else { GameStateManager.WaitGameOver(null); GameStateManager.GameOver(null); }
            GameStateManager.Idle(null);
        }
        Assert.Equal(winStreak, user.winStreak);
        Assert.Equal(loseStreak, user.loseStreak);
        Assert.Equal(wins, user.totalWin);
        Assert.Equal(plays + runs.Length, user.totalPlay);
        Assert.Equal(runs[^1] == 'W' ? 1000 : 0, GameStatisticsManager.goldEarn);
    }

    [Fact]
    public void APauseAndResumeCountsANewPlayButARevivedRunDoesNot()
    {
        using var run = GameLoop.AtHome();
        var user = run.User;
        var plays = user.totalPlay;
        GameStateManager.Play(null);
        GameStateManager.Pause(null);
        GameStateManager.Play(null);
        Assert.Equal(plays + 2, user.totalPlay);
        GameStateManager.WaitGameOver(null);
        GameStateManager.GameOver(null);
        GameStateManager.RebornContinue(null);
        GameStateManager.WaitGameOver(null);
        Assert.Equal(plays + 2, user.totalPlay);
        // Two deaths are counted although GameOver was called once, so the second was counted
        // before its GameOver.
        Assert.Equal(2, user.loseStreak);
    }
}
