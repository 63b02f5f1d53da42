// The parkour character's moves, authored as keyed poses on the humanoid figure (see HumanoidClips
// for the angle conventions: on a hanging limb +X swings it forward, knees bend with -X, elbows
// with +X). Hanging poses raise both arms overhead so the hands sit above the head, where the
// climbing code matches them to the ledge; actions that travel (vaults, reaches) lift the hips with
// root keys while the action moves the body.
using Skyhop.Engine;
using B = Skyhop.Engine.Animation.HumanBone;

namespace Skyhop.Character.Parkour;

public static class ParkourClips
{
    // Arms overhead and forward: braced, the hands sit 0.27 ahead of and 1.71 above the feet, so the
    // body hangs clear of the wall; free, they are nearly straight up.
    public const float BracedLift = 150, FreeLift = 176;

    private static ClipBuilder HangArms(this ClipBuilder b, float lift = BracedLift, float elbow = 0) => b
        .Pair(B.LeftUpperArm, lift, 0, -12).Pair(B.LeftLowerArm, elbow).Pair(B.LeftHand, 0);

    // Legs nearly straight: the feet are pinned to the wall below, and bent knees would reach into it.
    private static ClipBuilder BracedLegs(this ClipBuilder b) => b
        .Pair(B.LeftUpperLeg, 14, 0, -4).Pair(B.LeftLowerLeg, -26).Pair(B.LeftFoot, 10)
        .Rot(B.Spine, 8).Rot(B.Chest, 4).Rot(B.Head, -10).Rot(B.Hips, 0).Rot(B.Neck, 0);

    private static ClipBuilder FreeLegs(this ClipBuilder b, float swing = 0) => b
        .Rot(B.LeftUpperLeg, 6 + swing, 0, -2).Rot(B.RightUpperLeg, 6 - swing, 0, 2).Pair(B.LeftLowerLeg, -10).Pair(B.LeftFoot, -20)
        .Rot(B.Spine, 2).Rot(B.Chest, 0).Rot(B.Head, -14).Rot(B.Hips, 0).Rot(B.Neck, 0);

    private static ClipBuilder Crouch(this ClipBuilder b) => b
        .Pair(B.LeftUpperLeg, 70, 0, -6).Pair(B.LeftLowerLeg, -110).Pair(B.LeftFoot, 38)
        .Rot(B.Spine, -22).Rot(B.Chest, -10).Rot(B.Head, 18).Pair(B.LeftUpperArm, 30, 0, -18).Pair(B.LeftLowerArm, 40).Root(0, -0.32f);

    public static AnimationClip BracedHang() => new ClipBuilder("Braced Hang", 2.4f, loop: true)
        .At(0).HangArms().BracedLegs().Root(0, 0)
        .At(0.5f).HangArms(BracedLift - 2, 4).Root(0, -0.02f)
        .Build();

    public static AnimationClip ShimmySide(bool right)
    {
        var s = right ? 1 : -1;
        return new ClipBuilder(right ? "Shimmy Right" : "Shimmy Left", 1.0f, loop: true).Travel(0.6f * s, 0)
            .At(0).HangArms().BracedLegs().Rot(B.LeftUpperArm, BracedLift, 0, -12 - 10 * s).Rot(B.RightUpperArm, BracedLift, 0, 12 - 10 * s).Root(0, 0)
            .At(0.5f).Rot(B.LeftUpperArm, BracedLift, 0, -12 + 6 * s).Rot(B.RightUpperArm, BracedLift, 0, 12 + 6 * s).Root(0, -0.04f)
                .Rot(B.LeftUpperLeg, 38, 0, -4 + 8 * s).Rot(B.RightUpperLeg, 38, 0, 4 + 8 * s)
            .Build();
    }

