// The coin economy's front: changes the wallet and shows it, with coins flying from where they
// were earned to the counter while it counts up. The wallet itself lives in the user record.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Core;
using Skyhop.Engine.UI;
using Skyhop.Data;

namespace Skyhop.Economy;

public sealed class CoinManager : Component
{
    public UITextNumber? number;
    public CoinFlyEffect? particle;
    public UIRect? defaultTarget;

    private static readonly HostLocal<CoinManager?> _instance = new();
    public static CoinManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public static int totalCoin
    {
        get => DataManager.UserData?.totalCoin ?? 0;
        set { if (DataManager.UserData is { } u) u.totalCoin = value; }
    }

    public static int CoinByAds => DataManager.GameConfig?.goldByAds ?? 150;

    public static UITextNumber? Number => instance?.number;
    public static CoinFlyEffect? Particle => instance?.particle;

    protected override void OnCreate()
    {
        instance = this;
        DataManager.OnLoaded += HandleLoaded;
        if (DataManager.gameData != null) HandleLoaded(DataManager.gameData);
    }

    protected override void OnDestroy()
    {
        DataManager.OnLoaded -= HandleLoaded;
        if (instance == this) instance = null;
    }

    private void HandleLoaded(GameData data) => number?.DOAnimation(0, data.user.totalCoin, 0, 0);

    /// <summary>Adds coins (negative to spend) and shows the change; coins fly only for a gain from a source.</summary>
    public static void Add(int numb, UIRect? fromTrans = null, UIRect? toTrans = null)
    {
        var old = totalCoin;
        // The sum is taken wide so a large grant cannot wrap the wallet into a debt.
        totalCoin = (int)Math.Clamp((long)old + numb, int.MinValue, int.MaxValue);
        var m = instance;
        if (m?.number == null) return;
        if (numb < 1)
        {
            m.number.DOAnimation(old, totalCoin, 0, 0, "{0}");
            return;
        }
        if (fromTrans != null && m.particle != null)
        {
            var target = toTrans ?? m.defaultTarget;
            var to = target != null ? Center(target) : new Vector2(Screen.CanvasWidth - 60, 40);
            m.particle.Emit(Math.Min(numb + 1, CoinFlyEffect.MaxCoins), Center(fromTrans), to);
        }
        var time = m.particle != null ? m.particle.StartLifetime / 2 : 0.5f;
        m.number.DOAnimation(old, totalCoin, time, 0, "{0}");
    }

    /// <summary>Coins for one rewarded video, flying from <paramref name="transform"/>.</summary>
    public static void GetByAds(UIRect? transform, string placement, Action<bool>? status = null)
    {
        EconomyAds.ShowVideoReward(placement, "coin", success =>
        {
            if (success) Add(CoinByAds, transform);
            status?.Invoke(success);
        }, noticeOnSuccess: true);
    }

    public static string CoinByAdsFormat(int fontSize = 16) => "<size=" + fontSize + ">+</size>" + CoinByAds;

    public void Ins_GetByAds(UIRect transform) => GetByAds(transform, Name);

    public void Test(int numb) => Add(numb);

    private static Vector2 Center(UIRect r) => new(r.WorldRect.X + r.WorldRect.Width / 2, r.WorldRect.Y + r.WorldRect.Height / 2);
}
