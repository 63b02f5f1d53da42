// The room's layers: each is a full 720x1280 portrait picture with transparency, and the game
// stacks all eight at the same rectangle (wall, windows, floor, ceiling, carpet, chair, table,
// lamp). The geometry below is the one room every layer agrees on: a back wall seen head-on, two
// side walls, a ceiling band at the top and a floor in perspective at the bottom.
using SkiaSharp;
using static Skyhop.ArtGen.Paint;

namespace Skyhop.ArtGen;

internal static class Room
{
    public const int Width = 720, Height = 1280;

    // Back wall corners and the picture's outer corners (beyond the edges, so the side walls,
    // ceiling and floor run out of the frame).
    private static readonly SKPoint BackTL = new(80, 200), BackTR = new(640, 200), BackBR = new(640, 880), BackBL = new(80, 880);
    private static readonly SKPoint OutTL = new(-120, -60), OutTR = new(840, -60), OutBR = new(840, 1340), OutBL = new(-120, 1340);

    public static readonly SKPoint WindowAt = new(380, 470);
    public static readonly SKPoint ChairAt = new(205, 1110);
    public static readonly SKPoint TableAt = new(548, 1085);
    public static readonly SKPoint HangingLampAt = new(175, 150);
    public static readonly SKPoint ShelfLampAt = new(575, 600);
    public static readonly SKPoint FloorLampAt = new(118, 905);

    public static SKBitmap Layer(string kind, int index)
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        switch (kind)
        {
            case "walls": Wall(c, index); break;
            case "windows": if (index > 0) Place(c, WindowAt, 1f, () => Furniture.Window(c, index)); break;
            case "floors": Floor(c, index); break;
            case "ceilings": Ceiling(c, index); break;
            case "carpets": if (index > 0) Carpet(c, index); break;
            case "chairs": if (index > 0) Place(c, ChairAt, 0.95f, () => Furniture.Chair(c, index)); break;
            case "tables": if (index > 0) Place(c, TableAt, 0.9f, () => Furniture.Table(c, index)); break;
            case "lamps":
                if (index > 0)
                {
                    var at = Furniture.Mount(index) switch { LampMount.Hanging => HangingLampAt, LampMount.Floor => FloorLampAt, _ => ShelfLampAt };
                    Place(c, at, 0.9f, () => Furniture.Lamp(c, index));
                }
                break;
            default: throw new ArgumentException($"unknown room kind '{kind}'");
        }
        c.Flush();
        return bmp;
    }

    private static void Place(SKCanvas c, SKPoint at, float scale, Action draw)
    {
        c.Save();
        c.Translate(at.X, at.Y);
        c.Scale(scale);
        draw();
        c.Restore();
    }

    private static void Wall(SKCanvas c, int index)
    {
        var flat = new SKRect(0, 0, 560, 680);
        // Back wall, head-on.
        c.Save();
        c.Translate(BackTL.X, BackTL.Y);
        c.ClipRect(flat);
        Surfaces.Wall(c, index, flat.Width, flat.Height);
        c.Restore();
        // Side walls: the same paper in perspective, a little darker (the light comes from the front).
        foreach (var (tl, tr, br, bl) in new[] { (OutTL, BackTL, BackBL, OutBL), (BackTR, OutTR, OutBR, BackBR) })
        {
            var side = new SKRect(0, 0, 300, 680);
            c.Save();
            using var quad = Poly(tl.X, tl.Y, tr.X, tr.Y, br.X, br.Y, bl.X, bl.Y);
            c.ClipPath(quad, antialias: true);
            c.Concat(Paint.QuadMap(side, tl, tr, br, bl));
            Surfaces.Wall(c, index, side.Width, side.Height);
            c.Restore();
            c.DrawPath(quad, FillPaint(new SKColor(40, 20, 60, 46)));
        }
        // Corner lines and a skirting board along the floor.
        Line(c, BackTL.X, BackTL.Y, BackBL.X, BackBL.Y, new SKColor(60, 40, 70, 70), 4);
        Line(c, BackTR.X, BackTR.Y, BackBR.X, BackBR.Y, new SKColor(60, 40, 70, 70), 4);
        using var skirting = Poly(BackBL.X, BackBL.Y - 22, BackBR.X, BackBR.Y - 22, BackBR.X, BackBR.Y, BackBL.X, BackBL.Y);
        Shape(c, skirting, Hex("#FFFFFF"), 3);
    }

    private static void Floor(SKCanvas c, int index)
    {
        var flat = new SKRect(0, 0, 960, 600);
        using var quad = Poly(BackBL.X, BackBL.Y, BackBR.X, BackBR.Y, OutBR.X, OutBR.Y, OutBL.X, OutBL.Y);
        c.Save();
        c.ClipPath(quad, antialias: true);
        c.Concat(Paint.QuadMap(flat, BackBL, BackBR, OutBR, OutBL));
        Surfaces.Floor(c, index, flat.Width, flat.Height);
        c.Restore();
        // Darker towards the back wall, for depth.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, BackBL.Y), new SKPoint(0, Height),
            new[] { new SKColor(30, 10, 40, 70), new SKColor(30, 10, 40, 0) }, null, SKShaderTileMode.Clamp);
        c.DrawPath(quad, new SKPaint { IsAntialias = true, Shader = shader });
    }

    private static void Ceiling(SKCanvas c, int index)
    {
        var flat = new SKRect(0, 0, 960, 300);
        using var quad = Poly(OutTL.X, OutTL.Y, OutTR.X, OutTR.Y, BackTR.X, BackTR.Y, BackTL.X, BackTL.Y);
        c.Save();
        c.ClipPath(quad, antialias: true);
        c.Concat(Paint.QuadMap(flat, OutTL, OutTR, BackTR, BackTL));
        Surfaces.Ceiling(c, index, flat.Width, flat.Height);
        c.Restore();
        c.DrawPath(quad, FillPaint(new SKColor(40, 20, 60, 30)));
        Line(c, BackTL.X, BackTL.Y, BackTR.X, BackTR.Y, new SKColor(60, 40, 70, 90), 5);
    }

    private static void Carpet(SKCanvas c, int index)
    {
        // The carpet lies in the floor plane: draw it flat there, under the floor's perspective.
        var flat = new SKRect(0, 0, 960, 600);
        c.Save();
        c.Concat(Paint.QuadMap(flat, BackBL, BackBR, OutBR, OutBL));
        c.Translate(480, 330);
        c.Scale(1.05f, 1.3f);
        Furniture.Carpet(c, index);
        c.Restore();
    }
}
