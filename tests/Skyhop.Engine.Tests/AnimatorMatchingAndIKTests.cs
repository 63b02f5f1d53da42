/*
 * Plays small hand-built clips on a humanoid figure and checks where the animator puts the body:
 * target matching, lift and travel under root motion, and IK goals for hands and feet. The lift
 * test builds its own controller and the last test pushes a plain rigid body; the others share the
 * controller and figure helpers. A TestHost is opened before any object is made, then requests are
 * set, frames are stepped and transforms are read. A step is 1/60 s, so 60 steps are one pass of
 * these one-second clips.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class AnimatorMatchingAndIKTests
{
    // A one-second one-shot that raises the left arm overhead, and a looping crawl that travels 1 per cycle.
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Match").AddFloat("Blend");
        c.AddState("Reach", new ClipBuilder("Reach", 1f, false).At(0).Rot(HumanBone.LeftUpperArm, 0).At(1).Rot(HumanBone.LeftUpperArm, 170).Build());
        // The root keys stay at zero, so any movement under root motion comes from the travel
        // alone.
        c.AddState("Crawl", new ClipBuilder("Crawl", 1f, true).Travel(0, 0, -1).At(0).Root(0, 0).Build());
        // Only the clip at 1 travels, so a parameter of 0.5 should move the body at half its
        // speed, -0.5 in X per second.
        c.AddBlendState("Blend", "Blend",
            new BlendMotion(0, new ClipBuilder("Still", 1f, true).At(0).Root(0, 0).Build()),
            new BlendMotion(1, new ClipBuilder("Go", 1f, true).Travel(-1, 0).At(0).Root(0, 0).Build()));
        return c;
    }

    private static Animator Figure()
    {
        var figure = Humanoid.Build("Figure");
        var a = figure.AddComponent<Animator>();
        a.Controller = Controller();
        return a;
    }

    [Theory]
    [InlineData(AvatarTarget.Root, 0.2f, 0.6f)]
    [InlineData(AvatarTarget.LeftHand, 0.3f, 1.0f)]
    [InlineData(AvatarTarget.LeftFoot, 0f, 0.25f)]
    public void MatchPutsTheBodyPartOnTheTargetAtTheWindowsEndAndNotBeforeItsStart(AvatarTarget part, float start, float end)
    {
        using var t = new TestHost();
        var a = Figure();
        a.Play("Reach");
        var target = new Vector3(1.5f, 2.5f, -3f);
        a.MatchTarget(target, Quaternion.Identity, part, new MatchTargetWeightMask(Vector3.One, 0), start, end);
        Assert.True(a.IsMatchingTarget);
        var before = a.Transform.Position;
        var frames = 0;
        // The 0.02 margin is wider than one frame (about 0.017), so the last step here still lands
        // before the window opens. With a start of 0 the loop does not run at all.
        while (a.GetCurrentStateInfo().NormalizedTime < start - 0.02f) { t.Step(); frames++; }
        Assert.Equal(before, a.Transform.Position);
        while (a.GetCurrentStateInfo().NormalizedTime < end && frames++ < 200) t.Step();
        // The loop stops on the frame that reaches the window's end, so one more frame is given
        // before the match must be over.
        t.Step();
        Assert.False(a.IsMatchingTarget);
        Assert.True(Vector3.Distance(a.GetBodyPartPosition(part), target) < 0.02f, $"{part} at {a.GetBodyPartPosition(part)}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClipsLiftRaisesTheObjectUnderRootMotionAndLeavesTheHipsToThePose(bool rootMotion)
    {
        using var t = new TestHost();
        var c = new AnimatorController("Lift");
        // The lift climbs to 1.5 by half time and stays there, while the root's own 0.2 rises and
        // falls again. The two must end up in different places: the object and the hips.
        c.AddState("Climb", new ClipBuilder("Climb", 1f, false).At(0).Lift(0).Root(0, 0).At(0.5f).Lift(1.5f).Root(0, 0.2f).At(1).Lift(1.5f).Root(0, 0).Build());
        var a = Humanoid.Build("Figure").AddComponent<Animator>();
        a.Controller = c;
        a.ApplyRootMotion = rootMotion;
        a.Play("Climb");
        t.Step(30);
        // Taking off the object's height leaves only the pose's share, so the same range holds
        // with and without root motion.
        var hips = a.BodyPosition.Y - a.Transform.Position.Y;
        Assert.InRange(hips, Humanoid.HipHeight + 0.1f, Humanoid.HipHeight + 0.25f); // the pose's own lift of the hips
        // 70 steps in all, about 1.17 s, are past the clip's end, where the one-shot holds its
        // last lift.
        t.Step(40);
        Assert.Equal(rootMotion ? 1.5f : 0f, a.Transform.Position.Y, 2);
        Assert.Equal(0f, a.Transform.Position.X, 4);
    }

    [Fact]
    public void MatchIsRefusedPastItsWindowAndWhileAnotherRunsAndMaskedAxesStay()
    {
        using var t = new TestHost();
        var a = Figure();
        a.Play("Reach");
        t.Step(40); // past 0.6 of the clip
        a.MatchTarget(new Vector3(5, 5, 5), Quaternion.Identity, AvatarTarget.Root, new MatchTargetWeightMask(Vector3.One, 0), 0, 0.5f);
        Assert.False(a.IsMatchingTarget);

        // Playing the state again rewinds it; without that the next match would be refused for the
        // same reason as the last.
        a.Play("Reach");
        // The mask drops Y, so the 9 must have no effect and the figure stays at height 0.
        a.MatchTarget(new Vector3(2, 9, 0), Quaternion.Identity, AvatarTarget.Root, new MatchTargetWeightMask(new Vector3(1, 0, 1), 0), 0, 0.5f);
        // The first match is still running, so this one must be ignored; had it replaced the
        // first, X would end at -7.
        a.MatchTarget(new Vector3(-7, 0, 0), Quaternion.Identity, AvatarTarget.Root, new MatchTargetWeightMask(Vector3.One, 0), 0, 0.5f);
        t.Step(40);
        Assert.Equal(new Vector3(2, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void LeavingTheMatchedStateStopsTheMatchWhereItIs()
    {
        using var t = new TestHost();
        var a = Figure();
        a.Play("Reach");
        a.MatchTarget(new Vector3(0, 0, -10), Quaternion.Identity, AvatarTarget.Root, new MatchTargetWeightMask(Vector3.One, 0), 0, 1f);
        t.Step(10);
        a.Play("Crawl");
        t.Step();
        Assert.False(a.IsMatchingTarget);
        // About a sixth of the window has passed, so the figure must keep a part of the way to
        // -10: neither back at the start nor at the target.
        Assert.InRange(a.Transform.Position.Z, -9f, -0.5f);
    }

    [Fact]
    public void TravelOfALoopMovesTheBodyUnderRootMotionAcrossCyclesAndBlends()
    {
        using var t = new TestHost();
        var a = Figure();
        a.ApplyRootMotion = true;
        a.Play("Crawl");
        t.Step(150); // 2.5 s, 2.5 cycles
        // 2.5 cycles at -1 each give -2.5. A position that jumped back at each wrap would end near
        // -0.5 instead.
        Assert.InRange(a.Transform.Position.Z, -2.6f, -2.4f);

        // Back to the origin, so that the blend's travel is measured on its own.
        a.Transform.Position = Vector3.Zero;
        a.Play("Blend");
        a.SetFloat("Blend", 0.5f);
        t.Step(60);
        Assert.InRange(a.Transform.Position.X, -0.55f, -0.45f);
        Assert.Equal(0, a.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(AvatarIKGoal.LeftHand, -0.1f, 1.5f, -0.3f)]
    [InlineData(AvatarIKGoal.RightHand, 0.5f, 1.0f, -0.2f)]
    [InlineData(AvatarIKGoal.LeftFoot, -0.1f, 0.35f, -0.3f)]
    [InlineData(AvatarIKGoal.RightFoot, 0.2f, 0.25f, 0.15f)]
    public void AWeightedGoalBendsItsLimbOntoAReachablePoint(AvatarIKGoal goal, float x, float y, float z)
    {
        using var t = new TestHost();
        var a = Figure();
        a.Play("Crawl");
        var target = new Vector3(x, y, z);
        a.SetIKPosition(goal, target);
        a.SetIKPositionWeight(goal, 1);
        t.Step();
        // Maps the goal to the bone at the end of its limb, where the result is measured; the
        // default arm stands for the right foot.
        var end = goal switch
        {
            AvatarIKGoal.LeftHand => HumanBone.LeftHand, AvatarIKGoal.RightHand => HumanBone.RightHand,
            AvatarIKGoal.LeftFoot => HumanBone.LeftFoot, _ => HumanBone.RightFoot,
        };
        Assert.True(Vector3.Distance(a.GetBoneTransform(end)!.Position, target) < 0.01f, $"{end} at {a.GetBoneTransform(end)!.Position}");
        Assert.Equal(target, a.GetIKPosition(goal));

        // Without weight the limb goes back to the clip's pose. The distance also proves that the
        // pose did not reach the target by itself.
        a.SetIKPositionWeight(goal, 0);
        t.Step();
        Assert.True(Vector3.Distance(a.GetBoneTransform(end)!.Position, target) > 0.05f);
    }

    [Fact]
    public void AnOutOfReachGoalStretchesTheLimbTowardIt()
    {
        using var t = new TestHost();
        var a = Figure();
        a.Play("Crawl");
        var target = new Vector3(-3f, 1.3f, 0);
        a.SetIKPosition(AvatarIKGoal.LeftHand, target);
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
        t.Step();
        var shoulder = a.GetBoneTransform(HumanBone.LeftUpperArm)!.Position;
        var hand = a.GetBoneTransform(HumanBone.LeftHand)!.Position;
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.999 means the arm is within about 2.6 degrees of the target's direction.
        var along = Vector3.Dot(Vector3.Normalize(hand - shoulder), Vector3.Normalize(target - shoulder));
        Assert.True(along > 0.999f, $"points {along}");
    }

    [Fact]
    public void FrozenRotationKeepsADynamicCapsuleUprightWhenPushedOffCentre()
    {
        using var t = new TestHost();
        Skyhop.Engine.Physics.PhysicsWorld.For(t.Host);
        var ground = new SceneObject("Ground");
        // The box is 1 thick, so its top lies at height 0. The capsule's lowest point is at its
        // object's origin (0.9 - 1.8 / 2), which starts 0.05 above that.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(0, 0.05f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        var c = o.AddComponent<CapsuleCollider>();
        c.Height = 1.8f;
        c.Radius = 0.3f;
        c.Center = new Vector3(0, 0.9f, 0);
        t.Step(5);
        // The push lands 0.8 above the capsule's centre, so it would tip a body that was free to
        // turn.
        rb.AddForceAtPosition(new Vector3(300, 0, 0), o.Transform.Position + new Vector3(0, 1.7f, 0), ForceMode.Impulse);
        t.Step(60);
        // This dot product is the cosine of half the tilt, so the limit allows a tilt of about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(o.Transform.Rotation, Quaternion.Identity) > 0.9999f, $"tilted to {o.Transform.Rotation}");
    }
}
