// The CPU side of drawing and animation on the headless backend: culling, the shadow pass and
// draw submission over a level of boxes, and animators sampling and blending the stock clips.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhop.Engine;

namespace Skyhop.Bench;

[MemoryDiagnoser]
[ShortRunJob]
public class RenderBenchmarks
{
    private GameHost _host = null!;

    [Params(300)]
    public int Boxes { get; set; }

    [Params(1, 10)]
    public int Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HeadlessBackend(), new HostOptions { CanvasSize = SkyhopGame.CanvasSize });
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 6, 12);
        cam.Transform.LookAt(new Vector3(0, 0, -10));
        cam.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-0.5f, -1, -0.35f));
        var mat = new Material(Color.White);
        for (var i = 0; i < Boxes; i++)
            Primitives.Create("Box", Mesh.RoundedBoxOf(Vector3.One, 0.1f), mat, new Vector3(i % 20 * 2 - 20, (i % 7) * 0.5f, -(i / 20) * 3f));

        var clips = HumanoidClips.Create();
        var controller = new AnimatorController("Bench").AddFloat("Speed");
        controller.AddBlendState("Move", "Speed", new BlendMotion(0, clips.Idle), new BlendMotion(2, clips.Walk), new BlendMotion(6, clips.Run));
        for (var i = 0; i < Figures; i++)
        {
            var f = Humanoid.Build("Figure");
            f.Transform.Position = new Vector3(i - Figures / 2f, 0, 0);
            f.AddComponent<BlobShadow>();
            var a = f.AddComponent<Animator>();
            a.Controller = controller;
            a.SetFloat("Speed", i % 6 + 0.5f);
        }
        var fx = new SceneObject("Fx").AddComponent<ParticleSystem>();
        fx.Looping = true;
        fx.RateOverTime = 100;
        _host.StepFrames(200);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A whole frame: animation, particles, culling, shadow pass and draw submission.</summary>
    [Benchmark]
    public void Frame() => _host.RunFrame();
}
