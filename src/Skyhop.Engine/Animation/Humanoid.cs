// Builds an articulated figure: a bone hierarchy of transforms (hips up through spine, chest, neck
// and head; arms from the chest; legs from the hips), each bone carrying shaded limb meshes
// (capsules, rounded boxes, spheres). Proportions are a friendly toy figure, about 1.75 units
// tall, standing on its object's origin and facing -Z.
using System.Numerics;

namespace Skyhop.Engine.Animation;

/// <summary>
/// Colours can be set only at initialisation, and any left out keep their defaults, so a caller can
/// change just the shirt. Build copies them into new materials, so one look can serve several
/// figures.
/// </summary>
public sealed class HumanoidLook
{
    public Color Skin { get; init; } = Color.FromHex("#FFD3B0");
    public Color Shirt { get; init; } = Color.FromHex("#FF6B6B");
    public Color Pants { get; init; } = Color.FromHex("#3D5A98");
    public Color Shoes { get; init; } = Color.FromHex("#F4F4F8");
    public Color Hair { get; init; } = Color.FromHex("#5B3A29");
    public Color Eyes { get; init; } = Color.FromHex("#2B2D42");
}

public static class Humanoid
{
    /// <summary>
    /// Height of the hip joint above the figure's origin. It has to match the leg offsets in Build:
    /// 0.82 - 0.04 - 0.36 - 0.34 leaves the ankle at 0.08, and the shoe mesh is centred 0.035 below
    /// that. Lengthen a leg bone without raising this and the feet sink below the origin.
    /// </summary>
    public const float HipHeight = 0.82f;
    /// <summary>
    /// Not derived from the bone offsets and not read by Build, so adjust it by hand when the
    /// proportions change.
    /// </summary>
    public const float Height = 1.76f;

    /// <summary>Creates the figure under <paramref name="parent"/>; the returned object holds the <see cref="Skeleton"/>.</summary>
    public static SceneObject Build(string name, HumanoidLook? look = null, Transform? parent = null)
    {
        look ??= new HumanoidLook();
        // Each call makes its own materials, one per colour, and passes them to several parts; the
        // neck, head, forearms and hands all get this one.
        var skin = new Material(look.Skin) { Rim = 0.25f };
        var shirt = new Material(look.Shirt);
        var pants = new Material(look.Pants);
        var shoes = new Material(look.Shoes);
        var hair = new Material(look.Hair) { Rim = 0.2f };
        var eyes = new Material(look.Eyes) { Rim = 0f, Emission = new Color(0.02f, 0.02f, 0.04f) };
        var cheeks = new Material(new Color(1f, 0.55f, 0.6f, 0.55f)) { Rim = 0 };

        var root = new SceneObject(name, parent);
        // The skeleton must exist before the first bone, because Bone binds each joint to it as it
        // is made.
        var skeleton = root.AddComponent<Skeleton>();

        // Bones are created parent first, and each offset is relative to its parent. Up the trunk
        // the joints stand at 0.82, 0.90, 1.04, 1.28 and 1.34, so moving one shifts everything
        // above it.
        var hips = Bone(skeleton, HumanBone.Hips, root.Transform, new Vector3(0, HipHeight, 0));
        Part(hips, Mesh.RoundedBoxOf(new Vector3(0.37f, 0.19f, 0.24f), 0.09f), pants, new Vector3(0, 0.01f, 0));
        var spine = Bone(skeleton, HumanBone.Spine, hips, new Vector3(0, 0.08f, 0));
        Part(spine, Mesh.RoundedBoxOf(new Vector3(0.35f, 0.18f, 0.23f), 0.08f), shirt, new Vector3(0, 0.07f, 0));
        var chest = Bone(skeleton, HumanBone.Chest, spine, new Vector3(0, 0.14f, 0));
        Part(chest, Mesh.RoundedBoxOf(new Vector3(0.41f, 0.28f, 0.26f), 0.11f), shirt, new Vector3(0, 0.11f, 0));
        var neck = Bone(skeleton, HumanBone.Neck, chest, new Vector3(0, 0.24f, 0));
        Part(neck, Mesh.CapsuleOf(0.055f, 0.14f), skin, new Vector3(0, 0.03f, 0));
        var head = Bone(skeleton, HumanBone.Head, neck, new Vector3(0, 0.06f, 0));
        Part(head, Mesh.Sphere, skin, new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.4f, 0.4f));
        // Two overlapping spheres set towards +Z, the back of the head, leave the face on the -Z
        // side uncovered.
        Part(head, Mesh.Sphere, hair, new Vector3(0, 0.3f, 0.03f), new Vector3(0.45f, 0.3f, 0.43f));
        Part(head, Mesh.Sphere, hair, new Vector3(0, 0.24f, 0.1f), new Vector3(0.43f, 0.3f, 0.3f));
        // Runs twice, with side -1 and then +1, mirroring the face parts across X.
        for (var side = -1; side <= 1; side += 2)
        {
            Part(head, Mesh.Sphere, eyes, new Vector3(side * 0.075f, 0.2f, -0.185f), new Vector3(0.055f, 0.08f, 0.04f));
            Part(head, Mesh.Sphere, cheeks, new Vector3(side * 0.12f, 0.15f, -0.16f), new Vector3(0.07f, 0.04f, 0.03f));
        }

