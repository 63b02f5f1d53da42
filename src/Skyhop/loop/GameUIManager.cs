// The UI flow, the second phase driver: runs the start-up (save, sounds, ads, remote values,
// forced update, splash), switches the screens on every phase, loads the content scenes, and times
// the short waits around death and revive. Every wait on an outside service has a time-out.
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Skyhop.Analytics;
using Skyhop.Audio;
using Skyhop.Diagnostics;
using Skyhop.Engine;
using Skyhop.UI;
using Skyhop.Data;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Loop;

public sealed class GameUIManager : GameManagerBase<GameUIManager>
{
    public const string IdleSceneName = "2_Idle";
    public const float RemoteTimeOut = 2.5f;
    public const float GameOverDelay = 1f;
    public const float SlowMotionScale = 0.25f;
    public const float JoystickDelay = 0.25f;

    /// <summary>Real seconds the ads layer's start may take before the start-up goes on without it.</summary>
    public static float AdsInitTimeOut { get => _adsInitTimeOut.Value; set => _adsInitTimeOut.Value = value; }
    private static readonly HostLocal<float> _adsInitTimeOut = new(5f);

    /// <summary>Starts the ads layer; the start-up waits for the routine (at most <see cref="AdsInitTimeOut"/>).</summary>
    public static Func<IEnumerator?> StartAds { get => _startAds.Value; set => _startAds.Value = value; }
    private static readonly HostLocal<Func<IEnumerator?>> _startAds = new(initial: static () => null);

    /// <summary>Developer shortcuts skip the splash's minimum time and the wait for an app-open ad.</summary>
    public static bool SkipStartupWaits { get => _skipStartupWaits.Value; set => _skipStartupWaits.Value = value; }
    private static readonly HostLocal<bool> _skipStartupWaits = new();

    /// <summary>Minimum whole seconds between creation and leaving the splash screen.</summary>
    public float waitTimeForLoadAd = 1;

    /// <summary>Host real time at creation.</summary>
    public double startLoadTime;

    public UIAnimation? splashScreen;
    public UIMainScreen? mainScreen;
    public UIInGame? inGameScreen;
    public UIPause? pauseScreen;
    public UIGameOver? gameOverScreen;
    public UIAnimation? shopScreen;
    public UIAnimation? luckyWheelScreen;
    public UIGDPRConsent? consent;
    public TutorialScreen? tutorial;

    public static bool IsHideObjectInGame { get => _isHideObjectInGame.Value; set => _isHideObjectInGame.Value = value; }
    private static readonly HostLocal<bool> _isHideObjectInGame = new();

    /// <summary>True once the start-up sequence has handed over to the home screen.</summary>
    public bool StartupDone { get; private set; }

    /// <summary>Called once the start-up reached the home screen (developer shortcuts hook here).</summary>
    public static event Action? StartupFinished
    {
        add => _startupFinished.Value += value;
        remove => _startupFinished.Value -= value;
    }
    private static readonly HostLocal<Action?> _startupFinished = new();

    private int _joystickRequest;
    private bool _joystickOn;
    private Routine? _autoPlay;

    /// <summary>
    /// True while the game builds rather than plays: the start-up, a content scene being replaced,
    /// the loading screen up, and the second after it while the new screens come in.
    /// </summary>
    public static bool IsLoading
    {
        get
        {
            var m = instance;
            if (m == null) return false;
            if (!m.StartupDone || !SceneHelper.isLoaded || UILoadGame.AnimStatus != UIAnimStatus.IsHide) m._loadingUntil = GameHost.Current.Time.RealTime + 1.0;
            return GameHost.Current.Time.RealTime < m._loadingUntil;
        }
    }

    private double _loadingUntil;

    public static UIMainScreen? MainScreen => instance?.mainScreen;
    public static UIGameOver? GameOverScreen => instance?.gameOverScreen;

    /// <summary>The state the last joystick request asked for (it takes effect 0.25 s later).</summary>
    public static bool JoystickRequested => instance?._joystickOn ?? false;

