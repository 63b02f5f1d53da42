// Builds the parkour character: a rigid body kept upright, the standing capsule and the low one
// used while sliding, the humanoid figure with the parkour animation controller, and the set's
// components in the order their frame updates must run (input, hub, body driver, sensor,
// animation cache, then the actions).
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public static class ParkourCharacter
{
    public static ThirdPersonController Create(Vector3 position, float yaw, HumanoidLook? look = null)
    {
        var o = new SceneObject("Parkour Character") { Layer = ParkourLayers.Character, Tag = "Player" };
        o.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, yaw, 0));
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 60f;
        rb.FreezeRotation = true;
        var normal = o.AddComponent<CapsuleCollider>();
        normal.Radius = 0.3f;
        normal.Height = 1.76f;
        normal.Center = new Vector3(0, 0.88f, 0);
        var sliding = o.AddComponent<CapsuleCollider>();
        sliding.Radius = 0.3f;
        sliding.Height = 0.9f;
        sliding.Center = new Vector3(0, 0.45f, 0);
        sliding.Enabled = false;

        var figure = Humanoid.Build("Figure", look ?? new HumanoidLook { Shirt = Color.FromHex("#3DC2FF"), Pants = Color.FromHex("#2E3A59") }, o.Transform);
        SetLayer(figure.Transform, ParkourLayers.Character);
        o.AddComponent<BlobShadow>().Radius = 0.4f;
        var animator = o.AddComponent<Animator>();
        animator.Controller = ParkourAnimator.Build();

        o.AddComponent<InputCharacterController>();
        var hub = o.AddComponent<ThirdPersonController>();
        o.AddComponent<MovementCharacterController>();
        o.AddComponent<DetectionCharacterController>();
        o.AddComponent<AnimationCharacterController>();
        o.AddComponent<ClimbController>();
        o.AddComponent<JumpPredictionController>();
        o.AddComponent<VaultingController>();
        o.AddComponent<SwitchCameras>();
        hub.normalCapsuleCollider = normal;
        hub.slidingCapsuleCollider = sliding;
        hub.Wire();
        return hub;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}
