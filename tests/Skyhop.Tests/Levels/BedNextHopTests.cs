// After a bed's throw the character stands in the middle of a wide landing and the next hop is
// judged by eye against an edge seen from behind. Where the curve shortens that gap, a keyboard hop
// (a tenth of a second's run, then the jump, the key held to touchdown) lands from anywhere in the
// last 2.75 units of the landing; at the curve's own gap it failed from 2.25-2.5 units on 12 and 9.
// Shorter still, a take-off near the edge comes down on the far side and a held key runs off.

using System.Numerics;
using Skyhop.Content.Levels;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.Tests.Levels;

public class BedNextHopTests
{
    public static IEnumerable<object[]> Beds() =>
        BedThrowTests.Beds().Where(b => Skyhop.LevelGen.LevelCurve.Rows[(int)b[0] - 1].BedNextGap > 0 && (float)b[2] == 0)
            .Select(b => new[] { b[0], b[1] });

    [Theory]
    [MemberData(nameof(Beds))]
    public void AHopFromTheLastUnitsOfTheLandingReachesTheNextPlatform(int n, string bedId)
    {
        var level = AutoplayTests.LoadLevel(n);
        var (bed, @base, landing, after) = BedStretch.Of(level, bedId);
        var next = after!;
        var nextIndex = level.Platforms.IndexOf(next);

        var centre = new Vector2(landing.Center.X, landing.Center.Z);
        var way = Vector2.Normalize(new Vector2(next.Center.X, next.Center.Z) - centre);
        var edge = 0f;
        while (Covers(landing, centre + way * edge)) edge += 0.01f;

        var missed = new List<string>();
        for (var back = 0.5f; back <= 2.75f; back += 0.25f)
        {
            var from = centre + way * (edge - back);
            var model = new MotorModel(level);
            model.Reset(new Vector3(from.X, landing.Top, from.Y), 0);
            var toNext = Vector2.Normalize(new Vector2(next.Center.X, next.Center.Z) - from);
            var stick = new Vector3(toNext.X, 0, toNext.Y);
            for (var f = 0; f < 6; f++) model.Step(stick, false);
            model.Step(stick, true);
            var airborne = false;
            for (var f = 0; f < 200 && !(airborne && model.Grounded); f++)
            {
                model.Step(stick, false);
                airborne |= !model.Grounded;
            }
            for (var f = 0; f < 40; f++) model.Step(Vector3.Zero, false);
            if (model.Support != nextIndex) missed.Add($"{back:0.00}");
        }
        Assert.True(missed.Count == 0, $"level {n}: a hop off {landing.Id} misses {next.Id} from {string.Join(", ", missed)} units before the edge");
    }

    private static bool Covers(PlatformSpec p, Vector2 point)
    {
        var a = p.Yaw * MathF.PI / 180;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float dx = point.X - p.Center.X, dz = point.Y - p.Center.Z;
        return MathF.Abs(dx * c - dz * s) <= p.Size[0] / 2 && MathF.Abs(dx * s + dz * c) <= p.Size[2] / 2;
    }
}
