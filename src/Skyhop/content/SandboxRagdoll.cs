// Ragdolls for the sandbox: eleven jointed bodies dressed like the figure (pelvis, chest, head,
// upper and lower arms and legs), built standing in their bind pose so the joints take their rest
// orientation from it, then tipped over and dropped.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Content;

/// <summary>
/// Drops jointed ragdolls in front of the player on a key or button press, and keeps a limited
/// queue of them. The dropper's update polls its own input action and calls Drop, which other code
/// can also call directly. Drop makes room in the queue, has SandboxRagdoll.Create build an upright
/// figure, then twists and tips it. Create works in one frame, the ragdoll root with the feet at
/// its origin: Part places each body in it, Dress hangs meshes on the body, and Ball or Hinge ties
/// it to a body made earlier.
/// </summary>
public sealed class RagdollDropper : Component
{
    public const int MaxRagdolls = 5;
    /// <summary>
    /// Oldest at the front. Drop empties it to below the limit before adding, so it never holds
    /// more than MaxRagdolls.
    /// </summary>
    private readonly Queue<SceneObject> _live = new();
    private InputActionMap? _map;
    private InputAction? _drop;
    /// <summary>
    /// Counts drops made, not ragdolls alive: it is not lowered when one is removed, so looks and
    /// headings keep cycling.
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
        // Without a Player there is no place to drop at, so the press is ignored.
        if (_drop?.WasPressedThisFrame != true || Player == null) return;
        Drop(Player.Position + Player.Forward * 2.2f + new Vector3(0, 3f, 0));
    }

    /// <summary>Drops a ragdoll whose feet start at <paramref name="at"/>; the oldest goes when there are too many.</summary>
    public SceneObject Drop(Vector3 at)
    {
        while (_live.Count >= MaxRagdolls) _live.Dequeue().Destroy();
        // The count goes up here, after the look is picked: the first drop takes look 0 and then
        // reads 1 below, the fourth takes look 0 again.
        var look = (_count++ % 3) switch
        {
            0 => new HumanoidLook { Shirt = Color.FromHex("#4FC3F7"), Pants = Color.FromHex("#5E548E") },
            1 => new HumanoidLook { Shirt = Color.FromHex("#9CCC65"), Pants = Color.FromHex("#6D4C41"), Hair = Color.FromHex("#F4C26B") },
            _ => new HumanoidLook { Shirt = Color.FromHex("#F06292"), Pants = Color.FromHex("#37474F"), Hair = Color.FromHex("#2B2B2B") },
        };
        var ragdoll = SandboxRagdoll.Create(at, look, SandboxScene.RagdollLayer);
        // Tip it over so it tumbles rather than lands on its feet.
        var pelvis = ragdoll.Transform.GetChild(0);
        // Child 0 is the pelvis because Create makes that part first under the root. Adding
        // another child before it would send the torque elsewhere, or nowhere if that child had no
        // Rigidbody.
        pelvis.SceneObject.GetComponent<Rigidbody>()?.AddTorque(new Vector3(6f, 0, 3f));
        // Turning the root swings every body about the feet point together, so the joints stay
        // closed. The heading advances 20 degrees a drop: 20 for the first, 40 for the second.
        ragdoll.Transform.Rotation = MathUtil.Euler(35, 20 * _count, 15);
        _live.Enqueue(ragdoll);
        Effects?.Sparkle(at + new Vector3(0, 1f, 0));
        return ragdoll;
    }
}

public static class SandboxRagdoll
{
    /// <summary>
    /// Pelvis, chest and head, plus four limb parts on each of two sides: 3 + 2 * 4. It is not
    /// computed, so it must change along with the parts in Create.
    /// </summary>
    public const int BodyCount = 11;

