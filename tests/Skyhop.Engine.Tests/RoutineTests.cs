/*
 * Pins down when coroutines resume, how they nest and what ends them. The tests start iterator
 * bodies on a small component, step the test host a known number of frames, and compare what the
 * bodies wrote to a list with the expected order or frame numbers. Because stepping is
 * deterministic, the exact frame of each resume can be asserted. The later tests look at the
 * handle returned by the start call as well as the list, since a silent routine could still count
 * as running.
 */
using System.Collections;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Owner of the routines under test. It can also launch one from inside its own update, which a
    /// test body cannot do by calling StartRoutine between steps.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public Func<Host, IEnumerator>? StartInUpdate;
        public Routine? Launched;
        protected override void OnUpdate()
        {
            if (StartInUpdate == null) return;
            var body = StartInUpdate;
            // Cleared before the start, so the body is launched in one update only and not again
            // in each later frame.
            StartInUpdate = null;
            Launched = StartRoutine(body(this));
        }
        protected override void OnLateUpdate() => Log.Add($"late@{Time.FrameCount}");
    }

    private static long Frame => Time.FrameCount;

    [Fact]
    public void EachWaitKindResumesAtItsMoment()
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var flag = false;
        var steps = new List<string>();
        // Each entry carries the frame number at which the body went on, so one list shows both
        // the order and the moment of every resume.
        IEnumerator Body(Host _)
        {
            steps.Add($"begin@{Frame}");
            yield return null;
            steps.Add($"next@{Frame}");
            yield return new WaitSeconds(0.5f);
            steps.Add($"game0.5@{Frame}");
            yield return new WaitRealSeconds(0.25f);
            steps.Add($"real0.25@{Frame}");
            yield return Wait.Until(() => flag);
            steps.Add($"until@{Frame}");
            yield return Wait.EndOfFrame;
            steps.Add($"eof@{Frame}");
        }
        // Runs frames 0 to 9, so the next step is frame 10.
        t.Step(10);
        h.StartInUpdate = Body;
        t.Step(1);
        // Started in frame 10's update; "next" must wait for frame 11.
        Assert.Equal(new[] { "begin@10" }, steps);
        t.Step(1);
        Assert.Equal("next@11", steps[^1]);
        // Half a second takes 30 steps here, which means a step is 1/60 s: from frame 11 the wait
        // ends in frame 41. The real-time wait of 0.25 s then takes 15 steps and ends in frame 56.
        t.Step(30);
        Assert.Equal("game0.5@41", steps[^1]);
        t.Step(15);
        Assert.Equal("real0.25@56", steps[^1]);
        // Frames 57 to 61 pass with the flag still false, so the count must stay at the four
        // entries written so far.
        t.Step(5);
        Assert.Equal(4, steps.Count);
        flag = true;
        t.Step(1);
        // Both entries fall in frame 62: the condition is met there, and the end-of-frame wait
        // that follows finishes in the same frame rather than the next one.
        Assert.Equal(new[] { "until@62", "eof@62" }, steps.Skip(4));
        // End of frame comes after the frame's late updates.
        Assert.Contains("late@62", h.Log);
        Assert.False(h.Launched!.IsRunning);
    }

    [Fact]
    public void ANestedRoutineRunsToItsEndBeforeTheParentGoesOn()
    {
        using var t = new TestHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var steps = new List<string>();
        IEnumerator Child()
        {
            steps.Add("child-begin");
            yield return null;
            yield return null;
            steps.Add("child-end");
        }
        IEnumerator Parent()
        {
            steps.Add("parent-begin");
            // Yielding a bare iterator runs it as a nested routine. Further down the parent yields
            // the handle of a routine started separately, and has to wait for that one in the same
            // way.
            yield return Child();
            steps.Add("parent-after-child");
            var other = h.StartRoutine(Child());
            yield return other;
            steps.Add("parent-after-routine");
        }
        h.StartRoutine(Parent());
        t.Step(10);
        Assert.Equal(new[] { "parent-begin", "child-begin", "child-end", "parent-after-child", "child-begin", "child-end", "parent-after-routine" }, steps);
    }

    /// <summary>
    /// Never ends by itself, so a missing id in the list after a step means the routine was
    /// stopped.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks, int id)
    {
        while (true)
        {
            ticks.Add(id);
            yield return null;
        }
    }

    [Fact]
    public void StopOneOrAllOfAnObjectsRoutines()
    {
        using var t = new TestHost();
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var ticks = new List<int>();
        var r1 = a.StartRoutine(Forever(ticks, 1));
        a.StartRoutine(Forever(ticks, 2));
        b.StartRoutine(Forever(ticks, 3));
        t.Step();
        a.StopRoutine(r1);
        // Drops the ticks made before the stop, so the comparison covers one frame only: 2 from
        // the same owner and 3 from the other.
        ticks.Clear();
        t.Step();
        Assert.Equal(new[] { 2, 3 }, ticks);
        a.StopAllRoutines();
        ticks.Clear();
        t.Step();
        Assert.Equal(new[] { 3 }, ticks);
    }

    /// <summary>
    /// The flag tells whether the routines are expected to survive the change. Disabling the
    /// component is the one case where they do.
    /// </summary>
    public static TheoryData<string, bool> OwnerChanges() => new()
    {
        { "deactivate object", false },
        { "deactivate parent", false },
        // Off and on again before the routines run (a pooled object recycled and reused in one frame).
        { "deactivate and reactivate object", false },
        { "deactivate and reactivate parent", false },
        { "destroy object", false },
        { "destroy component", false },
        { "disable component", true },
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void RoutinesStopWithTheirOwner(string change, bool keepsRunning)
    {
        using var t = new TestHost();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj", parent.Transform);
        var h = obj.AddComponent<Host>();
        var ticks = new List<int>();
        var r = h.StartRoutine(Forever(ticks, 1));
        // A second routine waits for the end of the frame, so that both kinds of waiting are
        // checked against each owner change.
        var eof = h.StartRoutine(EndOfFrames(ticks));
        t.Step();
        switch (change)
        {
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "deactivate and reactivate object": obj.SetActive(false); obj.SetActive(true); break;
            case "deactivate and reactivate parent": parent.SetActive(false); parent.SetActive(true); break;
            case "destroy object": obj.Destroy(); break;
            case "destroy component": Component.Destroy(h); break;
            case "disable component": h.Enabled = false; break;
        }
        // Gives the change two frames to take effect before the list is cleared. Only ticks from
        // the two frames after that decide the result.
        t.Step(2);
        ticks.Clear();
        t.Step(2);
        Assert.Equal(keepsRunning, ticks.Count > 0);
        Assert.Equal(keepsRunning, r.IsRunning);
        Assert.Equal(keepsRunning, eof.IsRunning);
    }

    private static IEnumerator EndOfFrames(List<int> ticks)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            ticks.Add(9);
        }
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        using var t = new TestHost();
        var obj = new SceneObject("obj");
        var h = obj.AddComponent<Host>();
        obj.SetActive(false);
        var ran = false;
        // An iterator body executes nothing until it is first advanced, so the flag staying false
        // shows that the routine was not even begun. The start call still returns a handle, which
        // reports that it is not running.
        IEnumerator Body() { ran = true; yield break; }
        var r = h.StartRoutine(Body());
        Assert.False(r.IsRunning);
        Assert.False(ran);
    }
}
