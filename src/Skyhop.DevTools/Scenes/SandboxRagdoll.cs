// Ragdolls for the sandbox: the engine's jointed dummy (pelvis, chest, head, upper and lower arms
// and legs) dressed like the figure, tipped over and dropped.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Drops jointed ragdolls into the sandbox and keeps their number bounded. Each update turns a
/// middle click or the Drop action into a call to Drop, which outside code may also call directly.
/// Drop makes room in a queue of live ragdolls, has SandboxRagdoll.Create build a dressed dummy,
/// then tips it and queues it. Create takes the engine's physics bodies and hangs meshes on them
/// through Dress, so the visible parts follow the simulation. Effects and Player are optional:
/// without Effects there is no sparkle, and without Player the action does nothing.
/// </summary>
public sealed class RagdollDropper : Component
{
    public const int MaxRagdolls = 5;
    /// <summary>
    /// Oldest first; Drop trims before it adds, so no more than MaxRagdolls remain queued after a
    /// call.
    /// </summary>
    private readonly Queue<SceneObject> _live = new();
    private InputActionMap? _map;
    private InputAction? _drop;
    /// <summary>
    /// Counts drops so far, not live ragdolls; it selects both the outfit and the heading.
    /// </summary>
    private int _count;

    public SandboxEffects? Effects { get; set; }
    public Transform? Player { get; set; }

    protected override void OnCreate()
    {
        _map = new InputActionMap("Ragdolls");
        _drop = _map.AddAction("Drop");
        _drop.AddBinding(Key.R);
        _drop.AddBinding(GamepadButton.West);
    }

    protected override void OnEnable() => _map?.Enable();
    protected override void OnDisable() => _map?.Disable();

    protected override void OnUpdate()
    {
        var input = InputSystem.For(GameHost.Current);
        // Middle click drops one where the pointer points.
        if (input.WasMouseButtonPressed(MouseButton.Middle) && Camera.Main is { } cam)
        {
            var ray = cam.ScreenPointToRay(input.MouseCanvasPosition);
            // The ray passes through the player and earlier ragdolls, so the drop point lies on
            // the scenery behind them. A ray that meets nothing within 200 units drops nothing.
            const int mask = ~((1 << SandboxScene.PlayerLayer) | (1 << SandboxScene.RagdollLayer));
            if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 200f, mask, QueryTriggerInteraction.Ignore))
                Drop(hit.Point + new Vector3(0, 3f, 0));
        }
        // Comparing with true also returns when _drop is null. The click above is handled
        // separately, so a click and a press in one frame drop two.
        if (_drop?.WasPressedThisFrame != true || Player == null) return;
        Drop(Player.Position + Player.Forward * 2.2f + new Vector3(0, 3f, 0));
    }

    /// <summary>Drops a ragdoll whose feet start at <paramref name="at"/>; the oldest goes when there are too many.</summary>
    public SceneObject Drop(Vector3 at)
    {
        while (_live.Count >= MaxRagdolls) _live.Dequeue().Destroy();
        // The increment happens here, so the rotation below sees the new value: the first drop
        // takes outfit 0 and yaw 20, the fourth outfit 0 again and yaw 80.
        var look = (_count++ % 3) switch
        {
            0 => new HumanoidLook { Shirt = Color.FromHex("#4FC3F7"), Pants = Color.FromHex("#5E548E") },
            1 => new HumanoidLook { Shirt = Color.FromHex("#9CCC65"), Pants = Color.FromHex("#6D4C41"), Hair = Color.FromHex("#F4C26B") },
            _ => new HumanoidLook { Shirt = Color.FromHex("#F06292"), Pants = Color.FromHex("#37474F"), Hair = Color.FromHex("#2B2B2B") },
        };
        var ragdoll = SandboxRagdoll.Create(at, look, SandboxScene.RagdollLayer);
        // Tip it over so it tumbles rather than lands on its feet.
        var pelvis = ragdoll.Transform.GetChild(0);
        pelvis.SceneObject.GetComponent<Rigidbody>()?.AddTorque(new Vector3(6f, 0, 3f));
        ragdoll.Transform.Rotation = MathUtil.Euler(35, 20 * _count, 15);
        _live.Enqueue(ragdoll);
        Effects?.Sparkle(at + new Vector3(0, 1f, 0));
        return ragdoll;
    }
}

