// The selectable characters: each a humanoid figure with its own colours, body proportions and
// accessory, and a ragdoll of eleven jointed bodies on its bones for the death tumble. The names
// and shirt colours follow the roster data file so menus and the level agree.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character;

/// <summary>
/// Cap is the zero value, so a look that sets no Accessory wears a cap; there is no value for going
/// without.
/// </summary>
public enum CharacterAccessory { Cap, Ears, Backpack, Antenna }

/// <summary>
/// Describes the looks only: CharacterFactory gives every entry the same capsule, so Build and
/// HeadScale do not change its size.
/// </summary>
public sealed class CharacterLook
{
    public required string Name { get; init; }
    public required HumanoidLook Colors { get; init; }
    /// <summary>Scale of the whole figure: a stocky or a lanky build.</summary>
    public Vector3 Build { get; init; } = Vector3.One;
    /// <summary>
    /// Enlarges what hangs on the head bone, not the bone itself. It multiplies with Build, which
    /// scales the whole model.
    /// </summary>
    public float HeadScale { get; init; } = 1f;
    public CharacterAccessory Accessory { get; init; }
    public Color AccessoryColor { get; init; } = Color.White;
}

/// <summary>
/// BuildModel turns a roster entry into a scene model. CharacterFactory calls it before adding the
/// ragdoll controller, which gathers bodies and colliders from the children when it is enabled, so
/// the ragdoll has to exist by then.
/// </summary>
public static class CharacterRoster
{
    /// <summary>
    /// Hips, chest and head, plus four limb bodies on each of two sides: 3 + 2 * 4 = 11. Keep it in
    /// step with AddRagdoll, as it is not computed.
    /// </summary>
    public const int RagdollBodyCount = 11;

    /// <summary>
    /// The position in this array is the roster index that callers pass in, so inserting or
    /// reordering entries changes which character an index means.
    /// </summary>
    public static readonly CharacterLook[] Looks =
    [
        new()
        {
            // Sets no Skin, Build or HeadScale, so it keeps the HumanoidLook default skin and a
            // scale of 1.
            Name = "Hopper", Accessory = CharacterAccessory.Cap, AccessoryColor = Color.FromHex("#E63946"),
            Colors = new HumanoidLook { Shirt = Color.FromHex("#F2A33A"), Pants = Color.FromHex("#2E4A7D"), Hair = Color.FromHex("#5B3A29"), Shoes = Color.FromHex("#FFFFFF") },
        },
        new()
        {
            Name = "Mira", Accessory = CharacterAccessory.Ears, AccessoryColor = Color.FromHex("#FFF1F5"),
            Build = new Vector3(0.94f, 0.96f, 0.94f), HeadScale = 1.12f,
            Colors = new HumanoidLook { Skin = Color.FromHex("#F6C7A4"), Shirt = Color.FromHex("#4FA3E0"), Pants = Color.FromHex("#F4F4F8"), Hair = Color.FromHex("#F3D36B"), Shoes = Color.FromHex("#FF8FAB") },
        },
        new()
        {
            Name = "Bolt", Accessory = CharacterAccessory.Backpack, AccessoryColor = Color.FromHex("#FFB703"),
            Build = new Vector3(1.16f, 0.93f, 1.14f), HeadScale = 0.95f,
            Colors = new HumanoidLook { Skin = Color.FromHex("#C68A61"), Shirt = Color.FromHex("#7BC86C"), Pants = Color.FromHex("#5C4033"), Hair = Color.FromHex("#1F1F24"), Shoes = Color.FromHex("#3A3A44") },
        },
        new()
        {
            Name = "Nova", Accessory = CharacterAccessory.Antenna, AccessoryColor = Color.FromHex("#FFE066"),
            Build = new Vector3(0.92f, 1.08f, 0.92f),
            Colors = new HumanoidLook { Skin = Color.FromHex("#E8B894"), Shirt = Color.FromHex("#C46BD8"), Pants = Color.FromHex("#30224A"), Hair = Color.FromHex("#2B2D42"), Shoes = Color.FromHex("#9BF6FF") },
        },
    ];

    public static int Count => Looks.Length;

