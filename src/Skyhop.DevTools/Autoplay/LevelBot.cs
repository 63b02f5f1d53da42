// The autoplay bot as the level flow sees it: the route pilot for the level, driven through the
// game's input front end.

using Skyhop.Content;
using Skyhop.Engine;

namespace Skyhop.DevTools.Autoplay;

public sealed class LevelBot : ILevelBot
{
    private readonly LevelAutoplayInput _input;

    public LevelBot(LevelBuild build)
    {
        _input = new LevelAutoplayInput(build);
        // The pilot predicts frame by frame, so it plans at the frame time the game runs at.
        var dt = Time.UnscaledDeltaTime;
        Driver = new AutoplayDriver(new BotPilot(build.Layout, frameTime: dt > 0 && float.IsFinite(dt) ? dt : 1f / 60f), _input);
    }

    /// <summary>The factory the level flow takes (GameOptions.Bot).</summary>
    public static ILevelBot Create(LevelBuild build) => new LevelBot(build);

    public AutoplayDriver Driver { get; }

    public void Tick()
    {
        if (!_input.IsReady) return;
        Driver.Tick();
        // While the pilot re-plans it has no goal; the view is judged on the last one.
        var goal = Driver.Pilot.LandPlatform;
        if (goal >= 0) NextPlatform = goal;
    }

    public int NextPlatform { get; private set; } = -1;

    public void FallOnce()
    {
        // High enough that the walk off the edge, which leaves at the ground's press, falls past the
        // game's limit, with a margin for the first frames.
        var limit = Skyhop.Data.DataManager.GameConfig?.timeFallBeforeReviveOffer ?? 2f;
        var reach = Driver.Pilot.Reach;
        var t = limit + 0.1f;
        Driver.Pilot.FallFrom = reach.FallingThreshold * t + 0.5f * reach.Gravity * t * t;
    }
}
