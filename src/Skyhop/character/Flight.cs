// Vertical motion under constant gravity over one frame, solved exactly: the height gained is
// v*dt - g*dt^2/2 and the speed drops by g*dt. Stepping this way lands every frame on the true
// arc, so a jump's apex and a fall's duration come out the same at 20 and at 240 frames a second
// (a per-frame "speed -= g*dt; move by speed*dt" loses up to a fifth of the apex at low rates).
namespace Skyhop.Character;

public static class Flight
{
    /// <summary>Height change over <paramref name="dt"/> starting at vertical speed <paramref name="vy"/>.</summary>
    public static float Rise(float vy, float gravity, float dt) => vy * dt - 0.5f * gravity * dt * dt;

    /// <summary>Time into the frame at which the body had risen by <paramref name="rise"/> (a drop is negative),
    /// on the descending side of the arc when there are two answers; <paramref name="dt"/> when it never gets there.</summary>
    public static float TimeToRise(float vy, float gravity, float dt, float rise)
    {
        if (!(gravity > 0)) return vy != 0 ? Math.Clamp(rise / vy, 0, dt) : dt;
        var d = vy * vy - 2f * gravity * rise;
        if (d < 0) return dt;
        var t = (vy + MathF.Sqrt(d)) / gravity;
        return t >= 0 && t <= dt ? t : dt;
    }

    /// <summary>Seconds of the first <paramref name="t"/> of a frame spent moving down.</summary>
    public static float FallingPart(float vy, float gravity, float t)
    {
        if (vy <= 0) return t;
        var apex = gravity > 0 ? vy / gravity : float.PositiveInfinity;
        return MathF.Max(0f, t - apex);
    }
}
