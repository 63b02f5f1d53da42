// A headless host with physics, the input front end and one parkour character, plus helpers to
// lay down boxes, ledges and grab points.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;
using Skyhop.Character.Parkour;

namespace Skyhop.Tests.Character.Parkour;

internal sealed class ParkourRig : IDisposable
{
    /// <summary>
    /// The harness runs without a state manager, so what moves the character here is the input it
    /// reads and the calls a test makes.
    /// </summary>
    public GameHarness H { get; } = new(stateManager: false);
    public ThirdPersonController Hub { get; private set; } = null!;

    /// <summary>
    /// The ground box is 1 high and centred at y = -0.5, so its top lies at y = 0. Pass false when
    /// a test lays its own floor at other heights.
    /// </summary>
    public ParkourRig(bool ground = true)
    {
        PhysicsWorld.For(H.Host);
        new SceneObject("Input").AddComponent<InputManager>();
        if (ground) Box("Ground", new Vector3(40, 1, 40), new Vector3(0, -0.5f, 0));
    }

    /// <summary>
    /// Steps three frames before returning, so the character has already been updated when a test
    /// reads it. Move, Climb and Jump go through Hub, so they throw before the first call and
    /// follow the latest character after a second one.
    /// </summary>
    public ThirdPersonController Spawn(Vector3 at, float yaw = 0)
    {
        Hub = ParkourCharacter.Create(at, yaw);
        H.Step(3);
        return Hub;
    }

    public MovementCharacterController Move => Hub.characterMovement;
    public ClimbController Climb => Hub.GetComponent<ClimbController>()!;
    public JumpPredictionController Jump => Hub.GetComponent<JumpPredictionController>()!;

    /// <summary>
    /// The collider is a unit cube scaled by the transform, so size is the full extent and centre
    /// the middle: height 1.2 centred at y = 0.6 spans 0 to 1.2.
    /// </summary>
    public SceneObject Box(string name, Vector3 size, Vector3 centre, string tag = "Untagged", int layer = 0, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        if (rotation.HasValue) o.Transform.Rotation = rotation.Value;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return o;
    }

    /// <summary>A row of grab points on <paramref name="owner"/> from left to right.</summary>
    public static HandlePoints Row(SceneObject owner, Vector3 left, Vector3 right, PointType type = PointType.Ledge)
    {
        var set = new SceneObject("Points", owner.Transform).AddComponent<HandlePoints>();
        // Set before the two ends are made, because NewPoint copies the type from the set.
        // UpdatePoints comes last, once both ends are in place.
        set.pointType = type;
        set.furthestLeft = NewPoint(set, left);
        set.furthestRight = NewPoint(set, right);
        set.UpdatePoints();
        return set;
    }

    public static Point NewPoint(HandlePoints set, Vector3 world)
    {
        var p = new SceneObject("GPoint", set.Transform).AddComponent<Point>();
        p.Transform.Position = world;
        p.type = set.pointType;
        return p;
    }

    /// <summary>
    /// The key keeps this state over all following steps until it is set again, so a release needs
    /// its own call with false.
    /// </summary>
    public void Hold(Key key, bool down) => H.Backend.ScriptedInput.State.Keys[(int)key] = down;

    public void Dispose() => H.Dispose();
}
