/*
 * Steps an engine host by hand to check that settled frames allocate no managed memory and that
 * the frame loop carries on after failing code or an unusable setting. The allocation tests share
 * one order: build the scene, step past start-up work, hold collections off, read this thread's
 * counter, step, read it again. Anything that allocates on this thread between the two readings
 * breaks the zero they expect. All test classes here are in one xUnit collection, so they do not
 * run in parallel with each other.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

[Collection(Serial.Name)]
public class AllocationTests
{
    private sealed class Mover : Component
    {
        public float X;
        protected override void OnUpdate() => X += Time.DeltaTime;
        protected override void OnLateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(X, 0, 0);
    }

    [Fact]
    public void SteadyFrameWithComponentsAndTweensAllocatesNothing()
    {
        using var t = new TestHost();
        for (var i = 0; i < 100; i++) new SceneObject($"o{i}").AddComponent<Mover>();
        var value = 0f;
        // The lambdas capture value, so their closure and delegates are allocated here, ahead of
        // the measurement.
        Tweens.To(() => value, v => value = v, 10f, 1000f).SetLoops(-1, LoopType.Yoyo);
        // Lets one-time allocations, such as lists growing to their working size, happen before
        // the first reading.
        t.Step(200);
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(500);
        // Stored before the assertion, so that nothing the assertion allocates is counted.
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}

[Collection(Serial.Name)]
public class FailingSystemTests
{
    private sealed class Throws : EngineSystem
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }

    private sealed class Counts : EngineSystem
    {
        public override int Order => 10;
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void AFailingSystemIsLoggedAndTheOthersStillRun()
    {
        using var t = new TestHost();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // The event is static and outlives this test, so the finally block must remove the
        // handler.
        Log.MessageLogged += OnLog;
        try
        {
            t.Host.AddSystem(new Throws());
            var counts = t.Host.AddSystem(new Counts());
            t.Step(3);
            Assert.Equal(3, counts.Updates);
            // Three steps give three errors: the failing system is called again each frame and
            // logged each time.
            Assert.Equal(3, errors.Count(e => e.Contains("Throws.Update failed", StringComparison.Ordinal)));
            Assert.Equal(3, t.Host.Time.FrameCount);
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}

[Collection(Serial.Name)]
public class HostGuardTests
{
    /// <summary>
    /// NaN needs its own case because each ordered comparison with it is false, so a plain "&lt;=
    /// 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void AnUnusableFrameClampIsIgnored(float clamp)
    {
        using var t = new TestHost();
        t.Host.Time.MaximumDeltaTime = clamp;
        Assert.Equal(0.25f, t.Host.Time.MaximumDeltaTime);
        t.Step(2);
        Assert.Equal(2, t.Host.Time.FrameCount);
    }

    [Fact]
    public void AFailingFrameEndHandlerDoesNotStopTheLoop()
    {
        using var t = new TestHost();
        // Throws at the end of each frame, so reaching a count of 3 means the loop survived it
        // repeatedly.
        t.Host.FrameEnded += () => throw new IOException("disk full");
        t.Step(3);
        Assert.Equal(3, t.Host.Time.FrameCount);
    }
}

[Collection(Serial.Name)]
public class AnimationEventAllocationTests
{
    private sealed class Steps : Component
    {
        public int Count;
        /// <summary>
        /// Called through the name given to AddEvent below, so the two must be renamed together.
        /// </summary>
        private void Footstep() => Count++;
    }

    [Fact]
    public void FirstEventOfAFreshFigureAllocatesNothingMidRun()
    {
        using var t = new TestHost();
        var clip = new ClipBuilder("Walk", 1f, true).At(0).Rot(HumanBone.LeftUpperArm, 0).Build();
        clip.AddEvent(0.6f, "Footstep");
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        var figure = Humanoid.Build("Figure");
        // Added before the controller is set, since that is when the event's method is bound.
        var steps = figure.AddComponent<Steps>();
        figure.AddComponent<Animator>().Controller = c;
        // Must stop short of the event at 0.6 s. With steps of 1/60 s, for example, two reach 0.03
        // s and the 60 below go on to 1.03 s, crossing it once.
        t.Step(2);
        Assert.Equal(0, steps.Count);
        // The event is first crossed here, well into the run: its method was bound with the controller.
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(60);
        var after = GC.GetAllocatedBytesForCurrentThread();
        // Proves the event fired inside the measured steps; without it, zero bytes would say
        // nothing about events.
        Assert.Equal(1, steps.Count);
        Assert.Equal(0, after - before);
    }
}
