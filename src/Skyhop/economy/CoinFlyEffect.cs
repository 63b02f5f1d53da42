// Coins that burst out at a source and fly to a target, drawn on their own canvas above the
// screens. The coins are made once; an emission reuses the ones at rest.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Economy;

public sealed class CoinFlyEffect : Component
{
    public const int MaxCoins = 10;

    /// <summary>Seconds a coin lives, from its burst to its arrival.</summary>
    public float StartLifetime = 1f;

    public float coinSize = 44;
    private readonly List<UIRect> _coins = new();

    /// <summary>Coins flying right now (tests and the screenshot checks read it).</summary>
    public int Flying { get; private set; }

    /// <summary>Coins emitted by the last call.</summary>
    public int LastEmitted { get; private set; }

    public void Build(UIRect layer)
    {
        var tex = EconomyArt.Ui("coin");
        for (var i = 0; i < MaxCoins; i++)
        {
            var r = layer.Child("Coin" + i).At(new Vector2(0, 1), new Vector2(coinSize, coinSize), pivot: new Vector2(0.5f, 0.5f));
            var img = r.Add<UIImage>();
            img.RaycastTarget = false;
            if (!EconomyArt.Apply(img, tex, Color.FromHex("#FFC53A"), coinSize / 2)) img.Shape = ImageShape.Ellipse;
            r.SceneObject.SetActive(false);
            _coins.Add(r);
        }
    }

    /// <summary>Emits <paramref name="count"/> coins (at most ten) from one canvas point to another.</summary>
    public void Emit(int count, Vector2 from, Vector2 to)
    {
        count = Math.Clamp(count, 0, MaxCoins);
        LastEmitted = count;
        var started = 0;
        for (var i = 0; i < _coins.Count && started < count; i++)
        {
            var coin = _coins[i];
            if (coin.SceneObject.ActiveSelf) continue;
            Launch(coin, started, count, from, to);
            started++;
        }
    }

    private void Launch(UIRect coin, int n, int count, Vector2 from, Vector2 to)
    {
        // A fixed fan around the source: the same emission looks the same on every run.
        var angle = (n / (float)Math.Max(1, count)) * MathF.Tau + 0.6f;
        var burst = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (50 + 14 * (n % 3));
        var parent = coin.ParentRect;
        var origin = parent != null ? new Vector2(parent.WorldRect.X, parent.WorldRect.Y) : Vector2.Zero;
        Vector2 Local(Vector2 p) => new(p.X - origin.X, -(p.Y - origin.Y));
        coin.AnchoredPosition = Local(from);
        coin.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        coin.SceneObject.SetActive(true);
        Flying++;
        var burstTime = StartLifetime * 0.3f;
        var flyTime = StartLifetime - burstTime;
        Tweens.Kill(coin);
        UITween.ScaleTo(coin, 1, burstTime).SetEase(Ease.OutBack).SetRealTime().SetId(coin);
        UITween.AnchorTo(coin, Local(burst), burstTime).SetEase(Ease.OutCubic).SetRealTime().SetId(coin)
            .OnComplete(() =>
            {
                UITween.AnchorTo(coin, Local(to), flyTime).SetEase(Ease.InCubic).SetDelay(n * 0.02f).SetRealTime().SetId(coin)
                    .OnComplete(() => Land(coin));
            });
    }

    private void Land(UIRect coin)
    {
        coin.SceneObject.SetActive(false);
        Flying = Math.Max(0, Flying - 1);
    }
}
