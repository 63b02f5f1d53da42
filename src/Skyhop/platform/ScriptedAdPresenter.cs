// Plays the player's part for full-screen ads without a window: opens each ad at once and then
// watches it to the end, skips it, clicks it or closes it as soon as it may, as scripted, on the
// services' clock. Headless runs and tests use it.
namespace Skyhop.Platform;

public enum PlayerAction { WatchToEnd, Skip, ClickThenWatch, CloseWhenAllowed }

public sealed class ScriptedAdPresenter(IServiceScheduler scheduler) : IAdPresenter
{
    private const double Step = 0.1;

    public Queue<PlayerAction> Script { get; } = new();
    public PlayerAction Default { get; set; } = PlayerAction.WatchToEnd;
    public List<AdPresentation> Shown { get; } = new();
    public Dictionary<int, BannerView> Banners { get; } = new();
    public bool IsOnStorePage => false;
    /// <summary>Called when a scripted click sends the player to the store and back.</summary>
    public Action<AppState>? AppState { get; set; }

    public void Present(AdPresentation p)
    {
        Shown.Add(p);
        var action = Script.Count > 0 ? Script.Dequeue() : Default;
        var watch = new Watch(this, p, action);
        scheduler.Post(0, CallbackThread.Main, () =>
        {
            p.ReportOpened();
            watch.Next();
        });
    }

    // One watcher per ad, re-posting the same callback each step: a long video makes no garbage.
    private sealed class Watch
    {
        private readonly ScriptedAdPresenter _owner;
        private readonly AdPresentation _p;
        private readonly PlayerAction _action;
        private readonly Action _next;
        private double _t;

        public Watch(ScriptedAdPresenter owner, AdPresentation p, PlayerAction action)
        {
            _owner = owner;
            _p = p;
            _action = action;
            _next = Next;
        }

        public void Next()
        {
            if (!_owner.Follow(_p, _action, _t)) return;
            _t += Step;
            _owner.Post(_next);
        }
    }

    private void Post(Action next) => scheduler.Post(Step, CallbackThread.Main, next);

    /// <summary>One step of watching at <paramref name="t"/> seconds; whether the ad is still up.</summary>
    private bool Follow(AdPresentation p, PlayerAction action, double t)
    {
        if (p.IsClosed) return false;
        if (p.CloseRequested)
        {
            p.ReportClosed();
            return false;
        }
        var rewarded = p.Format == AdFormat.Rewarded;
        var end = rewarded ? p.LengthSeconds : p.CloseDelaySeconds;
        switch (action)
        {
            case PlayerAction.Skip when t >= 1:
                p.ReportClosed();
                return false;
            case PlayerAction.ClickThenWatch when t == 0:
                p.ReportClicked();
                AppState?.Invoke(Platform.AppState.Background);
                AppState?.Invoke(Platform.AppState.Foreground);
                break;
        }
        if (action != PlayerAction.Skip && t >= end)
        {
            if (rewarded && action != PlayerAction.CloseWhenAllowed) p.ReportReachedEnd();
            p.ReportClosed();
            return false;
        }
        return true;
    }

    public void UpdateBanner(BannerView banner, bool removed)
    {
        if (removed) Banners.Remove(banner.Id);
        else Banners[banner.Id] = banner;
    }
}
