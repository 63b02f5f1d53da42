// Game time follows TimeScale; real ("unscaled") time does not. Frame deltas are clamped after a
// long stall (a debugger break, a dragged window) so the game never jumps by seconds at once.
namespace Skyhop.Engine.Core;

public sealed class TimeState
{
    /// <summary>The longest real frame the game accepts; longer stalls are cut to this.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        // A non-positive or non-finite clamp would stop time or throw in every frame.
        set => _maximumDeltaTime = float.IsFinite(value) && value > 0 ? value : _maximumDeltaTime;
    }

    private float _maximumDeltaTime = 0.25f;

    /// <summary>Physics step length in game seconds (50 Hz by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : _timeScale;
    }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    internal double Accumulator;
}

/// <summary>Static access to the current host's time, the way game code reads it.</summary>
public static class Time
{
    private static TimeState S => GameHost.Current.Time;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Game seconds of this frame (or of the physics step while inside one).</summary>
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float GameTime => (float)S.GameTime;
    public static float RealTime => (float)S.RealTime;
    public static long FrameCount => S.FrameCount;
}