    /// <summary>
    /// Offsets passed to Part, Ball and Hinge are heights above the feet, whatever the part's
    /// parent is; only Dress offsets are relative to the part. The figure faces -Z, where the eyes
    /// and the toes are shifted.
    /// </summary>
    public static SceneObject Create(Vector3 feet, HumanoidLook look, int layer)
    {
        var skin = new Material(look.Skin) { Rim = 0.25f };
        var shirt = new Material(look.Shirt);
        var pants = new Material(look.Pants);
        var shoes = new Material(look.Shoes);
        var hair = new Material(look.Hair) { Rim = 0.2f };
        var eyes = new Material(look.Eyes) { Rim = 0 };

        var root = new SceneObject("Ragdoll") { Layer = layer };
        root.Transform.Position = feet;

        var pelvis = Part(root.Transform, "Pelvis", new Vector3(0, 0.86f, 0), layer, 3f, box: new Vector3(0.34f, 0.2f, 0.22f));
        Dress(pelvis, Mesh.RoundedBoxOf(new Vector3(0.34f, 0.2f, 0.22f), 0.08f), pants, Vector3.Zero);
        pelvis.AddComponent<BlobShadow>().Radius = 0.5f;
        var chest = Part(pelvis.Transform, "Chest", new Vector3(0, 1.17f, 0), layer, 4f, box: new Vector3(0.38f, 0.42f, 0.24f));
        Dress(chest, Mesh.RoundedBoxOf(new Vector3(0.38f, 0.42f, 0.24f), 0.1f), shirt, Vector3.Zero);
        var head = Part(chest.Transform, "Head", new Vector3(0, 1.6f, 0), layer, 1.2f, sphere: 0.2f);
        Dress(head, Mesh.Sphere, skin, Vector3.Zero, new Vector3(0.42f, 0.4f, 0.4f));
        Dress(head, Mesh.Sphere, hair, new Vector3(0, 0.1f, 0.03f), new Vector3(0.45f, 0.3f, 0.43f));
        for (var s = -1; s <= 1; s += 2)
            Dress(head, Mesh.Sphere, eyes, new Vector3(s * 0.075f, 0f, -0.185f), new Vector3(0.055f, 0.08f, 0.04f));
        // The waist anchor lies where the boxes meet: pelvis 0.86 + 0.1 and chest 1.17 - 0.21 both
        // give 0.96. Moving or resizing either part means moving the anchor too.
        Ball(chest, pelvis, new Vector3(0, 0.96f, 0), Vector3.UnitY, 30f, -20f, 20f);
        Ball(head, chest, new Vector3(0, 1.4f, 0), Vector3.UnitY, 40f, -45f, 45f);

        for (var side = -1f; side <= 1f; side += 2f)
        {
            var n = side < 0 ? "Left" : "Right";
            var upperArm = Part(chest.Transform, n + " Upper Arm", new Vector3(0.25f * side, 1.2f, 0), layer, 0.8f, capsule: (0.065f, 0.3f));
            Dress(upperArm, Mesh.CapsuleOf(0.065f, 0.3f), shirt, Vector3.Zero);
            var lowerArm = Part(upperArm.Transform, n + " Lower Arm", new Vector3(0.25f * side, 0.92f, 0), layer, 0.6f, capsule: (0.055f, 0.3f));
            // The mesh is shorter than the collider and raised a little, leaving the lower end to
            // the hand sphere.
            Dress(lowerArm, Mesh.CapsuleOf(0.055f, 0.26f), skin, new Vector3(0, 0.02f, 0));
            Dress(lowerArm, Mesh.Sphere, skin, new Vector3(0, -0.15f, 0), new Vector3(0.12f, 0.13f, 0.11f));
            Ball(upperArm, chest, new Vector3(0.25f * side, 1.35f, 0), -Vector3.UnitY, 80f, -40f, 40f);
            // Elbow and knee share the X axis but have opposite ranges, 0 to 140 and -140 to 0, so
            // they fold opposite ways and neither bends past straight.
            Hinge(lowerArm, upperArm, new Vector3(0.25f * side, 1.06f, 0), Vector3.UnitX, 0f, 140f);

            var upperLeg = Part(pelvis.Transform, n + " Upper Leg", new Vector3(0.1f * side, 0.56f, 0), layer, 1.8f, capsule: (0.08f, 0.42f));
            Dress(upperLeg, Mesh.CapsuleOf(0.08f, 0.42f), pants, Vector3.Zero);
            var lowerLeg = Part(upperLeg.Transform, n + " Lower Leg", new Vector3(0.1f * side, 0.2f, 0), layer, 1.2f, capsule: (0.068f, 0.38f));
            Dress(lowerLeg, Mesh.CapsuleOf(0.068f, 0.36f), pants, Vector3.Zero);
            Dress(lowerLeg, Mesh.RoundedBoxOf(new Vector3(0.13f, 0.09f, 0.24f), 0.045f), shoes, new Vector3(0, -0.17f, -0.045f));
            Ball(upperLeg, pelvis, new Vector3(0.1f * side, 0.77f, 0), -Vector3.UnitY, 60f, -25f, 25f);
            Hinge(lowerLeg, upperLeg, new Vector3(0.1f * side, 0.38f, 0), Vector3.UnitX, -140f, 0f);
        }
        return root;
    }

