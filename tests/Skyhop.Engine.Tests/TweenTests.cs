/*
 * Checks the scaled and real clocks, the easing curves and the life of a tween from its delay to
 * its completion or kill. TestHost frames last 1/60 s, so seconds translate into frame counts: 0.5
 * s is 30 frames. A test starts tweens through the static Tweens methods, advances them with Step,
 * and reads the locals that the setter lambdas wrote. Values sampled midway get a tolerance of
 * about a frame's movement, because the exact frame on which a wait or tween begins may shift them
 * slightly.
 */
using System.Collections;
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class TimeScaleTests
{
    /// <summary>
    /// An empty component, needed because routines are started on a component instance.
    /// </summary>
    private sealed class Owner : Component;

    // Frame (60 fps) at which each one-second wait ends: game time stretches with the scale and stops at 0; real time does not.
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.25f, 240)]
    [InlineData(0f, -1)]
    public void RoutinesAndTweensRunOnGameOrRealTime(float scale, int gameFrames)
    {
        using var t = new TestHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        t.Host.Time.TimeScale = scale;
        var done = new Dictionary<string, long>();
        // TryAdd keeps the first frame recorded under a name, so a later call could not move the
        // result.
        void Mark(string what) => done.TryAdd(what, Time.FrameCount);
        // The code after the yield runs once the wait has ended, so Mark records the frame on
        // which the routine resumed.
        IEnumerator After(object wait, string what) { yield return wait; Mark(what); }

        owner.StartRoutine(After(new WaitSeconds(1f), "routine game"));
        owner.StartRoutine(After(new WaitRealSeconds(1f), "routine real"));
        var v1 = 0f;
        var v2 = 0f;
        Tweens.To(() => v1, v => v1 = v, 1f, 1f).OnComplete(() => Mark("tween game"));
        Tweens.To(() => v2, v => v2 = v, 1f, 1f).SetRealTime().OnComplete(() => Mark("tween real"));
        Tweens.DelayedCall(1f, () => Mark("delayed game"));
        Tweens.DelayedCall(1f, () => Mark("delayed real"), realTime: true);

        // Three frames beyond the expected end leave room for the upper bound checked below. At
        // scale 0 there is no end to wait for, so 600 frames, ten real seconds, stand in for
        // "never".
        t.Step(gameFrames < 0 ? 600 : gameFrames + 3);
        // Real-time waits last 60 frames at whatever scale the case sets; the range absorbs
        // rounding in the summed frame times and the frame of the start.
        foreach (var what in new[] { "routine real", "tween real", "delayed real" })
            Assert.InRange(done[what], 58, 61);
        foreach (var what in new[] { "routine game", "tween game", "delayed game" })
        {
            // Game time needs 1 / scale times as many frames: at 0.25 one second takes 240.
            if (gameFrames < 0) Assert.False(done.ContainsKey(what), what);
            else Assert.InRange(done[what], gameFrames - 2, gameFrames + 1);
        }
        // A scale of 0 still steps frames, but the tween gains no progress, so its value must not
        // have moved at all.
        if (gameFrames < 0) Assert.Equal(0f, v1);
    }

    [Fact]
    public void DeltaTimeIsScaledAndALongStallIsClamped()
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = 0.5f;
        t.Step();
        Assert.Equal(1f / 120, Time.DeltaTime, 5);
        Assert.Equal(1f / 60, Time.UnscaledDeltaTime, 5);
        // A five-second frame stands for a stall. The unscaled delta is capped at
        // MaximumDeltaTime, so waits and tweens do not leap ahead by the full stall.
        t.Backend.FrameTime = 5.0;
        t.Step();
        Assert.Equal(t.Host.Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
        // NaN is not taken over: the earlier 0.5 stays, since a NaN scale would spread into each
        // time computed from it.
        t.Host.Time.TimeScale = float.NaN;
        Assert.Equal(0.5f, Time.TimeScale);
    }
}

