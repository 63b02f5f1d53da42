// Entry point of the game for any backend: registers the scenes and builds the start-up scene.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Audio;
using Skyhop.Content;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.Loop;

namespace Skyhop;

public static class SkyhopGame
{
    /// <summary>The portrait reference canvas the game's UI is laid out on.</summary>
    public static readonly Vector2 CanvasSize = new(540, 960);
    /// <summary>The whole portrait reference fits in any window (a landscape one keeps its full height for
    /// screens laid out for it) and the canvas, and the view, fill the rest.</summary>
    public const CanvasFit CanvasFit = Skyhop.Engine.Core.CanvasFit.Expand;
    /// <summary>No text smaller than this on screen: the reference's least text size at its least scale.</summary>
    public const float MinTextPixels = 12f;

    /// <summary>The process exit code the game asks for (the autoplay bot sets 1 when a level failed).</summary>
    private static readonly HostLocal<int> _exitCode = new();
    public static int ExitCode { get => _exitCode.Value; set => _exitCode.Value = value; }

    public static void Start(GameHost host, GameOptions options)
    {
        var game = options.DeveloperScene == null;
        // Data first: on an application pause the data manager must be told before the phase machine
        // marks itself busy, or the pause would not save. The game's start-up loads the save later,
        // once every component that listens for it exists.
        DataBootstrap.Install(host, load: !game, options.Content);
        RoomScene.Register(host);
        StartupScene.Build(host, options);
        Audio.AudioBootstrap.Install(host);
        if (game || options.DeveloperScene == "ads") Ads.AdsBootstrap.Install(host);
        if (!game)
        {
            if (options.DeveloperScenes.TryGetValue(options.DeveloperScene!, out var build)) build(host, options);
            return;
        }
        LevelScene.Seed = options.Seed;
        StartupScene.BuildGame(host);
        GameUIManager.StartAds = Ads.AdsManager.DOInit;
        host.Stats.IsLoading = static () => GameUIManager.IsLoading;
        // Developer shortcuts (--level, --autoplay, --open) act once the home screen is up.
        LevelRunFlow.Install(host, options);
    }
}
