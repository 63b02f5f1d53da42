// The how-to cards' pictures: the joystick, the eye that looks round, a hop between platforms and
// the goal's flag. Each is drawn to sit on its card's coloured disc, so everything stays inside a
// circle of radius 108 round the middle and is light enough to read on blue, purple, orange or green.
using SkiaSharp;
using static Skyhop.ArtGen.Paint;

namespace Skyhop.ArtGen;

internal static class Tutorial
{
    public static IEnumerable<(string Name, SKBitmap Picture)> All()
    {
        yield return ("tutorial_move", Icons.Draw(Move));
        yield return ("tutorial_look", Icons.Draw(Look));
        yield return ("tutorial_jump", Icons.Draw(Jump));
        yield return ("tutorial_goal", Icons.Draw(Goal));
    }

    private static readonly SKColor Ink = Hex("#33334A");
    private static readonly SKColor Cream = Hex("#FFF4D6");

    // The thumb stick: a see-through base with its four directions, the knob pushed right.
    private static void Move(SKCanvas c)
    {
        using var baseFill = FillPaint(new SKColor(255, 255, 255, 80));
        c.DrawCircle(128, 128, 88, baseFill);
        using var ring = StrokePaint(SKColors.White, 9);
        c.DrawCircle(128, 128, 88, ring);
        using var chevron = StrokePaint(new SKColor(255, 255, 255, 230), 9);
        foreach (var (dx, dy) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            // A "<" pointing out from the middle, 62 from it.
            float tipX = 128 + dx * 66, tipY = 128 + dy * 66;
            float backX = 128 + dx * 52, backY = 128 + dy * 52;
            using var p = new SKPath();
            p.MoveTo(backX - dy * 12, backY + dx * 12);
            p.LineTo(tipX, tipY);
            p.LineTo(backX + dy * 12, backY - dx * 12);
            c.DrawPath(p, chevron);
        }
        using var shadow = FillPaint(new SKColor(20, 30, 70, 60));
        c.DrawCircle(160, 136, 42, shadow);
        using var knob = Circle(156, 126, 42);
        ShapeGradient(c, knob, SKColors.White, Hex("#D6E4FF"), 6);
        using var shine = FillPaint(new SKColor(255, 255, 255, 200));
        c.DrawOval(new SKRect(136, 100, 164, 116), shine);
    }

    // An eye looking sideways over a two-headed arrow that sweeps round under it.
    private static void Look(SKCanvas c)
    {
        using var eye = new SKPath();
        eye.MoveTo(44, 110);
        eye.QuadTo(128, 22, 212, 110);
        eye.QuadTo(128, 198, 44, 110);
        eye.Close();
        Shape(c, eye, SKColors.White, 6);
        c.Save();
        c.ClipPath(eye, antialias: true);
        using var iris = Circle(146, 110, 34);
        ShapeGradient(c, iris, Hex("#7FB2FF"), Hex("#3D6FD8"), 0);
        CircleShape(c, 146, 110, 16, Ink, 0);
        CircleShape(c, 156, 100, 7, SKColors.White, 0);
        c.Restore();

        using var sweep = StrokePaint(SKColors.White, 12);
        var arc = new SKRect(52, 120, 204, 214);
        c.DrawArc(arc, 30, 120, false, sweep);
        // Heads at both ends of the arc, along its direction there.
        ArrowHead(c, arc, 30, -1);
        ArrowHead(c, arc, 150, 1);
    }

    private static void ArrowHead(SKCanvas c, SKRect arc, float degrees, int along)
    {
        float a = degrees * MathF.PI / 180, rx = arc.Width / 2, ry = arc.Height / 2;
        var tip = new SKPoint(arc.MidX + rx * MathF.Cos(a), arc.MidY + ry * MathF.Sin(a));
        // The tangent of the ellipse, pointing away from the arc's body.
        var t = new SKPoint(-rx * MathF.Sin(a) * -along, ry * MathF.Cos(a) * -along);
        var len = MathF.Sqrt(t.X * t.X + t.Y * t.Y);
        t = new SKPoint(t.X / len, t.Y / len);
        var n = new SKPoint(-t.Y, t.X);
        var tipOut = new SKPoint(tip.X + t.X * 14, tip.Y + t.Y * 14);
        using var head = Poly(tipOut.X, tipOut.Y,
            tip.X - t.X * 10 + n.X * 16, tip.Y - t.Y * 10 + n.Y * 16,
            tip.X - t.X * 10 - n.X * 16, tip.Y - t.Y * 10 - n.Y * 16);
        Shape(c, head, SKColors.White, 0);
    }

