// Writes every picture into an output folder from the catalogues; shared by the command line and
// the test that keeps assets/art equal to what this code draws.
using System.Text.Json;
using SkiaSharp;

namespace Skyhop.ArtGen;

public static class ArtGenerator
{
    /// <summary>Kinds whose first catalogue item means "no decoration" and draws nothing in the room.</summary>
    private static bool FirstIsEmpty(string kind) => kind is not ("walls" or "floors" or "ceilings");

    /// <summary>Draws everything into <paramref name="output"/>; returns the number of files written.</summary>
    public static int Run(string output, string catalogues)
    {
        var count = 0;
        void Write(string relative, SKBitmap picture)
        {
            var path = Path.Combine(output, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (picture)
            using (var data = picture.Encode(SKEncodedImageFormat.Png, 100))
            using (var file = File.Create(path))
                data.SaveTo(file);
            count++;
        }

        foreach (var kind in Icons.Kinds)
        {
            var file = Path.Combine(catalogues, kind + ".json");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var items = doc.RootElement.GetProperty("list").EnumerateArray().ToList();
            if (items.Count > 10) throw new InvalidDataException($"{file}: {items.Count} items, but the art has ten designs per kind");
            for (var i = 0; i < items.Count; i++)
            {
                var main = items[i].GetProperty("main").GetString()!;
                var thumb = items[i].GetProperty("idThumb").GetString()!;
                Write(Path.Combine("room", main + ".png"), Room.Layer(kind, i));
                Write(Path.Combine("thumbs", thumb + ".png"), i == 0 && FirstIsEmpty(kind) ? Icons.NoDecorationIcon() : Icons.Thumb(kind, i));
            }
        }
        foreach (var (name, picture) in Icons.All()) Write(Path.Combine("ui", name + ".png"), picture);
        foreach (var (name, picture) in Tutorial.All()) Write(Path.Combine("ui", name + ".png"), picture);
        return count;
    }
}
