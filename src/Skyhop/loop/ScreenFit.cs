// Shrinks a pop-up's content to the window's height: the cards are laid out for a portrait canvas,
// and a landscape window (a short canvas) would cut their tops and bottoms off. Below the banner
// strip the content keeps its middle; in a tall window it stays as laid out.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Loop;

public sealed class ScreenFit : Component
{
    /// <summary>Room kept at the top for the banner strip.</summary>
    public const float TopReserve = 72;

    public UIRect? box, area;
    public float designHeight;

    private float _height = -1;

    protected override void OnUpdate()
    {
        if (box == null || area == null || designHeight <= 0) return;
        var h = area.Height;
        if (h <= 0 || MathF.Abs(h - _height) < 0.5f) return;
        _height = h;
        var scale = ScaleFor(h, designHeight);
        box.Transform.LocalScale = new Vector3(scale, scale, 1);
        box.AnchoredPosition = new Vector2(0, scale < 1 ? -TopReserve / 2 : 0);
    }

    /// <summary>The content's scale in an area of this height: 1 when it fits, less when it must shrink.</summary>
    public static float ScaleFor(float areaHeight, float designHeight) =>
        Math.Clamp((areaHeight - TopReserve) / designHeight, 0.3f, 1f);
}
