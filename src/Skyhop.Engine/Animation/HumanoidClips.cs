// The stock locomotion clips of the humanoid figure (idle, walk, run, jump, fall, land), authored
// as keyed poses. Angles are degrees in each
// bone's frame: on a limb hanging down, +X swings it forward and +Z (right side) / -Z (left side,
// through Pair) lifts it outward; on the spine, neck and head, -X leans forward. Knees bend with
// -X, elbows with +X, feet point their toes down with -X.
// Every call builds fresh clips, so a game may add its own events without touching other users.
// A game authors its own moves the same way, starting and ending on Stand().
using B = Skyhop.Engine.Animation.HumanBone;

namespace Skyhop.Engine.Animation;

public sealed class HumanoidClipSet
{
    public required AnimationClip Idle { get; init; }
    public required AnimationClip Walk { get; init; }
    public required AnimationClip Run { get; init; }
    public required AnimationClip Jump { get; init; }
    public required AnimationClip Fall { get; init; }
    public required AnimationClip Land { get; init; }

    public IEnumerable<AnimationClip> All => [Idle, Walk, Run, Jump, Fall, Land];
}

public static class HumanoidClips
{
    public static HumanoidClipSet Create() => new()
    {
        Idle = Idle(), Walk = Walk(), Run = Run(), Jump = Jump(), Fall = Fall(), Land = Land(),
    };

