// "skyhop save dump [FILE]": the save as indented JSON on standard output. A missing or damaged
// file exits 1 with a one-line reason on standard error. The file is only read, never repaired.

using Skyhop.Data;

namespace Skyhop.Desktop;

internal static class SaveDumpCommand
{
    public static int Run(string dataDir, string? file) => Run(dataDir, file, Console.Out, Console.Error);

    public static int Run(string dataDir, string? file, TextWriter stdout, TextWriter stderr)
    {
        var path = Path.GetFullPath(file ?? Path.Combine(dataDir, DataManager.SaveName + FileExtend.SaveExtension));
        if (!File.Exists(path))
        {
            var backup = path + FileExtend.BackupSuffix;
            stderr.WriteLine(File.Exists(backup)
                ? $"skyhop: no save at {path} (the game would start from the backup {backup})"
                : $"skyhop: no save at {path}");
            return 1;
        }
        var result = FileExtend.ReadSaveFile(path);
        if (result.IsDamaged)
        {
            stderr.WriteLine($"skyhop: {path} is damaged: {result.Error}");
            return 1;
        }
        stdout.WriteLine(SaveDump.ToJson(result.Data!));
        return 0;
    }
}
