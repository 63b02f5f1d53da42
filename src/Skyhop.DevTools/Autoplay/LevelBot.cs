// The autoplay bot as the level flow sees it: the route pilot for the level, driven through the
// game's input front end.

using Skyhop.Content;

namespace Skyhop.DevTools.Autoplay;

public sealed class LevelBot : ILevelBot
{
    private readonly LevelAutoplayInput _input;

    public LevelBot(LevelBuild build)
    {
        _input = new LevelAutoplayInput(build);
        Driver = new AutoplayDriver(new BotPilot(build.Layout, frameTime: 1f / 60f), _input);
    }

    /// <summary>The factory the level flow takes (GameOptions.Bot).</summary>
    public static ILevelBot Create(LevelBuild build) => new LevelBot(build);

    public AutoplayDriver Driver { get; }

    public void Tick()
    {
        if (_input.IsReady) Driver.Tick();
    }
}
