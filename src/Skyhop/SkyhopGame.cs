// Entry point of the game for any backend: registers the scenes and builds the start-up scene.
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Engine;

namespace Skyhop;

public static class SkyhopGame
{
    /// <summary>The process exit code the game asks for (the autoplay bot sets 1 when a level failed).</summary>
    public static int ExitCode { get; set; }

    public static bool IsKnownScene(string name) => DeveloperScenes.All.ContainsKey(name);

    public static IEnumerable<string> SceneNames => DeveloperScenes.All.Keys;

    public static void Start(GameHost host, GameOptions options)
    {
        var game = options.DeveloperScene == null;
        // Data first: on an application pause the data manager must be told before the phase machine
        // marks itself busy, or the pause would not save. The game's start-up loads the save later.
        DataBootstrap.Install(host, load: !game);
        StartupScene.Build(host, options);
        Audio.AudioBootstrap.Install(host);
        if (!game)
        {
            if (DeveloperScenes.All.TryGetValue(options.DeveloperScene!, out var build)) build(host, options);
            return;
        }
        LevelScene.Seed = options.Seed;
        StartupScene.BuildGame(host);
        GameUIManager.StartAds = Ads.AdsManager.DOInit;
        // Developer shortcuts (--level, --autoplay, --open) act once the home screen is up.
        LevelRunFlow.Install(host, options);
    }
}
