// The parkour character's animation controller: locomotion blended by speed, falling and landing,
// the hanging states (a blend of shimmy left, hang and shimmy right by "Horizontal", the free hang
// and the switches between the two), the grabs,
// hops, climb-ups and drops the climbing code cross-fades to, the predicted jump and the vaults.
// States whose motion carries the body are tagged "Root" (or "Drop"), which turns root motion on.
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// State and parameter names are plain strings shared with the code that plays and tests them;
/// MovementCharacterController, for one, checks for "Fall". Rename them on both sides.
/// </summary>
public static class ParkourAnimator
{
    /// <summary>
    /// States are added first and linked afterwards, since FindState looks them up by name and its
    /// result is used without a null check. Each call builds a new controller.
    /// </summary>
    public static AnimatorController Build()
    {
        var clips = CharacterClips.Create();
        // The curve parameters start at 1. The foot ones weight foot rotation in
        // MovementCharacterController.MoveFeet, so feet follow the ground tilt fully unless
        // something lowers them.
        var c = new AnimatorController("Parkour Character")
            .AddFloat("Velocity").AddBool("Jump").AddBool("onAir").AddBool("Land").AddBool("Released", true).AddBool("Run")
            .AddInt("Climb State").AddBool("Hanging").AddFloat("Horizontal").AddBool("Crouch").AddBool("PredictedJump")
            .AddFloat("AnimSpeed", 1).AddFloat("LeftFootCurve", 1).AddFloat("RightFootCurve", 1)
            .AddFloat("LHandCurve", 1).AddFloat("RHandCurve", 1);

        // The thresholds equal the body driver's walkSpeed of 2 and RunSpeed of 5.5, so clip and
        // ground speed match. At 3.75 the blend is half walk, half run.
        c.AddBlendState("Locomotion", "Velocity", new BlendMotion(0, clips.Idle), new BlendMotion(2f, clips.Walk), new BlendMotion(5.5f, clips.Run));
        c.AddState("Fall", clips.Fall);
        c.AddState("Land", clips.Land);
        c.AddBlendState("Hanging Movement", "Horizontal",
            new BlendMotion(-1, ParkourClips.ShimmySide(false)), new BlendMotion(0, ParkourClips.BracedHang()), new BlendMotion(1, ParkourClips.ShimmySide(true)))
            .WithTag("Root");
        c.AddBlendState("Free Hang", "Horizontal",
            new BlendMotion(-1, ParkourClips.FreeShimmySide(false)), new BlendMotion(0, ParkourClips.FreeHang()), new BlendMotion(1, ParkourClips.FreeShimmySide(true)))
            .WithTag("Root");
        // Each switch clip begins in one hang's pose and ends in the other's, so it must sit
        // between the matching states.
        c.AddState("Free Hang To Braced", ParkourClips.HangSwitch("Free Hang To Braced", true)).WithTag("Root");
        c.AddState("Braced To FreeHang", ParkourClips.HangSwitch("Braced To FreeHang", false)).WithTag("Root");
        c.AddState("Idle To Braced Hang", ParkourClips.IdleToHang(true)).WithTag("Root");
        c.AddState("Idle To Freehang", ParkourClips.IdleToHang(false)).WithTag("Root");
        // The last two arguments are up/down and side: -1 is left or down, 1 is right or up.
        c.AddState("Braced Hang Hop Left", ParkourClips.Hop("Braced Hang Hop Left", 0, -1)).WithTag("Root");
        c.AddState("Braced Hang Hop Right", ParkourClips.Hop("Braced Hang Hop Right", 0, 1)).WithTag("Root");
        c.AddState("Braced Hang Hop Up", ParkourClips.Hop("Braced Hang Hop Up", 1, 0)).WithTag("Root");
        c.AddState("Braced Hang Hop Down", ParkourClips.Hop("Braced Hang Hop Down", -1, 0)).WithTag("Root");
        c.AddState("Braced Hang To Crouch", ParkourClips.ClimbUp("Braced Hang To Crouch", true)).WithTag("Root");
        c.AddState("Freehang Climb", ParkourClips.ClimbUp("Freehang Climb", false)).WithTag("Root");
        c.AddState("Drop To Freehang", ParkourClips.DropToHang("Drop To Freehang", false)).WithTag("Drop");
        c.AddState("Drop To Bracedhang", ParkourClips.DropToHang("Drop To Bracedhang", true)).WithTag("Drop");
        c.AddState("Let Go", ParkourClips.LetGo()).WithTag("Drop");
        // From here on the states carry neither the Root nor the Drop tag, so root motion stays
        // off: the clips supply the pose while the action moves the body.
        c.AddState("Predicted Jump", ParkourClips.PredictedJump());
        c.AddState("Pole Crouch", ParkourClips.PoleCrouch());
        c.AddState("Vaulting", ParkourClips.Vaulting());
        c.AddState("Deep Jump", ParkourClips.DeepJump());
        // AnimSpeed scales playback of this state; its default of 1 is normal speed.
        c.AddState("Running Slide", ParkourClips.RunningSlide()).WithSpeedParameter("AnimSpeed");
        c.AddState("Reach", ParkourClips.Reach("Reach", false));
        c.AddState("Reach High", ParkourClips.Reach("Reach High", true));
        c.AddState("Jump Down Slow", ParkourClips.JumpDownSlow());

        c.FindState("Locomotion")!.TransitionTo("Fall").When("onAir").WithDuration(0.2f);
        c.FindState("Fall")!.TransitionTo("Land").When("Land").WithDuration(0.08f);
        c.FindState("Land")!.TransitionTo("Locomotion").WithExitTime(0.55f).WithDuration(0.2f);
        // Going airborne again during the landing returns to the fall without waiting for the exit
        // time.
        c.FindState("Land")!.TransitionTo("Fall").When("onAir").WithDuration(0.15f);

        // Climb State picks the hang that follows a grab or hop: 1 is braced, 2 is free. With any
        // other value neither transition fires and the state holds. A 0.75 s hop can leave at
        // about 0.71 s.
        foreach (var s in new[] { "Idle To Braced Hang", "Braced Hang Hop Left", "Braced Hang Hop Right", "Braced Hang Hop Up", "Braced Hang Hop Down", "Drop To Bracedhang" })
        {
            c.FindState(s)!.TransitionTo("Hanging Movement").WhenEquals("Climb State", 1).WithExitTime(0.95f).WithDuration(0.15f);
            c.FindState(s)!.TransitionTo("Free Hang").WhenEquals("Climb State", 2).WithExitTime(0.95f).WithDuration(0.15f);
        }
        // The pair is listed the other way round, but the conditions exclude each other, so the
        // order does not change the result.
        foreach (var s in new[] { "Idle To Freehang", "Drop To Freehang" })
        {
            c.FindState(s)!.TransitionTo("Free Hang").WhenEquals("Climb State", 2).WithExitTime(0.95f).WithDuration(0.15f);
            c.FindState(s)!.TransitionTo("Hanging Movement").WhenEquals("Climb State", 1).WithExitTime(0.95f).WithDuration(0.15f);
        }
        // The hang type follows the wall under the ledge, through a switch that swings the legs.
        c.FindState("Hanging Movement")!.TransitionTo("Braced To FreeHang").WhenEquals("Climb State", 2).WithDuration(0.1f);
        c.FindState("Free Hang")!.TransitionTo("Free Hang To Braced").WhenEquals("Climb State", 1).WithDuration(0.1f);
        // A switch plays to 90%, 0.45 s of its 0.5 s, before Climb State is read again. If the
        // wall type changed meanwhile, the legs swing back through the opposite switch instead of
        // snapping into the wrong hang.
        c.FindState("Braced To FreeHang")!.TransitionTo("Free Hang").WithExitTime(0.9f).WhenEquals("Climb State", 2).WithDuration(0.1f);
        c.FindState("Braced To FreeHang")!.TransitionTo("Free Hang To Braced").WithExitTime(0.9f).WhenEquals("Climb State", 1).WithDuration(0.1f);
        c.FindState("Free Hang To Braced")!.TransitionTo("Hanging Movement").WithExitTime(0.9f).WhenEquals("Climb State", 1).WithDuration(0.1f);
        c.FindState("Free Hang To Braced")!.TransitionTo("Braced To FreeHang").WithExitTime(0.9f).WhenEquals("Climb State", 2).WithDuration(0.1f);
        // Grabs and hops are left out: if Hanging clears during one, it first finishes into a hang
        // and lets go from there.
        foreach (var s in new[] { "Hanging Movement", "Free Hang", "Free Hang To Braced", "Braced To FreeHang" })
            c.FindState(s)!.TransitionTo("Let Go").WhenNot("Hanging").WithDuration(0.1f);
        // Exit time 1 plays the whole 0.3 s release, including its early EnableController event,
        // before the fall blends in.
        c.FindState("Let Go")!.TransitionTo("Fall").WithExitTime(1f).WithDuration(0.1f);
        // The exit at 0.98 lies just after the EnableController event at 0.97 in both climb clips,
        // so the event point is reached before the blend begins. Keep that order when changing
        // either number.
        foreach (var s in new[] { "Braced Hang To Crouch", "Freehang Climb" })
            c.FindState(s)!.TransitionTo("Locomotion").WithExitTime(0.98f).WithDuration(0.15f);

        // The jump holds until PredictedJump clears, then Crouch chooses the landing. The pole
        // landing may start at 0.42 s of the 0.7 s clip, the standing one at 0.63 s.
        c.FindState("Predicted Jump")!.TransitionTo("Pole Crouch").WhenNot("PredictedJump").When("Crouch").WithExitTime(0.6f).WithDuration(0.1f);
        c.FindState("Predicted Jump")!.TransitionTo("Locomotion").WhenNot("PredictedJump").WhenNot("Crouch").WithExitTime(0.9f).WithDuration(0.15f);
        // The pole crouch loops and has no exit time, so it lasts until Crouch clears.
        c.FindState("Pole Crouch")!.TransitionTo("Locomotion").WhenNot("Crouch").WithDuration(0.2f);
        // These clips all end in the standing pose, which lets them blend into locomotion near
        // their end without a condition.
        foreach (var s in new[] { "Vaulting", "Deep Jump", "Running Slide", "Reach", "Reach High" })
            c.FindState(s)!.TransitionTo("Locomotion").WithExitTime(0.96f).WithDuration(0.12f);
        // Once airborne, the character can leave from halfway, 0.3 s into the 0.6 s clip; if it
        // stays grounded, the transition below returns it to locomotion near the end.
        c.FindState("Jump Down Slow")!.TransitionTo("Fall").When("onAir").WithExitTime(0.5f).WithDuration(0.15f);
        c.FindState("Jump Down Slow")!.TransitionTo("Locomotion").WithExitTime(0.98f).WithDuration(0.15f);
        return c;
    }
}
