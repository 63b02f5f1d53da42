// A keyboard (or a full stick) meets a bed at full run: the ground test sets that pace a frame
// before the mat is touched, so a throw planned for a slower approach flew three times past its
// landing and down to the floor. Every shipped bed must land a held key on the platform it serves.

using System.Numerics;
using Skyhop.Content.Levels;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.Tests.Levels;

public class BedThrowTests
{
    public static IEnumerable<object[]> Beds()
    {
        for (var n = 1; n <= 15; n++)
        {
            var level = AutoplayTests.LoadLevel(n);
            foreach (var p in level.Platforms)
                if (p.Kind == PlatformKind.JumpingBed)
                    foreach (var degrees in new[] { 0f, -4f, 4f })
                        yield return [n, p.Id, degrees];
        }
    }

    [Theory]
    [MemberData(nameof(Beds))]
    public void AHeldKeyFromTheCheckpointIsThrownOntoTheLanding(int n, string bedId, float degrees)
    {
        var level = AutoplayTests.LoadLevel(n);
        var stretch = BedStretch.Of(level, bedId);
        var (bed, @base, landing, next) = stretch;

        // Standing on the checkpoint, "forward" points at the landing; a few degrees off as a hand would.
        var (model, stick) = stretch.FromBase(level, degrees);

        var bounced = false;
        for (var f = 0; f < 600; f++)
        {
            model.Step(stick, false);
            bounced |= model.Bounced;
            if (bounced && !model.Bounced && model.Grounded) break;
        }
        for (var f = 0; f < 10; f++) model.Step(Vector3.Zero, false); // settle, and let go
        Assert.True(bounced, $"level {n}: the walk from {@base.Id} never met {bedId}");
        var on = model.Support >= 0 ? level.Platforms[model.Support].Id : model.Support == MotorModel.Floor ? "the floor" : "nothing";
        Assert.True(on == landing.Id, $"level {n}: {bedId}'s throw came down on {on} at {model.Feet}, not on {landing.Id}");
    }
}

public class BedLandingRoomTests
{
    // The bed levels that leave run-out forgive a key held on after the long flight: a player watching the throw
    // lets go a moment after touchdown, and at full run a landing centred on the touchdown leaves
    // about half a second before the far edge.
    public static IEnumerable<object[]> Beds() =>
        BedThrowTests.Beds().Where(b => Skyhop.LevelGen.LevelCurve.Rows[(int)b[0] - 1].BedRunOut > 0);

    [Theory]
    [MemberData(nameof(Beds))]
    public void AKeyHeldOnAfterTheThrowHasTimeToLetGoOnTheLanding(int n, string bedId, float degrees)
    {
        var level = AutoplayTests.LoadLevel(n);
        var stretch = BedStretch.Of(level, bedId);
        var (bed, @base, landing, next) = stretch;
        var landingIndex = level.Platforms.IndexOf(landing);

        var (model, stick) = stretch.FromBase(level, degrees);
        var bounced = false;
        // The ground test may report the touch a frame before the body rests on the top: wait for the support.
        for (var f = 0; f < 600 && !(bounced && !model.Bounced && model.Support >= 0); f++)
        {
            model.Step(stick, false);
            bounced |= model.Bounced;
        }
        Assert.True(bounced && model.Support == landingIndex, $"level {n}: {bedId}'s throw did not come down on {landing.Id}");
        var frames = 0;
        while (frames < 600 && model.Support == landingIndex) { model.Step(stick, false); frames++; }
        var grace = frames * model.FrameTime;
        Assert.True(grace >= 0.8f, $"level {n}: a key held on runs off {landing.Id} {grace:0.00} s after {bedId}'s throw comes down");
    }
}

/// <summary>A bed's stretch of the course: the bed, the checkpoint beside it, the landing its throw serves and the platform after.</summary>
internal sealed record BedStretch(PlatformSpec Bed, PlatformSpec Base, PlatformSpec Landing, PlatformSpec? Next)
{
    public static BedStretch Of(LevelLayout level, string bedId)
    {
        var route = level.Platforms.Where(p => p.Kind is not (PlatformKind.JumpingBed or PlatformKind.Teleport)).ToList();
        var bed = level.FindPlatform(bedId)!;
        var @base = route.Where(p => p.Id != "summit" && MathF.Abs(p.Top - bed.Top) < 0.01f)
            .MinBy(p => Vector3.Distance(p.Center, bed.Center))!;
        var at = route.IndexOf(@base);
        return new BedStretch(bed, @base, route[at + 1], at + 2 < route.Count ? route[at + 2] : null);
    }

    /// <summary>The motor model standing on the bed's checkpoint, and a held stick toward the landing, <paramref name="degrees"/> off as a hand would be.</summary>
    public (MotorModel Model, Vector3 Stick) FromBase(LevelLayout level, float degrees)
    {
        var model = new MotorModel(level);
        var start = new Vector3(Base.Center.X, Base.Top, Base.Center.Z);
        model.Reset(start, 0);
        var toLanding = Landing.Center - start;
        var yaw = MathF.Atan2(toLanding.X, toLanding.Z) + degrees * MathF.PI / 180;
        return (model, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)));
    }
}