/// <summary>The engine's ragdoll dummy dressed like the figure: each body gets a mesh matching its collider.</summary>
public static class SandboxRagdoll
{
    public const int BodyCount = RagdollDummy.BodyCount;

    public static SceneObject Create(Vector3 feet, HumanoidLook look, int layer)
    {
        // Materials are made per call and shared by the bodies of one ragdoll, so changing one
        // recolours that ragdoll alone.
        var skin = new Material(look.Skin) { Rim = 0.25f };
        var shirt = new Material(look.Shirt);
        var pants = new Material(look.Pants);
        var shoes = new Material(look.Shoes);
        var hair = new Material(look.Hair) { Rim = 0.2f };
        var eyes = new Material(look.Eyes) { Rim = 0 };

        var root = RagdollDummy.Create(feet, "Ragdoll", layer);
        var parts = new List<Collider>();
        // The colliders are collected before the loop adds child objects, so the walk covers the
        // dummy's bodies and not the new meshes.
        root.GetComponentsInChildren(parts);
        foreach (var part in parts)
        {
            var o = part.SceneObject;
            var name = o.Name;
            if (part is BoxCollider box)
            {
                // Body names choose the outfit. An unknown box gets the shirt and an unknown
                // capsule is treated as a leg, so renamed bodies change clothes without an error.
                if (name == "Head")
                {
                    Dress(o, Mesh.Sphere, skin, Vector3.Zero, new Vector3(0.36f, 0.34f, 0.34f));
                    Dress(o, Mesh.Sphere, hair, new Vector3(0, 0.08f, 0.03f), new Vector3(0.39f, 0.26f, 0.37f));
                    for (var s = -1; s <= 1; s += 2)
                        Dress(o, Mesh.Sphere, eyes, new Vector3(s * 0.065f, 0f, -0.16f), new Vector3(0.05f, 0.07f, 0.035f));
                }
                else
                {
                    // The corner radius is 0.4 of the shortest side, under the half at which
                    // opposite corners would meet: a shortest side of 0.2 gives 0.08.
                    Dress(o, Mesh.RoundedBoxOf(box.Size, MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)) * 0.4f), name == "Pelvis" ? pants : shirt, Vector3.Zero);
                    if (name == "Pelvis") o.AddComponent<BlobShadow>().Radius = 0.55f;
                }
            }
            else if (part is CapsuleCollider capsule)
            {
                var arm = name.Contains("Arm", StringComparison.Ordinal);
                var lower = name.StartsWith("Lower", StringComparison.Ordinal);
                Dress(o, Mesh.CapsuleOf(capsule.Radius, capsule.Height), arm ? (lower ? skin : shirt) : pants, Vector3.Zero);
                // Hands and shoes sit half the capsule's height below its centre: a height of 0.4
                // puts them at y = -0.2. Shoes also shift towards -Z, the side the eyes are on.
                if (arm && lower) Dress(o, Mesh.Sphere, skin, new Vector3(0, -capsule.Height * 0.5f, 0), new Vector3(0.13f, 0.14f, 0.12f));
                if (!arm && lower) Dress(o, Mesh.RoundedBoxOf(new Vector3(0.15f, 0.1f, 0.26f), 0.05f), shoes, new Vector3(0, -capsule.Height * 0.5f, -0.05f));
            }
        }
        return root;
    }

    private static void Dress(SceneObject part, Mesh mesh, Material material, Vector3 offset, Vector3? scale = null)
    {
        var o = Primitives.Create(part.Name + " Mesh", mesh, material, offset, scale, parent: part.Transform);
        o.Layer = part.Layer;
        var r = o.GetComponent<MeshRenderer>()!;
        // The meshes take no part in shadow rendering; the pelvis's BlobShadow stands in for the
        // whole body.
        r.ReceiveShadows = false;
        r.CastShadows = false;
    }
}
