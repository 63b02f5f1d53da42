/*
 * Pins down the numbers of MotorModel, the simulated character motor that the autoplay tools use,
 * and of the platform motion and jump reach that go with it. The tests place a body on a small
 * fixture level and step it with a stick vector and a jump flag, sixty steps to the second, then
 * compare speed, height and distance. The last test drives the model through ModelLevelRun, which
 * adds checkpoints.
 */
using System.Numerics;
using Skyhop.Content.Levels;
using Skyhop.DevTools.Autoplay;

namespace Skyhop.Tests;

public class MotorModelTests
{
    /// <summary>
    /// The platforms all have their top at 0.5, the centre 0.25 plus half the height. The pad ends
    /// at x 18.9, just where the bed begins, so a body can walk from one onto the other. Tests
    /// reach the ferry by its index 2, so the order matters.
    /// </summary>
    private static LevelLayout Fixture() => new()
    {
        Platforms =
        {
            new PlatformSpec { Id = "wide", Position = [0, 0.25f, 0], Size = [8, 0.5f, 8] },
            new PlatformSpec { Id = "bed", Kind = PlatformKind.JumpingBed, Position = [20, 0.25f, 0], Size = [2.2f, 0.5f, 2.2f] },
            new PlatformSpec { Id = "ferry", Kind = PlatformKind.Moving, Position = [0, 0.25f, 20], MoveTo = [6, 0.25f, 20], MovePeriod = 4, Size = [3, 0.5f, 3] },
            new PlatformSpec { Id = "pad", Position = [16.9f, 0.25f, 0], Size = [4, 0.5f, 4] },
        },
    };

    private static MotorModel StandingOn(LevelLayout level, Vector3 feet)
    {
        var m = new MotorModel(level);
        m.Reset(feet, 0);
        // One idle step lets the model find the ground; the assert catches a start that is not on
        // top of a platform.
        m.Step(Vector3.Zero, false);
        Assert.True(m.Grounded);
        return m;
    }

    [Fact]
    public void JumpsReachTheTunedHeights()
    {
        var level = Fixture();
        var m = StandingOn(level, new Vector3(0, 0.5f, 0));
        Assert.Equal(-6 - 20 / 60f, m.Movement.Y, 3); // pressed onto the ground while standing
        m.Step(Vector3.Zero, true);
        var apex = 0f;
        // Ends at the landing; the first three steps cannot end it, so a body still counted as
        // grounded at take-off does not stop the loop early.
        for (var i = 0; i < 120 && !(m.Grounded && i > 2); i++) { m.Step(Vector3.Zero, false); apex = MathF.Max(apex, m.Feet.Y - 0.5f); }
        Assert.InRange(apex, 1.4f, 1.5f);

        // A bed throws ten times as high: about 15 units.
        var b = StandingOn(level, new Vector3(20, 0.5f, 0));
        var bedApex = 0f;
        // The settling step in StandingOn may already have set off the throw, so its flag is kept
        // along with those of the loop.
        var bounced = b.Bounced;
        for (var i = 0; i < 200; i++) { b.Step(Vector3.Zero, false); bounced |= b.Bounced; bedApex = MathF.Max(bedApex, b.Feet.Y - 0.5f); }
        Assert.True(bounced);
        Assert.InRange(bedApex, 14.5f, 15.1f);
    }

    [Fact]
    public void OnlyAStandingJumpSteers()
    {
        var level = Fixture();
        var run = StandingOn(level, new Vector3(-2, 0.5f, 0));
        run.Step(new Vector3(0.5f, 0, 0), true); // a running jump at half speed
        for (var i = 0; i < 10; i++) run.Step(new Vector3(-1, 0, 0), false);
        // Half a stick at a run speed of 6 gives 3, and ten steps of full stick the other way have
        // not changed it.
        Assert.Equal(3f, run.Velocity.X, 3);
        Assert.True(run.RunningJump);

        var stand = StandingOn(level, new Vector3(-2, 0.5f, 0));
        stand.Step(Vector3.Zero, true);
        stand.Step(new Vector3(0, 0, -1), false);
        Assert.Equal(-2f, stand.Velocity.Z, 3);
        stand.Step(Vector3.Zero, false); // a stick at rest keeps the speed in the air
        Assert.Equal(-2f, stand.Velocity.Z, 3);
    }

    [Fact]
    public void WalkingOffAnEdgeFallsAtOnceAndSteersSlowly()
    {
        // The top is at 3 and the edge at x 4, so a body starting at 3.9 leaves it within a few
        // steps.
        var tall = new LevelLayout { Platforms = { new PlatformSpec { Id = "tall", Position = [0, 2.75f, 0], Size = [8, 0.5f, 8] } } };
        var m = StandingOn(tall, new Vector3(3.9f, 3f, 0));
        var airborne = false;
        for (var i = 0; i < 30 && !airborne; i++)
        {
            m.Step(new Vector3(1, 0, 0), false);
            airborne = !m.Grounded;
        }
        Assert.True(airborne);
        // The fall begins with the downward speed that pressed the body to the ground, not from
        // zero.
        Assert.True(m.Velocity.Y < -6f, $"fall starts at {m.Velocity.Y}");
        Assert.Equal(2f, m.Velocity.X, 3); // not a running jump: the stick steers at mid-air speed
    }

