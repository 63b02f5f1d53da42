/*
 * Runs the whole game on a headless backend, minimises it for a single frame and checks that this
 * wrote the save file and left the state manager busy.
 */
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Tests;

public class StartupPauseSaveTests
{
    [Fact]
    public void MinimisingTheFullGameSavesItsData()
    {
        var dir = Directory.CreateTempSubdirectory("skyhop-pause-").FullName;
        try
        {
            var backend = new HeadlessBackend();
            using (var host = GameHarness.NewHost(backend, dataDir: dir))
            {
                SkyhopGame.Start(host, new GameOptions());
                host.StepFrames(30);
                var save = Path.Combine(dir, "GameData.gd");
                // A save made during start-up would pass the check by itself; removing it leaves
                // only the minimised frame to write one.
                if (File.Exists(save)) File.Delete(save);
                backend.IsMinimized = true;
                host.StepFrames(1);
                Assert.True(File.Exists(save), "a pause must save the game data");
                Assert.True(GameStateManager.isBusy);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
