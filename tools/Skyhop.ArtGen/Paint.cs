// Drawing helpers shared by every picture: a small palette maths, filled shapes with the soft
// darker outline that gives the art its one look, gradients, and the perspective map that puts a
// flat pattern onto a floor, ceiling or side wall. Everything is anti-aliased vector drawing, so
// the same inputs give the same pixels on every run.
using SkiaSharp;

namespace Skyhop.ArtGen;

internal static class Paint
{
    public const float Outline = 5f;

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>Mixes towards white (f &gt; 0) or black (f &lt; 0).</summary>
    public static SKColor Shade(SKColor c, float f)
    {
        static byte Mix(byte v, float f) => (byte)Math.Clamp(f >= 0 ? v + (255 - v) * f : v * (1 + f), 0, 255);
        return new SKColor(Mix(c.Red, f), Mix(c.Green, f), Mix(c.Blue, f), c.Alpha);
    }

    public static SKColor WithAlpha(SKColor c, byte a) => new(c.Red, c.Green, c.Blue, a);

    public static SKPaint FillPaint(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>Fills a path and rims it with a darker tone of the same colour.</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor fill, float outline = Outline)
    {
        using var f = FillPaint(fill);
        c.DrawPath(path, f);
        if (outline <= 0) return;
        using var s = StrokePaint(Shade(fill, -0.45f), outline);
        c.DrawPath(path, s);
    }

    /// <summary>Fills a path with a top-to-bottom gradient, then rims it.</summary>
    public static void ShapeGradient(SKCanvas c, SKPath path, SKColor top, SKColor bottom, float outline = Outline)
    {
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        using var f = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawPath(path, f);
        if (outline <= 0) return;
        using var s = StrokePaint(Shade(bottom, -0.45f), outline);
        c.DrawPath(path, s);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Rect(float x, float y, float w, float h)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(x, y, x + w, y + h));
        return p;
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static void RoundRectShape(SKCanvas c, float x, float y, float w, float h, float r, SKColor fill, float outline = Outline)
    {
        using var p = RoundRect(x, y, w, h, r);
        Shape(c, p, fill, outline);
    }

    public static void CircleShape(SKCanvas c, float x, float y, float r, SKColor fill, float outline = Outline)
    {
        using var p = Circle(x, y, r);
        Shape(c, p, fill, outline);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var s = StrokePaint(color, width);
        c.DrawLine(x0, y0, x1, y1, s);
    }

    /// <summary>A white sheen along the top of a shape: the light comes from above.</summary>
    public static void Gloss(SKCanvas c, SKRect r, float alpha = 0.35f)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.MidY),
            new[] { new SKColor(255, 255, 255, (byte)(255 * alpha)), SKColors.Transparent }, null, SKShaderTileMode.Clamp);
        using var f = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRoundRect(r, 12, 12, f);
    }

    /// <summary>A soft shadow on the floor under an object.</summary>
    public static void FloorShadow(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), rx,
            new[] { new SKColor(40, 20, 40, 90), SKColors.Transparent }, null, SKShaderTileMode.Clamp);
        using var f = new SKPaint { IsAntialias = true, Shader = shader };
        c.Save();
        c.Scale(1, ry / rx, cx, cy);
        c.DrawCircle(cx, cy, rx, f);
        c.Restore();
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation + i * 180f / points) * MathF.PI / 180f;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// The perspective map from a flat rectangle onto a four-cornered shape (top-left, top-right,
    /// bottom-right, bottom-left), so a pattern drawn flat lies on a floor or a side wall.
    /// </summary>
    public static SKMatrix QuadMap(SKRect src, SKPoint tl, SKPoint tr, SKPoint br, SKPoint bl)
    {
        // Unit square to quad (the classic projective mapping), then the source rect onto the unit square.
        float x0 = tl.X, y0 = tl.Y, x1 = tr.X, y1 = tr.Y, x2 = br.X, y2 = br.Y, x3 = bl.X, y3 = bl.Y;
        float dx1 = x1 - x2, dx2 = x3 - x2, dx3 = x0 - x1 + x2 - x3;
        float dy1 = y1 - y2, dy2 = y3 - y2, dy3 = y0 - y1 + y2 - y3;
        float g, h;
        if (MathF.Abs(dx3) < 1e-6f && MathF.Abs(dy3) < 1e-6f) { g = 0; h = 0; }
        else
        {
            var den = dx1 * dy2 - dx2 * dy1;
            g = (dx3 * dy2 - dx2 * dy3) / den;
            h = (dx1 * dy3 - dx3 * dy1) / den;
        }
        var quad = new SKMatrix
        {
            ScaleX = x1 - x0 + g * x1, SkewX = x3 - x0 + h * x3, TransX = x0,
            SkewY = y1 - y0 + g * y1, ScaleY = y3 - y0 + h * y3, TransY = y0,
            Persp0 = g, Persp1 = h, Persp2 = 1,
        };
        var toUnit = SKMatrix.CreateScale(1f / src.Width, 1f / src.Height).PreConcat(SKMatrix.CreateTranslation(-src.Left, -src.Top));
        return quad.PreConcat(toUnit);
    }
}
