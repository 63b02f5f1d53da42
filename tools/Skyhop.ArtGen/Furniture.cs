// The room's objects: windows, carpets, chairs, tables and lamps, ten of each. Every drawing is
// in the object's own coordinates around a fixed anchor (given by Bounds), so the same code
// places it in the room and fits it into a shop thumbnail.
using SkiaSharp;
using static Skyhop.ArtGen.Paint;

namespace Skyhop.ArtGen;

/// <summary>
/// Tells which point of a lamp sits at (0,0). Mount chooses it, and LampBounds and Lamp both follow
/// that choice, so hanging lamps are drawn at positive y and the others mainly at negative y.
/// </summary>
internal enum LampMount { Hanging, Shelf, Floor }

/// <summary>
/// Drawings picked by an index from 0 to 9. In Carpet, Chair, Table and Lamp the tenth design is
/// the default branch, so any other number draws that one too. y grows downwards, so things
/// standing on the floor have negative y. Parts are painted back to front: a later call covers an
/// earlier one, and changing the order changes the picture.
/// </summary>
internal static class Furniture
{
    // Anchors: windows and carpets are centred on (0,0); chairs, tables and floor lamps stand on
    // (0,0); hanging lamps hang from (0,0); shelf lamps sit on a shelf whose top is at (0,0).
    public static readonly SKRect WindowBounds = new(-140, -170, 140, 170);
    public static readonly SKRect CarpetBounds = new(-270, -140, 270, 140);
    /// <summary>
    /// The bottom is 0 because the object stands on its anchor: a chair has 340 units of height,
    /// all above the floor line.
    /// </summary>
    public static readonly SKRect ChairBounds = new(-120, -340, 120, 0);
    public static readonly SKRect TableBounds = new(-140, -220, 140, 0);

    /// <summary>
    /// Must agree with the coordinates in Lamp. Moving an index to another mount without redrawing
    /// it would put a lamp made to hang below the anchor on top of a shelf, or the reverse. Indexes
    /// 1, 4, 7, 8 and 9 fall to the shelf.
    /// </summary>
    public static LampMount Mount(int index) => index switch
    {
        0 or 3 or 5 or 6 => LampMount.Hanging,
        2 => LampMount.Floor,
        _ => LampMount.Shelf,
    };

    /// <summary>
    /// The shelf box reaches 24 below zero to take in the board, which Lamp draws from 0 down to
    /// 20.
    /// </summary>
    public static SKRect LampBounds(int index) => Mount(index) switch
    {
        LampMount.Hanging => new SKRect(-110, 0, 110, 260),
        LampMount.Floor => new SKRect(-80, -420, 80, 0),
        _ => new SKRect(-90, -190, 90, 24),
    };

