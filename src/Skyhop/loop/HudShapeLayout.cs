// Places the HUD's right-hand column for the window's shape. In a landscape window the roster,
// centred as in portrait, would run up under the banner and the double-jump button above it
// would sit on the roster; there the roster centres below the banner and the button moves beside
// it at the bottom. Checked every frame (a window can be turned or resized),
// moved only when the shape changes.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Loop;

public sealed class HudShapeLayout : Component
{
    public UIRect? roster, doubleJump;
    public Vector2 rosterPortrait = new(-14, 80), rosterLandscape = new(-14, -20);
    public Vector2 doubleJumpPortrait = new(-14, 250), doubleJumpLandscape = new(-114, 24);

    private int _shape = -1;

    /// <summary>Whether the canvas is wider than it is high.</summary>
    public static bool Landscape => Screen.CanvasWidth > Screen.CanvasHeight;

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        var shape = Landscape ? 1 : 0;
        if (shape == _shape) return;
        _shape = shape;
        if (roster != null) roster.AnchoredPosition = shape == 1 ? rosterLandscape : rosterPortrait;
        if (doubleJump != null) doubleJump.AnchoredPosition = shape == 1 ? doubleJumpLandscape : doubleJumpPortrait;
    }
}