    // The climbing code matches the hand while these play; each reaches its hanging pose by the end
    // of its matching window, so the body ends where the hang holds it.
    public static AnimationClip IdleToHang(bool braced) => new ClipBuilder(braced ? "Idle To Braced Hang" : "Idle To Freehang", 0.7f, loop: false)
        .At(0).Crouch()
        .At(0.25f).HangArms(175, 4).Pair(B.LeftUpperLeg, 10, 0, -2).Pair(B.LeftLowerLeg, -20).Pair(B.LeftFoot, -25).Rot(B.Spine, 0).Rot(B.Chest, 0).Rot(B.Head, -6).Root(0, 0.1f)
        .At(0.5f).HangArms(braced ? BracedLift : FreeLift).Apply(b => braced ? b.BracedLegs() : b.FreeLegs()).Root(0, 0)
        .At(1).HangArms(braced ? BracedLift : FreeLift).Apply(b => braced ? b.BracedLegs() : b.FreeLegs()).Root(0, 0)
        .Build();

    public static AnimationClip FreeHang() => new ClipBuilder("Free Hang", 2.0f, loop: true)
        .At(0).HangArms(FreeLift).FreeLegs(8).Root(0, 0)
        .At(0.5f).FreeLegs(-8).Root(0, -0.01f)
        .Build();

    // Hand over hand with the legs dangling.
    public static AnimationClip FreeShimmySide(bool right)
    {
        var s = right ? 1 : -1;
        return new ClipBuilder(right ? "Free Shimmy Right" : "Free Shimmy Left", 1.0f, loop: true).Travel(0.5f * s, 0)
            .At(0).HangArms(FreeLift).FreeLegs(4 * s).Rot(B.LeftUpperArm, FreeLift, 0, -12 - 8 * s).Rot(B.RightUpperArm, FreeLift, 0, 12 - 8 * s).Root(0, 0)
            .At(0.5f).FreeLegs(-4 * s).Rot(B.LeftUpperArm, FreeLift, 0, -12 + 5 * s).Rot(B.RightUpperArm, FreeLift, 0, 12 + 5 * s).Root(0, -0.03f)
            .Build();
    }

    // Between the hang types: the legs swing off the wall or find it again while the hands hold.
    public static AnimationClip HangSwitch(string name, bool toBraced) => new ClipBuilder(name, 0.5f, loop: false)
        .At(0).HangArms(toBraced ? FreeLift : BracedLift).Apply(b => toBraced ? b.FreeLegs() : b.BracedLegs()).Root(0, 0)
        .At(0.5f).HangArms((FreeLift + BracedLift) / 2, 6).Pair(B.LeftUpperLeg, toBraced ? 50 : 20, 0, -4).Pair(B.LeftLowerLeg, toBraced ? -80 : -40).Root(0, -0.03f)
        .At(1).HangArms(toBraced ? BracedLift : FreeLift).Apply(b => toBraced ? b.BracedLegs() : b.FreeLegs()).Root(0, 0)
        .Build();

    public static AnimationClip Hop(string name, float upDown, float side) => new ClipBuilder(name, 0.75f, loop: false)
        .At(0).HangArms().BracedLegs().Root(0, 0)
        .At(0.12f).HangArms(140, 40).Pair(B.LeftUpperLeg, 60, 0, -4).Pair(B.LeftLowerLeg, -100).Root(0, -0.12f * upDown)
        .At(0.3f).HangArms(170, 0).Rot(B.LeftUpperArm, 170, 0, -12 - 25 * side).Rot(B.RightUpperArm, 170, 0, 12 - 25 * side)
            .Pair(B.LeftUpperLeg, 10, 0, -4).Pair(B.LeftLowerLeg, -20).Root(0, 0.05f * upDown)
        .At(0.47f).HangArms().BracedLegs().Root(0, 0)
        .At(1).HangArms().BracedLegs().Root(0, 0)
        .Build();

    // The clip's lift raises the character itself to the top's height by the start of the matching
    // window (from matchFrom), the legs tucked so the feet clear the edge, the body leaning in to
    // the wall only once the feet are above its top; the match then only
    // carries it onto the floor, and the feet, already at their height, never dip into the wall.
    // HangDepth is how far the hanging character's origin is below the ledge top.
    private const float HangDepth = 1.69f;