    /// <summary>
    /// Paints from back to front: sky, pattern in the glass, rim, bars, shutters, sill, curtains.
    /// One outline, called shape, drives nearly all of it, and the bars, shutters, sill and
    /// curtains take their places from its bounds.
    /// </summary>
    public static void Window(SKCanvas c, int index)
    {
        var frame = Hex(index switch { 5 => "#6FA86A", 6 => "#FFFFFF", 8 => "#8A5A3C", 9 => "#5A6170", _ => "#FFFFFF" });
        // Built for every index, also where another outline replaces it below; the using statement
        // disposes it in either case.
        using var glass = index switch
        {
            1 => ArchPath(-110, -150, 220, 300),
            2 => Circle(0, 0, 130),
            _ => RoundRect(-120, -150, 240, 300, 10),
        };
        var pane = index == 3 ? RoundRect(-135, -140, 270, 290, 12) : null;
        // shape is either a path of its own (6 and 9) or just another name for pane (3) or glass
        // (the rest). The last lines of the method depend on this to dispose each path once.
        var shape = index == 9 ? RoundRect(-140, -110, 280, 220, 12) : index == 6 ? RoundRect(-90, -170, 180, 340, 8) : pane ?? glass;
        Sky(c, shape, index == 9);
        // The clip keeps the pattern inside the opening. It has to be lifted before the rim is
        // drawn, as half of the rim's 16-unit stroke lies outside the outline.
        c.Save();
        c.ClipPath(shape, antialias: true);
        switch (index)
        {
            case 4: // Stained Glass
                var tones = new[] { "#FF6B8A", "#FFD45E", "#5EC8FF", "#7EE08A", "#C58BFF" };
                // Ten wedges of 36 degrees make the full circle, starting at the top (-90). With
                // five tones, wedges i and i + 5 lie opposite each other in the same colour.
                for (var i = 0; i < 10; i++)
                {
                    using var wedge = new SKPath();
                    wedge.MoveTo(0, 20);
                    // The circle around (0,20) has a radius of 260, while the farthest corner of
                    // the opening is about 208 away, so the wedges fill the glass completely.
                    // Passing false joins the arc to the centre with a straight line.
                    wedge.ArcTo(new SKRect(-260, -240, 260, 280), -90 + i * 36, 36, false);
                    wedge.Close();
                    c.DrawPath(wedge, FillPaint(WithAlpha(Hex(tones[i % tones.Length]), 210)));
                    c.DrawPath(wedge, StrokePaint(Hex("#3A2F45"), 6));
                }
                break;
            case 7: // Skylight Grid
            case 8: // Diamond Lattice
                // The range is wider than the opening because the lattice lines slant. With k =
                // 250 a line starts at (50,-200) and crosses the right edge, x = 120, at y = -130,
                // so it still covers a corner.
                for (var k = -300; k <= 300; k += 50)
                {
                    if (index == 7) { Line(c, k, -200, k, 200, frame, 6); Line(c, -200, k, 200, k, frame, 6); }
                    else { Line(c, k - 200, -200, k + 200, 200, frame, 5); Line(c, k + 200, -200, k - 200, 200, frame, 5); }
                }
                break;
        }
        c.Restore();
        // Frame and muntins.
        using (var rim = StrokePaint(frame, 16)) c.DrawPath(shape, rim);
        // Follows the same outline as the wider rim and is drawn after it, so it shows as a thin
        // dark line along the rim's middle.
        using (var edge = StrokePaint(Shade(frame, -0.45f), 4)) c.DrawPath(shape, edge);
        var b = shape.Bounds;
        switch (index)
        {
            case 0: case 6: Line(c, b.Left, b.MidY, b.Right, b.MidY, frame, 12); Line(c, b.MidX, b.Top, b.MidX, b.Bottom, frame, 10); break;
            case 1: Line(c, b.MidX, b.Top, b.MidX, b.Bottom, frame, 10); Line(c, b.Left, b.MidY + 30, b.Right, b.MidY + 30, frame, 10); break;
            // The ring, 12 wide at radius 138, covers 132 to 144, just outside the round glass of
            // radius 130. Eight bolts sit on it 45 degrees apart: the first at (138,0), the third
            // at (0,138).
            case 2: CircleShape(c, 0, 0, 146, SKColors.Transparent, 0); using (var bolt = StrokePaint(Hex("#C9A24A"), 12)) c.DrawCircle(0, 0, 138, bolt); for (var i = 0; i < 8; i++) { var a = i * MathF.PI / 4; CircleShape(c, 138 * MathF.Cos(a), 138 * MathF.Sin(a), 7, Hex("#E8C766"), 2); } break;
            // The pane is 270 wide, so bars 90 in from each side split it into three equal parts.
            case 3: Line(c, b.Left + 90, b.Top, b.Left + 90, b.Bottom, frame, 10); Line(c, b.Right - 90, b.Top, b.Right - 90, b.Bottom, frame, 10); break;
            // Of the 280 width, bars 93 in from each side leave parts of 93, 94 and 93.
            case 9: Line(c, b.Left + 93, b.Top, b.Left + 93, b.Bottom, frame, 8); Line(c, b.Right - 93, b.Top, b.Right - 93, b.Bottom, frame, 8); break;
        }
        if (index == 5) // Shuttered
        {
            foreach (var side in new[] { -1, 1 })
            {
                // Both shutters are 72 wide and stand 8 away from the opening. On the left that
                // means starting 80 before it: from -200 to -128, with the glass beginning at
                // -120.
                var x = side < 0 ? b.Left - 80 : b.Right + 8;
                RoundRectShape(c, x, b.Top, 72, b.Height, 6, frame, 4);
                // The slats start 16 below the top and stop short of the last 10 units: for this
                // window y runs from -134 to 130 in steps of 22, which is 13 slats.
                for (var y = b.Top + 16; y < b.Bottom - 10; y += 22) Line(c, x + 10, y, x + 62, y, Shade(frame, -0.3f), 4);
            }
        }
        // A sill under every rectangular window.
        if (index != 2) RoundRectShape(c, b.Left - 18, b.Bottom - 2, b.Width + 36, 18, 6, Shade(frame, -0.08f), 4);
        if (index == 6) // Tall French: little curtains
        {
            // Hangs from 10 above the opening to 40 above its bottom and leans outwards. With the
            // left edge at -90 it runs from -98 to -40 at the top and from -120 to -80 at the
            // bottom. The right curtain is its mirror image.
            using var left = Poly(b.Left - 8, b.Top - 10, b.Left + 50, b.Top - 10, b.Left + 10, b.Bottom - 40, b.Left - 30, b.Bottom - 40);
            Shape(c, left, Hex("#FF8FAB"), 4);
            using var right = Poly(b.Right + 8, b.Top - 10, b.Right - 50, b.Top - 10, b.Right - 10, b.Bottom - 40, b.Right + 30, b.Bottom - 40);
            Shape(c, right, Hex("#FF8FAB"), 4);
        }
        pane?.Dispose();
        // Only an outline made just for shape is left to free here: glass belongs to its using
        // statement and pane was freed on the line before.
        if (!ReferenceEquals(shape, glass) && !ReferenceEquals(shape, pane)) shape.Dispose();
    }

