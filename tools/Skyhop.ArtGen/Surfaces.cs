// The room's three surfaces, each drawn as a flat pattern that Room maps onto its place in
// perspective: ten wallpapers, ten floors, ten ceilings. Index 0 of each is the plain default a
// fresh room starts with.
using SkiaSharp;
using static Skyhop.ArtGen.Paint;

namespace Skyhop.ArtGen;

/// <summary>
/// Paints flat patterns into a canvas whose transform and clip the caller has already set; nothing
/// here clips, and many patterns run past the edges on purpose. Wall, Floor and Ceiling each seed
/// their own random generator from the index, then pick one recipe in a switch. A recipe lays its
/// base colour first and its details over it, so the order of the draw calls matters. Planks,
/// Tiles, Fill and Cloud are the shared building blocks, and no state is kept between calls.
/// </summary>
internal static class Surfaces
{
    /// <summary>A wallpaper filling (0,0)-(w,h).</summary>
    public static void Wall(SKCanvas c, int index, float w, float h)
    {
        // The fixed seed makes each call repeat the same sequence. The number and order of draws
        // are part of the picture: one extra NextDouble changes everything random after it. Room
        // calls this once for the back wall and once for each side wall, and all three start from
        // the same sequence.
        var rng = new Random(100 + index);
        switch (index)
        {
            case 0: // Cream Plaster
                Fill(c, w, h, Hex("#F6E7C8"));
                for (var i = 0; i < 260; i++)
                    c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 2 + (float)rng.NextDouble() * 5,
                        FillPaint(WithAlpha(Hex("#E2CBA0"), 90)));
                break;
            case 1: // Sky Stripes
                Fill(c, w, h, Hex("#EAF6FF"));
                for (var x = 0f; x < w; x += 60) c.DrawRect(x, 0, 30, h, FillPaint(Hex("#9ED4F5")));
                break;
            case 2: // Mint Panels
                Fill(c, w, h, Hex("#BDEBD6"));
                // Panels are 96 wide on a 120 pitch, leaving gaps of 24. With h = 680 the rows
                // start at 30, 200, 370 and 540, so the last one ends exactly at the bottom edge;
                // with w = 560 the last column starts at 500 and is cut by the caller's clip.
                for (var x = 20f; x < w - 40; x += 120)
                for (var y = 30f; y < h - 40; y += 170)
                    RoundRectShape(c, x, y, 96, 140, 10, Hex("#A6E0C6"), 4);
                break;
            case 3: // Brick Loft
                Fill(c, w, h, Hex("#E9D9CC"));
                // Odd rows start half a brick to the left (-45 of a 90 pitch) so the upright
                // joints are staggered. Each 84x34 brick sits in a 90x40 cell, and the base colour
                // shows through as mortar 6 wide.
                for (int row = 0; row * 40 < h; row++)
                for (var x = row % 2 == 0 ? 0f : -45f; x < w; x += 90)
                {
                    var tone = Shade(Hex("#D9734E"), (float)(rng.NextDouble() * 0.2 - 0.1));
                    RoundRectShape(c, x + 3, row * 40 + 3, 84, 34, 5, tone, 2);
                }
                break;
            case 4: // Sunset Paint
            {
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    new[] { Hex("#FFB36B"), Hex("#FF7F9E"), Hex("#A77BE0") }, null, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, new SKPaint { Shader = shader });
                break;
            }
            case 5: // Pine Boards
                Fill(c, w, h, Hex("#F2CF95"));
                for (var x = 0f; x < w; x += 70)
                {
                    c.DrawRect(x, 0, 70, h, FillPaint(Shade(Hex("#EFC27F"), (float)(rng.NextDouble() * 0.16 - 0.08))));
                    Line(c, x, 0, x, h, Hex("#C98F4A"), 3);
                    for (var k = 0; k < 3; k++)
                    {
                        // The knot's centre stays 14 to 54 from the board's left edge, so its
                        // 6-unit half-width never crosses onto the next board.
                        var gx = x + 14 + (float)rng.NextDouble() * 40;
                        var gy = (float)rng.NextDouble() * h;
                        c.DrawOval(gx, gy, 6, 14, StrokePaint(WithAlpha(Hex("#B97F3E"), 150), 2));
                    }
                }
                break;
            case 6: // Navy Wainscot
                Fill(c, w, h, Hex("#3E5A99"));
                for (var x = 0f; x < w; x += 80) c.DrawRect(x + 36, 0, 8, h * 0.62f, FillPaint(Hex("#47659F")));
                c.DrawRect(0, h * 0.62f, w, h * 0.38f, FillPaint(Hex("#F4F1EA")));
                // The white rail goes on after both halves because it hides the seam between them:
                // with h = 680 the seam is at 421.6 and the rail covers 411.6 to 427.6.
                c.DrawRect(0, h * 0.62f - 10, w, 16, FillPaint(Hex("#FFFFFF")));
                for (var x = 20f; x < w - 60; x += 110)
                    RoundRectShape(c, x, h * 0.66f, 86, h * 0.28f, 6, Hex("#ECE7DC"), 3);
                break;
            case 7: // Polka Paper
                Fill(c, w, h, Hex("#FFC4D6"));
                // Both loops run one step past the far edges so that dots centred just outside can
                // still show their near side. Odd rows shift by 35, half the pitch.
                for (int row = 0; row * 55 < h + 55; row++)
                for (var x = row % 2 == 0 ? 0f : 35f; x < w + 35; x += 70)
                    c.DrawCircle(x, row * 55, 13, FillPaint(Hex("#FFFFFF")));
                break;
            case 8: // Marble Slab
                Fill(c, w, h, Hex("#F4F4F6"));
                for (var i = 0; i < 14; i++)
                {
                    using var p = new SKPath();
                    var x = (float)rng.NextDouble() * w; var y = 0f;
                    p.MoveTo(x, y);
                    // A vein wanders at most 40 sideways per step but always drops 40 to 100, so
                    // the loop ends and the vein leaves through the bottom edge.
                    while (y < h) { x += (float)(rng.NextDouble() * 80 - 40); y += 40 + (float)rng.NextDouble() * 60; p.LineTo(x, y); }
                    c.DrawPath(p, StrokePaint(WithAlpha(Hex("#A7ABBA"), 150), 2 + (float)rng.NextDouble() * 3));
                }
                break;
            // Takes index 9 and also any index without a case of its own, so an unknown index
            // draws this rather than failing. Floor and Ceiling do the same with their last
            // recipe.
            default: // Starry Night
            {
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    new[] { Hex("#1B2459"), Hex("#3B3E8F") }, null, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, new SKPaint { Shader = shader });
                for (var i = 0; i < 90; i++)
                {
                    var x = (float)rng.NextDouble() * w; var y = (float)rng.NextDouble() * h;
                    // Every sixth point is a star, giving 15 stars and 75 dots. A star uses two
                    // random draws and a dot three, so changing the 6 also moves the points that
                    // follow.
                    if (i % 6 == 0) { using var s = Star(x, y, 11, 5); c.DrawPath(s, FillPaint(Hex("#FFE27A"))); }
                    else c.DrawCircle(x, y, 2 + (float)rng.NextDouble() * 2, FillPaint(Hex("#FFFFFF")));
                }
                break;
            }
        }
    }

    /// <summary>A floor seen from above, (0,0)-(w,h); y grows towards the viewer.</summary>
    public static void Floor(SKCanvas c, int index, float w, float h)
    {
        // The bases 100, 200 and 300 give a wall, a floor and a ceiling of the same index
        // different sequences.
        var rng = new Random(200 + index);
        switch (index)
        {
            case 0: Planks(c, w, h, Hex("#D9A066"), 70, rng); break; // Oak Boards
            case 1: Tiles(c, w, h, 100, Hex("#C9CDD6"), Hex("#C9CDD6"), Hex("#9EA4B0")); break; // Grey Tiles
            case 2: Tiles(c, w, h, 100, Hex("#FFFFFF"), Hex("#33334A"), Hex("#888899")); break; // Checkerboard
            case 3: // Herringbone
                Fill(c, w, h, Hex("#B9773F"));
                // Starts 100 outside the surface because a plank is turned about its own corner
                // and reaches about 57 across and down from it (80 at 45 degrees); starting at 0
                // would leave the top edge bare.
                for (var y = -100f; y < h + 100; y += 60)
                for (var x = -100f; x < w + 100; x += 120)
                {
                    c.Save(); c.Translate(x, y); c.RotateDegrees(45);
                    RoundRectShape(c, 0, 0, 80, 26, 3, Shade(Hex("#CF8C4E"), (float)(rng.NextDouble() * 0.2 - 0.1)), 2);
                    c.Restore();
                    // Restoring before this second plank keeps its 135 degrees from adding to the
                    // first plank's 45. It is drawn later, so it lies on top where the two cross.
                    c.Save(); c.Translate(x + 60, y); c.RotateDegrees(135);
                    RoundRectShape(c, 0, 0, 80, 26, 3, Shade(Hex("#CF8C4E"), (float)(rng.NextDouble() * 0.2 - 0.1)), 2);
                    c.Restore();
                }
                break;
            case 4: Tiles(c, w, h, 125, Hex("#E07A4F"), Hex("#D2693F"), Hex("#F3D2B8")); break; // Terracotta
            case 5: // Bamboo Mat
                Fill(c, w, h, Hex("#E3CF8E"));
                for (var y = 0f; y < h; y += 24) Line(c, 0, y, w, y, Hex("#BFA35C"), 3);
                for (var x = 0f; x < w; x += 160) Line(c, x, 0, x, h, Hex("#A98B45"), 4);
                break;
            case 6: // Blue Mosaic
                Fill(c, w, h, Hex("#FFFFFF"));
                for (var y = 0f; y < h; y += 40)
                for (var x = 0f; x < w; x += 40)
                {
                    var tones = new[] { "#4FA3E0", "#7CC2F0", "#2F7FC4", "#A9DBF7" };
                    c.DrawRoundRect(x + 3, y + 3, 34, 34, 5, 5, FillPaint(Hex(tones[rng.Next(tones.Length)])));
                }
                break;
            case 7: Planks(c, w, h, Hex("#7A4A2C"), 55, rng); break; // Walnut Parquet
            case 8: // Black Marble
                Tiles(c, w, h, 200, Hex("#2A2A33"), Hex("#33333D"), Hex("#55556A"));
                // The veins go over the finished tiles and ignore the joints, so they run on from
                // one slab to the next.
                for (var i = 0; i < 16; i++)
                {
                    using var p = new SKPath();
                    var x = (float)rng.NextDouble() * w; var y = 0f; p.MoveTo(x, y);
                    while (y < h) { x += (float)(rng.NextDouble() * 90 - 45); y += 50; p.LineTo(x, y); }
                    c.DrawPath(p, StrokePaint(WithAlpha(Hex("#D8D8E8"), 90), 2));
                }
                break;
            default: // Rainbow Planks
            {
                var tones = new[] { "#FF6B6B", "#FFA94D", "#FFD93D", "#6BCB77", "#4D96FF", "#9B72CF" };
                var i = 0;
                for (var x = 0f; x < w; x += 70, i++)
                {
                    // The tones repeat after six planks: with w = 960 there are 14 planks, and the
                    // last two are red and orange again.
                    c.DrawRect(x, 0, 70, h, FillPaint(Hex(tones[i % tones.Length])));
                    Line(c, x, 0, x, h, WithAlpha(SKColors.White, 160), 4);
                }
                break;
            }
        }
    }

    /// <summary>A ceiling seen from below, (0,0)-(w,h).</summary>
    public static void Ceiling(SKCanvas c, int index, float w, float h)
    {
        // Room maps y = 0 to the picture's outer edge and y = h to the back wall, the reverse of
        // Floor, so a top-to-bottom gradient here ends at the back wall.
        var rng = new Random(300 + index);
        switch (index)
        {
            case 0: Fill(c, w, h, Hex("#FBF8F2")); break; // White Flat
            case 1: // Wood Beams
                Fill(c, w, h, Hex("#F6EBDD"));
                for (var x = 40f; x < w; x += 180) RoundRectShape(c, x, 0, 60, h, 4, Hex("#A8693A"), 4);
                break;
            case 2: // Coffered
                Fill(c, w, h, Hex("#EFE6D8"));
                for (var x = 10f; x < w; x += 130)
                for (var y = 10f; y < h; y += 110)
                    RoundRectShape(c, x, y, 110, 90, 6, Hex("#E0D3BE"), 4);
                break;
            case 3: // Sky Mural
            {
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    new[] { Hex("#7CC8FF"), Hex("#CDEBFF") }, null, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, new SKPaint { Shader = shader });
                // The spacing of 200 suits a width near 960. With h = 300 the centres lie between
                // 40 and 260, and a cloud at scale 0.7 reaches 28 up and down, so none is cut at
                // the top or bottom.
                for (var i = 0; i < 5; i++) Cloud(c, 80 + i * 200 + (float)rng.NextDouble() * 60, 40 + (float)rng.NextDouble() * (h - 80), 0.7f);
                break;
            }
            case 4: Tiles(c, w, h, 90, Hex("#C7CCD4"), Hex("#BCC2CB"), Hex("#8F96A3")); break; // Tin Tiles
            case 5: // Cloud Paint
                Fill(c, w, h, Hex("#D9C9F5"));
                for (var i = 0; i < 7; i++) Cloud(c, (float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 0.6f);
                break;
            case 6: // Vaulted
                Fill(c, w, h, Hex("#F3E9DA"));
                // Each arc is the lower half of an oval centred at 0.4h and reaching down to 1.4h,
                // so only its two sides show, as ribs that lean together. The loop passes w
                // because an oval centred beyond the right edge still shows its left side.
                for (var x = 0f; x < w + 200; x += 200)
                    c.DrawArc(new SKRect(x - 100, -h * 0.6f, x + 100, h * 1.4f), 0, 180, false, StrokePaint(Hex("#C9B79C"), 10));
                break;
            case 7: // Star Dots
                Fill(c, w, h, Hex("#2C2A5A"));
                for (var i = 0; i < 60; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 3 + (float)rng.NextDouble() * 3, FillPaint(Hex("#FFE58A")));
                break;
            case 8: Tiles(c, w, h, 110, Hex("#D98A4E"), Hex("#C97A40"), Hex("#8E4E22")); break; // Copper Panels
            default: // Glass Dome
            {
                // The radius is half the width, so on a wide ceiling the darker edge colour is
                // reached only towards the left and right ends; Clamp holds it in the corners
                // beyond.
                using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), w / 2,
                    new[] { Hex("#E8FBFF"), Hex("#8FD8F0") }, null, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, new SKPaint { Shader = shader });
                for (var x = 0f; x < w; x += 90) Line(c, x, 0, x, h, Hex("#5E8FA8"), 5);
                for (var y = 0f; y < h; y += 90) Line(c, 0, y, w, y, Hex("#5E8FA8"), 5);
                break;
            }
        }
    }

    private static void Fill(SKCanvas c, float w, float h, SKColor color) => c.DrawRect(0, 0, w, h, FillPaint(color));

    /// <summary>
    /// Lays columns of random-length boards. The width must be above zero, or the loop over x would
    /// never end. It draws from the caller's generator, and the number of draws per column depends
    /// on the lengths that come up.
    /// </summary>
    private static void Planks(SKCanvas c, float w, float h, SKColor wood, float width, Random rng)
    {
        Fill(c, w, h, wood);
        for (var x = 0f; x < w; x += width)
        {
            // Starts each column up to 200 above the surface so the end joints of neighbouring
            // columns do not line up.
            var y = -(float)rng.NextDouble() * 200;
            while (y < h)
            {
                var len = 180 + (float)rng.NextDouble() * 160;
                c.DrawRect(x, y, width, len, FillPaint(Shade(wood, (float)(rng.NextDouble() * 0.18 - 0.09))));
                Line(c, x, y, x + width, y, Shade(wood, -0.35f), 3);
                y += len;
            }
            // Drawn after the column's boards, which would otherwise cover the right half of this
            // line.
            Line(c, x, 0, x, h, Shade(wood, -0.35f), 3);
        }
    }

    /// <summary>
    /// The joints are the grout base showing between inset tiles: at size 100 the first tile covers
    /// 3 to 97 and the next starts at 103. The size must be above 6 to leave a tile to draw.
    /// Passing the same colour for a and b gives a plain floor instead of a chequered one.
    /// </summary>
    private static void Tiles(SKCanvas c, float w, float h, float size, SKColor a, SKColor b, SKColor grout)
    {
        Fill(c, w, h, grout);
        var row = 0;
        for (var y = 0f; y < h; y += size, row++)
        {
            var col = 0;
            for (var x = 0f; x < w; x += size, col++)
                c.DrawRoundRect(x + 3, y + 3, size - 6, size - 6, 6, 6, FillPaint((row + col) % 2 == 0 ? a : b));
        }
    }

    /// <summary>
    /// Centred on (x, y), a cloud reaches about 77 * scale to each side and 40 * scale up and down.
    /// The puffs and the bar all end at y + 40 * scale, which gives the flat base.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float scale)
    {
        using var p = new SKPath();
        p.AddCircle(x, y, 40 * scale);
        p.AddCircle(x + 45 * scale, y + 8 * scale, 32 * scale);
        p.AddCircle(x - 45 * scale, y + 10 * scale, 30 * scale);
        p.AddRoundRect(new SKRect(x - 70 * scale, y + 4 * scale, x + 72 * scale, y + 40 * scale), 20 * scale, 20 * scale);
        // The parts are merged and drawn in one call, so the slightly see-through white does not
        // build up where they overlap. If Simplify returns null, a copy is used, so each using
        // releases its own path.
        using var simple = p.Simplify() ?? new SKPath(p);
        c.DrawPath(simple, FillPaint(new SKColor(255, 255, 255, 235)));
    }
}
