// One physics step of a level-sized scene: 300 static boxes on a floor, a character controller
// walking back and forth among them, a trigger, and a ragdoll lying at rest. The controller's Move
// is part of the measured work because the game moves it once per step.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyhop.Engine;
using Skyhop.DevTools.Scenes;

namespace Skyhop.Bench;

[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Dt = 0.02f;
    private GameHost _host = null!;
    private PhysicsWorld _world = null!;
    private CharacterController _controller = null!;
    private int _step;
    private float _verticalSpeed;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new GameHost(new HeadlessBackend(Dt), new HostOptions { CanvasSize = SkyhopGame.CanvasSize });
        _world = PhysicsWorld.For(_host);

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (var i = 0; i < 300; i++)
        {
            var box = new SceneObject($"Box{i}");
            box.Transform.Position = new Vector3(-30 + i % 20 * 3, 0.5f + i % 3 * 0.5f, -40 + i / 20 * 3);
            box.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1 + i % 3, 1.5f);
        }
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 8);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3, 2, 3);
        trigger.IsTrigger = true;

        RagdollDummy.Create(new Vector3(6, 0.3f, 10));

        var character = new SceneObject("Character") { Layer = 8 };
        character.Transform.Position = new Vector3(0, 0, 10);
        _controller = character.AddComponent<CharacterController>();
        _controller.Height = 1.8f;
        _controller.Radius = 0.4f;
        _controller.Center = new Vector3(0, 0.9f, 0);

        // Let the ragdoll settle so the measured steps see it asleep on the floor.
        _host.StepFrames(60 * 8);
    }

    [Benchmark]
    public void Step()
    {
        // Walk through the trigger and back, four seconds each way.
        var dir = (_step++ / 200 & 1) == 0 ? new Vector3(0.3f, 0, -1f) : new Vector3(-0.3f, 0, 1f);
        if (_controller.IsGrounded && _verticalSpeed < 0) _verticalSpeed = -2f;
        _verticalSpeed -= 20f * Dt;
        var motion = dir * 4f;
        motion.Y = _verticalSpeed;
        _controller.Move(motion * Dt);
        _world.CallPhysicsStep(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