    /// <summary>
    /// Fills the opening with a gradient, sun, clouds and hills placed from its bounds. The night
    /// flag swaps the blue gradient for a three-colour one and changes nothing else.
    /// </summary>
    private static void Sky(SKCanvas c, SKPath shape, bool night)
    {
        var b = shape.Bounds;
        // Without positions the colours are spread evenly from the top of the shape to its bottom.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            night ? new[] { Hex("#FFB07A"), Hex("#FF8EB0"), Hex("#8EC9FF") } : new[] { Hex("#6FC3FF"), Hex("#D4F0FF") }, null, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawPath(shape, fill);
        c.Save();
        // The sun, clouds and hills can reach past the outline, and Window sets its own clip only
        // after this method returns.
        c.ClipPath(shape, antialias: true);
        c.DrawCircle(b.Right - 60, b.Top + 60, 30, FillPaint(Hex("#FFF1A8")));
        Surfaces.Cloud(c, b.Left + 70, b.Top + 110, 0.55f);
        Surfaces.Cloud(c, b.Right - 40, b.MidY + 40, 0.45f);
        // Distant hills.
        using var hills = new SKPath();
        // The two curves end at mid-width and at the right edge; the line down to the bottom
        // corner and the close turn them into a filled area.
        hills.MoveTo(b.Left, b.Bottom);
        hills.QuadTo(b.Left + b.Width * 0.3f, b.Bottom - 90, b.MidX, b.Bottom - 40);
        hills.QuadTo(b.Right - b.Width * 0.2f, b.Bottom - 110, b.Right, b.Bottom - 50);
        hills.LineTo(b.Right, b.Bottom);
        hills.Close();
        c.DrawPath(hills, FillPaint(Hex("#8FD694")));
        c.Restore();
    }

    /// <summary>
    /// Builds a rectangle with a half circle on top, inside the box x, y, w, h; h must be at least
    /// w / 2 to leave room for the arc. The caller owns the path.
    /// </summary>
    private static SKPath ArchPath(float x, float y, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(x, y + w / 2);
        // Starts at the left and sweeps 180 degrees over the top. For the arched window the circle
        // spans y from -150 to 70, so the straight sides begin at -40 and run down to 150.
        p.ArcTo(new SKRect(x, y, x + w, y + w), 180, 180, false);
        p.LineTo(x + w, y + h);
        p.LineTo(x, y + h);
        p.Close();
        return p;
    }

