// How far the character can get in one jump, from the motor's tuning (JumpTuning). The level
// validator, the level generator and the autoplay bot all plan with this, so a level that
// validates is one the character can climb.

using Skyhop.Character;

namespace Skyhop.Content.Levels;

public sealed class JumpReach
{
    public JumpReach() : this(JumpTuning.Default) { }

    public JumpReach(JumpTuning tuning) => Tuning = tuning;

    public JumpTuning Tuning { get; }

    public float RunSpeed => Tuning.RunSpeed;
    public float MidairSpeed => Tuning.MidairSpeed;
    public float JumpHeight => Tuning.JumpHeight;
    public float Gravity => Tuning.Gravity;
    public float FallingThreshold => Tuning.FallingThreshold;
    public float JumpingBedFactor => Tuning.JumpingBedFactor;

    /// <summary>Horizontal speed factor while a bed bounce is in flight.</summary>
    public float JumpingBedSpeedFactor => Tuning.JumpingBedSpeedFactor;

    /// <summary>Share of the ideal reach a level may ask for: room for reaction and for the capsule's radius.</summary>
    public float Margin { get; init; } = 0.8f;

    /// <summary>Highest step up a plain jump can land on.</summary>
    public float MaxClimb => JumpHeight * Margin;

    public float LaunchSpeed => Tuning.LaunchSpeed;
    public float BedLaunchSpeed => Tuning.BedLaunchSpeed;
    public float MaxBedClimb => JumpHeight * JumpingBedFactor * Margin;

    /// <summary>Airtime until the feet come down through height <paramref name="rise"/> (negative for a drop); NaN when out of reach.</summary>
    public float AirTime(float launchSpeed, float rise)
    {
        var d = launchSpeed * launchSpeed - 2f * Gravity * rise;
        return d < 0 ? float.NaN : (launchSpeed + MathF.Sqrt(d)) / Gravity;
    }

    /// <summary>Longest gap a running jump clears when landing <paramref name="rise"/> higher, with the margin.</summary>
    public float MaxGap(float rise)
    {
        if (rise > MaxClimb) return -1;
        return RunSpeed * AirTime(LaunchSpeed, rise) * Margin;
    }

    /// <summary>Longest horizontal carry of a bed bounce landing <paramref name="rise"/> higher, approaching at full run.</summary>
    /// <remarks>The bed's speed factor lasts only while the body rises: the first ground check, at the top of the arc, ends it.</remarks>
    public float MaxBedGap(float rise)
    {
        if (rise > MaxBedClimb) return -1;
        var up = BedLaunchSpeed / Gravity;
        var total = AirTime(BedLaunchSpeed, rise);
        if (float.IsNaN(total)) return -1;
        return RunSpeed * (JumpingBedSpeedFactor * up + (total - up)) * Margin;
    }
}
