// The free-look view: it orbits the followed character on a horizontal axis (degrees of yaw) and a
// vertical axis (0 low and close, 0.5 level, 1 high and far, between three orbit rings), looking
// at a point above the character's feet. Input turns it through CameraController.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class FreeLookCamera : ParkourVirtualCamera
{
    /// <summary>Yaw in degrees round the character; 0 looks along -Z.</summary>
    public float horizontalAxisValue;
    /// <summary>0..1 from the low ring to the high one.</summary>
    public float verticalAxisValue = 0.55f;
    public Vector3 lookOffset = new(0, 1.2f, 0);
    // Height above the followed point and distance from it for the low, middle and high rings.
    public Vector2 lowRing = new(0.3f, 4.5f), middleRing = new(2.4f, 6.5f), highRing = new(5.5f, 5f);

    public override void GetPose(out Vector3 position, out Quaternion rotation)
    {
        verticalAxisValue = MathUtil.Clamp01(float.IsFinite(verticalAxisValue) ? verticalAxisValue : 0.5f);
        if (!float.IsFinite(horizontalAxisValue)) horizontalAxisValue = 0;
        var v = verticalAxisValue;
        var ring = v < 0.5f ? Vector2.Lerp(lowRing, middleRing, v * 2f) : Vector2.Lerp(middleRing, highRing, v * 2f - 1f);
        var target = (Follow?.Position ?? Vector3.Zero) + lookOffset;
        var back = MathUtil.Rotate(MathUtil.Euler(0, horizontalAxisValue, 0), Vector3.UnitZ);
        position = target + back * ring.Y + Vector3.UnitY * (ring.X - lookOffset.Y);
        var look = target - position;
        rotation = look.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(look)) : Quaternion.Identity;
    }
}
