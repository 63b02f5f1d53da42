// Runs levels straight from the command line (--level N) and for the autoplay bot, standing in
// for the home screen, the loading screen and the game-over and win screens until they exist: it
// prepares the level the way the level preparation does (LoadGame, Init, the level scene, Ready),
// turns a death into the game-over phase after a second of slow motion, answers it after a short
// pause the way the revive button will, and goes on to the next level after a win.
using System.Collections;
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Content.Levels;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Content;

public sealed class LevelRunFlow : Component
{
    public const float GameOverDelay = 1f;
    public const float SlowMotionScale = 0.25f;
    /// <summary>Real seconds on the game-over screen before the revive is taken.</summary>
    public const float ContinueDelay = 1f;
    /// <summary>Real seconds on the win screen before the next level loads.</summary>
    public const float NextLevelDelay = 1.5f;

    private static readonly HostLocal<LevelRunFlow?> _instance = new();
    public static LevelRunFlow? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Game seconds a bot run may take on one level before it counts as failed.</summary>
    public float levelTimeLimit = 420f;

    private StateDelegate? _onState;
    private Action<object?>? _onReachTarget;
    private Routine? _pending;
    private int _level = 1;
    private int _lastLevel;
    private bool _autoplay;
    private int _from, _to;

    // One bot run.
    private Func<LevelBuild, ILevelBot>? _makeBot;
    private ILevelBot? _bot;
    private bool _stats;
    private readonly ViewStats _view = new();
    private double _levelStart;
    private float _completedIn = -1;
    private int _deaths;
    private int _completed;
    private bool _finished;

    public int Level => _level;
    public int Deaths => _deaths;
    public int CompletedLevels => _completed;
    public bool Finished => _finished;
    public ILevelBot? Bot => _bot;
    /// <summary>One line per level played by the bot.</summary>
    public List<string> Report { get; } = new();

    public static LevelRunFlow Install(GameHost host, GameOptions options)
    {
        LevelScene.Register(host);
        LevelScene.Seed = options.Seed;
        var flow = new SceneObject("LevelRunFlow").AddComponent<LevelRunFlow>();
        var levels = LevelLibrary.AvailableLevels();
        flow._lastLevel = levels.Count > 0 ? levels[^1] : 1;
        if (options.Bot != null)
        {
            flow._autoplay = true;
            flow._makeBot = options.Bot;
            flow._stats = options.Stats;
            flow._from = Math.Max(1, options.LevelsFrom);
            flow._to = Math.Max(flow._from, options.LevelsTo);
            flow.StartLevel(flow._from);
        }
        else flow.StartLevel(Math.Max(1, options.Level ?? 1));
        return flow;
    }

    protected override void OnCreate()
    {
        instance = this;
        _onState = OnStateChanged;
        _onReachTarget = OnReachTarget;
        GameStateManager.OnStateChanged += _onState;
    }

    protected override void OnEnable() => this.RegisterListener(EventID.OnReachTarget, _onReachTarget!, DispatcherType.Normal);

    protected override void OnDisable() => LazySingleton<EventDispatcher>.Instance?.RemoveListener(EventID.OnReachTarget, _onReachTarget!);