    [Fact]
    public void BedThrowIsThreeTimesFasterUntilTheTopOfTheArc()
    {
        var level = Fixture();
        var m = StandingOn(level, new Vector3(17, 0.5f, 0));
        // A quarter stick walks 1.5 units a second, so the 1.9 units to the bed take about 76 of
        // the 200 steps.
        for (var i = 0; i < 200 && !m.Bounced; i++) m.Step(new Vector3(0.25f, 0, 0), false);
        Assert.True(m.Bounced);
        m.Step(new Vector3(0, 0, 1), false);
        Assert.True(m.IsJumpingHeigh);
        Assert.Equal(4.5f, m.Velocity.X, 2); // 0.25 x 6 x 3, and the stick is ignored
        Assert.Equal(0f, m.Velocity.Z, 3);
        while (m.Movement.Y > 0) m.Step(Vector3.Zero, false);
        // One step past the top ends the fast throw, and the speed falls from 4.5 to a third of
        // it, 1.5.
        m.Step(Vector3.Zero, false);
        Assert.False(m.IsJumpingHeigh);
        Assert.Equal(1.5f, m.Velocity.X, 2);
        Assert.True(m.LastHitIsJumpingBed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void BedReachAgreesWithTheModelsThrow(float rise)
    {
        var reach = new JumpReach();
        var m = StandingOn(Fixture(), new Vector3(15.5f, 0.5f, 0));
        for (var i = 0; i < 200 && !m.Bounced; i++) m.Step(new Vector3(1, 0, 0), false);
        Assert.True(m.Bounced);
        var from = m.Feet;
        var before = from;
        // Steps until the body comes down through the wanted height: at or above it before the
        // step, below it after. The test on Movement keeps the way up from ending the loop.
        for (var i = 0; i < 400 && !(before.Y - 0.5f >= rise && m.Feet.Y - 0.5f < rise && m.Movement.Y < 0); i++)
        {
            before = m.Feet;
            m.Step(Vector3.Zero, false);
        }
        var carry = m.Feet.X - from.X;
        // MaxBedGap already has the safety margin in it, so that is divided out before comparing;
        // the two may differ by a twentieth of the distance.
        Assert.Equal(reach.MaxBedGap(rise) / reach.Margin, carry, 0.05f * carry);
    }

    [Fact]
    public void MovingPlatformCarriesTheBody()
    {
        var level = Fixture();
        var m = new MotorModel(level);
        m.Reset(new Vector3(0.5f, 0.5f, 20), 0);
        // The body stands half a unit off the centre, and this offset has to stay the same while
        // the ferry moves.
        var offset = m.Feet - m.PlatformCenter(2);
        // A second and a half of the four-second period, which takes the ferry past its midpoint
        // at x 3.
        for (var i = 0; i < 90; i++) m.Step(Vector3.Zero, false);
        Assert.Equal(2, m.Support);
        Assert.True(Vector3.Distance(offset, m.Feet - m.PlatformCenter(2)) < 0.01f);
        Assert.True(m.PlatformCenter(2).X > 2);
    }

    /// <summary>
    /// Pairs of time and blend for a period of 4: out at 2, back at 4, out again at 6. Time -2
    /// shows that the motion also holds before zero.
    /// </summary>
    public static IEnumerable<object[]> PlatformPath() =>
    [
        [0.0, 0f], [1.0, 0.5f], [2.0, 1f], [3.0, 0.5f], [4.0, 0f], [6.0, 1f], [-2.0, 1f],
    ];

    [Theory]
    [MemberData(nameof(PlatformPath))]
    public void MovingPlatformPingPongsWithCalmEnds(double time, float blend)
    {
        Assert.Equal(blend, PlatformMotion.Blend(4, time), 4);
        var p = Fixture().Platforms[2];
        Assert.Equal(6 * blend, PlatformMotion.CenterAt(p, time).X, 3);
        // Calm at the ends, quick midway: what a tenth of a second moves it.
        var moved = MathF.Abs(PlatformMotion.Blend(4, time + 0.05) - PlatformMotion.Blend(4, time - 0.05)) * 6;
        // At an even speed the ferry would cover 0.3 in a tenth of a second, so more than 0.4
        // midway proves that it eases in and out.
        Assert.True(blend is 0 or 1 ? moved < 0.01f : moved > 0.4f, $"moved {moved}");
    }

    [Fact]
    public void BrokenPeriodOrTimeLeavesThePlatformAtRest()
    {
        // A blend of 0 is the platform's own Position, so bad input cannot put a NaN into its
        // place.
        Assert.Equal(0f, PlatformMotion.Blend(0, 3));
        Assert.Equal(0f, PlatformMotion.Blend(float.NaN, 3));
        Assert.Equal(0f, PlatformMotion.Blend(4, double.PositiveInfinity));
    }

    [Fact]
    public void CheckpointStopsTheCharacterUntilTheStickIsTouchedAgain()
    {
        var level = Fixture();
        level.Checkpoints.Add(new MarkerSpec { Platform = "wide" });
        // The target lies on another platform, away from the walk to the checkpoint.
        level.Target.Platform = "ferry";
        var run = new ModelLevelRun(level);
        run.PlaceBody(new Vector3(-1, 0.5f, 0));
        run.Apply(new Vector2(1, 0), false);
        for (var i = 0; i < 30 && !run.AwaitingTouch; i++) run.Step();
        Assert.True(run.AwaitingTouch);
        Assert.Equal(0, run.CheckpointReached);
        var stopped = run.Model.Feet;
        for (var i = 0; i < 10; i++) run.Step(); // the stick is still held: no fresh touch
        Assert.Equal(stopped, run.Model.Feet);
        // Letting go for a step and pushing again is what counts as a fresh touch and frees the
        // character.
        run.Apply(Vector2.Zero, false);
        run.Step();
        run.Apply(new Vector2(1, 0), false);
        run.Step();
        run.Step();
        Assert.False(run.AwaitingTouch);
        Assert.True(run.Model.Feet.X > stopped.X);
    }
}
