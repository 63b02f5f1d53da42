// The sort orders of the game's UI layers, bottom to top. A screen takes one of these for its
// canvas so pop-ups, developer overlays and toasts stack the same way everywhere.
namespace Skyhop.UI;

public static class UILayers
{
    public const int Background = -10;
    public const int Screens = 0;
    public const int InGame = 5;
    public const int Overlay = 10;
    /// <summary>The in-game log: over the screens, under every modal pop-up so it never hides one.</summary>
    public const int DebugLog = 15;
    public const int Popup = 20;
    /// <summary>The debug switches stay usable over a modal pop-up's dimmer.</summary>
    public const int DebugControls = 25;
    public const int Toast = 30;
    /// <summary>Ads are drawn over everything, the toast included.</summary>
    public const int Ads = 100;
}
