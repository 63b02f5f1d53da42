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
        scheduler.Post(0, CallbackThread.Main, () =>
        {
            p.ReportOpened();
            Follow(p, action, 0);
        });
    }

    private void Follow(AdPresentation p, PlayerAction action, double t)
    {
        if (p.IsClosed) return;
        if (p.CloseRequested)
        {
            p.ReportClosed();
            return;
        }
        var rewarded = p.Format == AdFormat.Rewarded;
        var end = rewarded ? p.LengthSeconds : p.CloseDelaySeconds;
        switch (action)
        {
            case PlayerAction.Skip when t >= 1:
                p.ReportClosed();
                return;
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
            return;
        }
        scheduler.Post(Step, CallbackThread.Main, () => Follow(p, action, t + Step));
    }

    public void UpdateBanner(BannerView banner, bool removed)
    {
        if (removed) Banners.Remove(banner.Id);
        else Banners[banner.Id] = banner;
    }
}
