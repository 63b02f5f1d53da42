/*
 * Checks single parkour moves and the pieces beneath them: the jump arc, the hop table, vaults,
 * the reach, the drag look and camera switch, a timed state and an animation trigger. The tests
 * with a character build a ParkourRig, spawn the body, then either call a controller directly or
 * hold a key and step frames. Outcomes are read from the animator, the ActionPerformed event and
 * the dummy and isVaulting flags. Stepping comes between the request and the animator checks,
 * because clips are taken up by frames. The last two tests run on a bare GameHarness and listen
 * through the EventDispatcher.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Character.Parkour;

namespace Skyhop.Tests.Character.Parkour;

public class ActionTests
{
    /// <summary>
    /// The lift follows 4 * height * t * (1 - t), added to the straight line between the ends,
    /// while X moves evenly. At t = 0.25 that is 4 * 1.5 * 0.25 * 0.75 = 1.125, with X at 1 of 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 1.125f)]
    public void TheArcRisesToItsHeightHalfway(float t, float lift)
    {
        var p = JumpPredictionController.SampleParabola(new Vector3(0, 1, 0), new Vector3(4, 1, 0), 1.5f, t);
        Assert.Equal(1 + lift, p.Y, 4);
        Assert.Equal(4 * t, p.X, 4);
    }

    /// <summary>
    /// The height limit takes 1.5 and refuses 1.51, but it works upward only: a drop of 3 passes.
    /// That row's target is 3.9 out and about 4.92 away in a straight line, so both measures stay
    /// under the refused 5.01. The last argument is negated because the character faces -Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 3f, true)]   // as high as allowed
    [InlineData(0f, 1.51f, 3f, false)] // too high
    [InlineData(0f, -3f, 3.9f, true)]  // a long way down is fine if not too far
    [InlineData(0f, 0f, 5.01f, false)] // too far
    public void ArcsTooHighOrTooFarAreRefusedAndLeaveNothingChanged(float y0, float y1, float dz, bool accepted)
    {
        using var rig = new ParkourRig();
        rig.Spawn(Vector3.Zero);
        var j = rig.Jump;
        Assert.Equal(accepted, j.SetParabola(new Vector3(0, y0, 0), new Vector3(0, y1, -dz)));
        Assert.Equal(accepted, j.move);
        // A refused arc must not store its target. The character starts at the origin with target
        // at zero, so a target written before the checks would show here.
        if (!accepted) Assert.Equal(Vector3.Zero, j.target);
    }

    /// <summary>
    /// The direction is matched exactly, not rounded to the nearest entry: (0.5, 1) is neither up
    /// nor right, so it gets no clip and no window. The hanging state is still written to the
    /// animator in that row.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Braced Hang Hop Right", 0.2f, 0.49f)]
    [InlineData(-1, 0, "Braced Hang Hop Left", 0.2f, 0.49f)]
    [InlineData(0, 1, "Braced Hang Hop Up", 0.3f, 0.48f)]
    [InlineData(0, -1, "Braced Hang Hop Down", 0.3f, 0.7f)]
    [InlineData(0.5f, 1, null, -1f, -1f)]
    public void TheHopTablePicksTheClipAndItsWindowByTheExactDirection(float x, float y, string? state, float start, float end)
    {
        using var rig = new ParkourRig();
        var hub = rig.Spawn(Vector3.Zero);
        var a = hub.characterAnimation;
        // -1 lies outside the run of a clip, so a value still at -1 after the call proves the
        // method left the window alone.
        float s = -1, e = -1;
        a.LedgeToLedge(ClimbState.BHanging, new Vector3(x, y, 0), ref s, ref e);
        // The call only asks for the hop; the animator needs frames before the clip shows as its
        // current or next state.
        rig.H.Step(2);
        Assert.Equal(start, s);
        Assert.Equal(end, e);
        // During a crossfade the requested clip is the next state. Once the blend is over there is
        // no valid next state and the clip is the current one, so both places have to be looked
        // at.
        if (state != null) Assert.Equal(state, a.animator.GetNextStateInfo().IsValid ? a.animator.GetNextStateInfo().Name : a.animator.GetCurrentStateInfo().Name);
        Assert.Equal(1, a.animator.GetInteger("Climb State"));
        Assert.True(a.animator.GetBool("Hanging"));

        // The same hop to the right that has a window when braced gets none in a free hang. Climb
        // State still moves from 1 to 2, so the state is written whether or not a hop is found.
        float fs = -1, fe = -1;
        a.LedgeToLedge(ClimbState.FHanging, new Vector3(1, 0, 0), ref fs, ref fe);
        Assert.Equal(-1f, fs);
        Assert.Equal(2, a.animator.GetInteger("Climb State"));
    }

    /// <summary>
    /// The comparison covers order as well as content, since vaulting tries its actions by
    /// position. 127 sets the seven lowest bits and gives the seven types listed.
    /// </summary>
    [Theory]
    [InlineData(VaultActions.Slide, new[] { "VaultSlide" })]
    [InlineData(VaultActions.Reach, new[] { "VaultReach" })]
    [InlineData((VaultActions)127, new[] { "VaultObstacle", "VaultOver", "VaultSlide", "VaultReach", "VaultClimbLedge", "VaultJumpPrediction", "VaultDown" })]
    public void TheCharacterHasTheActionsItsFlagsNameInPriorityOrder(VaultActions flags, string[] expected)
    {
        using var rig = new ParkourRig();
        var hub = ParkourCharacter.Create(Vector3.Zero, 0);
        // The flags are set after Create but before the first step, so that the action list read
        // below reflects them.
        hub.GetComponent<VaultingController>()!.vaultActions = flags;
        rig.H.Step(2);
        Assert.Equal(expected, hub.GetComponent<VaultingController>()!.actions.Select(a => a.GetType().Name));
    }

    // A low wall (1.0 high, 0.4 deep) tagged for the obstacle vault or the deep vault, the character against it.
    [Theory]
    [InlineData("Vault", 0f, "vault", "Vaulting")]
    [InlineData("Vault", 60f, "vault", "Vaulting")]   // the obstacle vault has no angle limit
    [InlineData("VaultOver", 0f, "vault", "Deep Jump")]
    [InlineData("VaultOver", 60f, null, null)]         // past about 53° the deep vault refuses
    [InlineData("Untagged", 0f, null, null)]
    public void VaultsCheckTheTagAndTheApproach(string tag, float yaw, string? action, string? state)
    {
        using var rig = new ParkourRig();
        rig.Box("Low Wall", new Vector3(6, 1f, 0.4f), new Vector3(0, 0.5f, -1.2f), tag);
        // The wall is 0.4 deep around z = -1.2, which puts its near face at -1.0 and the character
        // 0.45 in front of it.
        var hub = rig.Spawn(new Vector3(0, 0, -0.55f), yaw);
        var seen = new List<string>();
        hub.ActionPerformed += seen.Add;
        // Jump is set straight on the input because the checks below are called by hand, with no
        // frame in between to read a key.
        hub.characterInput.jump = true;
        var vaulting = hub.GetComponent<VaultingController>()!;
        // The second action is tried only if the first refuses, so at most one vault starts. That
        // is what lets the event list be read with Single.
        var started = vaulting.actions[0].CheckAction() || vaulting.actions[1].CheckAction();
        Assert.Equal(action != null, started);
        // A refusal must also leave the character under the player's control, which is what dummy
        // being false shows.
        if (action == null) { Assert.False(hub.dummy); return; }
        Assert.Equal(action, seen.Single());
        rig.H.Step(1);
        var a = hub.characterAnimation.animator;
        Assert.Equal(state, a.GetNextStateInfo().IsValid ? a.GetNextStateInfo().Name : a.GetCurrentStateInfo().Name);
    }

    // A wall tagged for the reach, its face 0.45 ahead; the reach takes tops up to 1.6.
    [Theory]
    // The body rests a hair into the ground, so the tops sit a little off the threshold of 1.
    [InlineData(0.98f, "Reach", true)]
    [InlineData(1.03f, "Reach High", false)]
    [InlineData(1.7f, null, false)]
    public void TheReachPlaysTheLowClipUpToOneAndEndsStandingOnTheTop(float height, string? state, bool low)
    {
        using var rig = new ParkourRig();
        // Centring the box at half its height puts its foot at 0 and its top at exactly the height
        // under test.
        rig.Box("Wall", new Vector3(4, height, 1.5f), new Vector3(0, height / 2, -1.2f), "Reach", ParkourLayers.Climb);
        var hub = rig.Spawn(Vector3.Zero);
        var seen = new List<string>();
        hub.ActionPerformed += seen.Add;
        var states = new HashSet<string>();
        rig.Hold(Key.Space, true);
        rig.H.Step(3);
        rig.Hold(Key.Space, false);
        // dummy may not be set yet in the first frames, so the loop runs at least five. After that
        // it ends as soon as control is handed back, and 150 frames bound a reach that hangs.
        for (var i = 0; i < 150 && (hub.dummy || i < 5); i++)
        {
            rig.H.Step();
            var a = hub.characterAnimation.animator;
            // Current and next state are both collected in each frame, so a clip that shows up
            // only inside a blend is still caught.
            states.Add(a.GetCurrentStateInfo().Name);
            if (a.GetNextStateInfo().IsValid) states.Add(a.GetNextStateInfo().Name);
        }
        if (state == null)
        {
            Assert.DoesNotContain("reach", seen);
            Assert.DoesNotContain("Reach High", states);
            return;
        }
        Assert.Contains(state, states);
        Assert.DoesNotContain(low ? "Reach High" : "Reach", states);
        // The low_reach event goes with the low clip only: 0.98 announces it and 1.03 does not.
        Assert.Equal(low, seen.Contains("low_reach"));
        // These frames let the body settle under ordinary physics before its height is compared
        // with the top.
        rig.H.Step(30);
        Assert.False(hub.dummy);
        Assert.InRange(hub.Transform.Position.Y, height - 0.05f, height + 0.1f);
    }

    /// <summary>
    /// Watches the left hand's IK weight through a whole vault. The weight has to rise to nearly 1,
    /// bring the hand to the obstacle while it is high, and leave LHandCurve at 0 once the vault is
    /// over.
    /// </summary>
    [Fact]
    public void TheVaultClipsCurvePlantsTheHandOnTheObstacleAndLiftsItAgain()
    {
        using var rig = new ParkourRig();
        rig.Box("Low Wall", new Vector3(6, 1f, 0.4f), new Vector3(0, 0.5f, -1.2f), "Vault");
        var hub = rig.Spawn(new Vector3(0, 0, -0.55f));
        var a = hub.characterAnimation.animator;
        var hand = a.GetBoneTransform(HumanBone.LeftHand)!;
        // The cast relies on the obstacle vault being first in the action list, the same order the
        // flags test pins down.
        var vault = (VaultObstacle)hub.GetComponent<VaultingController>()!.actions[0];
        var seen = new List<string>();
        hub.ActionPerformed += seen.Add;
        rig.Hold(Key.Space, true);
        rig.H.Step(3);
        rig.Hold(Key.Space, false);
        Assert.Equal(["vault"], seen);
        float peak = 0, closest = float.MaxValue;
        for (var i = 0; i < 90 && hub.isVaulting; i++)
        {
            rig.H.Step(1);
            var w = a.GetIKPositionWeight(AvatarIKGoal.LeftHand);
            peak = MathF.Max(peak, w);
            // Distance counts only while the weight is above 0.95; below that the hand is still
            // largely where the clip puts it. Starting from MaxValue, closest fails the final
            // check if no frame qualifies.
            if (w > 0.95f) closest = MathF.Min(closest, Vector3.Distance(hand.Position, vault.leftHandPosition));
        }
        Assert.False(hub.isVaulting);
        Assert.InRange(peak, 0.95f, 1f);
        // The target is the top's middle line; the left hand lands beside it, where the shoulder puts it.
        Assert.True(closest < 0.25f, $"hand {closest:0.00} from the obstacle's top");
        Assert.Equal(0f, a.GetFloat("LHandCurve"), 2);
    }

    [Fact]
    public void DragsStepTheFreeLookOnlyBeyondTheirThresholdAndTheSwitchHandsTheViewOver()
    {
        using var rig = new ParkourRig();
        var freeLook = new SceneObject("Free Look").AddComponent<FreeLookCamera>();
        var look = freeLook.SceneObject.AddComponent<CameraController>();
        look.cinemachineFreeLook = freeLook;
        var slide = new SceneObject("Slide").AddComponent<SlideCamera>();
        var brain = new SceneObject("Camera").AddComponent<ParkourCameraBrain>();
        brain.cameras.Add(freeLook);
        brain.cameras.Add(slide);
        var hub = rig.Spawn(Vector3.Zero);
        freeLook.Follow = slide.Follow = hub.Transform;
        var v0 = freeLook.verticalAxisValue;

        look.OnDragBegin(Vector3.Zero);
        look.OnDrag(new Vector3(5, 0, 0));    // under 7.5 pixels: no step, but the start moves on
        Assert.Equal(0f, freeLook.horizontalAxisValue);
        look.OnDrag(new Vector3(15, 0, 0));   // 10 beyond the last point
        // The step has a fixed size and does not grow with the drag. Ten pixels right gives 3.5,
        // and ten left in the next drag takes the value back to 0.
        Assert.Equal(3.5f, freeLook.horizontalAxisValue);
        look.OnDrag(new Vector3(5, 20, 0));   // left 10, down 20
        Assert.Equal(0f, freeLook.horizontalAxisValue);
        // The vertical step is the same 3.5 scaled by 0.005, or 0.0175, although this drag was 20
        // pixels. Moving down lowers the value.
        Assert.Equal(v0 - 3.5f * 0.005f, freeLook.verticalAxisValue, 5);

        var sw = hub.GetComponent<SwitchCameras>()!;
        sw.FreeLook = freeLook;
        sw.Slide = slide;
        sw.FreeLookCam();
        rig.H.Step(2);
        Assert.Same(freeLook, brain.Live);
        // The slide clip is started by hand so that the slide view has its clip under it.
        // Replacing that clip with Locomotion further down is what returns the priorities to the
        // free look.
        hub.characterAnimation.animator.Play("Running Slide");
        sw.SlideCam();
        rig.H.Step(2);
        Assert.Same(slide, brain.Live);
        rig.H.Step(30); // the blend ends on the slide view's pose
        slide.GetPose(out var p, out _);
        Assert.True(Vector3.Distance(p, brain.Transform.Position) < 0.01f);
        hub.characterAnimation.animator.Play("Locomotion"); // the slide cut short before its clip hands the view back
        rig.H.Step(1);
        Assert.Equal((1, 0), (freeLook.Priority, slide.Priority));
        sw.curCam = CameraType.Slide; // the scene's camera named: asking for it changes nothing
        sw.SlideCam();
        Assert.Equal((1, 0), (freeLook.Priority, slide.Priority));
    }

    /// <summary>
    /// A zero duration must not divide by zero or finish early: process reads 0 before Enter, and
    /// OnDone fires once even when updates go on. The second half leaves a one-second timer halfway
    /// through and comes back to it.
    /// </summary>
    [Fact]
    public void ATimerWithNoTimeTimesOutOnItsFirstUpdateAndAReEnteredTimerCarriesOn()
    {
        using var h = new GameHarness(stateManager: false);
        var o = new SceneObject("Actor");
        var c = o.AddComponent<Skyhop.Character.Character>();
        var done = 0;
        var zero = new TimerFiniteState(c, 0) { OnDone = () => done++ };
        Assert.Equal(0, zero.process);
        zero.Enter(null);
        zero.DoUpdate();
        Assert.True(zero.isTimeOut);
        Assert.Equal(1, done);
        zero.DoUpdate();
        Assert.Equal(1, done);

        var updates = new List<float>();
        // Registered only after the zero timer has been updated, so the reports collected here
        // start with the one-second timer.
        EventDispatcher.Instance!.RegisterListener(EventID.OnFSMStateUpdate, m => updates.Add(((MessageFSMUpdate)m!).process));
        var timer = new TimerFiniteState(c, 1f);
        var fsm = new Skyhop.Character.FiniteStateMachine();
        fsm.Initialize(timer);
        // Thirty frames at 60 a second make 0.5 s, half of the timer's length. A timer that
        // restarted on entry would read about 0 after the two state changes.
        for (var i = 0; i < 30; i++) { h.Step(); timer.DoUpdate(); }
        fsm.ChangeState(zero, null);
        fsm.ChangeState(timer, null);
        Assert.False(timer.isTimeOut);
        Assert.InRange(timer.process, 0.49f, 0.51f); // re-entering keeps the elapsed time
        // Forty more frames bring the total to 70, past the 60 that one second needs.
        for (var i = 0; i < 40; i++) { h.Step(); timer.DoUpdate(); }
        Assert.True(timer.isTimeOut);
        // The first report carries 0 even though a frame has already been stepped, and a full run
        // gives about one report for each of its 60 frames.
        Assert.True(updates.Count >= 59 && updates[0] == 0);
    }

    [Fact]
    public void AStateBehaviourAnnouncesItsTriggerOncePerRunAtItsPoint()
    {
        using var h = new GameHarness(stateManager: false);
        var c = new AnimatorController("Behaviour");
        c.AddState("Idle", new ClipBuilder("Idle", 1f, true).At(0).Root(0, 0).Build());
        c.AddState("Attack", new ClipBuilder("Attack", 1f, false).At(0).Root(0, 0).Build())
            .AddBehaviour(() => new AnimationStateMachine { animID = AnimationID.Attack, triggerAt = 0.5f });
        // With no blend and an exit time of 1, Attack hands over to Idle exactly when its clip has
        // run out, which gives the Exit message a definite place.
        c.FindState("Attack")!.TransitionTo("Idle").WithExitTime(1f).WithDuration(0);
        var o = Humanoid.Build("Figure");
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        var seen = new List<(AnimationState, float)>();
        EventDispatcher.Instance!.RegisterListener(EventID.OnAnimatorTrigger, m => seen.Add((((MessageAnimator)m!).state, a.GetCurrentStateInfo().NormalizedTime)));
        // The second run shows that the trigger is armed again on entry. Seventy frames outlast
        // the one-second clip, so the first run has left the state before Attack is played again.
        for (var run = 0; run < 2; run++)
        {
            a.Play("Attack");
            h.Step(70);
        }
        Assert.Equal([AnimationState.Enter, AnimationState.Trigger, AnimationState.Exit, AnimationState.Enter, AnimationState.Trigger, AnimationState.Exit], seen.Select(s => s.Item1));
        // A frame is 1/60 of this clip, about 0.017, so the first frame at or past 0.5 lies below
        // 0.517. The upper bound leaves a little room beyond that.
        Assert.All(seen.Where(s => s.Item1 == AnimationState.Trigger), s => Assert.InRange(s.Item2, 0.5f, 0.53f));
    }
}