    /// <summary>The neutral standing key every stock clip starts or ends on.</summary>
    public static ClipBuilder Stand(this ClipBuilder b) => b
        .Pair(B.LeftUpperArm, 3, 0, -9).Pair(B.LeftLowerArm, 12).Pair(B.LeftHand, 0)
        .Pair(B.LeftUpperLeg, 0, 0, -1).Pair(B.LeftLowerLeg, -2).Pair(B.LeftFoot, 2)
        .Rot(B.Hips, 0).Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Neck, 0).Rot(B.Head, 0).Root(0, 0, 0);

    public static AnimationClip Idle() => new ClipBuilder("Idle", 2.6f, loop: true)
        .At(0).Stand()
        .At(0.25f).Rot(B.Chest, 2.5f).Pair(B.LeftUpperArm, 5, 0, -11).Root(0, 0.006f).Rot(B.Head, 1, 5, 1)
        .At(0.5f).Rot(B.Chest, 0).Pair(B.LeftUpperArm, 3, 0, -9).Root(0, -0.008f).Rot(B.Head, 3, 10, 3)
        .At(0.75f).Rot(B.Chest, 2.5f).Pair(B.LeftUpperArm, 5, 0, -11).Root(0, 0.004f).Rot(B.Head, 0, -8, -2)
        .Build();

    // One stride key: the left leg at `lead` degrees, the right opposite, the swing leg's knee bent.
    private static ClipBuilder Stride(this ClipBuilder b, bool leftForward, float leg, float backLeg, float frontKnee, float backKnee,
        float arm, float elbow, float frontFoot, float backFoot, float twist)
    {
        var (l, r) = leftForward ? (leg, backLeg) : (backLeg, leg);
        var (lk, rk) = leftForward ? (frontKnee, backKnee) : (backKnee, frontKnee);
        var (lf, rf) = leftForward ? (frontFoot, backFoot) : (backFoot, frontFoot);
        var s = leftForward ? 1 : -1;
        return b.Rot(B.LeftUpperLeg, l, 0, -1).Rot(B.RightUpperLeg, r, 0, 1)
            .Rot(B.LeftLowerLeg, lk).Rot(B.RightLowerLeg, rk)
            .Rot(B.LeftFoot, lf).Rot(B.RightFoot, rf)
            .Rot(B.LeftUpperArm, -arm * s, 0, -8).Rot(B.RightUpperArm, arm * s, 0, 8)
            .Rot(B.LeftLowerArm, elbow + (s < 0 ? elbow * 0.4f : 0)).Rot(B.RightLowerArm, elbow + (s > 0 ? elbow * 0.4f : 0))
            .Rot(B.Spine, 0, twist * s, 0).Rot(B.Hips, 0, -twist * s, 0);
    }

    private static ClipBuilder Passing(this ClipBuilder b, bool leftSupport, float swingLeg, float swingKnee, float supportKnee, float elbow)
    {
        var (l, r) = leftSupport ? (2f, swingLeg) : (swingLeg, 2f);
        var (lk, rk) = leftSupport ? (supportKnee, swingKnee) : (swingKnee, supportKnee);
        return b.Rot(B.LeftUpperLeg, l, 0, -1).Rot(B.RightUpperLeg, r, 0, 1)
            .Rot(B.LeftLowerLeg, lk).Rot(B.RightLowerLeg, rk)
            .Rot(B.LeftFoot, leftSupport ? 0 : -10).Rot(B.RightFoot, leftSupport ? -10 : 0)
            .Rot(B.LeftUpperArm, 0, 0, -8).Rot(B.RightUpperArm, 0, 0, 8)
            .Rot(B.LeftLowerArm, elbow).Rot(B.RightLowerArm, elbow)
            .Rot(B.Spine, 0, 0, 0).Rot(B.Hips, 0, 0, 0);
    }

    public static AnimationClip Walk() => new ClipBuilder("Walk", 1.0f, loop: true)
        .At(0).Stride(true, 26, -20, -4, -18, 20, 14, 12, -12, 6).Root(0, -0.02f).Rot(B.Chest, -2).Rot(B.Head, 2)
        .At(0.25f).Passing(true, 8, -52, -6, 18).Root(0, 0.02f)
        .At(0.5f).Stride(false, 26, -20, -4, -18, 20, 14, 12, -12, 6).Root(0, -0.02f)
        .At(0.75f).Passing(false, 8, -52, -6, 18).Root(0, 0.02f)
        .Build();

    public static AnimationClip Run() => new ClipBuilder("Run", 0.62f, loop: true)
        .At(0).Stride(true, 48, -30, -22, -40, 52, 70, 10, -25, 10).Root(0, -0.045f).Rot(B.Chest, -12).Rot(B.Head, 8)
        .At(0.25f).Passing(true, 30, -105, -28, 80).Root(0, 0.05f)
        .At(0.5f).Stride(false, 48, -30, -22, -40, 52, 70, 10, -25, 10).Root(0, -0.045f).Rot(B.Chest, -12)
        .At(0.75f).Passing(false, 30, -105, -28, 80).Root(0, 0.05f)
        .Build();

    public static AnimationClip Jump() => new ClipBuilder("Jump", 0.45f, loop: false)
        .At(0).Root(0, -0.12f).Pair(B.LeftUpperLeg, 35, 0, -2).Pair(B.LeftLowerLeg, -60).Pair(B.LeftFoot, 25)
            .Rot(B.Spine, -14).Rot(B.Chest, -6).Rot(B.Head, 10).Pair(B.LeftUpperArm, -35, 0, -12).Pair(B.LeftLowerArm, 20)
        .At(0.35f).Root(0, 0.02f).Pair(B.LeftUpperLeg, -4, 0, -2).Pair(B.LeftLowerLeg, -6).Pair(B.LeftFoot, -28)
            .Rot(B.Spine, 4).Rot(B.Chest, 4).Rot(B.Head, 6).Pair(B.LeftUpperArm, 150, 0, -16).Pair(B.LeftLowerArm, 10)
        .At(1).Root(0, 0.02f).Rot(B.LeftUpperLeg, 42, 0, -3).Rot(B.RightUpperLeg, 12, 0, 3).Rot(B.LeftLowerLeg, -75).Rot(B.RightLowerLeg, -35)
            .Pair(B.LeftFoot, -10).Rot(B.Spine, -4).Rot(B.Chest, -2).Rot(B.Head, 0).Pair(B.LeftUpperArm, 128, 0, -30).Pair(B.LeftLowerArm, 25)
        .Build();

    public static AnimationClip Fall() => new ClipBuilder("Fall", 0.9f, loop: true)
        .At(0).Rot(B.LeftUpperArm, 95, 0, -60).Rot(B.RightUpperArm, 110, 0, 48).Pair(B.LeftLowerArm, 25)
            .Rot(B.LeftUpperLeg, 28, 0, -4).Rot(B.RightUpperLeg, 8, 0, 4).Rot(B.LeftLowerLeg, -45).Rot(B.RightLowerLeg, -25)
            .Pair(B.LeftFoot, -15).Rot(B.Spine, 6).Rot(B.Head, -8).Root(0, 0)
        .At(0.5f).Rot(B.LeftUpperArm, 110, 0, -48).Rot(B.RightUpperArm, 95, 0, 60)
            .Rot(B.LeftUpperLeg, 8, 0, -4).Rot(B.RightUpperLeg, 28, 0, 4).Rot(B.LeftLowerLeg, -25).Rot(B.RightLowerLeg, -45)
            .Rot(B.Spine, 8).Rot(B.Head, -4).Root(0, 0.01f)
        .Build();

    public static AnimationClip Land() => new ClipBuilder("Land", 0.42f, loop: false)
        .At(0).Root(0, -0.17f).Pair(B.LeftUpperLeg, 52, 0, -4).Pair(B.LeftLowerLeg, -88).Pair(B.LeftFoot, 36)
            .Rot(B.Spine, -18).Rot(B.Chest, -8).Rot(B.Head, 16).Pair(B.LeftUpperArm, 32, 0, -28).Pair(B.LeftLowerArm, 30)
        .At(0.4f).Root(0, -0.1f).Pair(B.LeftUpperLeg, 34, 0, -3).Pair(B.LeftLowerLeg, -58).Pair(B.LeftFoot, 24)
            .Rot(B.Spine, -10).Rot(B.Chest, -4).Rot(B.Head, 10).Pair(B.LeftUpperArm, 18, 0, -18).Pair(B.LeftLowerArm, 22)
        .At(1).Stand()
        .Build();
}
