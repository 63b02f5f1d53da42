// The current run's figures (coins earned, score) and the player's long-term counters (plays,
// wins, streaks, play time), updated as the game passes through its phases. Play time is counted
// in the host's real seconds, so a fixed-step run reproduces it exactly.
using Skyhop.Diagnostics;
using Skyhop.Engine;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Core;

namespace Skyhop.Loop;

/// <summary>
/// Counts a run's results by listening to the game's phase changes rather than being called by the
/// screens. OnCreate resets the run's figures and subscribes OnStateChanged, which updates the
/// streaks, totals and earned gold on the phase being entered. Streaks and gold change at
/// WaitComplete or WaitGameOver, while wins and play time are added later, at Complete or GameOver.
/// Play time is a stretch between a stored start and now, so a phase that begins play must reset
/// the start before AddPlayTime reads it.
/// </summary>
public sealed class GameStatisticsManager : Component
{
    public const int WinGold = 1000;

    private static readonly HostLocal<GameStatisticsManager?> _instance = new();
    public static GameStatisticsManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    private static readonly HostLocal<int> _goldEarn = new(50);
    private static readonly HostLocal<int> _gemEarn = new();
    /// <summary>
    /// Starts at -1 so that a first Score of 0 counts as a change and reaches the listeners.
    /// </summary>
    private static readonly HostLocal<int> _score = new(-1);
    private static readonly HostLocal<int> _perfect = new(-1);
    private static readonly HostLocal<double> _timePlayInGameStart = new();
    private static readonly HostLocal<Action<int>?> _onScoreChanged = new();
    private static readonly HostLocal<Action<int>?> _onPerfectChanged = new();

    public static int goldEarn { get => _goldEarn.Value; set => _goldEarn.Value = value; }
    public static int gemEarn { get => _gemEarn.Value; set => _gemEarn.Value = value; }
    private static int score { get => _score.Value; set => _score.Value = value; }
    private static int perfect { get => _perfect.Value; set => _perfect.Value = value; }

    public static event Action<int> OnScoreChanged
    {
        add => _onScoreChanged.Value += value;
        remove => _onScoreChanged.Value -= value;
    }
    public static event Action<int> OnPerfectChanged
    {
        add => _onPerfectChanged.Value += value;
        remove => _onPerfectChanged.Value -= value;
    }

    /// <summary>Host real time (seconds) at which the current stretch of play began.</summary>
    public static double TimePlayInGameStart { get => _timePlayInGameStart.Value; set => _timePlayInGameStart.Value = value; }

    /// <summary>Whole seconds from <see cref="TimePlayInGameStart"/> to now.</summary>
    public static int TimePlayInGameEnd => (int)Math.Max(0, Now() - TimePlayInGameStart);

    /// <summary>
    /// Without a current host the clock reads 0; the clamp in TimePlayInGameEnd then keeps the
    /// stretch from going negative.
    /// </summary>
    private static double Now() => GameHost.HasCurrent ? GameHost.Current.Time.RealTime : 0;

    public static int Score
    {
        get => score;
        // Stores the value before calling out, so a listener that reads Score sees the new one;
        // setting an equal value raises nothing.
        set { if (score != value) { score = value; _onScoreChanged.Value?.Invoke(value); } }
    }

    public static int Perfect
    {
        get => perfect;
        set { if (perfect != value) { perfect = value; _onPerfectChanged.Value?.Invoke(value); } }
    }

    /// <summary>
    /// Keeps the delegate that was subscribed, so OnDestroy removes that same one.
    /// </summary>
    private StateDelegate? _onState;

    protected override void OnCreate()
    {
        instance = this;
        // A new host is a new game: the run's figures start from their defaults.
        goldEarn = 50;
        gemEarn = 0;
        // Written through the private property, so the reset raises no change event.
        score = -1;
        perfect = -1;
        TimePlayInGameStart = Now();
        _onState = OnStateChanged;
        GameStateManager.OnStateChanged += _onState;
    }

    protected override void OnDestroy()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        // Clears the reference only if it is still this component, so a newer instance stays
        // registered.
        if (instance == this) instance = null;
    }

    private static void OnStateChanged(GameState current, GameState last, object? data)
    {
        // Null while no save is loaded: the player's counters are then skipped, but the run's gold
        // and start time still change.
        var user = DataManager.UserData;
        switch (current)
        {
            case GameState.Init:
                UIManager.instance?.DelScreenShot();
                break;
            case GameState.Play:
                if (user != null) user.TotalPlay = user.TotalPlay + 1;
                // Restarting here leaves the loading and ready phases out of the play time.
                TimePlayInGameStart = Now();
                break;
            case GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart or GameState.PlayImediately:
                // The time before the death was added at the game over; count the rest from here, once.
                TimePlayInGameStart = Now();
                break;
            case GameState.WaitGameOver:
                if (user != null)
                {
                    // A loss ends a winning streak: with 3 wins in a row, both counters go to 0
                    // and the next line makes the losing streak 1.
                    if (user.WinStreak > 0) { user.loseStreak = 0; user.winStreak = 0; }
                    user.LoseStreak = user.LoseStreak + 1;
                }
                goldEarn = 0;
                DebugMode.instance?.UpdateWinLose();
                break;
            case GameState.Idle:
                DebugMode.instance?.UpdateWinLose();
                break;
            case GameState.WaitComplete:
                if (user != null)
                {
                    if (user.LoseStreak > 0) { user.loseStreak = 0; user.winStreak = 0; }
                    user.WinStreak = user.WinStreak + 1;
                }
                goldEarn = WinGold;
                Log.Info("INCREASE LEVEL");
                DebugMode.instance?.UpdateWinLose();
                break;
            case GameState.Complete:
                if (user != null) user.TotalWin = user.TotalWin + 1;
                AddPlayTime(user);
                break;
            case GameState.GameOver:
                AddPlayTime(user);
                break;
        }
    }

    private static void AddPlayTime(UserData? user)
    {
        // Adds whole seconds only: a stretch of 12.9 s adds 12.
        if (user != null) user.TotalTimePlay = user.TotalTimePlay + TimePlayInGameEnd;
        // Moves the start to now, so a second call cannot add the same seconds again.
        TimePlayInGameStart = Now();
    }
}
