// The shared base of the two phase drivers (the game core and the UI flow): each phase change
// becomes one call of the driver. Play right after Pause is a resume, not a new play.
using Skyhop.Engine;

namespace Skyhop.Core;

public abstract class GameManagerBase<T> : Component where T : GameManagerBase<T>
{
    private StateDelegate? _dispatch;

    private static readonly HostLocal<T?> _instance = new();

    /// <summary>The live driver of this type in the running game, or null.</summary>
    public static T? instance { get => _instance.Value; private set => _instance.Value = value; }

    protected override void OnCreate()
    {
        instance = (T)this;
        // Vertical sync off, a 60 fps target: the backend's frame cap does the pacing.
        GameHost.Current.Backend.SetTargetFrameRate(60);
    }

    protected override void OnStart()
    {
        _dispatch = Dispatch;
        GameStateManager.OnStateChanged += _dispatch;
    }

    protected override void OnDestroy()
    {
        // Drivers live for the whole run; a destroyed one must still not act on later phases.
        if (_dispatch != null) GameStateManager.OnStateChanged -= _dispatch;
        _dispatch = null;
        if (instance == this) instance = null;
    }

    private void Dispatch(GameState current, GameState last, object? data)
    {
        switch (current)
        {
            case GameState.LoadMain: LoadMain(data); break;
            case GameState.Login: Login(data); break;
            case GameState.Idle: IdleGame(data); break;
            case GameState.LoadGame: LoadGame(data); break;
            case GameState.Init: InitGame(data); break;
            case GameState.Ready: ReadyGame(data); break;
            case GameState.Play:
                if (last == GameState.Pause) ResumeGame(data);
                else PlayGame(data);
                break;
            case GameState.Pause: PauseGame(data); break;
            case GameState.RebornContinue: RebornContinueGame(data); break;
            case GameState.RebornCheckPoint: RebornCheckPointGame(data); break;
            case GameState.WaitGameOver: WaitingGameOver(data); break;
            case GameState.GameOver: GameOver(data); break;
            case GameState.WaitComplete: WaitingGameComplete(data); break;
            case GameState.Complete: CompleteGame(data); break;
            case GameState.Restart: RestartGame(data); break;
            case GameState.Next: NextGame(data); break;
            case GameState.InShop: GoToShop(data); break;
            case GameState.LuckySpin: LuckyWheel(data); break;
            case GameState.PlayImediately: PlayIimidiately(data); break;
            // None and DailyReward: nobody reacts.
        }
    }

    public abstract void IdleGame(object? data);
    public abstract void LoadGame(object? data);
    public abstract void InitGame(object? data);
    public abstract void PlayGame(object? data);
    public abstract void PauseGame(object? data);
    public abstract void ResumeGame(object? data);
    public abstract void RestartGame(object? data);
    public abstract void NextGame(object? data);
    public abstract void WaitingGameOver(object? data);
    public abstract void WaitingGameComplete(object? data);
    public abstract void GameOver(object? data);
    public abstract void CompleteGame(object? data);
    public abstract void ReadyGame(object? data);
    public virtual void RebornContinueGame(object? data) { }
    public virtual void RebornCheckPointGame(object? data) { }
    public virtual void LoadMain(object? data) { }
    public virtual void GoToShop(object? data) { }
    public virtual void LuckyWheel(object? data) { }
    public virtual void PlayIimidiately(object? data) { }
    public virtual void Login(object? data) { }
}