    public static AnimationClip ClimbUp(string name, bool braced)
    {
        var from = braced ? 0.7f : 0.8f;
        return new ClipBuilder(name, 1.4f, loop: false)
            .At(0).HangArms().Apply(b => braced ? b.BracedLegs() : b.FreeLegs()).Root(0, 0).Lift(0)
            .At(0.3f).Pair(B.LeftUpperArm, 120, 0, -20).Pair(B.LeftLowerArm, 90).Pair(B.LeftUpperLeg, 50, 0, -4).Pair(B.LeftLowerLeg, -80).Rot(B.Spine, -10)
                .Root(0, 0, 0).Lift(0.6f)
            .At(from - 0.1f).Pair(B.LeftUpperArm, 20, 0, -25).Pair(B.LeftLowerArm, 70).Pair(B.LeftUpperLeg, 92, 0, -6).Pair(B.LeftLowerLeg, -125)
                .Rot(B.Spine, -30).Rot(B.Chest, -10).Rot(B.Head, 20).Root(0, 0, -0.1f).Lift(HangDepth * 0.85f)
            .At(from).Crouch().Root(0, -0.32f, -0.3f).Lift(HangDepth)
            .At(1).Stand().Root(0, 0, -0.3f).Lift(HangDepth)
            .Event(0.97f, "EnableController")
            .Build();
    }

    public static AnimationClip DropToHang(string name, bool braced) => new ClipBuilder(name, 0.9f, loop: false)
        .At(0).Crouch()
        .At(0.2f).Pair(B.LeftUpperArm, 60, 0, -20).Pair(B.LeftLowerArm, 30).Pair(B.LeftUpperLeg, 20).Pair(B.LeftLowerLeg, -30).Root(0, -0.5f)
        .At(0.42f).HangArms(braced ? BracedLift : FreeLift).Apply(b => braced ? b.BracedLegs() : b.FreeLegs()).Root(0, 0)
        .At(1).HangArms(braced ? BracedLift : FreeLift).Apply(b => braced ? b.BracedLegs() : b.FreeLegs()).Root(0, 0)
        .Event(0.97f, "EnableIKSolver")
        .Build();

    public static AnimationClip LetGo() => new ClipBuilder("Let Go", 0.3f, loop: false)
        .At(0).HangArms().FreeLegs().Root(0, 0)
        .At(1).Pair(B.LeftUpperArm, 120, 0, -40).Pair(B.LeftLowerArm, 20).FreeLegs(10)
        .Event(0.05f, "EnableController")
        .Build();

    public static AnimationClip PredictedJump() => new ClipBuilder("Predicted Jump", 0.7f, loop: false)
        .At(0).Crouch()
        .At(0.25f).Pair(B.LeftUpperArm, 160, 0, -20).Pair(B.LeftLowerArm, 10).Pair(B.LeftUpperLeg, 5).Pair(B.LeftLowerLeg, -10).Pair(B.LeftFoot, -25).Rot(B.Spine, 4).Root(0, 0.05f)
        .At(0.55f).Pair(B.LeftUpperArm, 120, 0, -45).Pair(B.LeftUpperLeg, 75, 0, -4).Pair(B.LeftLowerLeg, -120).Rot(B.Spine, -14).Root(0, 0.15f)
        .At(1).Crouch()
        .Build();

    public static AnimationClip PoleCrouch() => new ClipBuilder("Pole Crouch", 2f, loop: true)
        .At(0).Crouch()
        .At(0.5f).Crouch().Rot(B.Head, 24).Root(0, -0.34f)
        .Build();

    // "LHandCurve" is how firmly the left hand holds the obstacle: planted from the take-off until
    // the body has passed over it.
    public static AnimationClip Vaulting() => new ClipBuilder("Vaulting", 0.9f, loop: false)
        .At(0).Curve("LHandCurve", 0).At(0.22f).Curve("LHandCurve", 0).At(0.34f).Curve("LHandCurve", 1)
        .At(0.56f).Curve("LHandCurve", 1).At(0.7f).Curve("LHandCurve", 0).At(1).Curve("LHandCurve", 0)
        .At(0).Stand()
        .At(0.25f).Rot(B.LeftUpperArm, 70, 0, -10).Rot(B.LeftLowerArm, 5).Rot(B.RightUpperArm, 40, 0, 30)
            .Pair(B.LeftUpperLeg, 60, 0, -4).Pair(B.LeftLowerLeg, -80).Rot(B.Spine, -35).Rot(B.Chest, -15).Root(0, 0.45f)
        .At(0.5f).Rot(B.LeftUpperArm, 40, 0, -30).Rot(B.LeftUpperLeg, 80, 0, 30).Rot(B.RightUpperLeg, 80, 0, 30)
            .Rot(B.LeftLowerLeg, -60).Rot(B.RightLowerLeg, -60).Rot(B.Hips, 0, 40, 0).Rot(B.Spine, -30).Rot(B.Chest, -10).Root(0, 0.5f)
        .At(0.8f).Rot(B.LeftUpperArm, 20, 0, -30).Pair(B.LeftUpperLeg, 30, 0, -4).Pair(B.LeftLowerLeg, -40).Rot(B.Hips, 0).Rot(B.Spine, -10).Rot(B.Chest, 0).Root(0, 0.15f)
        .At(1).Stand()
        .Build();

