// Shows the coin counter on the home side (home, shop, wheel, results) and hides it while a level
// is being played, where the HUD has the screen.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Economy;

public sealed class CoinBarVisibility : Component
{
    public SceneObject? bar;
    private readonly StateDelegate _onState;

    public CoinBarVisibility() => _onState = (current, _, _) => Apply(current);

    protected override void OnEnable()
    {
        GameStateManager.OnStateChanged += _onState;
        Apply(GameStateManager.CurrentState);
    }

    protected override void OnDisable() => GameStateManager.OnStateChanged -= _onState;

    public static bool ShowsCoins(GameState state) => state is GameState.None or GameState.LoadMain or GameState.Idle
        or GameState.InShop or GameState.LuckySpin or GameState.Complete or GameState.GameOver or GameState.DailyReward;

    private void Apply(GameState state) => bar?.SetActive(ShowsCoins(state));
}
