// The humanoid bone set and the component that maps it onto an object's transforms. An animated
// pose is applied on top of each bone's rest pose: local rotation = rest * pose, and the hips move
// by the pose's root offset. Bones are plain transforms, so game code can read or parent to them.
using System.Numerics;

namespace Skyhop.Engine.Animation;

public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

public static class HumanBones
{
    public const int Count = (int)HumanBone.RightFoot + 1;

    /// <summary>The bone on the other side (itself for the middle of the body).</summary>
    public static HumanBone Mirror(HumanBone b) => b switch
    {
        >= HumanBone.LeftUpperArm and <= HumanBone.LeftHand => b + 3,
        >= HumanBone.RightUpperArm and <= HumanBone.RightHand => b - 3,
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot => b + 3,
        >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot => b - 3,
        _ => b,
    };
}

public sealed class Skeleton : Component
{
    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Quaternion[] _restRotation = new Quaternion[HumanBones.Count];
    private readonly Vector3[] _restPosition = new Vector3[HumanBones.Count];

    public Transform? GetBone(HumanBone bone) => _bones[(int)bone];

    /// <summary>Assigns a transform to a bone and records its current local pose as the rest pose.</summary>
    public void Bind(HumanBone bone, Transform transform)
    {
        _bones[(int)bone] = transform;
        _restRotation[(int)bone] = transform.LocalRotation;
        _restPosition[(int)bone] = transform.LocalPosition;
    }

    public Quaternion GetRestRotation(HumanBone bone) => _restRotation[(int)bone];
    public Vector3 GetRestPosition(HumanBone bone) => _restPosition[(int)bone];

    /// <summary>Writes a pose onto the bones.</summary>
    public void Apply(Pose pose)
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            if (t == null) continue;
            t.LocalRotation = _restRotation[i] * pose.Rotations[i];
        }
        var hips = _bones[(int)HumanBone.Hips];
        if (hips != null) hips.LocalPosition = _restPosition[(int)HumanBone.Hips] + pose.RootOffset;
    }

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetToRest()
    {
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var t = _bones[i];
            if (t == null) continue;
            t.LocalRotation = _restRotation[i];
            t.LocalPosition = _restPosition[i];
        }
    }
}

/// <summary>One rotation per bone (relative to rest) and the hips' offset from rest.</summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanBones.Count];
    public Vector3 RootOffset;

    public Pose() => SetIdentity();

    public void SetIdentity()
    {
        for (var i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
        RootOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        RootOffset = other.RootOffset;
    }

    /// <summary>this = lerp(this, other, weight), rotations by normalised lerp along the shorter arc.</summary>
    public void BlendToward(Pose other, float weight)
    {
        if (weight <= 0) return;
        if (weight >= 1) { CopyFrom(other); return; }
        for (var i = 0; i < Rotations.Length; i++) Rotations[i] = Nlerp(Rotations[i], other.Rotations[i], weight);
        RootOffset = Vector3.Lerp(RootOffset, other.RootOffset, weight);
    }

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }
}