    /// <summary>
    /// Makes one body with its collider. The first shape given wins, in the order box, sphere,
    /// capsule.
    /// </summary>
    private static SceneObject Part(Transform parent, string name, Vector3 local, int layer, float mass,
        Vector3? box = null, float? sphere = null, (float Radius, float Height)? capsule = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        var root = parent;
        while (root.Parent != null) root = root.Parent;
        // The offset is taken from the topmost transform, not the direct parent, so the ragdoll
        // root must have no parent while it is built.
        o.Transform.Position = root.TransformPoint(local);
        if (box is { } b) o.AddComponent<BoxCollider>().Size = b;
        else if (sphere is { } r) o.AddComponent<SphereCollider>().Radius = r;
        else if (capsule is { } c)
        {
            var cc = o.AddComponent<CapsuleCollider>();
            cc.Radius = c.Radius;
            cc.Height = c.Height;
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        rb.Drag = 0.05f;
        return o;
    }

    /// <summary>
    /// Meshes sit on child objects, so scaling one into an ellipsoid leaves the collider and the
    /// parts jointed below unscaled.
    /// </summary>
    private static void Dress(SceneObject part, Mesh mesh, Material material, Vector3 offset, Vector3? scale = null)
    {
        var o = new SceneObject(part.Name + " Mesh", part.Transform) { Layer = part.Layer };
        o.Transform.LocalPosition = offset;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        o.AddComponent<MeshRenderer>().Set(mesh, material).ReceiveShadows = false;
    }

    /// <summary>
    /// Both bodies must already exist, since the parent's Rigidbody is looked up here.
    /// </summary>
    private static void Ball(SceneObject child, SceneObject parent, Vector3 rootLocalAnchor, Vector3 axis, float swing, float twistMin, float twistMax)
    {
        var j = child.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent.GetComponent<Rigidbody>();
        // Turns the root-frame point into the child's own space: a forearm centred at 0.92 with
        // its elbow at 1.06 gets an anchor 0.14 above its centre.
        j.Anchor = child.Transform.InverseTransformPoint(ToWorld(child, rootLocalAnchor));
        j.Axis = axis;
        j.SwingLimit = swing;
        j.TwistMin = twistMin;
        j.TwistMax = twistMax;
    }

    private static void Hinge(SceneObject child, SceneObject parent, Vector3 rootLocalAnchor, Vector3 axis, float min, float max)
    {
        var j = child.AddComponent<HingeJoint>();
        j.ConnectedBody = parent.GetComponent<Rigidbody>();
        j.Anchor = child.Transform.InverseTransformPoint(ToWorld(child, rootLocalAnchor));
        j.Axis = axis;
        j.MinAngle = min;
        j.MaxAngle = max;
    }

    /// <summary>
    /// Makes the same climb as Part, so anchors and part centres share one frame.
    /// </summary>
    private static Vector3 ToWorld(SceneObject part, Vector3 rootLocal)
    {
        var root = part.Transform;
        while (root.Parent != null) root = root.Parent;
        return root.TransformPoint(rootLocal);
    }
}
