// A camera view of the parkour set: where the camera would stand and look. The live view is the
// enabled one with the highest priority; the brain on the main camera moves the camera to it.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public abstract class ParkourVirtualCamera : Component
{
    public int Priority;
    /// <summary>The transform the view frames (the character).</summary>
    public Transform? Follow;

    /// <summary>The camera pose this view wants now.</summary>
    public abstract void GetPose(out Vector3 position, out Quaternion rotation);
}
