/*
 * Steps a busy scene for hundreds of frames and requires that the stepping thread allocates no
 * managed memory meanwhile. The test builds lit boxes, an animated figure with a shadow and a
 * label, and a looping particle effect, then lets a frame-ended handler keep changing the input.
 * Warm-up frames run before the measured ones, so first-use allocations stay out of the count.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

[Collection(Serial.Name)]
public class RenderAllocationTests
{
    [Fact]
    public void AnimatedLitSceneWithEffectsAllocatesNothingPerFrame()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3, 8);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-1, -2, -1));
        for (var i = 0; i < 200; i++)
            Primitives.Create("Box", Mesh.Box, new Material(Color.White), new Vector3(i % 20 - 10, -0.5f, i / 20 * -2f));

        var clips = HumanoidClips.Create();
        clips.Run.AddEvent(0.5f, "Step");
        var c = new AnimatorController().AddFloat("Speed").AddTrigger("Jump");
        c.AddBlendState("Move", "Speed", new BlendMotion(0, clips.Idle), new BlendMotion(1, clips.Run));
        c.AddState("Jump", clips.Jump);
        c.AddAnyStateTransition("Jump").When("Jump").WithDuration(0.1f);
        c.FindState("Jump")!.TransitionTo("Move").WithExitTime(1).WithDuration(0.2f);
        var figure = Humanoid.Build("Figure");
        figure.AddComponent<BlobShadow>();
        figure.AddComponent<Stepper>();
        var animator = figure.AddComponent<Animator>();
        animator.Controller = c;
        var label = figure.AddComponent<WorldText>();
        label.Text = "Figure";

        var fx = new SceneObject("Fx").AddComponent<ParticleSystem>();
        fx.Looping = true;
        fx.RateOverTime = 60;
        fx.Bursts.Add(new ParticleBurst(0.2f, 20));
        fx.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.Yellow);
        fx.SizeOverLifetime = FloatCurve.Linear(1, 0);

        var frame = 0;
        void Drive()
        {
            // The remainder sweeps the value from 0 to 119/120 and starts over, so the idle and
            // run blend keeps moving. This handler also runs in the measured span, so its own
            // allocations would fail the test.
            animator.SetFloat("Speed", (frame % 120) / 120f, 0.1f, 1f / 60f);
            if (frame % 90 == 0) animator.SetTrigger("Jump");
            DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.Red);
            frame++;
        }
        t.Host.FrameEnded += Drive;
        t.Step(300);
        // Opened before the first reading, so that whatever opening it allocates is not part of
        // the difference.
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(600);
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against an empty pass: the count rises only if the run clip's "Step" event
        // reaches the method of that name.
        Assert.True(figure.GetComponent<Stepper>()!.Steps > 0);
    }

    private sealed class Stepper : Component
    {
        public int Steps;
        private void Step() => Steps++;
    }
}