    /// <summary>Builds the visual model (figure, accessory, ragdoll) of roster entry <paramref name="index"/> under <paramref name="parent"/>.</summary>
    public static SceneObject BuildModel(int index, Transform parent)
    {
        // Out-of-range indices go to the nearest entry: with four looks, -1 gives 0 and 9 gives 3.
        // CharacterFactory clamps the same way, so the root's name and the model agree.
        var look = Looks[Math.Clamp(index, 0, Looks.Length - 1)];
        var model = Humanoid.Build(look.Name + " Model", look.Colors, parent);
        model.Transform.LocalScale = look.Build;
        var skeleton = model.GetComponent<Skeleton>()!;
        var head = skeleton.GetBone(HumanBone.Head)!;
        if (look.HeadScale != 1f)
            foreach (var part in head.Children)
            {
                // Scaling size and offset together makes the head grow from its bone, with the
                // parts still touching.
                part.LocalScale *= look.HeadScale;
                part.LocalPosition *= look.HeadScale;
            }
        // Has to follow the head loop: AddAccessory applies HeadScale itself, so parts already on
        // the head would be scaled twice, 1.12 * 1.12 = 1.25 for Mira.
        AddAccessory(look, skeleton);
        AddRagdoll(skeleton);
        return model;
    }

    private static void AddAccessory(CharacterLook look, Skeleton skeleton)
    {
        var head = skeleton.GetBone(HumanBone.Head)!;
        var chest = skeleton.GetBone(HumanBone.Chest)!;
        var mat = new Material(look.AccessoryColor);
        var hs = look.HeadScale;
        switch (look.Accessory)
        {
            // The figure faces -Z, so the brim sits at z -0.2 and the backpack below at positive
            // z.
            case CharacterAccessory.Cap:
                Part(head, Mesh.Sphere, mat, new Vector3(0, 0.33f, 0.01f) * hs, new Vector3(0.47f, 0.26f, 0.46f) * hs);
                Part(head, Mesh.Cylinder, mat, new Vector3(0, 0.33f, -0.2f) * hs, new Vector3(0.34f, 0.03f, 0.26f) * hs);
                Part(head, Mesh.Sphere, new Material(Color.White), new Vector3(0, 0.46f, 0.01f) * hs, new Vector3(0.07f) * hs);
                break;
            case CharacterAccessory.Ears:
                // Side is -1, then 1. It flips both the x offset and the tilt, so each ear leans
                // outward.
                for (var side = -1; side <= 1; side += 2)
                {
                    var ear = Part(head, Mesh.CapsuleOf(0.06f, 0.3f), mat, new Vector3(side * 0.11f, 0.5f, 0.02f) * hs, new Vector3(hs));
                    ear.Transform.LocalRotation = MathUtil.Euler(0, 0, -side * 14f);
                    // A child of the ear, so it inherits the tilt and the head scale; multiplying
                    // by hs here would apply it twice.
                    var inner = Part(ear.Transform, Mesh.CapsuleOf(0.035f, 0.2f), new Material(Color.FromHex("#FF9EBB")), new Vector3(0, 0, -0.035f));
                    inner.Transform.LocalScale = Vector3.One;
                }
                break;
            case CharacterAccessory.Backpack:
                // Hangs on the chest, so HeadScale plays no part. The bag reaches from z 0.11 to
                // 0.27 and the pocket starts at 0.26, a small overlap that leaves no gap.
                Part(chest, Mesh.RoundedBoxOf(new Vector3(0.3f, 0.34f, 0.16f), 0.06f), mat, new Vector3(0, 0.08f, 0.19f));
                Part(chest, Mesh.RoundedBoxOf(new Vector3(0.22f, 0.12f, 0.06f), 0.03f), new Material(Color.FromHex("#FB8500")), new Vector3(0, 0.0f, 0.29f));
                for (var side = -1; side <= 1; side += 2)
                    Part(chest, Mesh.Box, new Material(Color.FromHex("#8D5524")), new Vector3(side * 0.11f, 0.12f, -0.005f), new Vector3(0.04f, 0.3f, 0.25f));
                break;
            case CharacterAccessory.Antenna:
                for (var side = -1; side <= 1; side += 2)
                {
                    var stalk = Part(head, Mesh.CapsuleOf(0.014f, 0.22f), new Material(Color.FromHex("#2B2D42")), new Vector3(side * 0.08f, 0.48f, 0) * hs);
                    stalk.Transform.LocalRotation = MathUtil.Euler(0, 0, -side * 18f);
                    // Placed in the stalk's space: half of the 0.22 stalk is 0.11, so 0.12 puts
                    // the bulb on its tip and it follows the tilt.
                    Part(stalk.Transform, Mesh.Sphere, new Material(look.AccessoryColor, look.AccessoryColor * 0.35f), new Vector3(0, 0.12f, 0), new Vector3(0.08f));
                }
                break;
        }
    }

