// 2D drawing on raylib in canvas units: every call maps the canvas into its viewport in the window
// (see Screen), so shapes and text are drawn at the window's real pixel size (crisp at any size).
// Nothing here allocates per call: text is drawn glyph by glyph from cached atlases.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Fonts;
using Skyhop.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Skyhop.Engine.RaylibBackend;

/// <summary>
/// Draws rectangles, ellipses, radial shapes, textures and text given in canvas units. Begin works
/// out the scale and origin that map the canvas into the window and sets the scissor; the draw
/// calls then convert through that shared state, and End drops the scissor. Begin therefore has to
/// come before drawing, and again once the window has changed size. Fonts are made on the first
/// call that needs them and live until Dispose.
/// </summary>
internal sealed class RaylibRenderer2D : IRenderer2D, IDisposable
{
    private readonly RaylibGraphics _graphics;
    /// <summary>
    /// Null until the Fonts property is first read, so a program that draws no text loads none.
    /// </summary>
    private RaylibFonts? _fonts;
    /// <summary>
    /// Window pixels per canvas unit; _origin is the canvas's top left corner in window pixels.
    /// Begin sets both.
    /// </summary>
    private float _scale = 1;
    private Vector2 _origin;
    private RectF _viewport;
    private bool _began;

    public RaylibRenderer2D(RaylibGraphics graphics) => _graphics = graphics;

    /// <summary>
    /// Kept apart from the fonts so a language set before they load still reaches them, through the
    /// Fonts property.
    /// </summary>
    private string _language = "";

    // Fonts load on first use; the data folder keeps the font lookup for the next start.
    private RaylibFonts Fonts => _fonts ??= new RaylibFonts(GameHost.HasCurrent ? GameHost.Current.DataDir : null) { Script = SystemFonts.ScriptFor(_language) };

    /// <summary>
    /// Null counts as "". Setting the same value again returns early, so layouts are thrown away on
    /// a real change alone.
    /// </summary>
    public string TextLanguage
    {
        get => _language;
        set
        {
            value ??= "";
            if (value == _language) return;
            _language = value;
            if (_fonts != null) _fonts.Script = SystemFonts.ScriptFor(value);
            UIText.InvalidateAllLayouts();
        }
    }

    /// <summary>
    /// Judged by the script of the language passed in, not by TextLanguage; may load the fonts.
    /// </summary>
    public bool CanDraw(ReadOnlySpan<char> text, string language) => Fonts.CanDraw(text, SystemFonts.ScriptFor(language));

    /// <summary>
    /// The clear comes before the scissor is set, because GL limits a clear to the scissor
    /// rectangle and the bars would be missed.
    /// </summary>
    public void Begin()
    {
        _graphics.EnsureCleared();
        _viewport = RaylibGraphics.Viewport();
        _scale = _viewport.Width / Screen.CanvasWidth;
        _origin = new Vector2(_viewport.X, _viewport.Y);
        _began = true;
        // Whatever slides in from off-canvas stays out of the letterbox bars.
        Scissor(_viewport);
    }

    public void End()
    {
        // An End without a Begin must not switch off a scissor someone else set.
        if (!_began) return;
        _began = false;
        RL.EndScissorMode();
    }

