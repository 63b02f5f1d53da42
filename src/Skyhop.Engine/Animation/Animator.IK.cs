// Hand and foot goals. IK handlers (IAnimatorIKHandler) set a goal's position, rotation and their
// weights during OnAnimatorIK; right after, each goal with a weight bends its limb (upper bone,
// lower bone, end bone) toward lerp(animated end, goal, weight) with an analytic two-bone solve
// that keeps the limb's bending plane, then turns the end bone toward the goal rotation. Goals
// persist until changed, as parameters do; a weight of 0 leaves the animated limb alone. A handler
// may also move the whole body (BodyPosition, the hips) first, so that, say, both feet reach uneven
// ground; the limbs are solved from where the body then is.
using System.Numerics;

namespace Skyhop.Engine.Animation;

public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

public sealed partial class Animator
{
    private readonly Vector3[] _ikPosition = new Vector3[4];
    private readonly Quaternion[] _ikRotation = [Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikPositionWeight = new float[4];
    private readonly float[] _ikRotationWeight = new float[4];

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { if (MathUtil.IsFinite(position)) _ikPosition[(int)goal] = position; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _ikRotation[(int)goal] = Quaternion.Normalize(rotation);
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[(int)goal] = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0;
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[(int)goal] = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[(int)goal];

    /// <summary>World position of the hips as posed; setting it (in the IK pass) carries the whole figure, the limbs' goals stay.</summary>
    public Vector3 BodyPosition
    {
        get => GetBoneTransform(HumanBone.Hips)?.Position ?? Transform.Position;
        set
        {
            var hips = GetBoneTransform(HumanBone.Hips);
            if (hips != null && MathUtil.IsFinite(value)) hips.Position = value;
        }
    }

    /// <summary>The goal's position: the one set while it has a weight, else where the animation puts the end bone.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) =>
        _ikPositionWeight[(int)goal] > 0 ? _ikPosition[(int)goal] : GetBoneTransform(EndBone(goal))?.Position ?? Transform.Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) =>
        _ikRotationWeight[(int)goal] > 0 ? _ikRotation[(int)goal] : GetBoneTransform(EndBone(goal))?.Rotation ?? Transform.Rotation;

    private static HumanBone EndBone(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftFoot => HumanBone.LeftFoot,
        AvatarIKGoal.RightFoot => HumanBone.RightFoot,
        AvatarIKGoal.LeftHand => HumanBone.LeftHand,
        _ => HumanBone.RightHand,
    };

    private void ApplyIK()
    {
        var skeleton = ResolveSkeleton();
        if (skeleton == null) return;
        for (var g = 0; g < 4; g++)
        {
            var end = EndBone((AvatarIKGoal)g);
            var endBone = skeleton.GetBone(end);
            if (endBone == null) continue;
            var pw = _ikPositionWeight[g];
            if (pw > 0)
            {
                var upper = skeleton.GetBone(end - 2);
                var lower = skeleton.GetBone(end - 1);
                if (upper != null && lower != null)
                    SolveTwoBone(upper, lower, endBone, Vector3.Lerp(endBone.Position, _ikPosition[g], pw));
            }
            var rw = _ikRotationWeight[g];
            if (rw > 0) endBone.Rotation = Quaternion.Slerp(endBone.Rotation, _ikRotation[g], rw);
        }
    }

    /// <summary>Bends upper-lower-end so the end reaches <paramref name="target"/> (or points at it when out of reach).</summary>
    public static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 target)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var lab = Vector3.Distance(a, b);
        var lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f || !MathUtil.IsFinite(target)) return;
        var lat = Math.Clamp(Vector3.Distance(a, target), 1e-3f, lab + lcb - 1e-3f);

        var ac = Norm(c - a);
        var ab = Norm(b - a);
        var ba = Norm(a - b);
        var bc = Norm(c - b);
        var at = Norm(target - a);
        var acAb0 = Angle(ac, ab);
        var baBc0 = Angle(ba, bc);
        var acAt0 = Angle(ac, at);
        var acAb1 = MathF.Acos(Math.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
        var baBc1 = MathF.Acos(Math.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));

        // A straight limb has no bending plane of its own: bend it the way the lower bone faces.
        var axis0 = Vector3.Cross(ac, ab);
        if (axis0.LengthSquared() < 1e-8f) axis0 = Vector3.Cross(ac, MathUtil.Rotate(lower.Rotation, Vector3.UnitZ));
        if (axis0.LengthSquared() < 1e-8f) return;
        axis0 = Vector3.Normalize(axis0);
        var axis1 = Vector3.Cross(ac, at);

        lower.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0) * lower.Rotation);
        var turn = Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
        if (axis1.LengthSquared() > 1e-10f) turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis1), acAt0) * turn;
        upper.Rotation = Quaternion.Normalize(turn * upper.Rotation);
    }

    private static Vector3 Norm(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
}
