// The view a player waits for before a hop: standing on a platform of a winding course, the camera
// turns to face the next landing, so a held "forward" runs toward it and not between two.
using System.Numerics;
using Skyhop.Character;
using Skyhop.Content;
using Skyhop.Content.Levels;
using Skyhop.Engine;

namespace Skyhop.Tests.Levels;

public class LevelWayTests
{
    // Level 15's first platform: the one after it lies 54 degrees off the line to the next.
    // Level 14's long straight lane, for contrast.
    [Theory]
    [InlineData(15, "p01", "p02")]
    [InlineData(15, "p03", "p04")]
    [InlineData(14, "p02", "p03")]
    public void StandingStillTheViewFacesTheNextLanding(int level, string on, string next)
    {
        using var run = LevelRun.Playing(level);
        var layout = run.Build.Layout;
        Vector3 Top(string id)
        {
            var i = layout.Platforms.FindIndex(p => p.Id == id);
            return run.Build.Platforms[i].Transform.Position + new Vector3(0, layout.Platforms[i].Size[1] / 2, 0);
        }
        run.Player.Transform.Position = Top(on) + new Vector3(0, 0.05f, 0);
        run.Step(180);
        var orbit = run.Player.GetComponent<RPGCameraARPG>()!;
        var to = Top(next) - run.Player.Transform.Position;
        var toward = MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(orbit.Yaw, toward)) < 5f,
            $"standing on {on}, the view looks {MathUtil.DeltaAngle(orbit.Yaw, toward):F1} degrees off {next}");
    }

    // Level 4: p11 moves across the line from p10 to p12. Standing before it or on it, the view
    // followed the platform and kept turning, so a held "forward" never settled. It holds still,
    // facing the next platform's path.
    [Theory]
    [InlineData("p10", "p11")]
    [InlineData("p11", "p12")]
    public void StandingNearAMovingPlatformTheViewHoldsStill(string on, string next)
    {
        using var run = LevelRun.Playing(4);
        var layout = run.Build.Layout;
        var i = layout.Platforms.FindIndex(p => p.Id == on);
        var platform = run.Build.Platforms[i].Transform;
        run.Player.Transform.Position = platform.Position + new Vector3(0, layout.Platforms[i].Size[1] / 2 + 0.05f, 0);
        run.Motor.ResetMoveVector();
        run.Step(420); // the view comes round from the start's
        var orbit = run.Player.GetComponent<RPGCameraARPG>()!;
        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        var period = layout.Platforms.First(p => p.Kind == PlatformKind.Moving).MovePeriod;
        for (var f = 0; f < period * 60; f++)
        {
            run.Step();
            var off = MathUtil.DeltaAngle(orbit.Yaw, 0f);
            low = MathF.Min(low, off);
            high = MathF.Max(high, off);
        }
        Assert.True(high - low < 2f, $"standing on {on}, the view turned through {high - low:F1} degrees");
        var n = layout.FindPlatform(next)!;
        var middle = n.Kind == PlatformKind.Moving ? (n.Center + LevelLayout.ToVector(n.MoveTo!)) / 2 : n.Center;
        var to = middle - run.Player.Transform.Position;
        var toward = MathF.Atan2(-to.X, -to.Z) * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(orbit.Yaw, toward)) < 12f,
            $"standing on {on}, the view looks {MathUtil.DeltaAngle(orbit.Yaw, toward):F1} degrees off {next}");
    }
}