    /// <summary>
    /// Adds a renderer but no collider. A collider here would be gathered by the ragdoll controller
    /// and switched on at death. Without a scale, the new object's own is kept.
    /// </summary>
    private static SceneObject Part(Transform parent, Mesh mesh, Material material, Vector3 offset, Vector3? scale = null)
    {
        var o = new SceneObject(parent.SceneObject.Name + " Accessory", parent);
        o.Transform.LocalPosition = offset;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    // Eleven bodies on the bones, kinematic and shapeless until death (the ragdoll controller
    // switches them): hips, chest, head, upper and lower arms and legs.
    private static void AddRagdoll(Skeleton s)
    {
        // Hips are the root of the joint tree and have no joint of their own, so eleven bodies
        // need ten joints. The masses add up to 8.2 for the trunk and head and 4.4 per side, 17 in
        // all.
        var hips = Body(s, HumanBone.Hips, 3f, box: new Vector3(0.32f, 0.18f, 0.2f), center: new Vector3(0, 0.01f, 0));
        var chest = Body(s, HumanBone.Chest, 4f, box: new Vector3(0.36f, 0.34f, 0.22f), center: new Vector3(0, 0.08f, 0));
        var head = Body(s, HumanBone.Head, 1.2f, sphere: 0.2f, center: new Vector3(0, 0.2f, 0));
        Ball(chest, hips, 25f, -20f, 20f, Vector3.UnitY);
        Ball(head, chest, 40f, -45f, 45f, Vector3.UnitY);
        for (var side = 0; side < 2; side++)
        {
            var left = side == 0;
            var upperArm = Body(s, left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, 0.8f, capsule: (0.065f, 0.3f), center: new Vector3(0, -0.12f, 0));
            var lowerArm = Body(s, left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, 0.6f, capsule: (0.055f, 0.34f), center: new Vector3(0, -0.14f, 0));
            var upperLeg = Body(s, left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, 1.8f, capsule: (0.08f, 0.4f), center: new Vector3(0, -0.17f, 0));
            var lowerLeg = Body(s, left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, 1.2f, capsule: (0.068f, 0.42f), center: new Vector3(0, -0.19f, 0));
            // Limbs hang down from their bones, so their twist axis is -Y, while chest and head
            // use +Y.
            Ball(upperArm, chest, 80f, -40f, 40f, -Vector3.UnitY);
            // Elbow and knee fold opposite ways, hence 0 to 140 here and -140 to 0 for the knee.
            // The clips use the same signs, such as 70 for a forearm and -34 for a shin.
            Hinge(lowerArm, upperArm, 0f, 140f);
            Ball(upperLeg, hips, 60f, -25f, 25f, -Vector3.UnitY);
            Hinge(lowerLeg, upperLeg, -140f, 0f);
        }
    }

    /// <summary>
    /// Pass exactly one shape. Box wins over sphere, and with neither the capsule is read without a
    /// check, so leaving out all three throws. The bone must exist in the skeleton too.
    /// </summary>
    private static Rigidbody Body(Skeleton s, HumanBone bone, float mass, Vector3? box = null, float? sphere = null,
        (float Radius, float Height)? capsule = null, Vector3 center = default)
    {
        var o = s.GetBone(bone)!.SceneObject;
        Collider c;
        if (box is { } b) { var bc = o.AddComponent<BoxCollider>(); bc.Size = b; c = bc; }
        else if (sphere is { } r) { var sc = o.AddComponent<SphereCollider>(); sc.Radius = r; c = sc; }
        else
        {
            var cc = o.AddComponent<CapsuleCollider>();
            cc.Radius = capsule!.Value.Radius;
            cc.Height = capsule.Value.Height;
            c = cc;
        }
        c.Center = center;
        // Collider off and body kinematic is the living state. ActiveRagdoll reverses both at
        // death and DeActiveRagdoll restores them.
        c.Enabled = false;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.6f;
        return rb;
    }

    /// <summary>
    /// The joint lives on the child body. Its zero anchor is the child bone's origin, so an upper
    /// arm pivots at the shoulder. Swing and twist limits are in degrees, with twist measured about
    /// the given axis.
    /// </summary>
    private static void Ball(Rigidbody child, Rigidbody parent, float swing, float twistMin, float twistMax, Vector3 axis)
    {
        var j = child.SceneObject.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent;
        j.Anchor = Vector3.Zero;
        j.Axis = axis;
        j.SwingLimit = swing;
        j.TwistMin = twistMin;
        j.TwistMax = twistMax;
    }

    /// <summary>
    /// Bends about X only, the axis the clips use for elbows and knees, so a limb cannot fold
    /// sideways.
    /// </summary>
    private static void Hinge(Rigidbody child, Rigidbody parent, float min, float max)
    {
        var j = child.SceneObject.AddComponent<HingeJoint>();
        j.ConnectedBody = parent;
        j.Anchor = Vector3.Zero;
        j.Axis = Vector3.UnitX;
        j.MinAngle = min;
        j.MaxAngle = max;
    }
}
