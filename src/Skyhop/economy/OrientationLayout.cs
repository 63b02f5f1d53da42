// Lays a screen out again when the window turns between portrait and landscape: the canvas keeps
// 540 units on its short side, so a landscape window has room beside the content, not below it.
using Skyhop.Engine;

namespace Skyhop.Economy;

public sealed class OrientationLayout : Component
{
    /// <summary>Places the screen's parts; true for a landscape canvas.</summary>
    public Action<bool> apply = static _ => { };

    private bool? _landscape;

    public static bool IsLandscape => Screen.CanvasWidth > Screen.CanvasHeight;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        var landscape = IsLandscape;
        if (_landscape == landscape) return;
        _landscape = landscape;
        apply(landscape);
    }
}
