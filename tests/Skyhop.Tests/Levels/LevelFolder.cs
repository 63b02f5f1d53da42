// A private copy of the shipped assets for one test, so a test can change a level file and play it.
using Skyhop.Engine.Core;
using Skyhop.Tests.Data;

namespace Skyhop.Tests.Levels;

internal sealed class LevelFolder : IDisposable
{
    private readonly string _oldRoot = Assets.Root;
    private readonly TempFolder _dir = new();

    public LevelFolder()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_dir.Path, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        Assets.Root = _dir.Path;
    }

    public void Write(int n, string text) => File.WriteAllText(Path.Combine(_dir.Path, "levels", $"level_{n:00}.json"), text);

    public void Dispose()
    {
        Assets.Root = _oldRoot;
        _dir.Dispose();
    }
}