public class TweenTests
{
    /// <summary>
    /// In and Out forms mirror each other, Out(t) = 1 - In(1 - t), so OutBack at 0.8 is 1 + 0.04645
    /// where InBack at 0.2 is -0.04645. The Back curves leave the range 0 to 1 on purpose of their
    /// shape, so callers cannot rely on clamped results.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBack, 0.2f, -0.04645f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBack, 0.8f, 1.04645f)]
    public void EasesHitKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EveryEaseRunsFromZeroToOneWithoutJumpsAtTheEnds()
    {
        // Walking the enum brings a newly added ease under these checks without a new case. The
        // ends must be exact, and the samples 0.001 away from them catch a curve that reaches its
        // end value by a sudden jump.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.02f, 0.02f);
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.98f, 1.02f);
            // The InOut curves are found by the prefix of their enum name, so a new one has to
            // keep that prefix to have its midpoint checked.
            if (ease.ToString().StartsWith("InOut")) Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
        }
    }

    // Linear 1 s loops at 60 fps, sampled after 1.5 s and at the end.
    [Theory]
    [InlineData(LoopType.Restart, 3, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 5f, 10f)]
    [InlineData(LoopType.Incremental, 3, 15f, 30f)]
    public void LoopsRestartBounceOrAccumulate(LoopType type, int loops, float atOneAndAHalf, float atEnd)
    {
        // At 1.5 s the second loop is half done: Restart is at 5 on the way up, Yoyo at 5 on the
        // way back, and Incremental at 10 + 5. Yoyo therefore ends at 0 after an even number of
        // loops and at 10 after an odd one.
        using var t = new TestHost();
        var value = 0f;
        var completes = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        t.Step(90);
        // One frame moves the value by 10 / 60, about 0.17, so 0.3 tolerates a shift of one frame.
        Assert.Equal(atOneAndAHalf, value, 0.3f);
        t.Step(60 * loops);
        Assert.Equal(atEnd, value, 0.001f);
        // OnComplete belongs to the whole tween, not to each loop.
        Assert.Equal(1, completes);
    }

    // A loop far shorter than the float spacing of a frame's time: the frame must still end.
    [Theory]
    [InlineData(LoopType.Restart, -1)]
    [InlineData(LoopType.Yoyo, -1)]
    [InlineData(LoopType.Restart, int.MaxValue)]
    public void ALoopFarShorterThanAFrameDoesNotHoldTheFrame(LoopType type, int loops)
    {
        // Floats near 1/60 lie about 2e-9 apart, so subtracting a duration of 1e-10 leaves the
        // remaining time unchanged, and code that peeled off one loop at a time would spin
        // forever. Even int.MaxValue loops last about 0.2 s, longer than the three frames stepped
        // here.
        using var t = new TestHost();
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1e-10f).SetEase(Ease.Linear).SetLoops(loops, type);
        // On a worker so that a frame that never ends fails the test instead of stalling the run.
        var frames = new Thread(() => t.Step(3)) { IsBackground = true };
        frames.Start();
        Assert.True(frames.Join(TimeSpan.FromSeconds(10)), "the frame did not end");
        // The phase within so short a loop has no useful precision, so the value is just required
        // to stay between start and end.
        Assert.InRange(value, 0f, 1f);
    }

    [Fact]
    public void ADelayHoldsTheStartAndTheStartValueIsReadWhenItEnds()
    {
        using var t = new TestHost();
        var value = 0f;
        var starts = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        t.Step(15);
        value = 4f; // moved by someone else during the delay
        // That makes 29 frames, one short of the 30 in the delay: the tween has neither started
        // nor overwritten the 4.
        t.Step(14);
        Assert.Equal((4f, 0), (value, starts));
        t.Step(31);
        Assert.Equal(1, starts);
        // Sixty frames in, the tween is 0.5 s past its delay and halfway from 4 to 10, which gives
        // 7. A start value read at creation would give 5.
        Assert.Equal(7f, value, 0.3f);
        t.Step(40);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void KillAndCompleteByIdAndByTag()
    {
        using var t = new TestHost();
        float a = 0, b = 0, c = 0, d = 0;
        var log = new List<string>();
        var id = new object();
        Tweens.To(() => a, v => a = v, 1f, 1f).SetId(id).OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a killed"));
        Tweens.To(() => b, v => b = v, 1f, 1f).SetTag("ui").OnComplete(() => log.Add("b done"));
        Tweens.To(() => c, v => c = v, 1f, 1f).SetTag("ui").OnComplete(() => log.Add("c done"));
        Tweens.To(() => d, v => d = v, 1f, 1f).SetTag("music").OnComplete(() => log.Add("d done"));
        t.Step(30);
        var aAt = a;
        // Kill leaves the value where it is and runs OnKill but not OnComplete, while
        // CompleteByTag moves the value to its end and runs OnComplete. Both return how many
        // tweens they reached, so repeating the kill gives 0.
        Assert.Equal(1, Tweens.Kill(id));
        Assert.Equal(2, Tweens.CompleteByTag("ui"));
        Assert.Equal(0, Tweens.Kill(id));
        t.Step(10);
        Assert.Equal(aAt, a);
        Assert.Equal((1f, 1f), (b, c));
        Assert.True(d is > 0f and < 1f);
        Assert.Equal(new[] { "a killed", "b done", "c done" }, log);
        // With complete set, the killed tween first jumps to its end value, so d reads 1 without
        // another frame.
        Assert.Equal(1, Tweens.KillByTag("music", complete: true));
        Assert.Equal(1f, d);
        Assert.False(Tweens.IsTweening(id));
        Assert.Equal(0, t.Host.Tweens.Count);
    }

    // A completion callback that kills another tween runs a kill inside the kill by tag: every
    // tween of the tag must still be reached, whether it was started this frame or earlier.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKillInsideACompletionCallbackDoesNotHideTheOtherTweensOfTheTag(bool advancedFirst)
    {
        using var t = new TestHost();
        var other = new object();
        var values = new float[4];
        var done = new List<int>();
        // The victim of the nested kills. It lasts 5 s and carries no "ui" tag, so it is still
        // running when the callbacks look for it and does not count towards the four.
        Tweens.To(() => 0f, _ => { }, 1f, 5f).SetId(other);
        for (var i = 0; i < values.Length; i++)
        {
            // A for loop shares one variable among its lambdas; without this copy they would all
            // index with the final 4, outside the array.
            var k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, 1f).SetTag("ui").OnComplete(() => { done.Add(k); Tweens.Kill(other); });
        }
        // One frame moves the tweens out of the state of having been started in the current frame,
        // so the two cases cover both situations.
        if (advancedFirst) t.Step();
        Assert.Equal(4, Tweens.CompleteByTag("ui"));
        Assert.Equal(new[] { 0, 1, 2, 3 }, done);
        Assert.All(values, v => Assert.Equal(1f, v));
        t.Step();
        Assert.Equal(0, t.Host.Tweens.Count);
    }

    [Fact]
    public void VectorColourAndTransformTweensReachTheirEnds()
    {
        using var t = new TestHost();
        var obj = new SceneObject("o");
        var colour = Color.Black;
        Tweens.Move(obj.Transform, new Vector3(1, 2, 3), 0.5f);
        Tweens.Scale(obj.Transform, new Vector3(2, 2, 2), 0.5f).SetEase(Ease.OutBack);
        Tweens.To(() => colour, v => colour = v, Color.White, 0.5f).SetEase(Ease.InOutSine);
        var floats = new List<float>();
        Tweens.Float(2f, 4f, 0.5f, floats.Add).SetEase(Ease.Linear);
        t.Step(40);
        // The tweens last 30 frames and 40 have run. The comparison is exact, so the last step
        // must write the target itself, even after the overshoot of OutBack.
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        Assert.Equal(Color.White, colour);
        Assert.Equal(4f, floats[^1]);
        // Pairs each value with its successor; a linear tween from 2 to 4 must not step back.
        Assert.True(floats.Zip(floats.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void AFailingCallbackKillsOnlyItsTween()
    {
        using var t = new TestHost();
        var ok = 0f;
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        Tweens.To(() => ok, v => ok = v, 1f, 0.3f);
        // The callback throws around frame 6 and the other tween needs 18 frames. Reaching its end
        // shows that the exception neither escapes Step nor stops the remaining tweens, and the
        // count shows that the failed one was removed.
        t.Step(30);
        Assert.Equal(1f, ok);
        Assert.Equal(0, t.Host.Tweens.Count);
    }
}