        for (var side = -1; side <= 1; side += 2)
        {
            // The figure faces -Z with Y up, so its left is at negative X.
            var left = side < 0;
            // Arms hang from the chest and so follow every bend of the trunk, while the legs below
            // hang from the hips and do not.
            var upperArm = Bone(skeleton, left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, chest, new Vector3(side * 0.245f, 0.2f, 0));
            Part(upperArm, Mesh.CapsuleOf(0.078f, 0.32f), shirt, new Vector3(0, -0.12f, 0));
            var lowerArm = Bone(skeleton, left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, upperArm, new Vector3(0, -0.26f, 0));
            Part(lowerArm, Mesh.CapsuleOf(0.066f, 0.27f), skin, new Vector3(0, -0.11f, 0));
            var hand = Bone(skeleton, left ? HumanBone.LeftHand : HumanBone.RightHand, lowerArm, new Vector3(0, -0.24f, 0));
            Part(hand, Mesh.Sphere, skin, new Vector3(0, -0.04f, 0), new Vector3(0.14f, 0.15f, 0.13f));

            var upperLeg = Bone(skeleton, left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(side * 0.1f, -0.04f, 0));
            Part(upperLeg, Mesh.CapsuleOf(0.095f, 0.42f), pants, new Vector3(0, -0.17f, 0));
            var lowerLeg = Bone(skeleton, left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, upperLeg, new Vector3(0, -0.36f, 0));
            Part(lowerLeg, Mesh.CapsuleOf(0.082f, 0.37f), pants, new Vector3(0, -0.16f, 0));
            var foot = Bone(skeleton, left ? HumanBone.LeftFoot : HumanBone.RightFoot, lowerLeg, new Vector3(0, -0.34f, 0));
            // Shifted towards -Z so that the shoe reaches further ahead of the ankle than behind
            // it.
            Part(foot, Mesh.RoundedBoxOf(new Vector3(0.15f, 0.1f, 0.26f), 0.05f), shoes, new Vector3(0, -0.035f, -0.045f));
        }
        return root;
    }

    /// <summary>
    /// Creates a joint with no mesh of its own, named after its enum value, and positions it before
    /// binding it to the skeleton.
    /// </summary>
    private static Transform Bone(Skeleton skeleton, HumanBone bone, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(bone.ToString(), parent);
        o.Transform.LocalPosition = localPosition;
        skeleton.Bind(bone, o.Transform);
        return o.Transform;
    }

    /// <summary>
    /// The mesh sits on a child object, so its offset and scale shape only that mesh. Scaling the
    /// bone itself would also stretch the bones below it.
    /// </summary>
    private static void Part(Transform bone, Mesh mesh, Material material, Vector3 offset, Vector3? scale = null)
    {
        var o = new SceneObject(bone.SceneObject.Name + " Mesh", bone);
        o.Transform.LocalPosition = offset;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        // Limbs move every frame; keeping them out of the shadow probe keeps it cheap and blobs off sleeves.
        var r = o.AddComponent<MeshRenderer>().Set(mesh, material);
        r.ReceiveShadows = false;
        r.CastShadows = false;
    }
}