    protected override void OnDestroy()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        if (GameHost.HasCurrent) Tweens.Kill(this);
        if (instance == this) instance = null;
    }

    /// <summary>Starts level <paramref name="level"/> from its beginning.</summary>
    public void StartLevel(int level)
    {
        _level = level;
        LevelScene.CurrentLevel = level;
        // A new level starts with no checkpoint reached, whatever the last run left in the record.
        if (DataManager.UserData is { } user) user.currentCheckPoint = -1;
        GameStateManager.LoadGame(null);
    }

    protected override void OnUpdate()
    {
        if (!_autoplay || _finished) return;
        _bot?.Tick();
        if (_stats && _bot != null && LevelScene.Current is { } build && GameStateManager.CurrentState == GameState.Play)
            _view.Sample(build, _bot.NextPlatform);
        var s = GameStateManager.CurrentState;
        if (_bot != null && s is not (GameState.LoadGame or GameState.Init or GameState.WaitComplete or GameState.Complete)
            && Time.GameTime - _levelStart > levelTimeLimit)
        {
            Finish(completed: false);
        }
    }

    private void OnStateChanged(GameState current, GameState last, object? data)
    {
        switch (current)
        {
            case GameState.LoadGame:
                Time.TimeScale = 1f;
                Run(Prepare());
                break;
            case GameState.Init:
                // A revive or a new load makes any pending game-over step stale.
                Tweens.Kill(this);
                break;
            case GameState.Ready:
                if (_autoplay) BeginBot();
                break;
            case GameState.WaitGameOver:
                _deaths++;
                SlowMotion(data);
                break;
            case GameState.GameOver:
                Run(AnswerDeath());
                break;
            case GameState.Complete:
                Run(AfterWin());
                break;
        }
    }

    private void Run(IEnumerator routine)
    {
        StopRoutine(_pending);
        _pending = StartRoutine(routine);
    }

    private IEnumerator Prepare()
    {
        GameStateManager.Init(null);
        var scenes = GameHost.Current.Scenes;
        if (scenes.SceneCount > 1)
        {
            var unload = scenes.UnloadAsync(1);
            while (!unload.IsDone) yield return null;
        }
        else yield return null;
        var load = scenes.LoadAdditiveAsync(LevelScene.SceneName);
        while (!load.IsDone) yield return null;
        if (load.Scene != null) scenes.SetActiveScene(load.Scene);
        yield return null;
        GameStateManager.Ready(new MessageGSReady());
    }

    private void SlowMotion(object? data)
    {
        Tweens.Kill(this);
        Tweens.DelayedCall(0.25f, static () =>
            Tweens.Float(1f, SlowMotionScale, 0.5f, static v => Time.TimeScale = v).SetRealTime()
                .OnComplete(static () => Time.TimeScale = 1f), realTime: true).SetId(this);
        // Game time: the wait stretches with the slow motion, as the game-over step does.
        Tweens.DelayedCall(GameOverDelay, () =>
        {
            if (GameStateManager.CurrentState == GameState.WaitGameOver) GameStateManager.GameOver(data);
        }).SetId(this);
    }

    private IEnumerator AnswerDeath()
    {
        yield return new WaitRealSeconds(ContinueDelay);
        if (GameStateManager.CurrentState != GameState.GameOver) yield break;
        Time.TimeScale = 1f;
        this.PostEvent(EventID.OnDeActiveRagdoll);
        var checkpoint = DataManager.UserData?.currentCheckPoint ?? -1;
        if (checkpoint < 0)
        {
            this.PostEvent(EventID.OnRestartNoCheckPoint);
            GameStateManager.Restart(null);
        }
        else
        {
            this.PostEvent(EventID.FallingRevive);
            GameStateManager.RebornContinue(null);
        }
    }

    private void OnReachTarget(object? obj)
    {
        if (_completedIn < 0) _completedIn = (float)(Time.GameTime - _levelStart);
    }

    private IEnumerator AfterWin()
    {
        yield return new WaitRealSeconds(_autoplay ? 0.2f : NextLevelDelay);
        if (GameStateManager.CurrentState != GameState.Complete) yield break;
        if (_autoplay)
        {
            Finish(completed: true);
            yield break;
        }
        StartLevel(_level >= _lastLevel ? 1 : _level + 1);
    }

    // --- the bot --------------------------------------------------------------------------------

    private void BeginBot()
    {
        var build = LevelScene.Current;
        _levelStart = Time.GameTime;
        _completedIn = -1;
        _deaths = 0;
        // The scene falls back to the first level when a file is missing; the bot must not pass
        // that off as the level it was asked to play.
        if (build == null || build.Layout.Id != _level)
        {
            Finish(completed: false, reason: LevelLibrary.Problem(_level) ?? "no such level");
            return;
        }
        _bot = _makeBot!(build);
        _view.Reset();
    }

    private void Finish(bool completed, string? reason = null)
    {
        var seconds = completed && _completedIn >= 0 ? _completedIn : (float)(Time.GameTime - _levelStart);
        var deaths = _deaths == 1 ? "1 death" : $"{_deaths.ToString(CultureInfo.InvariantCulture)} deaths";
        var line = reason != null ? string.Format(CultureInfo.InvariantCulture, "level {0}: failed, {1}", _level, reason)
            : completed
            ? string.Format(CultureInfo.InvariantCulture, "level {0}: completed in {1:0.0} s, {2}", _level, seconds, deaths)
            : string.Format(CultureInfo.InvariantCulture, "level {0}: failed after {1:0.0} s, {2}", _level, seconds, deaths);
        if (_stats && reason == null) line += _view.Fields();
        if (completed) _completed++;
        Report.Add(line);
        Console.WriteLine(line);
        _bot = null;
        if (_level < _to)
        {
            StartLevel(_level + 1);
            return;
        }
        Summarize(interrupted: false);
        GameHost.Current.Quit();
    }

    // A run stopped before its last level (a signal, a frame limit) must not read as a pass.
    protected override void OnApplicationQuit()
    {
        if (_autoplay && !_finished) Summarize(interrupted: true);
    }

    private void Summarize(bool interrupted)
    {
        var total = _to - _from + 1;
        var summary = string.Format(CultureInfo.InvariantCulture, "completed {0}/{1}{2}", _completed, total, interrupted ? " (interrupted)" : "");
        Report.Add(summary);
        Console.WriteLine(summary);
        SkyhopGame.ExitCode = _completed == total && !interrupted ? 0 : 1;
        _finished = true;
    }
}
