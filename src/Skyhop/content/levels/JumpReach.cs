// How far the character can get in one jump, from the motor's tuning. The level validator and the
// autoplay bot both plan with this, so a level that validates is one the character can climb.
namespace Skyhop.Content.Levels;

public sealed class JumpReach
{
    public float RunSpeed { get; init; } = 6f;
    public float MidairSpeed { get; init; } = 2f;
    public float JumpHeight { get; init; } = 1.5f;
    public float Gravity { get; init; } = 20f;
    public float JumpingBedFactor { get; init; } = 10f;

    /// <summary>Horizontal speed factor while a bed bounce is in flight.</summary>
    public float JumpingBedSpeedFactor { get; init; } = 3f;

    /// <summary>Share of the ideal reach a level may ask for: room for reaction and for the capsule's radius.</summary>
    public float Margin { get; init; } = 0.8f;

    /// <summary>Highest step up a plain jump can land on.</summary>
    public float MaxClimb => JumpHeight * Margin;

    public float LaunchSpeed => MathF.Sqrt(2f * JumpHeight * Gravity);
    public float BedLaunchSpeed => MathF.Sqrt(2f * JumpHeight * Gravity * JumpingBedFactor);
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
