// 2D drawing on raylib in canvas units scaled to the letterboxed viewport.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibRenderer2D : IRenderer2D
{
    private float _scale;
    private Vector2 _origin;

    public void Begin()
    {
        var vp = RaylibGraphics.Viewport();
        _scale = vp.Width / Screen.CanvasWidth;
        _origin = new Vector2(vp.X, vp.Y);
    }

    public void FillRect(RectF r, Color color, float cornerRadius = 0)
    {
        var rect = new Raylib_cs.Rectangle(_origin.X + r.X * _scale, _origin.Y + r.Y * _scale, r.Width * _scale, r.Height * _scale);
        if (cornerRadius <= 0) RL.DrawRectangleRec(rect, RaylibGraphics.ToRl(color));
        else RL.DrawRectangleRounded(rect, Math.Clamp(cornerRadius * 2 / MathF.Min(r.Width, r.Height), 0, 1), 8, RaylibGraphics.ToRl(color));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        var p = _origin + position * _scale;
        RL.DrawTextEx(RL.GetFontDefault(), text.ToString(), p, size * _scale, size * _scale / 10f, RaylibGraphics.ToRl(color));
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) =>
        RL.MeasureTextEx(RL.GetFontDefault(), text.ToString(), size, size / 10f);

    public void End() { }
}
