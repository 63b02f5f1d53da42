// Where a moving platform is at a given level time. The level scene places its platforms with
// this and the autoplay bot predicts them with it, so both always agree.
//
// The path is a sine ping-pong: the platform starts at Position at level time 0, reaches MoveTo
// after half of MovePeriod and is back after a full period. Its speed is zero at both ends, which
// gives a player a calm moment to step on or off, and peaks at pi * distance / period midway.
using System.Numerics;

namespace Skyhop.Content.Levels;

public static class PlatformMotion
{
    /// <summary>Share of the way from Position to MoveTo, 0..1, at <paramref name="levelTime"/> seconds.</summary>
    public static float Blend(float period, double levelTime)
    {
        if (!(period > 0) || !double.IsFinite(levelTime)) return 0;
        var phase = levelTime / period;
        phase -= Math.Floor(phase);
        return (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * phase));
    }

    /// <summary>Centre of the platform's box at <paramref name="levelTime"/>; a platform that does not move stays at Position.</summary>
    public static Vector3 CenterAt(PlatformSpec platform, double levelTime)
    {
        var from = platform.Center;
        if (platform.Kind != PlatformKind.Moving || platform.MoveTo is not { Length: 3 }) return from;
        return CenterAt(from, LevelLayout.ToVector(platform.MoveTo), platform.MovePeriod, levelTime);
    }

    public static Vector3 CenterAt(Vector3 from, Vector3 to, float period, double levelTime) =>
        Vector3.Lerp(from, to, Blend(period, levelTime));
}
