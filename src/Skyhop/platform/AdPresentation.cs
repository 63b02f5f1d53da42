// One full-screen ad on screen, between the simulated network and whatever draws it. The presenter
// reports what the player did (opened, clicked, watched to the end, closed) and the network turns
// that into its own notifications. Each report counts once, and nothing counts after the close.
namespace Skyhop.Platform;

public sealed class AdPresentation
{
    public required AdFormat Format { get; init; }
    public required string Network { get; init; }
    public required string Placement { get; init; }
    /// <summary>A rewarded video's length; the reward moment comes at its end.</summary>
    public float LengthSeconds { get; init; }
    /// <summary>When the close button appears on an interstitial or app-open ad.</summary>
    public float CloseDelaySeconds { get; init; }

    internal Action? Opened, Clicked, ReachedEnd, Closed;

    public bool IsOpen { get; private set; }
    public bool IsClosed { get; private set; }
    public bool HasReachedEnd { get; private set; }
    /// <summary>Set when the network ends the ad itself (a fault): the presenter takes it down.</summary>
    public bool CloseRequested { get; private set; }

    public void ReportOpened()
    {
        if (IsOpen || IsClosed) return;
        IsOpen = true;
        Opened?.Invoke();
    }

    public void ReportClicked()
    {
        if (!IsOpen || IsClosed) return;
        Clicked?.Invoke();
    }

    public void ReportReachedEnd()
    {
        if (!IsOpen || IsClosed || HasReachedEnd) return;
        HasReachedEnd = true;
        ReachedEnd?.Invoke();
    }

    public void ReportClosed()
    {
        if (IsClosed) return;
        IsClosed = true;
        Closed?.Invoke();
    }

    internal void RequestClose() => CloseRequested = true;
}

/// <summary>A banner or medium rectangle as the presenter draws it.</summary>
public sealed class BannerView
{
    public required int Id { get; init; }
    public required AdFormat Format { get; init; }
    public required string Network { get; init; }
    /// <summary>Banners: top or bottom edge.</summary>
    public bool Top { get; init; }
    /// <summary>Rectangles: an anchor code (0 top, 1 bottom, 2..5 corners, 6 centre) or a pixel position.</summary>
    public int Anchor { get; init; }
    public bool ByPosition { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public bool Visible { get; internal set; }
    public bool Loaded { get; internal set; }
}

public interface IAdPresenter
{
    /// <summary>Puts a full-screen ad up; the presenter reports on it until it is closed.</summary>
    void Present(AdPresentation presentation);
    /// <summary>A banner appeared, changed or was destroyed (Visible false and removed).</summary>
    void UpdateBanner(BannerView banner, bool removed);
    /// <summary>The player is on the simulated store page (the app is in the background).</summary>
    bool IsOnStorePage { get; }
}