    /// <summary>A carpet seen from above, centred on (0,0), in floor-plane units.</summary>
    public static void Carpet(SKCanvas c, int index)
    {
        switch (index)
        {
            case 0: // Round Beige
                using (var p = Oval(0, 0, 230, 125)) Shape(c, p, Hex("#E8D3B0"), 6);
                using (var p = Oval(0, 0, 180, 95)) c.DrawPath(p, StrokePaint(Hex("#CDB088"), 8));
                break;
            case 1: // Red Runner
                RoundRectShape(c, -260, -70, 520, 140, 10, Hex("#D94848"), 6);
                RoundRectShape(c, -235, -48, 470, 96, 8, Hex("#F2C14E"), 0);
                RoundRectShape(c, -225, -38, 450, 76, 6, Hex("#C73E3E"), 0);
                Fringe(c, -260, 260, 70);
                break;
            case 2: // Striped Rug
                RoundRectShape(c, -240, -120, 480, 240, 12, Hex("#FFFFFF"), 6);
                var tones = new[] { "#4D96FF", "#FFD93D", "#FF6B6B", "#6BCB77" };
                // Stripes 30 wide start every 60 units, so the white base shows between them; the
                // last runs from 180 to 210.
                for (var i = 0; i < 8; i++) c.DrawRect(-240 + i * 60, -118, 30, 236, FillPaint(Hex(tones[i % 4])));
                // Drawn again because the stripes have covered the inner part of the first
                // outline.
                using (var p = RoundRect(-240, -120, 480, 240, 12)) c.DrawPath(p, StrokePaint(Hex("#5A5A7A"), 6));
                break;
            case 3: // Shaggy White
                using (var p = Oval(0, 0, 240, 130)) Shape(c, p, Hex("#FAFAFF"), 6);
                // A fixed seed gives the same tufts on each run. The picture depends on the order
                // of the draws, the angle first and then the radius.
                var rng = new Random(403);
                for (var i = 0; i < 240; i++)
                {
                    // The square root spreads the points evenly over the area; a plain random
                    // radius would crowd them in the middle.
                    var a = rng.NextDouble() * Math.PI * 2; var r = Math.Sqrt(rng.NextDouble());
                    // The spread of 225 x 118 stays inside the 240 x 130 oval, which leaves room
                    // for a tuft reaching 9 down: 118 + 9 = 127.
                    var x = (float)(Math.Cos(a) * r * 225); var y = (float)(Math.Sin(a) * r * 118);
                    Line(c, x, y, x + 4, y + 9, Hex("#DADCEB"), 3);
                }
                break;
            case 4: // Persian
                RoundRectShape(c, -250, -125, 500, 250, 8, Hex("#8E2C3C"), 6);
                RoundRectShape(c, -225, -102, 450, 204, 6, Hex("#1F4E79"), 0);
                RoundRectShape(c, -200, -80, 400, 160, 6, Hex("#B8394C"), 0);
                using (var d = Poly(0, -70, 120, 0, 0, 70, -120, 0)) Shape(c, d, Hex("#F2C14E"), 4);
                using (var d = Poly(0, -35, 60, 0, 0, 35, -60, 0)) Shape(c, d, Hex("#1F4E79"), 0);
                Fringe(c, -250, 250, 125);
                break;
            case 5: // Checker Mat
                // Eight by four squares of 60 fill 480 x 240 exactly. An even sum of row and
                // column is yellow, an odd one green, so neighbours always differ.
                for (var y = 0; y < 4; y++)
                for (var x = 0; x < 8; x++)
                    c.DrawRect(-240 + x * 60, -120 + y * 60, 60, 60, FillPaint((x + y) % 2 == 0 ? Hex("#FFE066") : Hex("#6BCB77")));
                using (var p = Rect(-240, -120, 480, 240)) c.DrawPath(p, StrokePaint(Hex("#4F8A3E"), 6));
                break;
            case 6: // Wave Blue
                RoundRectShape(c, -245, -120, 490, 240, 40, Hex("#5BB5F5"), 6);
                for (var y = -80f; y <= 80; y += 40)
                {
                    using var wave = new SKPath();
                    wave.MoveTo(-220, y);
                    // Each curve starts where the last one ended. The first hump is therefore 20
                    // wide, the following ones 40, and the line ends at x = 200, inside the rug.
                    for (var x = -220f; x < 220; x += 40) wave.QuadTo(x + 10, y - 16, x + 20, y) ;
                    c.DrawPath(wave, StrokePaint(Hex("#FFFFFF"), 6));
                }
                break;
            case 7: // Leaf Green
                using (var p = Oval(0, 0, 240, 125)) Shape(c, p, Hex("#7ACB6B"), 6);
                for (var i = -3; i <= 3; i++)
                {
                    // Moves the origin to the leaf, so all leaves share the same drawing code. The
                    // remainder keeps its sign: i = -3 gives y = -20, i = 2 gives 0 and i = 3
                    // gives 20. Without the Restore below, the moves and turns would add up.
                    c.Save(); c.Translate(i * 60, (i % 2) * 20); c.RotateDegrees(i * 12);
                    using var leaf = Oval(0, 0, 26, 52);
                    Shape(c, leaf, Hex("#3F9A45"), 3);
                    Line(c, 0, -44, 0, 44, Hex("#B7E4A4"), 3);
                    c.Restore();
                }
                break;
            case 8: // Sun Circle
                using (var p = Oval(0, 0, 230, 130)) Shape(c, p, Hex("#FFB347"), 6);
                for (var i = 0; i < 16; i++)
                {
                    // 16 rays, 22.5 degrees apart. Their ends lie on two ellipses, 120 x 68 and
                    // 200 x 112, so the rays follow the flattened shape of the carpet.
                    var a = i * MathF.PI / 8;
                    Line(c, 120 * MathF.Cos(a), 68 * MathF.Sin(a), 200 * MathF.Cos(a), 112 * MathF.Sin(a), Hex("#FFE066"), 10);
                }
                using (var p = Oval(0, 0, 100, 56)) Shape(c, p, Hex("#FFE066"), 4);
                break;
            default: // Galaxy Rug
            {
                using var p = Oval(0, 0, 240, 130);
                // The gradient is a circle of radius 240, but the oval is only 130 high from its
                // centre. The darkest colour is thus reached at the left and right ends, while the
                // top and bottom edges stay near the middle one.
                using var shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 240,
                    new[] { Hex("#C77DFF"), Hex("#5A189A"), Hex("#240046") }, null, SKShaderTileMode.Clamp);
                c.DrawPath(p, new SKPaint { IsAntialias = true, Shader = shader });
                c.DrawPath(p, StrokePaint(Hex("#1A0033"), 6));
                // Fixed seed again. Each star takes three numbers in turn, for angle, radius and
                // size, and adding or moving a draw shifts all the stars after it.
                var r2 = new Random(409);
                for (var i = 0; i < 40; i++)
                {
                    var a = r2.NextDouble() * Math.PI * 2; var r = Math.Sqrt(r2.NextDouble());
                    c.DrawCircle((float)(Math.Cos(a) * r * 220), (float)(Math.Sin(a) * r * 115), 2 + (float)r2.NextDouble() * 3, FillPaint(SKColors.White));
                }
                using var s = Star(60, -20, 22, 9); c.DrawPath(s, FillPaint(Hex("#FFE66D")));
                break;
            }
        }
    }

    /// <summary>
    /// Draws short threads outwards from both ends of a carpet, 16 long and 14 apart. For a half
    /// height of 70 they run from y = -62 to 64, ten at each end.
    /// </summary>
    private static void Fringe(SKCanvas c, float x0, float x1, float halfHeight)
    {
        for (var y = -halfHeight + 8; y < halfHeight - 4; y += 14)
        {
            Line(c, x0, y, x0 - 16, y, Hex("#F3E4C8"), 4);
            Line(c, x1, y, x1 + 16, y, Hex("#F3E4C8"), 4);
        }
    }

    /// <summary>A chair standing on (0,0), facing the viewer.</summary>
    public static void Chair(SKCanvas c, int index)
    {
        // Comes first so that the chair covers the shadow.
        FloorShadow(c, 0, -4, 120, 22);
        switch (index)
        {
            case 0: // Stool
                Legs(c, Hex("#B07A4A"), -60, 60, -150, 0);
                // Drawn after the legs so that it hides their tops: the seat spans -175 to -141
                // and the legs begin at -150.
                RoundRectShape(c, -85, -175, 170, 34, 16, Hex("#E8A15B"));
                break;
            case 1: // Wooden Chair
                Legs(c, Hex("#A0663A"), -75, 75, -130, 0);
                RoundRectShape(c, -75, -330, 20, 200, 6, Hex("#B97740"));
                RoundRectShape(c, 55, -330, 20, 200, 6, Hex("#B97740"));
                // Three slats, at -320, -280 and -240; the loop stops before -200, well above the
                // seat.
                for (var y = -320; y < -200; y += 40) RoundRectShape(c, -70, y, 140, 22, 6, Hex("#CF8C4E"), 4);
                RoundRectShape(c, -95, -150, 190, 30, 8, Hex("#CF8C4E"));
                break;
            case 2: // Armchair
                RoundRectShape(c, -110, -30, 20, 30, 4, Hex("#6B4A33"), 3);
                RoundRectShape(c, 90, -30, 20, 30, 4, Hex("#6B4A33"), 3);
                // The back comes before the two arms and the cushion, so they overlap it and
                // appear to stand in front.
                RoundRectShape(c, -100, -300, 200, 200, 40, Hex("#4DA6A6"));
                RoundRectShape(c, -120, -190, 50, 165, 24, Hex("#3E9090"));
                RoundRectShape(c, 70, -190, 50, 165, 24, Hex("#3E9090"));
                RoundRectShape(c, -78, -125, 156, 95, 20, Hex("#5CBDBD"));
                break;
            case 3: // Bean Bag
            {
                using var p = new SKPath();
                p.MoveTo(-120, -10); p.CubicTo(-140, -160, -60, -250, 10, -240); p.CubicTo(90, -230, 140, -140, 120, -10); p.Close();
                ShapeGradient(c, p, Hex("#FF9F43"), Hex("#E67E22"));
                using var dent = Oval(0, -110, 60, 34); c.DrawPath(dent, FillPaint(WithAlpha(Hex("#B35B12"), 90)));
                break;
            }
            case 4: // Rocking Chair
                using (var rocker = new SKPath())
                {
                    // The curve's control point is at y = 20, but the curve itself gets only to y
                    // = -5 in the middle. With half of the 14-wide stroke added, its lower edge
                    // lies at 2, about on the floor line.
                    rocker.MoveTo(-130, -30); rocker.QuadTo(0, 20, 130, -30);
                    c.DrawPath(rocker, StrokePaint(Hex("#8E5A32"), 14));
                }
                Line(c, -70, -150, -80, -20, Hex("#8E5A32"), 12); Line(c, 70, -150, 80, -20, Hex("#8E5A32"), 12);
                RoundRectShape(c, -80, -330, 160, 190, 30, Hex("#B97740"));
                for (var x = -50; x <= 50; x += 25) Line(c, x, -310, x, -160, Hex("#8E5A32"), 6);
                RoundRectShape(c, -100, -165, 200, 30, 10, Hex("#CF8C4E"));
                break;
            case 5: // Office Chair
                Line(c, 0, -130, 0, -30, Hex("#555A66"), 14);
                foreach (var x in new[] { -80, 0, 80 }) { Line(c, 0, -30, x, -12, Hex("#555A66"), 10); CircleShape(c, x, -10, 10, Hex("#2E3038"), 3); }
                RoundRectShape(c, -90, -160, 180, 36, 16, Hex("#3D7BD9"));
                RoundRectShape(c, -75, -330, 150, 160, 36, Hex("#4C8BEA"));
                break;
            case 6: // Egg Chair
                Line(c, 0, -90, 0, -10, Hex("#C0C4CC"), 12);
                using (var b = Oval(0, -6, 70, 12)) Shape(c, b, Hex("#D5D8DE"), 3);
                using (var egg = Oval(0, -215, 115, 135)) ShapeGradient(c, egg, Hex("#FFFFFF"), Hex("#DADDE6"));
                using (var inner = Oval(0, -195, 80, 100)) Shape(c, inner, Hex("#FF6F91"), 4);
                break;
            case 7: // Throne
                RoundRectShape(c, -95, -340, 190, 250, 20, Hex("#B8860B"));
                RoundRectShape(c, -70, -315, 140, 200, 16, Hex("#9B2335"), 4);
                using (var gem = Circle(0, -300, 14)) Shape(c, gem, Hex("#4FC3F7"), 3);
                RoundRectShape(c, -115, -160, 230, 50, 12, Hex("#D4A017"));
                // The base begins at -110, where the seat above it ends, and the red cushion goes
                // on last, over the seat.
                RoundRectShape(c, -100, -110, 200, 110, 10, Hex("#B8860B"));
                RoundRectShape(c, -85, -150, 170, 32, 10, Hex("#C0392B"), 4);
                break;
            case 8: // Swing Seat
                Line(c, -70, -340, -70, -150, Hex("#8D6E63"), 6); Line(c, 70, -340, 70, -150, Hex("#8D6E63"), 6);
                RoundRectShape(c, -95, -160, 190, 28, 10, Hex("#A1887F"));
                RoundRectShape(c, -85, -185, 170, 30, 14, Hex("#FFB6C1"), 4);
                break;
            default: // Cloud Sofa
            {
                using var p = new SKPath();
                p.AddCircle(-70, -170, 70); p.AddCircle(10, -200, 85); p.AddCircle(85, -160, 65);
                p.AddRoundRect(new SKRect(-125, -170, 125, -30), 50, 50);
                // Merges the circles and the rounded box into one outline, so no inner edges are
                // stroked. Simplify can return null; the copy then stands in, and the using
                // statement still frees an object separate from p.
                using var cloud = p.Simplify() ?? new SKPath(p);
                ShapeGradient(c, cloud, Hex("#FFFFFF"), Hex("#D7E9FF"));
                RoundRectShape(c, -95, -95, 190, 50, 25, Hex("#EAF4FF"), 4);
                break;
            }
        }
    }

    /// <summary>
    /// x0 and x1 are the centres of two legs, each 16 wide. top must be the smaller number because
    /// y grows downwards: -150 to 0 gives a height of 150. Callers draw the seat or table top
    /// afterwards to cover the upper ends.
    /// </summary>
    private static void Legs(SKCanvas c, SKColor wood, float x0, float x1, float top, float bottom)
    {
        RoundRectShape(c, x0 - 8, top, 16, bottom - top, 5, wood, 4);
        RoundRectShape(c, x1 - 8, top, 16, bottom - top, 5, wood, 4);
    }

    /// <summary>A table standing on (0,0).</summary>
    public static void Table(SKCanvas c, int index)
    {
        // First, so that the table stands over its shadow.
        FloorShadow(c, 0, -4, 140, 24);
        switch (index)
        {
            case 0: // Side Table
                Legs(c, Hex("#A0663A"), -55, 55, -140, 0);
                RoundRectShape(c, -80, -160, 160, 26, 8, Hex("#CF8C4E"));
                RoundRectShape(c, -55, -134, 110, 40, 6, Hex("#B97740"), 4);
                CircleShape(c, 0, -114, 6, Hex("#F2C14E"), 2);
                break;
            case 1: // Coffee Table
                Legs(c, Hex("#7A4A2C"), -110, 110, -80, 0);
                RoundRectShape(c, -135, -100, 270, 28, 10, Hex("#A8693A"));
                RoundRectShape(c, -40, -128, 50, 30, 6, Hex("#FF8FAB"), 4); // a book
                break;
            case 2: // Round Dining
                RoundRectShape(c, -12, -170, 24, 160, 6, Hex("#8E5A32"), 4);
                using (var foot = Oval(0, -8, 60, 12)) Shape(c, foot, Hex("#8E5A32"), 4);
                // Goes over the upper end of the pillar, which starts at -170, inside this oval's
                // span of -210 to -150. The vase comes later still, so that it stands on the top.
                using (var top = Oval(0, -180, 135, 30)) Shape(c, top, Hex("#CF8C4E"));
                using (var vase = RoundRect(-16, -240, 32, 55, 12)) Shape(c, vase, Hex("#5EC8FF"), 4);
                CircleShape(c, 0, -248, 16, Hex("#FF6B8A"), 3);
                break;
            case 3: // Desk
                RoundRectShape(c, -140, -170, 280, 26, 6, Hex("#F2F2F2"));
                RoundRectShape(c, -130, -146, 24, 146, 4, Hex("#DADADA"), 4);
                RoundRectShape(c, 50, -146, 80, 146, 6, Hex("#E6E6E6"), 4);
                Line(c, 62, -100, 118, -100, Hex("#AAAAAA"), 5); Line(c, 62, -50, 118, -50, Hex("#AAAAAA"), 5);
                // Its lower edge at -165 dips 5 below the desk's top edge at -170, so no gap
                // shows.
                RoundRectShape(c, -70, -215, 80, 50, 6, Hex("#333A4D"), 4); // a laptop
                break;
            case 4: // Glass Top
                Legs(c, Hex("#B0B8C4"), -100, 100, -150, 0);
                using (var glass = RoundRect(-135, -170, 270, 20, 8))
                {
                    // An alpha of 170 out of 255 keeps the glass partly see-through; the outline
                    // is drawn separately so that it stays solid.
                    c.DrawPath(glass, FillPaint(new SKColor(170, 225, 245, 170)));
                    c.DrawPath(glass, StrokePaint(Hex("#6FB5CF"), 4));
                }
                break;
            case 5: // Log Slice
                RoundRectShape(c, -90, -120, 180, 120, 20, Hex("#8D5A32"));
                // Centred on the trunk's upper edge at -120, so it hides that edge and turns it
                // into a round cut. The rings share its centre and have nearly its proportions.
                using (var top = Oval(0, -120, 100, 26)) Shape(c, top, Hex("#E8C08A"));
                using (var ring = Oval(0, -120, 60, 15)) c.DrawPath(ring, StrokePaint(Hex("#C9955A"), 4));
                using (var ring = Oval(0, -120, 25, 6)) c.DrawPath(ring, StrokePaint(Hex("#C9955A"), 3));
                break;
            case 6: // Folding Table
                Line(c, -100, -130, 80, 0, Hex("#777E8C"), 10); Line(c, 100, -130, -80, 0, Hex("#777E8C"), 10);
                RoundRectShape(c, -130, -150, 260, 24, 6, Hex("#6BCB77"));
                break;
            case 7: // Marble Stand
                RoundRectShape(c, -45, -190, 90, 190, 8, Hex("#F4F4F6"));
                RoundRectShape(c, -70, -210, 140, 26, 6, Hex("#E6E6EC"));
                RoundRectShape(c, -60, -20, 120, 20, 6, Hex("#E6E6EC"));
                Line(c, -30, -170, 10, -90, Hex("#B8BCC8"), 3); Line(c, 10, -90, -10, -40, Hex("#B8BCC8"), 3);
                break;
            case 8: // Pool Table
                Legs(c, Hex("#5D3A1A"), -115, 115, -120, 0);
                RoundRectShape(c, -140, -170, 280, 60, 10, Hex("#7A4A2C"));
                RoundRectShape(c, -125, -165, 250, 36, 6, Hex("#2E9E5B"), 0);
                // Four balls 40 apart at y = -150, within the cloth, which spans -165 to -129.
                foreach (var (x, col) in new[] { (-60f, "#FFFFFF"), (-20f, "#FFD93D"), (20f, "#FF6B6B"), (60f, "#4D96FF") })
                    CircleShape(c, x, -150, 9, Hex(col), 2);
                break;
            default: // Crystal Table
            {
                // Wider at the top, 120 units, than at the floor, 60. It stops at -150, while the
                // table top starts at -160.
                using var leg = Poly(-30, 0, 30, 0, 60, -150, -60, -150);
                c.DrawPath(leg, FillPaint(new SKColor(200, 170, 255, 190)));
                c.DrawPath(leg, StrokePaint(Hex("#8B6FD6"), 4));
                using var top = Poly(-140, -160, 140, -160, 110, -190, -110, -190);
                c.DrawPath(top, FillPaint(new SKColor(220, 200, 255, 210)));
                c.DrawPath(top, StrokePaint(Hex("#8B6FD6"), 4));
                using var s = Star(60, -205, 14, 6); c.DrawPath(s, FillPaint(Hex("#FFFFFF")));
                break;
            }
        }
    }

    /// <summary>A lamp around its mount point (see Mount and LampBounds).</summary>
    public static void Lamp(SKCanvas c, int index)
    {
        var mount = Mount(index);
        // The cord must reach the first part of each lamp: 80 is where the chandelier's stem
        // begins, and 110 ends inside the fitting of the bulb (105 to 127) and inside the lantern.
        // It is drawn first so that the lamp covers its end.
        if (mount == LampMount.Hanging) Line(c, 0, 0, 0, index == 5 ? 80 : 110, Hex("#4A4A55"), 5);
        if (mount == LampMount.Shelf)
        {
            RoundRectShape(c, -90, 0, 180, 20, 5, Hex("#B97740"), 4);
            // The second bracket is this one with the sign of x changed, so the two have to be
            // changed together.
            using var bracket = Poly(-60, 20, -40, 20, -60, 44);
            Shape(c, bracket, Hex("#8E5A32"), 3);
            using var bracket2 = Poly(60, 20, 40, 20, 60, 44);
            Shape(c, bracket2, Hex("#8E5A32"), 3);
        }
        switch (index)
        {
            case 0: // Bulb
                // The glow goes under the bulb; painted afterwards, it would tint the bulb as
                // well.
                Glow(c, 0, 160, 90, Hex("#FFF3B0"));
                RoundRectShape(c, -14, 105, 28, 22, 4, Hex("#8A8A96"), 3);
                CircleShape(c, 0, 155, 34, Hex("#FFF6C9"), 4);
                break;
            case 1: // Desk Lamp
                RoundRectShape(c, -40, -16, 80, 16, 6, Hex("#4D96FF"), 4);
                Line(c, 0, -12, -30, -100, Hex("#4D96FF"), 10); Line(c, -30, -100, 30, -150, Hex("#4D96FF"), 10);
                Glow(c, 50, -120, 60, Hex("#FFF3B0"));
                using (var shade = Poly(10, -180, 70, -150, 50, -115, -5, -150)) Shape(c, shade, Hex("#3A7BE0"), 4);
                break;
            case 2: // Floor Lamp
                using (var bb = Oval(0, -8, 55, 12)) Shape(c, bb, Hex("#5A5A66"), 4);
                Line(c, 0, -10, 0, -330, Hex("#6A6A76"), 9);
                // Painted between the pole and the shade, so the light falls over the upper part
                // of the pole but leaves the shade's colours alone.
                Glow(c, 0, -320, 110, Hex("#FFF3B0"));
                using (var shade = Poly(-70, -300, 70, -300, 45, -410, -45, -410)) ShapeGradient(c, shade, Hex("#FFE6A8"), Hex("#F5C26B"));
                break;
            case 3: // Paper Lantern
                Glow(c, 0, 175, 100, Hex("#FFD7A8"));
                using (var lantern = Oval(0, 175, 80, 70)) ShapeGradient(c, lantern, Hex("#FF8A65"), Hex("#E64A19"));
                // Each rib is as wide as the lantern at its height: 78 at the middle, y = 175, and
                // about 56 at 125 and 225, as 78 x sqrt(1 - (50/72)^2). y has to stay within 72 of
                // the middle, or the root would be of a negative number.
                for (var y = 125; y <= 225; y += 25) using (var rib = Oval(0, y, 78 * MathF.Sqrt(1 - MathF.Pow((y - 175) / 72f, 2)), 4)) c.DrawPath(rib, StrokePaint(Hex("#BF360C"), 3));
                RoundRectShape(c, -24, 100, 48, 12, 4, Hex("#333333"), 2);
                break;
            case 4: // Lava Lamp
                using (var body = Poly(-22, -160, 22, -160, 40, -30, -40, -30)) ShapeGradient(c, body, Hex("#B388FF"), Hex("#7C4DFF"));
                CircleShape(c, -6, -120, 12, Hex("#FF6E9C"), 0); CircleShape(c, 10, -70, 16, Hex("#FF6E9C"), 0); CircleShape(c, -10, -48, 9, Hex("#FF6E9C"), 0);
                using (var cap = Poly(-22, -160, 22, -160, 14, -185, -14, -185)) Shape(c, cap, Hex("#9EA4B0"), 4);
                using (var bottom = Poly(-40, -30, 40, -30, 50, 0, -50, 0)) Shape(c, bottom, Hex("#9EA4B0"), 4);
                break;
            case 5: // Chandelier
                Glow(c, 0, 130, 130, Hex("#FFF3B0"));
                using (var arm = new SKPath())
                {
                    // The control point at 170 pulls the middle of the arm down to y = 140, half
                    // of the way there.
                    arm.MoveTo(-100, 110); arm.QuadTo(0, 170, 100, 110);
                    c.DrawPath(arm, StrokePaint(Hex("#D4A017"), 10));
                }
                RoundRectShape(c, -10, 80, 20, 60, 6, Hex("#D4A017"), 4);
                foreach (var x in new[] { -100f, -50f, 0f, 50f, 100f })
                {
                    // Sets the candle's height from its distance to the centre: 140 at x = 0, 110
                    // - 5 + 17.5 = 122.5 at 50, and 110 - 10 = 100 at 100. The candles thus follow
                    // the sagging arm; changing the arm means changing this too.
                    var y = x == 0 ? 140f : 110 + MathF.Abs(x) * -0.1f + (100 - MathF.Abs(x)) * 0.35f;
                    // The candle stands from y - 40 to y - 6, its flame is centred 10 above it,
                    // and the drop hangs below y.
                    RoundRectShape(c, x - 7, y - 40, 14, 34, 4, Hex("#FFFFFF"), 3);
                    using var flame = Oval(x, y - 50, 7, 11); Shape(c, flame, Hex("#FFC94D"), 2);
                    using var drop = Poly(x - 8, y + 4, x + 8, y + 4, x, y + 30); Shape(c, drop, new SKColor(200, 235, 255, 220), 2);
                }
                break;
            case 6: // Neon Ring
                Glow(c, 0, 185, 110, Hex("#FF7AD9"));
                using (var ring = StrokePaint(Hex("#FF4FC3"), 16)) c.DrawCircle(0, 185, 70, ring);
                // Same circle as the wide pink ring but only 5 across, so it reads as the bright
                // core of the tube.
                using (var core = StrokePaint(Hex("#FFD1F2"), 5)) c.DrawCircle(0, 185, 70, core);
                break;
            case 7: // Mushroom Lamp
                Glow(c, 0, -110, 80, Hex("#FFE0E0"));
                RoundRectShape(c, -18, -100, 36, 100, 14, Hex("#FFF3E0"));
                using (var cap = new SKPath())
                {
                    // Spans 170 units at its flat base at -90, and goes on after the stem so that
                    // it covers the stem's top at -100.
                    cap.MoveTo(-85, -90); cap.QuadTo(-80, -190, 0, -190); cap.QuadTo(80, -190, 85, -90); cap.Close();
                    ShapeGradient(c, cap, Hex("#FF6B6B"), Hex("#E63946"));
                }
                CircleShape(c, -35, -140, 12, Hex("#FFFFFF"), 0); CircleShape(c, 25, -160, 9, Hex("#FFFFFF"), 0); CircleShape(c, 45, -115, 10, Hex("#FFFFFF"), 0);
                break;
            case 8: // Moon Globe
                Glow(c, 0, -90, 95, Hex("#FFF8D6"));
                RoundRectShape(c, -30, -24, 60, 24, 8, Hex("#8D6E63"), 4);
                using (var moon = Circle(0, -90, 68)) ShapeGradient(c, moon, Hex("#FFFBEA"), Hex("#F2E2B0"));
                CircleShape(c, -22, -110, 12, Hex("#E8D59A"), 0); CircleShape(c, 24, -70, 16, Hex("#E8D59A"), 0); CircleShape(c, 18, -120, 7, Hex("#E8D59A"), 0);
                break;
            default: // Star Projector
                using (var body = Oval(0, -55, 60, 55)) ShapeGradient(c, body, Hex("#5C6BC0"), Hex("#3949AB"));
                RoundRectShape(c, -50, -18, 100, 18, 6, Hex("#283593"), 4);
                for (var i = 0; i < 6; i++)
                {
                    // The stars stand 18 apart from -45 to 45 and alternate in height: -130 for an
                    // even i, -170 for an odd one.
                    using var s = Star(-45 + i * 18, -110 - (i % 2) * 40 - 20, 10, 4);
                    c.DrawPath(s, FillPaint(Hex("#FFE66D")));
                }
                using (var s = Star(0, -60, 16, 7)) c.DrawPath(s, FillPaint(Hex("#FFE66D")));
                break;
        }
    }

    /// <summary>
    /// Paints a round light that fades from alpha 150 at the centre to nothing at radius r, so it
    /// has no visible rim. It lies over whatever is already there, and callers therefore place it
    /// before the parts that should keep their colour.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            new[] { WithAlpha(color, 150), WithAlpha(color, 0) }, null, SKShaderTileMode.Clamp);
        using var f = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawCircle(x, y, r, f);
    }
}
