// The game's data for the text-fit screens: the shipped catalogues, configuration and levels
// copied into the check's host, and the data manager loaded from them, so screens show real texts.
using Skyhop.Data;
using Skyhop.Engine;
using Skyhop.Engine.Core;

namespace Skyhop.Tests.UI;

internal static class FitScreenData
{
    public static void Install()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var folder in new[] { "catalogues", "config", "levels" })
        {
            Directory.CreateDirectory(Path.Combine(Assets.Root, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder), "*.json"))
                File.Copy(file, Path.Combine(Assets.Root, folder, Path.GetFileName(file)), true);
        }
        if (DataManager.instance == null)
        {
            DataBootstrap.LoadContent(new SceneObject("DataManager").AddComponent<DataManager>());
            DataManager.Load();
        }
    }
}
