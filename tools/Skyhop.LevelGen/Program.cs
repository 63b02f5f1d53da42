using Skyhop.LevelGen;
// Writes the fifteen shipped levels:
//   dotnet run -c Release --project tools/Skyhop.LevelGen -- assets/levels
// The output is the same byte for byte on every run; a test checks it against assets/levels.

if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Skyhop.LevelGen OUTPUT_DIR   (e.g. assets/levels)");
    return 2;
}

var outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
var generator = new LevelGenerator();
var count = 0;
foreach (var (name, level) in generator.All())
{
    File.WriteAllText(Path.Combine(outDir, name), LevelFiles.Text(level));
    count++;
}
foreach (var note in generator.Notes) Console.WriteLine(note);
foreach (var w in generator.Warnings) Console.Error.WriteLine(w);
Console.WriteLine($"wrote {count} levels to {outDir}");
return generator.Warnings.Count == 0 ? 0 : 1;
