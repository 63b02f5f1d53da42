// The shop's thumbnails and the UI's small pictures: coins, hints, lock, tick, clock, the video
// badge, cell backgrounds and markers, tab icons, gifts, the speech bubble and the lucky wheel.
using SkiaSharp;
using static Skyhop.ArtGen.Paint;

namespace Skyhop.ArtGen;

/// <summary>
/// Paints the shop thumbnails and small interface pictures in code with SkiaSharp. Draw is the
/// common path: it gets a transparent bitmap from New, hands a canvas over it to a painting
/// callback and returns the bitmap, which the caller then owns. Thumb paints one catalogue item
/// through the painters in Surfaces and Furniture, while All yields the fixed set of named pictures
/// one by one. The private painters of those pictures use literal pixel coordinates, so each relies
/// on the canvas size All gives it: 256 square by default, 1024 for the wheel base, 512 for its
/// sectors. The class keeps no drawing state between calls.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Changing this does not rescale the pictures: Fit centres on it, but the other painters have
    /// coordinates written for a 256 canvas.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// A kind added here also needs a case in KindColor, Singular, Thumb and Tab. Thumb throws on
    /// an unknown kind, but the other three fall back to the lamp, so the newcomer would yield a
    /// second "cell_bg_lamp".
    /// </summary>
    public static readonly string[] Kinds = { "walls", "windows", "floors", "ceilings", "carpets", "chairs", "tables", "lamps" };

    /// <summary>The tint of each kind's cell background and tab.</summary>
    public static SKColor KindColor(string kind) => Hex(kind switch
    {
        "walls" => "#FF9AA2", "windows" => "#8FD3FE", "floors" => "#FFC48C", "ceilings" => "#C7B8FF",
        "carpets" => "#FF8FC8", "chairs" => "#8EE6B5", "tables" => "#FFD97A", _ => "#FFE98F",
    });

    /// <summary>
    /// The explicit clear gives each picture a transparent background, so whatever a painter leaves
    /// untouched stays see-through. The caller must dispose the bitmap.
    /// </summary>
    public static SKBitmap New(int w = Size, int h = Size)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        return bmp;
    }

    /// <summary>
    /// The callback runs before this returns, so lambdas may safely capture loop variables. The
    /// canvas is flushed and disposed here; only the bitmap outlives the call.
    /// </summary>
    public static SKBitmap Draw(Action<SKCanvas> draw, int w = Size, int h = Size)
    {
        var bmp = New(w, h);
        using var c = new SKCanvas(bmp);
        draw(c);
        c.Flush();
        return bmp;
    }

    /// <summary>The shop picture of one item: surfaces as a framed swatch, objects fitted whole.</summary>
    public static SKBitmap Thumb(string kind, int index) => Draw(c =>
    {
        switch (kind)
        {
            case "walls": Swatch(c, (cc, w, h) => Surfaces.Wall(cc, index, w, h)); break;
            case "floors": Swatch(c, (cc, w, h) => Surfaces.Floor(cc, index, w, h)); break;
            case "ceilings": Swatch(c, (cc, w, h) => Surfaces.Ceiling(cc, index, w, h)); break;
            case "windows": Fit(c, Furniture.WindowBounds, () => Furniture.Window(c, index)); break;
            case "carpets": Fit(c, Furniture.CarpetBounds, () => Furniture.Carpet(c, index)); break;
            case "chairs": Fit(c, Furniture.ChairBounds, () => Furniture.Chair(c, index)); break;
            case "tables": Fit(c, Furniture.TableBounds, () => Furniture.Table(c, index)); break;
            // Lamp bounds depend on the item, so the same index must go to both calls or the lamp
            // is scaled and centred by another lamp's box.
            case "lamps": Fit(c, Furniture.LampBounds(index), () => Furniture.Lamp(c, index)); break;
            default: throw new ArgumentException($"unknown kind '{kind}'");
        }
    });

    /// <summary>
    /// The pattern is asked for a 400 by 400 area and shrunk by half, which fills the 200 pixel
    /// tile exactly and shows its motifs at half size.
    /// </summary>
    private static void Swatch(SKCanvas c, Action<SKCanvas, float, float> pattern)
    {
        using var tile = RoundRect(28, 28, 200, 200, 28);
        c.Save();
        // Clipping comes before the move and scale because the tile is given in canvas pixels;
        // after them the clip would be shifted and halved too.
        c.ClipPath(tile, antialias: true);
        c.Translate(28, 28);
        c.Scale(0.5f);
        pattern(c, 400, 400);
        // Restoring first puts gloss and rim back in canvas pixels. The rim is then stroked
        // outside the clip, which would otherwise cut off the outer half of its 6 pixel width.
        c.Restore();
        Gloss(c, new SKRect(28, 28, 228, 228), 0.25f);
        using var rim = StrokePaint(new SKColor(70, 50, 80, 140), 6);
        c.DrawPath(tile, rim);
    }

    /// <summary>
    /// Scales the drawing by the tighter of its two ratios, so it fits whole and keeps its
    /// proportions. Bounds of 424 by 212 give min(0.5, 1) = 0.5, hence 212 by 106 on the canvas,
    /// with 22 pixels free at left and right.
    /// </summary>
    private static void Fit(SKCanvas c, SKRect bounds, Action draw)
    {
        const float room = 212;
        var scale = Math.Min(room / bounds.Width, room / bounds.Height);
        c.Save();
        c.Translate(Size / 2f, Size / 2f);
        c.Scale(scale);
        // Canvas transforms act on points in reverse order of the calls: the middle of the bounds
        // first moves to the origin, is scaled there, then lands on the canvas centre.
        c.Translate(-bounds.MidX, -bounds.MidY);
        draw();
        c.Restore();
    }

    public static SKBitmap NoDecorationIcon() => Draw(NoDecoration);

    /// <summary>
    /// Being an iterator, it paints each picture only when the caller advances to it, and a second
    /// enumeration paints new bitmaps. The caller disposes each one.
    /// </summary>
    public static IEnumerable<(string Name, SKBitmap Picture)> All()
    {
        yield return ("no_decoration", Draw(NoDecoration));
        yield return ("cell_normal", Draw(c => Cell(c, Hex("#FFFFFF"), Hex("#EDEAF5"), Hex("#C9C2DD"))));
        yield return ("cell_selected", Draw(c => Cell(c, Hex("#F2FFF4"), Hex("#C9F5D3"), Hex("#3DBE63"), 12)));
        foreach (var kind in Kinds)
        {
            var tint = KindColor(kind);
            yield return ($"cell_bg_{Singular(kind)}", Draw(c => Cell(c, Shade(tint, 0.75f), Shade(tint, 0.45f), Shade(tint, -0.1f))));
            yield return ($"tab_{kind}", Draw(c => Tab(c, kind)));
        }
        yield return ("coin", Draw(c => Coin(c, 128, 128, 100)));
        yield return ("hint", Draw(Hint));
        yield return ("lock", Draw(Lock));
        yield return ("tick", Draw(Tick));
        yield return ("clock", Draw(Clock));
        yield return ("video", Draw(Video));
        yield return ("star", Draw(c => { using var s = Star(128, 134, 110, 48); ShapeGradient(c, s, Hex("#FFE66D"), Hex("#FFB703"), 8); }));
        yield return ("gift_closed", Draw(c => Gift(c, false)));
        yield return ("gift_open", Draw(c => Gift(c, true)));
        yield return ("speech_bubble", Draw(SpeechBubble));
        // The size given here must match the painter's literals: WheelBase centres on 512, 512,
        // and Sector below puts its apex at 256, 512.
        yield return ("wheel_base", Draw(WheelBase, 1024, 1024));
        yield return ("wheel_pointer", Draw(WheelPointer));
        yield return ("wheel_sector_light", Draw(c => Sector(c, Hex("#FFFFFF")), 512, 512));
        yield return ("wheel_sector_dark", Draw(c => Sector(c, Hex("#D9D4E6")), 512, 512));
    }

    /// <summary>The catalogues name their cell backgrounds in the singular ("cell_bg_wall").</summary>
    public static string Singular(string kind) => kind switch
    {
        "walls" => "wall", "windows" => "window", "floors" => "floor", "ceilings" => "ceiling",
        "carpets" => "carpet", "chairs" => "chair", "tables" => "table", _ => "lamp",
    };

    /// <summary>
    /// The shadow is the card's shape 8 pixels lower, painted first so that only its bottom strip
    /// shows. The rim straddles the card's edge, 10 pixels from the canvas side, so a rimWidth
    /// above 20 would be cut off.
    /// </summary>
    private static void Cell(SKCanvas c, SKColor top, SKColor bottom, SKColor rim, float rimWidth = 7)
    {
        using var card = RoundRect(10, 10, 236, 236, 34);
        using var shadow = RoundRect(10, 18, 236, 236, 34);
        c.DrawPath(shadow, FillPaint(new SKColor(60, 30, 80, 50)));
        ShapeGradient(c, card, top, bottom, 0);
        using var s = StrokePaint(rim, rimWidth);
        c.DrawPath(card, s);
        Gloss(c, new SKRect(18, 16, 238, 140), 0.5f);
    }

    private static void NoDecoration(SKCanvas c)
    {
        using var ring = StrokePaint(Hex("#FF6B6B"), 22);
        c.DrawCircle(128, 128, 92, ring);
        c.Save();
        // With the origin at the centre, the bar turns about its own middle. Its length of 184 is
        // twice the ring's radius, so both ends finish under the ring's stroke.
        c.Translate(128, 128);
        c.RotateDegrees(-45);
        c.DrawRoundRect(-92, -11, 184, 22, 11, 11, FillPaint(Hex("#FF6B6B")));
        c.Restore();
    }

    private static void Tab(SKCanvas c, string kind)
    {
        var tint = KindColor(kind);
        CircleShape(c, 128, 128, 112, tint, 8);
        Gloss(c, new SKRect(30, 20, 226, 130), 0.45f);
        // Used for the lamp alone, both for its bounds and its drawing, which must agree.
        var index = 2;
        using var clip = Circle(128, 128, 100);
        c.Save();
        c.ClipPath(clip, antialias: true);
        switch (kind)
        {
            // The 140 pixel square spans 58 to 198, centred on 128. Its corners lie about 99
            // pixels from the centre, just inside the clip circle of radius 100, so the square
            // shows whole.
            case "walls": c.Save(); c.Translate(58, 58); c.ClipRect(new SKRect(0, 0, 140, 140)); Surfaces.Wall(c, 3, 140, 140); c.Restore(); break;
            case "floors": c.Save(); c.Translate(58, 58); c.ClipRect(new SKRect(0, 0, 140, 140)); Surfaces.Floor(c, 2, 140, 140); c.Restore(); break;
            case "ceilings": c.Save(); c.Translate(58, 58); c.ClipRect(new SKRect(0, 0, 140, 140)); Surfaces.Ceiling(c, 1, 140, 140); c.Restore(); break;
            default:
                var bounds = kind switch
                {
                    "windows" => Furniture.WindowBounds, "carpets" => Furniture.CarpetBounds, "chairs" => Furniture.ChairBounds,
                    "tables" => Furniture.TableBounds, _ => Furniture.LampBounds(index),
                };
                // The longer side becomes 150 pixels: bounds of 300 by 150 scale by 0.5 to 150 by
                // 75. A nearly square object can lose its extreme corners to the circular clip, as
                // they would sit about 106 pixels out.
                var scale = 150 / Math.Max(bounds.Width, bounds.Height);
                c.Translate(128, 128); c.Scale(scale); c.Translate(-bounds.MidX, -bounds.MidY);
                switch (kind)
                {
                    case "windows": Furniture.Window(c, 1); break;
                    case "carpets": Furniture.Carpet(c, 4); break;
                    case "chairs": Furniture.Chair(c, 2); break;
                    case "tables": Furniture.Table(c, 2); break;
                    default: Furniture.Lamp(c, index); break;
                }
                break;
        }
        c.Restore();
    }

    /// <summary>
    /// All measures are fractions of r, so the coin can be drawn at any size. The darker disc sits
    /// 6% of r lower and shows as a thick lower edge: 6 pixels when r is 100.
    /// </summary>
    public static void Coin(SKCanvas c, float x, float y, float r)
    {
        using var rim = Circle(x, y + r * 0.06f, r);
        c.DrawPath(rim, FillPaint(Hex("#D98E04")));
        using var face = Circle(x, y, r);
        ShapeGradient(c, face, Hex("#FFE066"), Hex("#F5B700"), r * 0.07f);
        using var inner = StrokePaint(Hex("#FFF3B0"), r * 0.08f);
        c.DrawCircle(x, y, r * 0.72f, inner);
        using var star = Star(x, y + r * 0.04f, r * 0.48f, r * 0.2f);
        Shape(c, star, Hex("#FFF7CC"), r * 0.05f);
    }

    private static void Hint(SKCanvas c)
    {
        // The gradient reaches full transparency at radius 120, the same as the circle below, so
        // the glow fades out without a visible edge.
        using var glow = SKShader.CreateRadialGradient(new SKPoint(128, 105), 120, new[] { new SKColor(255, 240, 150, 160), SKColors.Transparent }, null, SKShaderTileMode.Clamp);
        c.DrawCircle(128, 105, 120, new SKPaint { IsAntialias = true, Shader = glow });
        using var bulb = new SKPath();
        bulb.AddCircle(128, 100, 70);
        bulb.AddRoundRect(new SKRect(96, 130, 160, 180), 12, 12);
        // Merges circle and neck into one outline; otherwise the stroke would also trace their
        // overlapping edges inside the bulb. Simplify returns null on failure, and then a copy is
        // used so that each using disposes its own path.
        using var b = bulb.Simplify() ?? new SKPath(bulb);
        ShapeGradient(c, b, Hex("#FFF3A0"), Hex("#FFD23F"), 8);
        RoundRectShape(c, 98, 180, 60, 20, 8, Hex("#9EA4B0"), 6);
        RoundRectShape(c, 106, 200, 44, 18, 8, Hex("#7D8290"), 6);
        Line(c, 112, 120, 128, 150, Hex("#F29E02"), 6); Line(c, 144, 120, 128, 150, Hex("#F29E02"), 6);
    }

    private static void Lock(SKCanvas c)
    {
        using var shackle = StrokePaint(Hex("#9EA4B0"), 24);
        c.DrawArc(new SKRect(76, 36, 180, 150), 180, 180, false, shackle);
        // The arc ends at y 93, the middle of its box, so the legs start at 92 to leave no gap.
        // They run to 120, and the body, painted afterwards from 112, hides their ends.
        Line(c, 76, 92, 76, 120, Hex("#9EA4B0"), 24); Line(c, 180, 92, 180, 120, Hex("#9EA4B0"), 24);
        using var body = RoundRect(48, 112, 160, 120, 24);
        ShapeGradient(c, body, Hex("#FFD166"), Hex("#F4A100"), 8);
        CircleShape(c, 128, 160, 16, Hex("#6B4A00"), 0);
        RoundRectShape(c, 121, 162, 14, 36, 6, Hex("#6B4A00"), 0);
    }

    private static void Tick(SKCanvas c)
    {
        CircleShape(c, 128, 128, 108, Hex("#3DBE63"), 8);
        Gloss(c, new SKRect(30, 24, 226, 128), 0.4f);
        using var mark = new SKPath();
        mark.MoveTo(74, 132); mark.LineTo(112, 170); mark.LineTo(184, 92);
        c.DrawPath(mark, StrokePaint(Hex("#FFFFFF"), 26));
    }

    private static void Clock(SKCanvas c)
    {
        CircleShape(c, 128, 134, 104, Hex("#4D96FF"), 8);
        CircleShape(c, 128, 134, 82, Hex("#FFFFFF"), 0);
        for (var i = 0; i < 12; i++)
        {
            // Steps of 30 degrees, with y growing downwards: i = 0 is three o'clock and i = 3 is
            // six o'clock, a mark from y 202 to 210. Multiples of 3 get the thicker mark.
            var a = i * MathF.PI / 6;
            Line(c, 128 + 68 * MathF.Cos(a), 134 + 68 * MathF.Sin(a), 128 + 76 * MathF.Cos(a), 134 + 76 * MathF.Sin(a), Hex("#33334A"), i % 3 == 0 ? 8 : 4);
        }
        Line(c, 128, 134, 128, 82, Hex("#33334A"), 10);
        Line(c, 128, 134, 166, 150, Hex("#FF6B6B"), 8);
        CircleShape(c, 128, 134, 9, Hex("#33334A"), 0);
        RoundRectShape(c, 110, 16, 36, 24, 8, Hex("#4D96FF"), 6);
    }

    private static void Video(SKCanvas c)
    {
        using var body = RoundRect(20, 56, 216, 144, 30);
        ShapeGradient(c, body, Hex("#FF6B6B"), Hex("#E03131"), 8);
        Gloss(c, new SKRect(28, 62, 228, 130), 0.4f);
        // The triangle's box is centred right of the badge's middle, but its centre of mass is at
        // x = (104 + 104 + 166) / 3, about 125, so it looks centred.
        using var play = Poly(104, 92, 104, 164, 166, 128);
        Shape(c, play, Hex("#FFFFFF"), 0);
    }

    private static void Gift(SKCanvas c, bool open)
    {
        // Box and ribbon are common to both states; the lid comes later because it must cover the
        // box's top edge.
        RoundRectShape(c, 44, 118, 168, 122, 12, Hex("#B388FF"), 8);
        c.DrawRect(114, 118, 28, 122, FillPaint(Hex("#FFD166")));
        if (open)
        {
            using var glow = SKShader.CreateRadialGradient(new SKPoint(128, 110), 110, new[] { new SKColor(255, 240, 150, 220), SKColors.Transparent }, null, SKShaderTileMode.Clamp);
            c.DrawCircle(128, 110, 110, new SKPaint { IsAntialias = true, Shader = glow });
            // Turns the lid anticlockwise about a point near its lower left end, so it swings up
            // on the right as if hinged there.
            c.Save(); c.RotateDegrees(-24, 40, 90);
            RoundRectShape(c, 30, 50, 188, 44, 10, Hex("#9C6BFF"), 8);
            c.DrawRect(110, 50, 28, 44, FillPaint(Hex("#FFD166")));
            c.Restore();
            using var s = Star(128, 112, 30, 12); c.DrawPath(s, FillPaint(Hex("#FFFFFF")));
        }
        else
        {
            RoundRectShape(c, 32, 82, 192, 46, 10, Hex("#9C6BFF"), 8);
            c.DrawRect(114, 82, 28, 46, FillPaint(Hex("#FFD166")));
            using var bowL = Oval(98, 66, 32, 20); Shape(c, bowL, Hex("#FFD166"), 6);
            using var bowR = Oval(158, 66, 32, 20); Shape(c, bowR, Hex("#FFD166"), 6);
            // Painted last to cover the place where the two bow loops overlap, around x 128.
            CircleShape(c, 128, 72, 14, Hex("#FFB703"), 5);
        }
    }

    private static void SpeechBubble(SKCanvas c)
    {
        // A thought cloud: the idle character dreams of what it does not have yet.
        using var p = new SKPath();
        foreach (var (x, y, r) in new[] { (80f, 96f, 52f), (128f, 72f, 60f), (180f, 96f, 52f), (160f, 140f, 46f), (100f, 142f, 46f), (128f, 120f, 60f) })
            p.AddCircle(x, y, r);
        // Joins the six overlapping circles into one outline, as in Hint, so no arcs are stroked
        // inside the cloud.
        using var cloud = p.Simplify() ?? new SKPath(p);
        Shape(c, cloud, Hex("#FFFFFF"), 7);
        CircleShape(c, 72, 206, 16, Hex("#FFFFFF"), 6);
        CircleShape(c, 46, 236, 10, Hex("#FFFFFF"), 5);
    }

    private static void WheelBase(SKCanvas c)
    {
        const float cx = 512, cy = 512;
        using var shadow = Circle(cx, cy + 16, 500);
        c.DrawPath(shadow, FillPaint(new SKColor(50, 20, 70, 70)));
        using var rim = Circle(cx, cy, 496);
        ShapeGradient(c, rim, Hex("#FF7AA8"), Hex("#C2185B"), 10);
        // The stroke covers radii 436 to 444, so the later clearing at 436 stops exactly at its
        // inner edge.
        using var hole = StrokePaint(Hex("#8E0E45"), 8);
        c.DrawCircle(cx, cy, 440, hole);
        for (var i = 0; i < 24; i++)
        {
            // Steps of 15 degrees at radius 468, midway between the hole's 440 and the rim's 496.
            // The count is even, so the two colours still alternate where the circle closes.
            var a = i * MathF.PI / 12;
            CircleShape(c, cx + 468 * MathF.Cos(a), cy + 468 * MathF.Sin(a), 14, i % 2 == 0 ? Hex("#FFF6B0") : Hex("#FFFFFF"), 4);
        }
        // The sectors are drawn by the game under this ring; the hub sits on top.
        c.DrawCircle(cx, cy, 436, new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true });
        // Hub and star must follow the clearing circle, which erases everything painted within its
        // radius, shadow included.
        CircleShape(c, cx, cy, 76, Hex("#FFD166"), 10);
        using var s = Star(cx, cy + 4, 48, 20); Shape(c, s, Hex("#FFF3B0"), 5);
    }

    private static void WheelPointer(SKCanvas c)
    {
        using var p = new SKPath();
        // The arc's box is centred on 128, 90 with radius 68, so it starts at the line's end, 60,
        // 90, and passes over the top to 196, 90. Close draws the right side back to the tip.
        p.MoveTo(128, 240); p.LineTo(60, 90); p.ArcTo(new SKRect(60, 22, 196, 158), 180, 180, false); p.Close();
        ShapeGradient(c, p, Hex("#FFE066"), Hex("#F4A100"), 8);
        CircleShape(c, 128, 90, 26, Hex("#FFFFFF"), 5);
    }

    /// <summary>One eighth of the wheel: apex (the wheel's centre) at the bottom middle, opening upwards.</summary>
    private static void Sector(SKCanvas c, SKColor fill)
    {
        using var p = new SKPath();
        p.MoveTo(256, 512);
        // The circle is centred on the apex with radius 440. Starting at -112.5 degrees and
        // sweeping 45 centres the slice on straight up, and eight of them make 360. Passing false
        // joins the apex to the arc's start with a line, and Close adds the other side.
        p.ArcTo(new SKRect(256 - 440, 512 - 440, 256 + 440, 512 + 440), -90 - 22.5f, 45, false);
        p.Close();
        Shape(c, p, fill, 6);
    }
}
