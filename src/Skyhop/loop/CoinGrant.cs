// Where the game hands out coins it has earned: the coin manager (coins flying into the counter)
// when one is installed, else straight into the wallet.
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Loop;

public static class CoinGrant
{
    /// <summary>Adds coins flying from a rectangle of the screen; null: add to the wallet directly.</summary>
    public static Action<int, UIRect?>? Handler { get => _handler.Value; set => _handler.Value = value; }
    private static readonly HostLocal<Action<int, UIRect?>?> _handler = new();

    public static void Grant(int amount, UIRect? from)
    {
        if (amount <= 0) return;
        if (Handler != null) { Handler(amount, from); return; }
        if (DataManager.UserData is { } user) user.totalCoin += amount;
    }
}
