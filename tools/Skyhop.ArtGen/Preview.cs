// Developer previews, written outside assets/: a furnished room from chosen items, and a sheet of
// every thumbnail and icon, for looking at the art as the game will show it.
using SkiaSharp;

namespace Skyhop.ArtGen;

/// <summary>
/// Combines pictures drawn elsewhere into one bitmap and writes it as a PNG. Room paints eight
/// full-size layers over one another, Sheet lays pictures out in a grid of 128-pixel cells, and
/// both hand the finished bitmap to Save.
/// </summary>
internal static class Preview
{
    public static void Room(string file, IReadOnlyList<int> indices)
    {
        using var bmp = new SKBitmap(ArtGen.Room.Width, ArtGen.Room.Height);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Black);
        // The game's stacking order.
        var order = new[] { "walls", "windows", "floors", "ceilings", "carpets", "chairs", "tables", "lamps" };
        // Kinds and indices pair up by position, so indices needs at least eight entries; further
        // ones are ignored. A later layer covers an earlier one.
        for (var k = 0; k < order.Length; k++)
        {
            using var layer = ArtGen.Room.Layer(order[k], indices[k]);
            c.DrawBitmap(layer, 0, 0);
        }
        Save(bmp, file);
    }

    public static void Sheet(string file)
    {
        var pictures = new List<SKBitmap>();
        foreach (var kind in Icons.Kinds)
            for (var i = 0; i < 10; i++) pictures.Add(Icons.Thumb(kind, i));
        foreach (var (_, p) in Icons.All()) pictures.Add(p);
        foreach (var (_, p) in Tutorial.All()) pictures.Add(p);
        const int cell = 128, cols = 10;
        // Rounds up so a part-filled last row gets its space: 41 pictures give (41 + 9) / 10 = 5
        // rows.
        var rows = (pictures.Count + cols - 1) / cols;
        using var bmp = new SKBitmap(cols * cell, rows * cell);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(250, 246, 255));
        for (var i = 0; i < pictures.Count; i++)
        {
            c.DrawBitmap(pictures[i], new SKRect(i % cols * cell, i / cols * cell, i % cols * cell + cell, i / cols * cell + cell));
            // The sheet holds its own copy of the pixels by now, so the picture can go.
            pictures[i].Dispose();
        }
        Save(bmp, file);
    }

    private static void Save(SKBitmap bmp, string file)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(file);
        data.SaveTo(f);
    }
}
