// Keeps the HUD's right edge in order on any window shape: the roster column runs down from under
// the progress bar and the double jump sits under it, above the stick's reach in portrait. A short
// canvas (a landscape window) has no room for both, so the double jump drops to the corner, far
// from the stick in the middle, and the roster shrinks to the height that is left.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Loop;

public sealed class HudFit : Component
{
    public const float RosterTop = 160, Margin = 14, Gap = 12;

    public UIRect? area, roster, doubleJump;
    /// <summary>The double jump's height above the bottom edge in a tall canvas.</summary>
    public float doubleJumpRise = 250;

    private float _height = -1;

    protected override void OnUpdate()
    {
        if (area == null || roster == null || doubleJump == null) return;
        var h = area.Height;
        if (h <= 0 || MathF.Abs(h - _height) < 0.5f) return;
        _height = h;
        Apply(h);
    }

    /// <summary>Lays the column out for an area of this height.</summary>
    public void Apply(float height)
    {
        if (roster == null || doubleJump == null) return;
        var column = roster.SizeDelta.Y;
        var jump = doubleJump.SizeDelta.Y;
        var rise = RosterTop + column + Gap + jump + doubleJumpRise <= height ? doubleJumpRise : Margin;
        doubleJump.AnchoredPosition = doubleJump.AnchoredPosition with { Y = rise };
        var room = height - RosterTop - rise - jump - Gap;
        var scale = Math.Clamp(room / column, 0.4f, 1f);
        roster.Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
