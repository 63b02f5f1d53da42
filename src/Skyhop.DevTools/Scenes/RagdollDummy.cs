// A jointed humanoid of eleven bodies for the developer scene, tests and benchmarks: pelvis, chest,
// head, upper and lower arms and legs. Built standing in its bind pose (joints take their rest
// orientation from it), facing -Z, feet at the given position.
using System.Numerics;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Builds a physics figure as a tree of scene objects under one plain root, which has no collider
/// or rigidbody of its own. Create places each part through Part, which gives it a collider and a
/// rigidbody, then ties it to its parent with Ball or Hinge. Positions and joint anchors are all
/// written in the root's space, and ToWorld turns them into world points. A part must exist before
/// a joint names it, since the joint looks up the parent's rigidbody.
/// </summary>
public static class RagdollDummy
{
    /// <summary>
    /// Three trunk parts plus four limb parts on each side: 3 + 2 * 4 = 11. Create does not read
    /// this, so keep it in step when adding or removing a part.
    /// </summary>
    public const int BodyCount = 11;

    public static SceneObject Create(Vector3 feet, string name = "Ragdoll", int layer = 0)
    {
        var root = new SceneObject(name) { Layer = layer };
        // Set before any part is made, because every part's position goes through this transform.
        root.Transform.Position = feet;

        var pelvis = Part(root.Transform, "Pelvis", new Vector3(0, 1.0f, 0), layer, box: new Vector3(0.34f, 0.22f, 0.2f), mass: 3f);
        var chest = Part(pelvis.Transform, "Chest", new Vector3(0, 1.38f, 0), layer, box: new Vector3(0.38f, 0.42f, 0.22f), mass: 4f);
        var head = Part(chest.Transform, "Head", new Vector3(0, 1.77f, 0), layer, box: new Vector3(0.22f, 0.26f, 0.24f), mass: 1.2f);
        // The anchor is where the two bodies meet, not a body's centre: the waist at 1.12 lies
        // between the pelvis at 1.0 and the chest at 1.38.
        Ball(chest, pelvis, new Vector3(0, 1.12f, 0), Vector3.UnitY, 30f, -20f, 20f);
        Ball(head, chest, new Vector3(0, 1.62f, 0), Vector3.UnitY, 40f, -45f, 45f);

        // Side multiplies every X, so -1 gives the left limbs and 1 the right from the same
        // numbers.
        foreach (var side in stackalloc float[] { -1f, 1f })
        {
            var s = side < 0 ? "L" : "R";
            // Arms hang along the body; an arm's capsule runs along Y.
            var upperArm = Part(chest.Transform, "UpperArm" + s, new Vector3(0.27f * side, 1.38f, 0), layer, capsule: (0.06f, 0.34f), mass: 0.8f);
            var lowerArm = Part(upperArm.Transform, "LowerArm" + s, new Vector3(0.27f * side, 1.06f, 0), layer, capsule: (0.05f, 0.32f), mass: 0.6f);
            Ball(upperArm, chest, new Vector3(0.27f * side, 1.55f, 0), -Vector3.UnitY, 80f, -40f, 40f);
            Hinge(lowerArm, upperArm, new Vector3(0.27f * side, 1.21f, 0), Vector3.UnitX, 0f, 140f);

            var upperLeg = Part(pelvis.Transform, "UpperLeg" + s, new Vector3(0.1f * side, 0.7f, 0), layer, capsule: (0.08f, 0.42f), mass: 1.8f);
            var lowerLeg = Part(upperLeg.Transform, "LowerLeg" + s, new Vector3(0.1f * side, 0.27f, 0), layer, capsule: (0.065f, 0.42f), mass: 1.2f);
            Ball(upperLeg, pelvis, new Vector3(0.1f * side, 0.9f, 0), -Vector3.UnitY, 60f, -25f, 25f);
            // The range is the elbow's with its sign turned, so about the same X axis a knee folds
            // the opposite way.
            Hinge(lowerLeg, upperLeg, new Vector3(0.1f * side, 0.49f, 0), Vector3.UnitX, -140f, 0f);
        }
        return root;
    }

    /// <summary>
    /// Expects one of box or capsule; the box wins if both are given, and with neither the part has
    /// no collider.
    /// </summary>
    private static SceneObject Part(Transform parent, string name, Vector3 local, int layer, Vector3? box = null,
        (float Radius, float Height)? capsule = null, float mass = 1f)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = ToWorld(o, local);
        if (box is { } b) o.AddComponent<BoxCollider>().Size = b;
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

    private static void Ball(SceneObject child, SceneObject parent, Vector3 rootLocalAnchor, Vector3 axis, float swing, float twistMin, float twistMax)
    {
        var j = child.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent.GetComponent<Rigidbody>();
        // Joints want the anchor in the child's own space. The elbow at height 1.21 on a forearm
        // centred at 1.06 becomes 0.15 up the forearm.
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
    /// Climbs to the topmost ancestor and treats it as the figure's root, so the root must have no
    /// parent while the figure is being built.
    /// </summary>
    private static Vector3 ToWorld(SceneObject part, Vector3 rootLocal)
    {
        var t = part.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.TransformPoint(rootLocal);
    }
}
