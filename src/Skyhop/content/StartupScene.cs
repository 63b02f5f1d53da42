// The permanent start-up scene: the process-wide managers that every other part of the game
// reaches through their static accessors. Built once, before any other scene.
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.UI;

namespace Skyhop.Content;

public static class StartupScene
{
    public static void Build(GameHost host, GameOptions options)
    {
        host.Scenes.BuildStartup(static _ =>
        {
            new SceneObject("MainThreadQueue").AddComponent<MainThreadQueue>();
            new SceneObject("GameStateManager").AddComponent<GameStateManager>();
            new SceneObject("GameCoreManager").AddComponent<GameCoreManager>();
        });
        // Developer scenes bring their own screens and language switcher.
        if (options.DeveloperScene == null) host.Scenes.BuildStartup(_ =>
        {
            BuildScreens(options);
            Economy.EconomyBuilders.Install(host);
        });
    }

    /// <summary>The game's root canvas with the UI manager, the texts of the chosen language, the
    /// toast and the message pop-up that every later screen shows through.</summary>
    public static void BuildScreens(GameOptions options)
    {
        UISystem.For(GameHost.Current);
        var canvas = UICanvas.Create("GameCanvas", 0);
        var manager = canvas.SceneObject.AddComponent<UIManager>();
        manager.uiContainer = canvas.Rect;
        manager.uiRect = canvas.Rect;
        var texts = new SceneObject("LocalizedManager").AddComponent<LocalizedManager>();
        texts.runLanguage = options.Language;
        UIBuilders.Popup();
        UIBuilders.Toast();
    }
}
