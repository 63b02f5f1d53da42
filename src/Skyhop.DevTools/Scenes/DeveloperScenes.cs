// Developer scenes opened with --scene NAME instead of the game: places to look at one subsystem.
using Skyhop.Engine;

namespace Skyhop.DevTools.Scenes;

public static class DeveloperScenes
{
    /// <summary>Scene name to builder; the builder fills the start-up scene.</summary>
    public static readonly IReadOnlyDictionary<string, Action<GameHost, GameOptions>> All =
        new Dictionary<string, Action<GameHost, GameOptions>>(StringComparer.Ordinal)
        {
            ["showcase"] = (host, _) => ShowcaseScene.Build(host),
            ["input"] = (host, _) => InputScene.Build(host),
            ["gallery"] = GalleryScene.Build,
            ["sandbox"] = (host, options) => SandboxScene.Build(host, options.Figures),
            ["roster"] = (host, _) => RosterScene.Build(host),
            [EconomyHomeScene.Name] = EconomyHomeScene.Build,
            ["ads"] = AdsScene.Build,
            ["parkour"] = (host, options) => ParkourScene.Build(host, options),
        };
}
