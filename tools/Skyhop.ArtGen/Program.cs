// Draws every picture of the room, the shop and the lucky wheel into assets/art/, from the item
// catalogues, so the art and the catalogues cannot drift apart. The output is the same bytes on
// every run: vector drawing, fixed seeds, PNG written with fixed settings.
//
//   dotnet run -c Release --project tools/Skyhop.ArtGen -- assets/art [assets/catalogues]
//   ... -- --preview-room FILE [eight item indices]    a furnished room, for looking at the art
//   ... -- --preview-sheet FILE                        every thumbnail and icon on one sheet
using Skyhop.ArtGen;

if (args.Length >= 2 && args[0] == "--preview-room")
{
    Preview.Room(args[1], args.Skip(2).Select(int.Parse).Concat(Enumerable.Repeat(0, 8)).Take(8).ToArray());
    return 0;
}
if (args.Length == 2 && args[0] == "--preview-sheet")
{
    Preview.Sheet(args[1]);
    return 0;
}
if (args.Length < 1 || args.Length > 2 || args[0].StartsWith("--"))
{
    Console.Error.WriteLine("usage: Skyhop.ArtGen OUTPUT_DIR [CATALOGUE_DIR]");
    return 2;
}
var output = Path.GetFullPath(args[0]);
var catalogues = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(output, "..", "catalogues"));
try
{
    var count = ArtGenerator.Run(output, catalogues);
    Console.WriteLine($"wrote {count} pictures to {output}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException)
{
    Console.Error.WriteLine($"art: {e.Message}");
    return 1;
}
