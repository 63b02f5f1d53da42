/*
 * Drives the animator's state machine through hand-built controllers and checks what it reports:
 * transitions, cross fades, triggers, clip events, blend weights, state behaviours and root
 * motion. Many tests use the graph from Locomotion, built anew for each, and hand it to Make,
 * which puts it on a figure; then they set parameters, step the host and read the state. The host
 * must exist before the figure, and by default a step is 1/60 s. The last two tests need no host,
 * since they sample stock clips straight into poses.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// A single key at time 0 gives a pose that never changes, so a clip is told apart by its name,
    /// length and arm angle alone.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, float armAngle = 0) =>
        new ClipBuilder(name, length, loop).At(0).Rot(HumanBone.LeftUpperArm, armAngle).Build();

    /// <summary>Idle, Run (by "Speed"), a triggered one-shot Jump returning by exit time, a "Hurt" bool, an int-keyed "Mode".</summary>
    private static AnimatorController Locomotion()
    {
        var c = new AnimatorController("Test")
            .AddFloat("Speed").AddBool("Hurt").AddInt("Mode").AddTrigger("Jump");
        c.AddState("Idle", Clip("Idle", 1f, true));
        c.AddState("Run", Clip("Run", 0.5f, true)).WithTag("Moving");
        c.AddState("Jump", Clip("Jump", 0.5f, false));
        c.AddState("Hurt", Clip("Hurt", 1f, true));
        c.AddState("Special", Clip("Special", 1f, true));
        c.FindState("Idle")!.TransitionTo("Run").WhenGreater("Speed", 0.5f).WithDuration(0.1f);
        c.FindState("Run")!.TransitionTo("Idle").WhenLess("Speed", 0.5f).WithDuration(0.1f);
        // An exit time of 1 is the end of the clip, so the jump plays its full 0.5 s before it
        // starts to fade back.
        c.FindState("Jump")!.TransitionTo("Idle").WithExitTime(1f).WithDuration(0.1f);
        // Starting from any state, the jump needs no transition of its own in each of them.
        c.AddAnyStateTransition("Jump").When("Jump").WithDuration(0.05f);
        c.AddAnyStateTransition("Hurt").When("Hurt").WithDuration(0f);
        // A bool is not used up as a trigger is, so the figure stays in this state until code
        // clears it.
        c.FindState("Hurt")!.TransitionTo("Idle").WhenNot("Hurt").WithDuration(0f);
        c.FindState("Idle")!.TransitionTo("Special").WhenEquals("Mode", 2).WithDuration(0f);
        c.FindState("Special")!.TransitionTo("Idle").WhenNotEqual("Mode", 2).WithDuration(0f);
        return c;
    }

    /// <summary>
    /// These controllers name no default state, so the animator starts in the first state added.
    /// Reordering the AddState calls would change where the tests begin.
    /// </summary>
    private static Animator Make(AnimatorController controller)
    {
        var figure = Humanoid.Build("Figure");
        var a = figure.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>
    /// Each case pairs a parameter change with the state it should lead to. Speed 0.4 and Mode 1
    /// miss their conditions and must leave the figure in Idle. The casts are needed because a
    /// lambda with an untyped parameter cannot become an object by itself.
    /// </summary>
    public static IEnumerable<object[]> ParameterCases()
    {
        yield return [(Action<Animator>)(a => a.SetFloat("Speed", 1f)), "Run"];
        yield return [(Action<Animator>)(a => a.SetFloat("Speed", 0.4f)), "Idle"];
        yield return [(Action<Animator>)(a => a.SetBool("Hurt", true)), "Hurt"];
        yield return [(Action<Animator>)(a => a.SetInteger("Mode", 2)), "Special"];
        yield return [(Action<Animator>)(a => a.SetInteger("Mode", 1)), "Idle"];
        yield return [(Action<Animator>)(a => a.SetTrigger("Jump")), "Jump"];
    }

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void ParametersDriveTransitions(Action<Animator> set, string expected)
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        t.Step(3);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        set(a);
        // 12 steps are 0.2 s, against a longest fade of 0.1 s and a jump of 0.5 s.
        t.Step(12); // past every fade, short of the jump's end
        Assert.Equal(expected, a.GetCurrentStateInfo().Name);
        Assert.False(a.IsInTransition);
    }

    [Fact]
    public void CrossFadeReportsSourceUntilDoneAndCanBeInterrupted()
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        t.Step(2);
        // The Hurt bool is false here, which is the condition for leaving that state, so the
        // checks are made inside the 0.5 s fade, before Hurt can become the current state.
        a.CrossFade("Hurt", 0.5f);
        t.Step(6); // 0.1 s
        Assert.True(a.IsInTransition);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        Assert.Equal("Hurt", a.GetNextStateInfo().Name);
        var progress = a.GetTransitionInfo().NormalizedTime;
        // 0.1 s of a 0.5 s fade is 0.2; the range leaves room for a frame either way.
        Assert.InRange(progress, 0.15f, 0.3f);

        // Interrupted: the old destination becomes the source, the new one the destination.
        a.CrossFade("Jump", 0.2f);
        // No step lies between the call and this check: the states must change places at once.
        Assert.Equal("Hurt", a.GetCurrentStateInfo().Name);
        Assert.Equal("Jump", a.GetNextStateInfo().Name);
        // 0.25 s is past the 0.2 s fade but short of the jump's end, where it would start back to
        // Idle.
        t.Step(15);
        Assert.False(a.IsInTransition);
        Assert.Equal("Jump", a.GetCurrentStateInfo().Name);

        // An unknown name must neither start a fade nor disturb the state that is playing.
        a.CrossFade("No Such State", 0.2f);
        Assert.False(a.IsInTransition);
        Assert.Equal("Jump", a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void CrossFadeBlendsThePoseOverItsDuration()
    {
        using var t = new TestHost();
        var c = new AnimatorController();
        c.AddState("Down", Clip("Down", 1, true, 0));
        c.AddState("Up", Clip("Up", 1, true, 90));
        var a = Make(c);
        var arm = a.GetBoneTransform(HumanBone.LeftUpperArm)!;
        t.Step(1);
        a.CrossFade("Up", 1f);
        var angles = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            t.Step(1);
            // W is the cosine of half the angle, so 90 degrees gives W = 0.707, whose arc cosine
            // is 45, doubled to 90. The absolute value treats a quaternion and its negative as the
            // same rotation, and the clamp keeps rounding above 1 from turning Acos into NaN.
            angles.Add(2 * MathF.Acos(Math.Clamp(MathF.Abs(arm.LocalRotation.W), 0, 1)) * MathUtil.Rad2Deg);
        }
        // Index 29 holds the 30th step, 0.5 s into the one-second fade.
        Assert.InRange(angles[29], 30f, 60f);                       // half way through the fade, half way up
        for (var i = 1; i < angles.Count; i++) Assert.True(angles[i] >= angles[i - 1] - 1e-3f);
        // The loop runs 10 frames past the fade, so the last angle is the settled one.
        Assert.Equal(90f, angles[^1], 1);
    }

    [Fact]
    public void TriggerIsConsumedOnceAndStaysRaisedUntilUsed()
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        var behaviour = new CountingBehaviour();
        // The factory hands out the instance held above, so the test can read its counters
        // directly.
        a.Controller!.FindState("Jump")!.AddBehaviour(() => behaviour);
        // The behaviour was added after the animator got its controller, so the animator is bound
        // again to take it in.
        a.Rebind();
        t.Step(2);
        a.SetTrigger("Jump");
        t.Step(1);
        // GetBool also reads triggers: true while raised, false once a transition has used it.
        Assert.False(a.GetBool("Jump"));
        Assert.Equal("Jump", a.GetNextStateInfo().Name);
        // Through the one-shot and back to idle: it must not replay, since the trigger was used up.
        t.Step(120);
        Assert.Equal(1, behaviour.Enters);
        Assert.Equal(1, behaviour.Exits);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);

        // A trigger that no transition can use yet stays raised until one can.
        var c = new AnimatorController().AddTrigger("Go");
        c.AddState("A", Clip("A", 1, true));
        c.AddState("B", Clip("B", 1, true));
        // Both the trigger and the exit time must be met, which opens a gap in which the trigger
        // has to wait.
        c.FindState("A")!.TransitionTo("B").When("Go").WithExitTime(0.5f).WithDuration(0);
        var b = Make(c);
        t.Step(1);
        b.SetTrigger("Go");
        t.Step(10); // before the exit time: waits with the trigger still raised
        Assert.Equal("A", b.GetCurrentStateInfo().Name);
        Assert.True(b.GetBool("Go"));
        // About 0.68 s in all, past the exit time of 0.5.
        t.Step(30);
        Assert.Equal("B", b.GetCurrentStateInfo().Name);
        Assert.False(b.GetBool("Go"));
    }

    [Fact]
    public void ResetTriggerCancelsIt()
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        t.Step(1);
        a.SetTrigger("Jump");
        // Both calls come before the next step, so no transition gets to see the raised trigger.
        a.ResetTrigger("Jump");
        t.Step(5);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// Receives clip events by method name, so renaming a method here breaks the events that name
    /// it in a string. One method is private and one takes the event's string, so both kinds of
    /// call are covered.
    /// </summary>
    public sealed class EventReceiver : Component
    {
        public int Steps, Ends;
        public List<string?> Words = new();
        private void Footstep() => Steps++;
        public void End() => Ends++;
        public void Say(string? word) => Words.Add(word);
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(0.25)] // long frames must neither skip nor double a crossing
    public void EventsFireOncePerLoop(double frameTime)
    {
        using var t = new TestHost(frameTime);
        var clip = Clip("Walk", 1f, true);
        clip.AddEvent(0f, "Footstep");
        clip.AddEvent(0.5f, "Footstep");
        var once = Clip("Once", 0.5f, false);
        // Event times are fractions of the clip, so 1 is the end of this half-second one.
        once.AddEvent(1f, "End");
        once.AddEvent(new AnimationEvent(0.2f, "Say") { StringParameter = "hi" });
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        c.AddState("Once", once);
        var a = Make(c);
        var r = a.SceneObject.AddComponent<EventReceiver>();

        t.Host.StepUntil(() => t.Host.Time.GameTime >= 2.999, 1000); // three loops, the first event at the very start
        // 0, 0.5, ... 2.5, and the crossing at exactly 3.0 when the last frame lands on it.
        Assert.InRange(r.Steps, 6, 7);
        // Stops between the crossings at 3.0 and 3.5 for both frame times, so the count is exact:
        // 0, 0.5, 1, 1.5, 2, 2.5 and 3.
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 3.2, 1000);
        Assert.Equal(7, r.Steps);

        a.Play("Once");
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 5, 1000); // the one-shot ends and stays on its last frame
        // The clip holds its last frame for more than a second here, and its end event must not
        // fire again.
        Assert.Equal(1, r.Ends);
        Assert.Equal(["hi"], r.Words);
    }

    // A controller shared by characters that listen to different events: an event nobody
    // listens to is said once, when it first fires, not when the animator is built.
    [Fact]
    public void AnEventWithoutAReceiverIsReportedOnceWhenItFires()
    {
        using var t = new TestHost();
        var quiet = Clip("Quiet", 1f, true);
        var loud = Clip("Loud", 0.5f, true);
        loud.AddEvent(0.5f, "NobodyListensToThisEvent");
        var c = new AnimatorController();
        c.AddState("Quiet", quiet);
        c.AddState("Loud", loud);
        var warnings = new List<string>();
        // The log carries messages from other code too, so only warnings that name this unusual
        // event are kept.
        void Capture(LogLevel level, string message)
        {
            if (level == LogLevel.Warning && message.Contains("NobodyListensToThisEvent")) lock (warnings) warnings.Add(message);
        }
        Log.MessageLogged += Capture;
        try
        {
            var a = Make(c);
            t.Step(30);
            // Half a second in the quiet state: having the event in the controller is not enough
            // to cause the warning.
            Assert.Empty(warnings);
            a.Play("Loud");
            t.Host.StepUntil(() => t.Host.Time.GameTime >= 3, 1000); // the event crosses several times
            Assert.Single(warnings);
        }
        finally { Log.MessageLogged -= Capture; }
    }

    [Fact]
    public void DampedFloatFollowsCriticallyDampedSmoothing()
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        t.Step(1);
        // A second damper run by hand beside the animator's, with the same time and step, gives
        // the expected value for each call.
        float v = 0, vel = 0;
        var previous = 0f;
        for (var i = 0; i < 60; i++)
        {
            // The host is not stepped in this loop: the value moves in the call itself, by the
            // time passed in.
            a.SetFloat("Speed", 1f, 0.1f, 1f / 60f);
            v = MathUtil.SmoothDamp(v, 1f, ref vel, 0.1f, 1f / 60f);
            var now = a.GetFloat("Speed");
            Assert.Equal(v, now, 5);
            // The value must climb without falling back and must not overshoot its target.
            Assert.True(now >= previous && now <= 1f);
            previous = now;
        }
        Assert.Equal(1f, a.GetFloat("Speed"), 2);
        a.SetFloat("Speed", 0.25f); // undamped set jumps and clears the damper's velocity
        Assert.Equal(0.25f, a.GetFloat("Speed"));
        // A value that is not a number is dropped and the last good one stays.
        a.SetFloat("Speed", float.NaN);
        Assert.Equal(0.25f, a.GetFloat("Speed"));
    }

    /// <summary>
    /// Speeds outside 0 to 6 take the nearest end clip alone. Between two thresholds the weights
    /// split by distance: 4.5 is half way from 3 to 6, so walk and run get 0.5 each.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1.5f, 0.5f, 0.5f, 0f)]
    [InlineData(3f, 0f, 1f, 0f)]
    [InlineData(4.5f, 0f, 0.5f, 0.5f)]
    [InlineData(9f, 0f, 0f, 1f)]
    public void BlendWeightsFollowTheParameter(float speed, float idle, float walk, float run)
    {
        using var t = new TestHost();
        var c = new AnimatorController().AddFloat("Speed");
        // The motions are added out of order on purpose of the check below, which expects the
        // weights sorted by threshold: idle, walk, run.
        c.AddBlendState("Move", "Speed",
            new BlendMotion(6f, Clip("Run", 0.6f, true)), new BlendMotion(0f, Clip("Idle", 2f, true)), new BlendMotion(3f, Clip("Walk", 1f, true)));
        var a = Make(c);
        a.SetFloat("Speed", speed);
        t.Step(1);
        Span<float> w = stackalloc float[3];
        a.GetBlendWeights(w);
        Assert.Equal(idle, w[0], 4);
        Assert.Equal(walk, w[1], 4);
        Assert.Equal(run, w[2], 4);
        // The blend's cycle length is the weighted length of its clips.
        Assert.Equal(idle * 2f + walk * 1f + run * 0.6f, a.GetCurrentStateInfo().Length, 4);
    }

    /// <summary>
    /// Counts the calls a state makes and keeps entries and exits in order with the state's name,
    /// so a test can check both how often and in what sequence they came.
    /// </summary>
    public sealed class CountingBehaviour : StateBehaviour
    {
        public int Enters, Updates, Exits;
        public List<string> Log = new();
        public override void OnStateEnter(Animator animator, in AnimatorStateInfo state) { Enters++; Log.Add("enter " + state.Name); }
        public override void OnStateUpdate(Animator animator, in AnimatorStateInfo state) => Updates++;
        public override void OnStateExit(Animator animator, in AnimatorStateInfo state) { Exits++; Log.Add("exit " + state.Name); }
    }

    [Fact]
    public void BehavioursSeeEnterUpdatesAndExitAroundACrossFade()
    {
        using var t = new TestHost();
        var c = Locomotion();
        c.FindState("Idle")!.AddBehaviour<CountingBehaviour>();
        c.FindState("Run")!.AddBehaviour<CountingBehaviour>();
        var a = Make(c);
        t.Step(10);
        // Both states carry this type of behaviour; the one returned here must be Idle's, as its
        // log shows below.
        var idle = a.GetBehaviour<CountingBehaviour>()!;
        Assert.Equal(1, idle.Enters);
        // The frame that enters the state counts as an update too, so 10 steps give 10.
        Assert.Equal(10, idle.Updates);
        a.SetFloat("Speed", 1);
        t.Step(3); // inside the 0.1 s fade: idle still updating, not yet left
        Assert.Equal(0, idle.Exits);
        t.Step(10);
        Assert.Equal(["enter Idle", "exit Idle"], idle.Log);
    }

    [Fact]
    public void DisabledAnimatorHoldsItsStateAndPose()
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        t.Step(30);
        var before = a.GetCurrentStateInfo().NormalizedTime;
        a.Enabled = false;
        // Parameters can still be set while the animator is off; the change takes effect only once
        // it runs again.
        a.SetFloat("Speed", 1);
        t.Step(30);
        Assert.Equal(before, a.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        a.Enabled = true;
        t.Step(20);
        Assert.Equal("Run", a.GetCurrentStateInfo().Name);
        Assert.Equal("Moving", a.GetCurrentStateInfo().Tag);
    }

    [Fact]
    public void UnknownNamesAreIgnoredWithAWarning()
    {
        using var t = new TestHost();
        var a = Make(Locomotion());
        a.SetFloat("Nope", 3);
        a.SetTrigger("Nope");
        a.Play("Nope");
        t.Step(2);
        Assert.Equal(0, a.GetFloat("Nope"));
        Assert.Equal("Idle", a.GetCurrentStateInfo().Name);
        // A bad name at run time is tolerated, but a mistake in building the graph throws: a name
        // used twice, or a float used as a condition without a comparison.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddFloat("X").AddFloat("X"));
        Assert.Throws<ArgumentException>(() => Locomotion().FindState("Idle")!.TransitionTo("Run").When("Speed"));
    }

    [Fact]
    public void RootMotionMovesTheObjectNotTheHips()
    {
        using var t = new TestHost();
        var clip = new ClipBuilder("Slide", 1f, false).At(0).Root(0, 0, 0).At(1).Root(0, 0, -2f).Build();
        var c = new AnimatorController();
        c.AddState("Slide", clip);
        var a = Make(c);
        a.ApplyRootMotion = true;
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 1.2, 200);
        Assert.Equal(-2f, a.Transform.Position.Z, 1);
        // The hips must stay at their rest place, or the slide would be applied twice, once to the
        // object and once to the pose.
        Assert.Equal(Humanoid.HipHeight, a.GetBoneTransform(HumanBone.Hips)!.LocalPosition.Y, 3);
        Assert.Equal(0f, a.GetBoneTransform(HumanBone.Hips)!.LocalPosition.Z, 3);
    }

    [Fact]
    public void StockClipsAllSampleToFinitePoses()
    {
        var pose = new Pose();
        foreach (var clip in HumanoidClips.Create().All)
            for (var k = 0; k <= 20; k++)
            {
                clip.Sample(k / 20f, pose, clip.Loop);
                // A NaN in any component makes the length NaN and the comparison false, so this
                // catches broken values beyond W as well.
                foreach (var q in pose.Rotations) Assert.True(float.IsFinite(q.W) && MathF.Abs(q.Length() - 1) < 1e-3f, clip.Name);
                Assert.True(MathUtil.IsFinite(pose.RootOffset), clip.Name);
            }
    }

    [Fact]
    public void LoopingClipIsContinuousAcrossItsEnd()
    {
        var run = HumanoidClips.Run();
        var a = new Pose();
        var b = new Pose();
        // The two samples lie a thousandth of a cycle apart on either side of the seam, so their
        // rotations must be almost equal.
        run.Sample(0.9995f, a, true);
        run.Sample(0.0005f, b, true);
        for (var i = 0; i < a.Rotations.Length; i++)
            Assert.True(MathF.Abs(Quaternion.Dot(a.Rotations[i], b.Rotations[i])) > 0.9995f, ((HumanBone)i).ToString());
    }
}
