// A character on a floor in a headless host: the input front end, the controller and the game
// motor as a level assembles them, the state machine in Play, and a log of the bus events the
// motor posts.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Core;

namespace Skyhop.Tests.Character;

/// <summary>
/// A test holds it in a using, so that the host goes away with the test. Keys written through Hold
/// are read on the next Step and stay down until they are cleared.
/// </summary>
internal sealed class MotorRig : IDisposable
{
    /// <summary>
    /// Only these ids reach the Events log. Count gives 0 for any other id, however often it is
    /// posted, so add an id here before testing for it.
    /// </summary>
    private static readonly EventID[] Watched =
    [
        EventID.OnReachCheckPoint, EventID.OnReachTarget, EventID.OnActiveRagdoll, EventID.OnReadyTeleort,
        EventID.OnTeleportToTarget, EventID.OnDestroyPortal, EventID.OnOfferDoubleJump, EventID.OnTouchJoystick,
        EventID.OnUpdateProgres, EventID.OnSpawnCamera,
    ];

    public MotorRig(Vector3 feet, bool floor = true, string floorTag = "Ground", bool watch = true, double frameTime = 1.0 / 60.0)
    {
        Harness = new GameHarness(frameTime: frameTime);
        PhysicsWorld.For(Harness.Host);
        // One unit thick and centred at -0.5, so its top is at height 0.
        if (floor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), floorTag);
        Input = new SceneObject("InputManager").AddComponent<InputManager>();

        var o = new SceneObject("Character") { Layer = 8, Tag = "Player" };
        o.Transform.Position = feet;
        Model = new SceneObject("Model", o.Transform);
        Controller = o.AddComponent<CharacterController>();
        // Height 2 with the centre at 1 puts the capsule's bottom on the object's origin, which is
        // why Feet can simply return the position.
        Controller.Height = 2f;
        Controller.Radius = 0.5f;
        Controller.Center = new Vector3(0, 1f, 0);
        Motor = o.AddComponent<RPGMotorARPG>();
        o.AddComponent<RPGControllerARPG>();

        foreach (var id in watch ? Watched : [])
        {
            var e = id;
            // A float is unboxed and boxed again, so the log keeps the value as it was when
            // posted.
            EventDispatcher.Instance!.RegisterListener(e, p => Events.Add((e, p is float f ? f : p)));
        }
        GameStateManager.Play(null);
    }

    public GameHarness Harness { get; }
    public InputManager Input { get; }
    public SceneObject Model { get; }
    public CharacterController Controller { get; }
    public RPGMotorARPG Motor { get; }
    public List<(EventID Id, object? Payload)> Events { get; } = new();
    public RawInputState Keys => Harness.Backend.ScriptedInput.State;
    public Vector3 Feet => Motor.Transform.Position;

    public int Count(EventID id) => Events.Count(e => e.Id == id);

    public static BoxCollider Box(string name, Vector3 center, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = center;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Hold(Key key, bool down = true) => Keys.Keys[(int)key] = down;

    /// <summary>Presses a key for one frame and releases it.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Step();
        Hold(key, false);
    }

    /// <summary>Steps until the character stands on something.</summary>
    public void Settle(int maxFrames = 240)
    {
        // Also waits for the downward speed to fade, as the first contact can come with the fall's
        // speed still on. It gives up quietly after maxFrames.
        Harness.Host.StepUntil(() => Motor.IsGrounded() && Controller.Velocity.Y > -0.01f, maxFrames);
        Step(2);
    }

    /// <summary>Steps while tracking the highest feet height and the fastest upward speed.</summary>
    public (float MaxY, float MaxUp) Track(int frames)
    {
        // Starts below any height, so a track that lies wholly under zero still reports its real
        // maximum; the upward speed starts at 0, so a pure fall reports 0.
        var maxY = float.NegativeInfinity;
        var maxUp = 0f;
        for (var i = 0; i < frames; i++)
        {
            Step();
            maxY = MathF.Max(maxY, Feet.Y);
            // The speed is read after the frame's gravity was taken off, so one frame's share is
            // added back, 20 / 60 = 0.33 at the default rate. A launch made after gravity
            // therefore reads that much too high, and its test must subtract it.
            maxUp = MathF.Max(maxUp, Motor.MovementDirection.Y + Motor.Gravity * Time.DeltaTime);
        }
        return (maxY, maxUp);
    }

    public void Dispose() => Harness.Dispose();
}
