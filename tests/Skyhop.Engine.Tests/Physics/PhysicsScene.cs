/*
 * Builds ready-made boxes, floors and characters for the physics tests, and supplies a small
 * walking component. The builders create a SceneObject, place it, add the collider or controller
 * and return that component, so a test reaches the object through it.
 */
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests.Physics;

/// <summary>Level pieces for physics tests.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false, string tag = "Untagged", Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(float halfWidth = 50f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(halfWidth * 2, 1, halfWidth * 2), tag: "Ground");

    /// <summary>
    /// The centre sits at half the height, 0.9 of 1.8, so the capsule's lower end is at the
    /// transform's position and the argument really is where the feet stand.
    /// </summary>
    public static CharacterController Character(Vector3 feet, int layer = 8)
    {
        var o = new SceneObject("Character") { Layer = layer, Tag = "Player" };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.4f;
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }
}

/// <summary>Drives a controller like a simple motor: horizontal input at a speed plus gravity.</summary>
internal sealed class TestWalker : Component
{
    public Vector3 Input { get; set; }
    public float Speed = 3f;
    public float Gravity = 20f;
    public float VerticalSpeed;
    public CollisionFlags LastFlags;
    public int Moves;

    protected override void OnUpdate()
    {
        var cc = GetComponent<CharacterController>();
        if (cc == null || !cc.Enabled) return;
        // While standing, the fall speed is reset to a small downward value. Without this, gravity
        // would keep adding up on the ground; a positive speed, as in a jump, is left alone.
        if (cc.IsGrounded && VerticalSpeed < 0) VerticalSpeed = -2f;
        VerticalSpeed -= Gravity * Time.DeltaTime;
        var motion = Input * Speed;
        // Replaces any vertical part of Input, so only VerticalSpeed drives up and down movement.
        motion.Y = VerticalSpeed;
        LastFlags = cc.Move(motion * Time.DeltaTime);
        Moves++;
    }
}