    public static AnimationClip DeepJump() => new ClipBuilder("Deep Jump", 0.85f, loop: false)
        .At(0).Stand()
        .At(0.3f).Pair(B.LeftUpperArm, 150, 0, -20).Rot(B.LeftUpperLeg, 70).Rot(B.RightUpperLeg, -20).Rot(B.LeftLowerLeg, -20).Rot(B.RightLowerLeg, -70).Rot(B.Spine, -25).Root(0, 0.9f)
        .At(0.6f).Pair(B.LeftUpperArm, 90, 0, -40).Pair(B.LeftUpperLeg, 50).Pair(B.LeftLowerLeg, -70).Root(0, 0.8f)
        .At(1).Stand()
        .Build();

    public static AnimationClip RunningSlide() => new ClipBuilder("Running Slide", 0.9f, loop: false)
        .At(0).Stand()
        .At(0.2f).Rot(B.LeftUpperLeg, 80, 0, -4).Rot(B.RightUpperLeg, 60, 0, 4).Rot(B.LeftLowerLeg, -10).Rot(B.RightLowerLeg, -80)
            .Rot(B.Spine, 30).Rot(B.Chest, 15).Rot(B.Head, -25).Pair(B.LeftUpperArm, -30, 0, -40).Pair(B.LeftLowerArm, 20).Root(0, -0.62f)
        .At(0.75f).Root(0, -0.62f)
        .At(1).Stand()
        .Event(0.05f, "SlideCam").Event(0.85f, "FreeLookCam")
        .Build();

    // The high reach's "LHandCurve" holds the hand on the rim through the first half of the pull-up.
    public static AnimationClip Reach(string name, bool high) => new ClipBuilder(name, high ? 1.2f : 0.9f, loop: false)
        .Apply(b => high ? b.At(0).Curve("LHandCurve", 1).At(0.5f).Curve("LHandCurve", 0).At(1).Curve("LHandCurve", 0) : b)
        .At(0).HangArms(high ? 170 : 110, 20).Pair(B.LeftUpperLeg, 20).Root(0, high ? -1.1f : -0.8f, 0.3f)
        .At(0.3f).Pair(B.LeftUpperArm, 60, 0, -20).Pair(B.LeftLowerArm, 80).Rot(B.LeftUpperLeg, 100, 0, -6).Rot(B.LeftLowerLeg, -120).Rot(B.Spine, -30).Root(0, high ? -0.6f : -0.45f, 0.15f)
        .At(0.65f).Crouch()
        .At(1).Stand()
        .Build();

    public static AnimationClip JumpDownSlow() => new ClipBuilder("Jump Down Slow", 0.6f, loop: false)
        .At(0).Crouch()
        .At(0.4f).Pair(B.LeftUpperArm, 110, 0, -50).Pair(B.LeftUpperLeg, 30).Pair(B.LeftLowerLeg, -50).Pair(B.LeftFoot, -20).Rot(B.Spine, 0).Root(0, 0.05f)
        .At(1).Pair(B.LeftUpperArm, 100, 0, -55).Pair(B.LeftUpperLeg, 25).Pair(B.LeftLowerLeg, -40).Root(0, 0)
        .Build();

    private static ClipBuilder Apply(this ClipBuilder b, Func<ClipBuilder, ClipBuilder> f) => f(b);
}
