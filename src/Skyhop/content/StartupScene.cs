// The permanent start-up scene: the process-wide managers that every other part of the game
// reaches through their static accessors. Built once, before any other scene.
using Skyhop.Engine;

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
    }
}
