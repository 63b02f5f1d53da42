/*
 * Runs particle systems in a TestHost and checks how many particles they emit, the pool limit, and
 * when they stop. Make configures each system while its object is inactive and then activates it.
 * Most tests advance by game time rather than frame count and choose lifetimes so that
 * ParticleCount can be predicted.
 */
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// The object is switched off before the component is added, so the setup is complete before
    /// activation starts the system. Configured on an active object, it could begin with default
    /// values.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var o = new SceneObject("Effect");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void BurstsAndRateEmitTheConfiguredCounts()
    {
        using var t = new TestHost();
        var burst = Make(p =>
        {
            p.RateOverTime = 0;
            p.Duration = 1;
            // Outlives the 3 seconds simulated, so no particle dies and the live count equals the
            // number emitted.
            p.StartLifetime = 5;
            // The later burst is added first, so the result must not depend on the order in the
            // list.
            p.Bursts.Add(new ParticleBurst(0.5f, 7));
            p.Bursts.Add(new ParticleBurst(0f, 10));
        });
        var stream = Make(p =>
        {
            p.RateOverTime = 30;
            p.Duration = 2;
            p.StartLifetime = 10;
        });
        t.Step(1);
        Assert.Equal(10, burst.ParticleCount);
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 1.5, 200);
        Assert.Equal(17, burst.ParticleCount);
        Assert.False(burst.IsEmitting);
        // 30 per second for 1.5 seconds is 45, with one either way for the frame on which the time
        // is reached.
        Assert.InRange(stream.ParticleCount, 44, 46);
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 3, 200);
        Assert.Equal(60, stream.ParticleCount); // emission ends with the duration
    }

    [Fact]
    public void PoolCapsTheCount()
    {
        using var t = new TestHost();
        var ps = Make(p =>
        {
            // Both the burst of 50 and the stream of 1,000 per second exceed this limit, so the
            // count must stop at 12 exactly.
            p.MaxParticles = 12;
            p.RateOverTime = 1000;
            p.StartLifetime = 10;
            p.Bursts.Add(new ParticleBurst(0, 50));
        });
        t.Step(30);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void StoppedIsRaisedOnceWhenTheLastParticleDies()
    {
        using var t = new TestHost();
        var stops = 0;
        var ps = Make(p =>
        {
            p.RateOverTime = 0;
            p.Duration = 0.2f;
            p.StartLifetime = new MinMax(0.5f, 1f);
            p.Bursts.Add(new ParticleBurst(0, 20));
            p.Stopped += _ => stops++;
        });
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 0.9, 200);
        Assert.Equal(0, stops);
        // Emission ended at 0.2 seconds, yet the system counts as playing while a particle lives.
        // The longest lifetime is 1 second, so by 1.5 all are gone.
        Assert.True(ps.IsPlaying);
        t.Host.StepUntil(() => t.Host.Time.GameTime >= 1.5, 200);
        Assert.Equal(1, stops);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        t.Step(30);
        Assert.Equal(1, stops);

        ps.Play();
        t.Step(2);
        // Clearing leaves no particle to wait for, so Stopped is raised within the call, with no
        // further step.
        ps.Stop(clear: true);
        Assert.Equal(2, stops);
    }

    [Theory]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void StopActionsRunAfterTheLastParticle(ParticleStopAction action)
    {
        using var t = new TestHost();
        var ps = Make(p =>
        {
            p.RateOverTime = 0;
            p.Duration = 0.1f;
            p.StartLifetime = 0.3f;
            p.Bursts.Add(new ParticleBurst(0, 3));
            p.StopAction = action;
        });
        t.Step(40);
        if (action == ParticleStopAction.Disable) Assert.False(ps.SceneObject.ActiveSelf);
        else Assert.True(ps.SceneObject.IsDestroyed);
    }

    [Fact]
    public void LoopingNeverStops()
    {
        using var t = new TestHost();
        var stops = 0;
        var ps = Make(p =>
        {
            p.Looping = true;
            p.Duration = 0.5f;
            p.RateOverTime = 20;
            // At 20 per second, about 8 particles are alive at once. They die sooner than a loop
            // of 0.5 seconds ends, so the count stays above zero only if emission carries on
            // across loops.
            p.StartLifetime = 0.4f;
            p.StartSpeed = 0;
            p.Stopped += _ => stops++;
        });
        t.Step(300);
        Assert.Equal(0, stops);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.IsEmitting);
    }
}