    // The runner in mid-hop from a low platform to a higher one, its path dotted behind it.
    private static void Jump(SKCanvas c)
    {
        Platform(c, 30, 190, 78);
        Platform(c, 150, 164, 80);
        using var dots = FillPaint(new SKColor(255, 255, 255, 230));
        for (var i = 1; i < 14; i++)
        {
            // A parabola from the left platform's top (68, 184) up past the runner to the right one's (192, 158).
            var s = i / 14f;
            var x = 68 + 124 * s;
            var y = 184 - 26 * s - 4 * 100 * s * (1 - s);
            if (s is > 0.3f and < 0.66f) continue; // the runner is here
            c.DrawCircle(x, y, 4.5f, dots);
        }
        Runner(c, 122, 96);
    }

    private static void Platform(SKCanvas c, float x, float top, float w)
    {
        RoundRectShape(c, x, top + 8, w, 22, 8, Hex("#B0793F"), 5);
        RoundRectShape(c, x, top, w, 16, 8, Cream, 5);
    }

    // The game's runner, small: red cap, orange shirt, blue trousers, arms up.
    private static void Runner(SKCanvas c, float x, float y)
    {
        var skin = Hex("#FFD2B0");
        Line(c, x - 14, y + 14, x - 30, y - 6, Shade(skin, -0.3f), 13);
        Line(c, x - 14, y + 14, x - 30, y - 6, skin, 8);
        Line(c, x + 14, y + 14, x + 30, y - 6, Shade(skin, -0.3f), 13);
        Line(c, x + 14, y + 14, x + 30, y - 6, skin, 8);
        Line(c, x - 8, y + 44, x - 18, y + 64, Hex("#1F3C88"), 13);
        Line(c, x + 8, y + 44, x + 20, y + 58, Hex("#1F3C88"), 13);
        RoundRectShape(c, x - 17, y + 6, 34, 42, 12, Hex("#FFA630"), 5);
        Line(c, x - 15, y + 22, x + 15, y + 22, Hex("#F27C1A"), 5);
        Line(c, x - 15, y + 34, x + 15, y + 34, Hex("#F27C1A"), 5);
        CircleShape(c, x, y - 12, 19, skin, 5);
        using var cap = new SKPath();
        cap.AddArc(new SKRect(x - 20, y - 34, x + 20, y - 2), 180, 180);
        cap.Close();
        Shape(c, cap, Hex("#E63946"), 5);
        RoundRectShape(c, x - 4, y - 20, 30, 7, 3, Hex("#E63946"), 4);
        CircleShape(c, x - 6, y - 10, 2.6f, Ink, 0);
        CircleShape(c, x + 7, y - 10, 2.6f, Ink, 0);
    }

    // The level's end: a flag on the last platform, a star beside it.
    private static void Goal(SKCanvas c)
    {
        Platform(c, 52, 186, 152);
        Line(c, 150, 190, 150, 52, Hex("#6B6F80"), 12);
        Line(c, 150, 190, 150, 52, Hex("#E8EAF0"), 6);
        using var flag = new SKPath();
        flag.MoveTo(153, 56);
        flag.QuadTo(180, 48, 212, 66);
        flag.QuadTo(188, 80, 208, 100);
        flag.QuadTo(180, 92, 153, 104);
        flag.Close();
        ShapeGradient(c, flag, Hex("#FF6B6B"), Hex("#E03131"), 5);
        CircleShape(c, 150, 48, 9, Hex("#FFD166"), 4);
        using var star = Star(94, 124, 46, 20);
        ShapeGradient(c, star, Hex("#FFE66D"), Hex("#FFB703"), 6);
    }
}
