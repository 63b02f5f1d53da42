// The game core: owns the time scale (1 at home, 0 while paused, restored on resume), starts the
// run as soon as a level is ready, and turns a finished level into a completed one after
// 2 seconds of game time, so the applause stretches with slow motion and stops while paused.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class GameCoreManager : GameManagerBase<GameCoreManager>
{
    public const float CompleteDelay = 2f;

    /// <summary>The in-game camera's object, if the scene set one up; removed on the way home.</summary>
    public SceneObject? camInGame;

    /// <summary>The game's time scale saved by the pause, put back on resume.</summary>
    public float timeScaleAtPause = 1f;

    private readonly Action<object?> _onSpawnCamera = static _ => { };
    private Action<Vector3>? _onPointerDown;
    private Action? _onCompleteTimer;

    protected override void OnStart()
    {
        base.OnStart();
        _onPointerDown = OnPointerDown;
        TouchPanelEventScript.OnPointerDownHandle += _onPointerDown;
    }

    protected override void OnEnable() => this.RegisterListener(EventID.OnSpawnCamera, _onSpawnCamera, DispatcherType.Normal);

    // Existing, not Instance: removing a listener must not build a fresh dispatcher during teardown.
    protected override void OnDisable() => EventDispatcher.Existing?.RemoveListener(EventID.OnSpawnCamera, _onSpawnCamera);

    protected override void OnDestroy()
    {
        if (_onPointerDown != null) TouchPanelEventScript.OnPointerDownHandle -= _onPointerDown;
        _onPointerDown = null;
        if (GameHost.HasCurrent) Tweens.Kill(this);
        base.OnDestroy();
    }

    private static void OnPointerDown(Vector3 position)
    {
        if (GameStateManager.CurrentState == GameState.Ready) GameStateManager.Play(null);
    }

    public override void IdleGame(object? data)
    {
        Time.TimeScale = 1f;
        if (camInGame != null)
        {
            camInGame.Destroy();
            camInGame = null;
        }
        Log.Info("Game Core goto IdleGame");
    }

    public override void PauseGame(object? data)
    {
        Log.Info("Game Core goto PauseGame");
        timeScaleAtPause = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    public override void ResumeGame(object? data)
    {
        Log.Info("Game Core goto ResumeGame");
        Time.TimeScale = timeScaleAtPause;
    }

    public override void ReadyGame(object? data)
    {
        Log.Info("Game Core goto ReadyGame");
        GameStateManager.Play(data);
    }

    public override void WaitingGameComplete(object? data)
    {
        // One pending timer at most: re-entering WaitComplete restarts the full 2 seconds.
        Tweens.Kill(this);
        _onCompleteTimer ??= OnCompleteTimer;
        Tweens.DelayedCall(CompleteDelay, _onCompleteTimer).SetId(this);
    }

    private static void OnCompleteTimer()
    {
        if (GameStateManager.CurrentState == GameState.WaitComplete) GameStateManager.Complete(null);
    }

    public override void LoadGame(object? data) { }
    public override void LoadMain(object? data) { }
    public override void InitGame(object? data) => Log.Info("Game Core goto InitGame");
    public override void PlayGame(object? data) => Log.Info("Game Core goto PlayGame");
    public override void NextGame(object? data) => Log.Info("Game Core goto NextGame");
    public override void RestartGame(object? data) => Log.Info("Game Core goto RestartGame");
    public override void CompleteGame(object? data) => Log.Info("Game Core goto CompleteGame");
    public override void GameOver(object? data) => Log.Info("Game Core goto GameOver");
    public override void RebornCheckPointGame(object? data) => Log.Info("Game Core goto RebornCheckPointGame");
    public override void RebornContinueGame(object? data) => Log.Info("Game Core goto RebornContinueGame");
    public override void WaitingGameOver(object? data) => Log.Info("Game Core goto WaitingGameOver");
}