    protected override void OnCreate()
    {
        base.OnCreate();
        splashScreen?.SceneObject.SetActive(true);
        startLoadTime = GameHost.Current.Time.RealTime;
        GameHost.Current.Stats.Mark("splash");
    }

    protected override void OnStart()
    {
        base.OnStart();
        // The first level starts with the how-to cards.
        if (tutorial != null) UIMainScreen.BeforePlay = () =>
        {
            if (DataManager.UserData is not { isTutShowed: false }) return false;
            tutorial.Open();
            return true;
        };
        StartRoutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (GameHost.HasCurrent) Tweens.Kill(this);
        _startupFinished.Value = null;
        SkipStartupWaits = false;
        base.OnDestroy();
    }

    private double Elapsed => GameHost.Current.Time.RealTime - startLoadTime;

    private IEnumerator StartUp()
    {
        // Every start-up component exists by now, so whoever listens for the data hears it.
        yield return DataManager.DoLoad();
        UIToast.ShowLoading(LocalizedManager.Key("base_LoadingToast"), 3);
        var waited = 0f;
        while (DataManager.UserData == null && waited < 5f)
        {
            DebugMode.Log("Load game data...");
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        SoundManager.LoadAllSounds("");
        // A developer shortcut goes straight to its level or screen: no app-open ad in the way.
        if (SkipStartupWaits && DataManager.GameConfig is { } devConfig) devConfig.timeToWaitOpenAd = 0;

        var ads = SafeStartAds();
        if (ads != null)
        {
            var routine = StartRoutine(ads);
            for (var t = 0f; routine.IsRunning && t < AdsInitTimeOut; t += Time.UnscaledDeltaTime) yield return null;
            if (routine.IsRunning) Log.Warning("[GameUIManager] The ads layer did not start in time; going on without waiting");
        }

        var config = DataManager.GameConfig;
        var defaults = new Dictionary<string, object>
        {
            ["suggestUpdateVersion"] = config?.suggestUpdateVersion ?? 0,
            ["minLevelToShowInter"] = config?.minLevelToShowInter ?? 1,
        };
        yield return FirebaseManager.DoCheckStatus(defaults, RemoteTimeOut);
        yield return FirebaseManager.DoFetchRemoteData(OnFetched, 12, RemoteTimeOut);

        var user = DataManager.UserData;
        var bundle = DataSeams.BuildNumber();
        if (user != null)
        {
            if (user.versionInstall == 0)
            {
                user.VersionInstall = bundle;
                FirebaseManager.SetUser("Type", "New");
            }
            else if (user.versionInstall != bundle) FirebaseManager.SetUser("Type", "Update");
            user.VersionCurrent = bundle;
        }

        while ((int)Elapsed < waitTimeForLoadAd && !SkipStartupWaits) yield return null;
        GameHost.Current.Stats.Mark("loadmain");
        GameStateManager.LoadMain(null);

        if (config != null && user != null && config.suggestUpdateVersion > user.versionCurrent)
        {
            ShowForcedUpdate();
        }
        else
        {
            var wait = SkipStartupWaits ? 0 : config?.timeToWaitOpenAd ?? 0;
            if (wait > 0) yield return new WaitRealSeconds(wait);
            GameStateManager.Idle(null);
            FinishStartup();
            yield return new WaitRealSeconds(0.5f);
            splashScreen?.Hide();
        }
        Log.Info("loadGameIn: " + ((int)Elapsed).ToString(CultureInfo.InvariantCulture) + "s");
    }

    private static IEnumerator? SafeStartAds()
    {
        try { return StartAds(); }
        catch (Exception e)
        {
            Log.Exception(e, "[GameUIManager] The ads layer failed to start");
            return null;
        }
    }

    private void FinishStartup()
    {
        if (StartupDone) return;
        StartupDone = true;
        _startupFinished.Value?.Invoke();
    }

    // Runs on the main thread: the fetch routine reports from there.
    private static void OnFetched(FirebaseStatus status)
    {
        var config = DataManager.GameConfig;
        if (status == FirebaseStatus.Success && DataManager.UserData != null && config != null)
        {
            config.suggestUpdateVersion = FirebaseManager.RemoteGetValueInt("suggestUpdateVersion");
            config.minLevelToShowInter = FirebaseManager.RemoteGetValueInt("poseMinLevelToShowInter");
            if (config.minLevelToShowInter == 0) config.minLevelToShowInter = 1;
        }
        Log.Info("DoFetchRemoteData_" + status);
        if (config != null) DebugMode.Log(JsonSerializer.Serialize(config, ContentJson.Default.GameConfig));
    }

    private void ShowForcedUpdate()
    {
        PopupMes.Show(LocalizedManager.Key("base_NewVersionTitle"), LocalizedManager.Key("base_NewVersionMessage"),
            LocalizedManager.Key("base_Update"),
            static () => { if (!string.IsNullOrEmpty(UIManager.shareUrl)) UIManager.UrlOpener(UIManager.shareUrl); },
            LocalizedManager.Key("base_Later"),
            () =>
            {
                splashScreen?.Hide();
                if (mainScreen != null) mainScreen.Show(null, () => { GameStateManager.Idle(null); FinishStartup(); });
                else { GameStateManager.Idle(null); FinishStartup(); }
            }, true);
    }

    // --- joystick -------------------------------------------------------------------------------

    /// <summary>Shows or hides the on-screen joystick 0.25 s of real time later; the last request wins.</summary>
    public void ActiveJoystick(bool status, float timeDelay = 0)
    {
        var request = ++_joystickRequest;
        _joystickOn = status;
        Tweens.DelayedCall(JoystickDelay, () =>
        {
            if (request != _joystickRequest) return;
            var jt = InputManager.instance?.movingJT;
            if (jt != null && !jt.IsDestroyed) jt.SceneObject.SetActive(status);
        }, realTime: true).SetId(this);
    }

    // --- phases ---------------------------------------------------------------------------------

    public override void IdleGame(object? data)
    {
        var last = GameStateManager.LastState;
        if (last != GameState.InShop) SceneHelper.DoLoadScene(IdleSceneName);
        if (last is GameState.Complete or GameState.GameOver or GameState.Next)
        {
            UILoadGame.Init(true);
            RunLoadingWait(LoadingWait(0.5f, HomeStep));
        }
        else
        {
            _loadingWait?.Stop();
            UILoadGame.Hide();
            HomeStep();
        }
    }

    private void HomeStep()
    {
        mainScreen?.Show(null, () =>
        {
            UILoadGame.Hide();
            if (consent != null && GameStateManager.CurrentState == GameState.Idle && DataManager.UserData is { didShownGDPRConsent: false }) consent.Show();
        });
        inGameScreen?.Hide();
        gameOverScreen?.Hide(null);
        pauseScreen?.Hide();
        // The level's card pop-up does not follow the player home.
        PopupCharacterSelect.instance?.Hide();
    }

    public override void PlayIimidiately(object? data)
    {
        // The level is built again from the start.
        SceneHelper.DoLoadScene(Content.LevelScene.SceneName);
        if (GameStateManager.LastState == GameState.GameOver)
        {
            UILoadGame.Init(true);
            RunLoadingWait(LoadingWait(0.5f, LevelStep));
        }
        else LevelStep();
    }

    private void LevelStep()
    {
        inGameScreen?.Show();
        gameOverScreen?.Hide(null);
        pauseScreen?.Hide();
        ActiveJoystick(true);
    }

    public override void LoadGame(object? data)
    {
        Time.TimeScale = 1f;
        LoadGameContent.PrepairDataToPlay();
    }

    public override void InitGame(object? data)
    {
        foreach (var popup in UIManager.listPopup.ToArray()) popup.Hide();
        Tweens.Kill(this);
    }

    public override void ReadyGame(object? data) => RunLoadingWait(LoadingWait(0, () =>
    {
        mainScreen?.Hide();
        inGameScreen?.Show();
        ActiveJoystick(false);
    }));

    public override void PlayGame(object? data)
    {
        MusicManager.UnPause(1f);
        inGameScreen?.Show();
    }

    public override void PauseGame(object? data)
    {
        MusicManager.Pause();
        pauseScreen?.Show();
        ActiveJoystick(false);
    }

    public override void ResumeGame(object? data)
    {
        inGameScreen?.Show();
        pauseScreen?.Hide();
        ActiveJoystick(true);
    }

    public override void RestartGame(object? data)
    {
        inGameScreen?.Show();
        ActiveJoystick(true);
    }

    public override void NextGame(object? data)
    {
        inGameScreen?.Show();
        ActiveJoystick(true);
    }

    public override void WaitingGameOver(object? data)
    {
        MusicManager.Stop(null, true, 1.5f);
        ActiveJoystick(false);
        Tweens.DelayedCall(0.25f, static () =>
            Tweens.Float(1f, SlowMotionScale, 0.5f, static v => Time.TimeScale = v).SetRealTime()
                .OnComplete(static () => Time.TimeScale = 1f), realTime: true).SetId(this);
        SoundManager.Play("sfx_crowd_oohs_0" + Random.Shared.Next(1, 4).ToString(CultureInfo.InvariantCulture));
        // Game time: the wait stretches with the slow motion.
        Tweens.DelayedCall(GameOverDelay, () =>
        {
            if (GameStateManager.CurrentState == GameState.WaitGameOver) GameStateManager.GameOver(data);
        }).SetId(this);
    }

    public override void WaitingGameComplete(object? data)
    {
        SoundManager.Play("sfx_crowd_applause_0" + Random.Shared.Next(1, 4).ToString(CultureInfo.InvariantCulture));
        ActiveJoystick(false);
        MusicManager.Stop(null, true, 1.5f);
    }

    public override void GameOver(object? data)
    {
        inGameScreen?.Hide();
        gameOverScreen?.Show(GameState.GameOver, data);
        ActiveJoystick(false);
    }

    public override void CompleteGame(object? data)
    {
        inGameScreen?.Hide();
        gameOverScreen?.Show(GameState.Complete, data);
        ActiveJoystick(false);
    }

    public override void RebornContinueGame(object? data)
    {
        gameOverScreen?.Hide(null);
        inGameScreen?.Show();
        ActiveJoystick(true);
        if (GameStateManager.LastState != GameState.GameOver) ReviveToPlay();
    }

    public override void RebornCheckPointGame(object? data)
    {
        ActiveJoystick(true);
        gameOverScreen?.Hide(null);
        ReviveToPlay();
    }

    // A revive from the offer panel goes back to play after a short breath; nothing would ever
    // request Ready for it, so waiting for Ready (as a level load does) would never end.
    private void ReviveToPlay()
    {
        GameStateManager.Init(null);
        _autoPlay?.Stop();
        _autoPlay = StartRoutine(AutoPlayWait());
    }

    private static IEnumerator AutoPlayWait()
    {
        yield return new WaitRealSeconds(1.5f);
        if (GameStateManager.CurrentState == GameState.Init) GameStateManager.Play(null);
    }

    public override void GoToShop(object? data)
    {
        mainScreen?.Hide();
        if (shopScreen != null) shopScreen.Show();
        else Economy.UIPopupSkin.instance?.Show();
    }

    public override void LuckyWheel(object? data)
    {
        mainScreen?.Hide();
        if (luckyWheelScreen != null) luckyWheelScreen.Show();
        else Economy.LuckySpin.instance?.Show();
    }

    // One loading wait at a time: a newer phase's wait replaces the last one, whose follow-up
    // (say, the HUD of a level left already) would otherwise land on the wrong screen.
    private Routine? _loadingWait;

    private void RunLoadingWait(IEnumerator wait)
    {
        _loadingWait?.Stop();
        _loadingWait = StartRoutine(wait);
    }

    private IEnumerator LoadingWait(float t, Action then)
    {
        if (t > 0) yield return new WaitSeconds(t);
        while (UILoadGame.currentProcess < 1 && UILoadGame.instance != null)
        {
            UILoadGame.Process(0, 1, -1, "");
            yield return null;
        }
        UILoadGame.Hide();
        then();
    }
}
