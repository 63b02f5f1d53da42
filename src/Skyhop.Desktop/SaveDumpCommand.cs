// "skyhop save dump [FILE]": the save as indented JSON on standard output. A missing, damaged or
// unreadable file exits 1 with one line on standard error: what is wrong and what the game does
// instead. The files are only read, never repaired.

using Skyhop.Data;

namespace Skyhop.Desktop;

internal static class SaveDumpCommand
{
    public static int Run(string dataDir, string? file) => Run(dataDir, file, Console.Out, Console.Error);

    public static int Run(string dataDir, string? file, TextWriter stdout, TextWriter stderr)
    {
        var path = Path.GetFullPath(file ?? Path.Combine(dataDir, DataManager.SaveName + FileExtend.SaveExtension));
        // The same plan the game follows at start, so what this says is what the game does.
        var plan = FileExtend.PlanLoad(path);
        if (plan.Source == SaveSource.Save)
        {
            foreach (var warning in plan.Warnings) stderr.WriteLine($"skyhop: warning: {warning}");
            stdout.WriteLine(SaveDump.ToJson(plan.Data!));
            return 0;
        }
        var (damagedReason, unreadableReason) = (ReasonFor(plan.Damaged, path), ReasonFor(plan.Unreadable, path));
        var what = damagedReason != null ? $"{path} is damaged: {damagedReason}"
            : unreadableReason != null ? $"{path} cannot be read: {unreadableReason}"
            : $"no save at {path}";
        stderr.WriteLine($"skyhop: {what}; {plan.Outcome()}");
        return 1;
    }

    private static string? ReasonFor(IReadOnlyList<(string Path, string Reason)> files, string path)
    {
        foreach (var (p, reason) in files)
            if (p == path) return reason;
        return null;
    }
}
