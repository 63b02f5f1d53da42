// The character's jump tuning in one record. The motor takes its defaults from it, the reach model
// (and through it the level validator, the level generator and the bot's motor model) plans with
// it, and the sandbox figure moves by it, so a change here changes every one of them together.
namespace Skyhop.Character;

public sealed record JumpTuning
{
    public static JumpTuning Default { get; } = new();

    /// <summary>Ground speed, units per second.</summary>
    public float RunSpeed { get; init; } = 6f;

    /// <summary>Horizontal speed when steering in the air (after a standing jump or a walk off an edge).</summary>
    public float MidairSpeed { get; init; } = 2f;

    /// <summary>Height of a plain jump, units.</summary>
    public float JumpHeight { get; init; } = 1.5f;

    /// <summary>Units per second squared.</summary>
    public float Gravity { get; init; } = 20f;

    /// <summary>Downward speed held while grounded, so walking off an edge starts the fall at it.</summary>
    public float FallingThreshold { get; init; } = 6f;

    /// <summary>Jump-height factor of a jumping bed's throw.</summary>
    public float JumpingBedFactor { get; init; } = 10f;

    /// <summary>Horizontal speed factor while a bed throw rises.</summary>
    public float JumpingBedSpeedFactor { get; init; } = 3f;

    public float LaunchSpeed => MathF.Sqrt(2f * JumpHeight * Gravity);
    public float BedLaunchSpeed => MathF.Sqrt(2f * JumpHeight * Gravity * JumpingBedFactor);
}
