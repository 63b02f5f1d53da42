// Developer shortcuts on top of the real game loop, acting once the home screen is up:
//   --level N            straight into level N (through the loading screen, skipping home)
//   --autoplay --levels  the bot plays levels A..B as a player would: it presses Play, reads the
//                        how-to cards, takes a card, plays through the input front end, answers
//                        the game-over screen, goes home from the win screen and closes the ads
//                        drawn in the window, pressing every button through the UI's own hit
//                        testing at the button's place on the canvas. --fall-once: it falls to
//                        its death once in the first level.
//   --open SCREEN        opens one screen for screenshots and tests.
using System.Globalization;
using Skyhop.Content.Levels;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Loop;

namespace Skyhop.Content;

public sealed class LevelRunFlow : Component
{
    private static readonly HostLocal<LevelRunFlow?> _instance = new();
    public static LevelRunFlow? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Game seconds a bot run may take on one level before it counts as failed.</summary>
    public float levelTimeLimit = 420f;

    /// <summary>Real seconds the bot waits on a screen before it presses (a player reads first).</summary>
    public float pressDelay = 0.4f;

    private bool _autoplay;
    private int _from, _to;
    private int? _directLevel;
    private string? _open;
    private Action? _onStartup;
    private Action<object?>? _onReachTarget;

