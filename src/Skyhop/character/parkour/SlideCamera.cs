// The low chase view used through a slide: close behind the character at knee height, looking
// along its facing.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class SlideCamera : ParkourVirtualCamera
{
    // Low enough to pass under what the character slides under.
    public Vector3 offset = new(0.5f, 0.7f, 2.6f);
    public Vector3 lookOffset = new(0, 0.5f, -2f);

    public override void GetPose(out Vector3 position, out Quaternion rotation)
    {
        var f = Follow;
        if (f == null) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        var yaw = MathUtil.Euler(0, ThirdPersonController.YawOf(f.Rotation), 0);
        position = f.Position + MathUtil.Rotate(yaw, offset);
        var look = f.Position + MathUtil.Rotate(yaw, lookOffset) - position;
        rotation = look.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(look)) : yaw;
    }
}