    public void FillRect(RectF r, Color color, float cornerRadius = 0)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        var rect = ToPixels(r);
        if (cornerRadius <= 0) RL.DrawRectangleRec(rect, RaylibGraphics.ToRl(color));
        else RL.DrawRectangleRounded(rect, Roundness(r, cornerRadius), Segments(cornerRadius), RaylibGraphics.ToRl(color));
    }

    public void StrokeRect(RectF r, float thickness, Color color, float cornerRadius = 0)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0 || thickness <= 0) return;
        var rect = ToPixels(r);
        // At least one pixel, or thin lines would fade out in a small window: 1 unit at scale 0.4
        // is drawn 1 pixel wide, not 0.4.
        var t = MathF.Max(1, thickness * _scale);
        if (cornerRadius <= 0) RL.DrawRectangleLinesEx(rect, t, RaylibGraphics.ToRl(color));
        else RL.DrawRectangleRoundedLinesEx(rect, Roundness(r, cornerRadius), Segments(cornerRadius), t, RaylibGraphics.ToRl(color));
    }

    public void FillGradient(RectF r, Color top, Color bottom)
    {
        var rect = ToPixels(r);
        // Raylib takes whole pixels here. The size is rounded up so the gradient does not fall
        // short: a width of 20.2 becomes 21.
        RL.DrawRectangleGradientV((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height),
            RaylibGraphics.ToRl(top), RaylibGraphics.ToRl(bottom));
    }

    public void FillEllipse(RectF r, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        var p = ToPixels(r);
        RL.DrawEllipse((int)MathF.Round(p.X + p.Width / 2), (int)MathF.Round(p.Y + p.Height / 2), p.Width / 2, p.Height / 2, RaylibGraphics.ToRl(color));
    }

    /// <summary>
    /// Draws a pie slice, or a band when innerRatio is above 0, as a run of thin triangles. Degrees
    /// start at the top and grow clockwise; a negative sweep runs the other way.
    /// </summary>
    public void FillRadial(RectF r, float startDegrees, float sweepDegrees, Color color, RadialShape shape = RadialShape.Ellipse, float innerRatio = 0)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0 || sweepDegrees == 0) return;
        // More than a full turn would cover itself, and a translucent colour would show the
        // overlap.
        sweepDegrees = Math.Clamp(sweepDegrees, -360, 360);
        var p = ToPixels(r);
        var c = new Vector2(p.X + p.Width / 2, p.Y + p.Height / 2);
        var half = new Vector2(p.Width / 2, p.Height / 2);
        // About 4 degrees a step and at least 4 steps: a sweep of 90 takes 23, one of 10 takes 4.
        var steps = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 4f));
        var col = RaylibGraphics.ToRl(color);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prevOuter = Point(startDegrees, shape, c, half, 1);
        var prevInner = innerRatio > 0 ? Point(startDegrees, shape, c, half, innerRatio) : c;
        for (var i = 1; i <= steps; i++)
        {
            var a = startDegrees + sweepDegrees * i / steps;
            var outer = Point(a, shape, c, half, 1);
            if (innerRatio > 0)
            {
                var inner = Point(a, shape, c, half, innerRatio);
                // The band between two steps is a four-sided piece, cut into two triangles along
                // prevInner to outer.
                Tri(prevInner, prevOuter, outer);
                Tri(prevInner, outer, inner);
                prevInner = inner;
            }
            else Tri(c, prevOuter, outer);
            prevOuter = outer;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The source rectangle is in texture pixels, dest in canvas units. A handle the graphics
    /// device does not know draws nothing.
    /// </summary>
    public void DrawTexture(TextureHandle texture, RectF dest, RectF source, Color tint)
    {
        if (!_graphics.TryGetTexture(texture, out var tex) || dest.Width <= 0 || dest.Height <= 0) return;
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height), ToPixels(dest), Vector2.Zero, 0, RaylibGraphics.ToRl(tint));
    }

    public void DrawTextureRotated(TextureHandle texture, RectF dest, RectF source, Vector2 pivot, float degrees, Color tint)
    {
        if (!_graphics.TryGetTexture(texture, out var tex) || dest.Width <= 0 || dest.Height <= 0) return;
        // Raylib places the origin (relative to the rectangle, in pixels) at the rectangle's x, y and turns about it.
        var at = _origin + pivot * _scale;
        // The pivot as seen from dest's corner, in pixels: dest at (100, 50), pivot (120, 60) and
        // scale 2 give (40, 20).
        var origin = (pivot - new Vector2(dest.X, dest.Y)) * _scale;
        var px = new Raylib_cs.Rectangle(at.X, at.Y, dest.Width * _scale, dest.Height * _scale);
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height), px, origin, degrees, RaylibGraphics.ToRl(tint));
    }

    /// <summary>
    /// The borders are in texture pixels; borderScale turns them into canvas units for the
    /// destination, while the source keeps them unscaled.
    /// </summary>
    public void DrawNineSlice(TextureHandle texture, RectF d, Thickness b, float borderScale, Color tint)
    {
        if (!_graphics.TryGetTexture(texture, out var tex) || d.Width <= 0 || d.Height <= 0) return;
        float tw = tex.Width, th = tex.Height;
        // Corners shrink together when the rectangle is smaller than the two borders.
        var l = b.Left * borderScale; var t = b.Top * borderScale; var rr = b.Right * borderScale; var bb = b.Bottom * borderScale;
        // Two borders of 20 in a width of 30 get 30 / 40 = 0.75, so 15 each, and the middle column
        // is left with nothing.
        var fx = l + rr > d.Width ? d.Width / (l + rr) : 1f;
        var fy = t + bb > d.Height ? d.Height / (t + bb) : 1f;
        l *= fx; rr *= fx; t *= fy; bb *= fy;
        // Four edges make three columns: column x runs from dx[x] to dx[x + 1]. Rows and the
        // source work alike.
        Span<float> dx = stackalloc float[] { d.X, d.X + l, d.Right - rr, d.Right };
        Span<float> dy = stackalloc float[] { d.Y, d.Y + t, d.Bottom - bb, d.Bottom };
        Span<float> sx = stackalloc float[] { 0, b.Left, tw - b.Right, tw };
        Span<float> sy = stackalloc float[] { 0, b.Top, th - b.Bottom, th };
        var col = RaylibGraphics.ToRl(tint);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                // Skips slices with no area, such as a zero border or a squeezed-out middle.
                if (dx[x + 1] - dx[x] <= 0 || dy[y + 1] - dy[y] <= 0) continue;
                var src = new Raylib_cs.Rectangle(sx[x], sy[y], sx[x + 1] - sx[x], sy[y + 1] - sy[y]);
                var dst = ToPixels(new RectF(dx[x], dy[y], dx[x + 1] - dx[x], dy[y + 1] - dy[y]));
                RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, col);
            }
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontHandle font = default)
    {
        if (text.IsEmpty || color.A <= 0) return;
        Fonts.Draw(text, _origin + position * _scale, Screen.TextPixels(size), RaylibGraphics.ToRl(color), font, _scale);
    }

    /// <summary>
    /// Measured in canvas units, so it needs no Begin. The height is that of one line, whatever the
    /// text holds.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontHandle font = default) =>
        new(Fonts.Measure(text, size, font), size * TextMetrics.LineHeight);

    /// <summary>
    /// Cut to the viewport so a clip cannot open up the letterbox bars. It replaces the clip before
    /// it; clips do not nest.
    /// </summary>
    public void SetClip(RectF clip) => Scissor(RectF.Intersect(ToPixelRect(clip), _viewport));

    public void ResetClip() => Scissor(_viewport);

    public void Dispose() => _fonts?.Dispose();

    /// <summary>
    /// Ending the old scissor flushes raylib's batch, so shapes already queued keep the clip they
    /// were drawn under. Edges go outward to whole pixels: 10.4 to 20.2 becomes 10 to 21. A clip
    /// with nothing in it gets size 0, not a negative one.
    /// </summary>
    private void Scissor(RectF px)
    {
        RL.EndScissorMode();
        var x = (int)MathF.Floor(px.X);
        var y = (int)MathF.Floor(px.Y);
        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(px.Right) - x), Math.Max(0, (int)MathF.Ceiling(px.Bottom) - y));
    }

    private Raylib_cs.Rectangle ToPixels(RectF r)
    {
        var p = ToPixelRect(r);
        return new(p.X, p.Y, p.Width, p.Height);
    }

    private RectF ToPixelRect(RectF r) => new(_origin.X + r.X * _scale, _origin.Y + r.Y * _scale, r.Width * _scale, r.Height * _scale);

    /// <summary>
    /// Raylib wants the radius as a share of half the shorter side: radius 10 on 100 x 40 gives 20
    /// / 40 = 0.5. The scale would cancel out, so canvas units do.
    /// </summary>
    private static float Roundness(RectF r, float radius) => Math.Clamp(radius * 2 / MathF.Min(r.Width, r.Height), 0, 1);

    /// <summary>
    /// Follows the radius in pixels, so big corners stay smooth: 40 pixels give 20 segments, 10
    /// pixels the minimum of 6.
    /// </summary>
    private int Segments(float radius) => Math.Clamp((int)(radius * _scale / 2), 6, 24);

    /// <summary>
    /// The point in a direction from the centre c, at ratio of the way to the shape's edge. 0
    /// degrees gives (0, -1), which is up as y grows downward, and 90 gives (1, 0).
    /// </summary>
    private static Vector2 Point(float degrees, RadialShape shape, Vector2 c, Vector2 half, float ratio)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        if (shape == RadialShape.Ellipse) return c + d * half * ratio;
        // On the rectangle's edge along the ray from the centre.
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        // The nearer edge is the one the ray meets: half (50, 20) at 45 degrees gives 70.7 and
        // 28.3, so it stops at (20, -20) from the centre.
        return c + d * MathF.Min(tx, ty) * ratio;
    }

    // raylib culls clockwise triangles; order each one counter-clockwise on screen.
    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // With y growing downward a positive cross product is clockwise: (0,0), (1,0), (0,1) gives
        // 1, so b and c change places.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }
}