    // One bot run.
    private int _level;
    private Func<LevelBuild, ILevelBot>? _makeBot;
    private ILevelBot? _bot;
    private bool _stats;
    private readonly ViewStats _view = new();
    // Where the previous level's line was written: each line's realtime_x covers the frames since.
    private long _lineFrame;
    private double _lineWall;
    // The first steady frame of the level's play, for its logic percentiles.
    private int _statsMark;
    private LevelBuild? _botBuild;
    private double _levelStart;
    private float _completedIn = -1;
    private int _deaths;
    private int _completed;
    private bool _finished;
    private bool _levelOver;
    private bool _leavingHome;
    private bool _triedContinue;
    private double _screenSince = -1;
    private object? _pressTarget;
    private GameState _lastState;
    private bool _fallPending;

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
        var flow = new SceneObject("LevelRunFlow").AddComponent<LevelRunFlow>();
        flow._open = options.Open;
        if (options.Bot != null)
        {
            flow._autoplay = true;
            flow._makeBot = options.Bot;
            flow._stats = options.Stats;
            flow._makeBot = options.Bot;
            flow._from = Math.Max(1, options.LevelsFrom);
            flow._to = Math.Max(flow._from, options.LevelsTo);
            flow._level = flow._from;
            flow._fallPending = options.BotFallsOnce;
        }
        else if (options.Level is { } n)
        {
            flow._directLevel = Math.Max(1, n);
            UIInGame.SkipCharacterSelect = true;
        }
        // A developer shortcut does not sit through the splash.
        GameUIManager.SkipStartupWaits = options.Bot != null || options.Level != null || options.Open != null;
        return flow;
    }

    protected override void OnCreate()
    {
        instance = this;
        _onStartup = OnStartupFinished;
        _onReachTarget = _ => { if (_completedIn < 0 && _botBuild != null) _completedIn = (float)(Time.GameTime - _levelStart); };
        GameUIManager.StartupFinished += _onStartup;
    }

    protected override void OnEnable() => this.RegisterListener(EventID.OnReachTarget, _onReachTarget!, DispatcherType.Normal);

    protected override void OnDisable() => EventDispatcher.Existing?.RemoveListener(EventID.OnReachTarget, _onReachTarget!);

    protected override void OnDestroy()
    {
        GameUIManager.StartupFinished -= _onStartup;
        if (instance == this) instance = null;
    }

    private void OnStartupFinished()
    {
        if (_directLevel is { } n)
        {
            LoadGameContent.LevelOverride = n;
            GameStateManager.LoadGame(null);
        }
        else if (_autoplay && DataManager.UserData is { } user)
        {
            // Unlock the levels before the first one asked for, so Play starts there.
            var count = DataManager.LevelAsset?.allLevels.Count ?? 0;
            user.level = Math.Clamp(_from - 1, 0, Math.Max(0, count - 1));
            UIMainScreen.Instance?.Refresh();
        }
        if (_open != null) ScreenOpener.Open(_open);
    }

    protected override void OnUpdate()
    {
        if (!_autoplay || _finished) return;
        var state = GameStateManager.CurrentState;
        var ui = GameUIManager.instance;
        if (ui == null || !ui.StartupDone) return;
        // An ad drawn over the game takes the screen: watch it, then close it as a player would.
        if (AdOnScreen()) { _lastState = state; return; }

        // The level in play: follow the build (a restart rebuilds it) and steer.
        if (state is GameState.Play or GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart or GameState.PlayImediately)
        {
            var build = LevelScene.Current;
            if (build != null && build != _botBuild && SceneHelper.isLoaded) BeginBot(build);
            else if (build == null && _leavingHome && SceneHelper.isLoaded && SceneHelper.currentScene == LevelScene.SceneName)
            {
                // Nothing could be built for this level: say why and go on with the next.
                _levelStart = Time.GameTime;
                EndLevel(completed: false, reason: LevelLibrary.Problem(_level) ?? "no such level");
                _leavingHome = false;
                GameStateManager.Idle(null);
                return;
            }
            _bot?.Tick();
            // A restart after the game-over screen or a revive plays on in states of their own.
            if (_stats && _bot != null && build != null && Character.RPGMotor.IsPlayableState(state)) _view.Sample(build, _bot.NextPlatform);
        }
        if (_botBuild != null && !_levelOver && state is not (GameState.WaitComplete or GameState.Complete)
            && Time.GameTime - _levelStart > levelTimeLimit)
        {
            EndLevel(completed: false);
            GameStateManager.Idle(null);
            return;
        }
        if (state == GameState.WaitGameOver && _botBuild != null && _lastState != GameState.WaitGameOver)
        {
            _deaths++;
            _triedContinue = false;
            _fallPending = false;
        }

        switch (state)
        {
            case GameState.Idle:
                AtHome(ui);
                break;
            case GameState.Play or GameState.Ready:
                // The card pop-up, then the start button.
                if (PopupCharacterSelect.instance is { } pick && pick.anim is { Status: UIAnimStatus.IsShow })
                {
                    if (Wait(pick)) Press(pick.TakeButton(0));
                }
                else if (ui.inGameScreen?.playButton is { } start && start.IsActiveAndEnabled && Wait(start)) Press(start);
                break;
            case GameState.GameOver:
                AtGameOver(ui.gameOverScreen);
                break;
            case GameState.Complete:
                if (_botBuild != null && !_levelOver) EndLevel(completed: true);
                if (ui.gameOverScreen?.backButton is { } back && back.IsActiveAndEnabled && Wait(back)) Press(back);
                break;
        }
        _lastState = state;
    }

    private void AtHome(GameUIManager ui)
    {
        var main = ui.mainScreen;
        if (main == null || main.Status != UIAnimStatus.IsShow) return;
        if (ui.consent?._animation is { Status: UIAnimStatus.IsShow } c)
        {
            if (Wait(c)) Press(ui.consent.allowButton);
            return;
        }
        if (ui.tutorial is { anim.Status: UIAnimStatus.IsShow } tutorial)
        {
            var next = tutorial.playGameButton is { } play && play.SceneObject.ActiveSelf ? play : tutorial.nextButton;
            if (Wait(next!)) Press(next);
            return;
        }
        if (_level > _to)
        {
            Summarize();
            return;
        }
        if (_leavingHome || main.playBtn == null || !Wait(main)) return;
        var user = DataManager.UserData;
        var count = DataManager.LevelAsset?.allLevels.Count ?? 0;
        if (_level - 1 >= count && count > 0)
        {
            Report.Add(Line(reason: LevelLibrary.Problem(_level) ?? "no such level"));
            Console.WriteLine(Report[^1]);
            _level++;
            return;
        }
        // A level failed before leaves the next one locked: play it out of order.
        if (user != null && user.level != _level - 1) LoadGameContent.LevelOverride = _level;
        if (Press(main.playBtn)) _leavingHome = true;
    }

    private void AtGameOver(UIGameOver? screen)
    {
        if (screen == null || screen.Status != UIAnimStatus.IsShow && screen.animContinue?.Status != UIAnimStatus.IsShow) return;
        if (screen.animContinue is { Status: UIAnimStatus.IsShow })
        {
            if (screen.noThanksButton is { } no && no.IsActiveAndEnabled && Wait(screen.animContinue)) Press(no);
            return;
        }
        if (!_triedContinue && screen.continueButton is { } cont && cont.IsActiveAndEnabled && Wait(cont))
        {
            _triedContinue = Press(cont);
            return;
        }
        if (screen.restartButton is { } restart && restart.IsActiveAndEnabled && Wait(restart)) Press(restart);
    }

    private bool AdOnScreen()
    {
        if (!Platform.Services.IsInstalled || Platform.Services.Current.AdRuntime.Presenter is not Platform.DesktopAdPresenter ad) return false;
        if (ad.IsOnStorePage)
        {
            if (Wait(ad.StoreBackButton)) Press(ad.StoreBackButton);
            return true;
        }
        if (ad.Current == null) return false;
        // A video plays to its end for the reward; an interstitial closes once its close shows.
        var close = ad.ClaimVisible ? ad.ClaimButton : ad.CloseVisible ? ad.CloseButton
            : ad.ContinueButton.SceneObject.ActiveInHierarchy ? ad.ContinueButton : null;
        if (close != null && Wait(close)) Press(close);
        return true;
    }

    // A screen is pressed only after it has been up a moment, as a player would.
    private bool Wait(object screen)
    {
        if (!ReferenceEquals(_pressTarget, screen))
        {
            _pressTarget = screen;
            _screenSince = Time.RealTime;
        }
        return Time.RealTime - _screenSince >= pressDelay;
    }

    private bool Press(UIButton? button)
    {
        if (!PressAt(button)) return false;
        _pressTarget = null;
        return true;
    }

    /// <summary>Presses a button where it is drawn, if the UI's hit test finds it there (nothing covers it).</summary>
    public static bool PressAt(UIButton? button)
    {
        if (button == null || !button.IsInteractable || GameHost.Current.GetSystem<UISystem>() is not { } ui) return false;
        var at = button.Rect.WorldRect.Center;
        var hit = ui.HitTest(at);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (t != button.Transform) continue;
            button.Click();
            return true;
        }
        return false;
    }

    private void BeginBot(LevelBuild build)
    {
        var fresh = _botBuild == null;
        _botBuild = build;
        _leavingHome = false;
        if (fresh)
        {
            _levelStart = Time.GameTime;
            _completedIn = -1;
            _deaths = 0;
            _levelOver = false;
            _statsMark = GameHost.Current.Stats.SampleCount;
        }
        // The scene falls back to the first level when a file is missing; the bot must not pass
        // that off as the level it was asked to play.
        if (build.Layout.Id != _level)
        {
            EndLevel(completed: false, reason: LevelLibrary.Problem(_level) ?? "no such level");
            GameStateManager.Idle(null);
            return;
        }
        _bot = _makeBot!(build);
        if (_fallPending) _bot.FallOnce();
        _view.Reset();
    }

    private string Line(bool completed = false, string? reason = null)
    {
        var seconds = completed && _completedIn >= 0 ? _completedIn : (float)(Time.GameTime - _levelStart);
        var deaths = _deaths == 1 ? "1 death" : $"{_deaths.ToString(CultureInfo.InvariantCulture)} deaths";
        return reason != null ? string.Format(CultureInfo.InvariantCulture, "level {0}: failed, {1}", _level, reason)
            : completed
            ? string.Format(CultureInfo.InvariantCulture, "level {0}: completed in {1:0.0} s, {2}", _level, seconds, deaths)
            : string.Format(CultureInfo.InvariantCulture, "level {0}: failed after {1:0.0} s, {2}", _level, seconds, deaths);
    }

    private void EndLevel(bool completed, string? reason = null)
    {
        if (_levelOver) return;
        _levelOver = true;
        var line = Line(completed, reason);
        if (_stats && reason == null) line += _view.Fields();
        if (_stats) line += LogicFields() + RealtimeField();
        if (completed) _completed++;
        Report.Add(line);
        Console.WriteLine(line);
        _bot = null;
        _botBuild = null;
        _level++;
        _levelOver = false;
    }

    /// <summary>The update time of the level's frames of play (not its loading or result screens).</summary>
    private string LogicFields()
    {
        var stats = GameHost.Current.Stats;
        return string.Format(CultureInfo.InvariantCulture, ", logic_ms_p50={0:0.000}, logic_ms_p99={1:0.000}",
            stats.Percentile(50, _statsMark), stats.Percentile(99, _statsMark));
    }

    /// <summary>Simulated seconds per wall second since the previous level's line (home, loading and play).</summary>
    private string RealtimeField()
    {
        var stats = GameHost.Current.Stats;
        var frames = Time.FrameCount + 1;
        var wall = stats.WallSeconds;
        var x = FrameStats.RealtimeX(frames - _lineFrame, wall - _lineWall);
        _lineFrame = frames;
        _lineWall = wall;
        return string.Format(CultureInfo.InvariantCulture, ", realtime_x={0:0.0}", x);
    }

    private void Summarize(bool interrupted = false)
    {
        var total = _to - _from + 1;
        var summary = string.Format(CultureInfo.InvariantCulture, "completed {0}/{1}{2}", _completed, total, interrupted ? " (interrupted)" : "");
        Report.Add(summary);
        Console.WriteLine(summary);
        SkyhopGame.ExitCode = _completed == total && !interrupted ? 0 : 1;
        _finished = true;
        if (!interrupted) GameHost.Current.Quit();
    }

    // A run stopped before its last level (a signal, a frame limit) must not read as a pass.
    protected override void OnApplicationQuit()
    {
        if (_autoplay && !_finished) Summarize(interrupted: true);
    }
}
