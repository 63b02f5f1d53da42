// Assembles one playable character: the capsule, the motor and its controller, the orbit camera
// companion and its view frustum, the animator, the ragdoll and the effects, with the roster
// entry's model as the first child (the motor sinks and raises that child during a teleport).
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character;

public static class CharacterFactory
{
    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;

    public static SceneObject Create(int rosterIndex, Vector3 feet, float yawDegrees, Transform? parent = null)
    {
        var look = CharacterRoster.Looks[Math.Clamp(rosterIndex, 0, CharacterRoster.Count - 1)];
        var root = new SceneObject("Character " + look.Name, parent) { Tag = "Player" };
        root.Transform.Position = feet;
        root.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);

        // The model first: it is the first child, and the ragdoll's joints are made in its bind pose.
        var model = CharacterRoster.BuildModel(rosterIndex, root.Transform);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = 0.42f;
        // Kept through a bed's throw, so the landing spot stays visible all the way up.
        shadow.MaxDistance = 20f;

        var capsule = root.AddComponent<CharacterController>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0, CapsuleHeight / 2, 0);
        capsule.StepOffset = 0.3f;

        var animator = root.AddComponent<Animator>();
        animator.Skeleton = model.GetComponent<Skeleton>();
        animator.Controller = CharacterAnimation.Shared;

        var motor = root.AddComponent<RPGMotorARPG>();
        motor.modelObject = model;
        var controller = root.AddComponent<RPGControllerARPG>();
        var camera = root.AddComponent<RPGCameraARPG>();
        var frustum = root.AddComponent<RPGViewFrustum>();

        var ragdoll = root.AddComponent<CharacterRagdollController>();
        ragdoll.animator = animator;
        ragdoll.controller = capsule;
        ragdoll.controllerARPG = controller;
        ragdoll.motorARPG = motor;
        ragdoll.cameraARPG = camera;
        ragdoll.viewFrustum = frustum;
        ragdoll.restartPosition = feet;

        var effects = root.AddComponent<CharacterEffectController>();
        effects.modelObj = model;
        effects.conffetiiParicle = EffectTemplates.AddConfetti(root.Transform);
        effects.buffPatticle = EffectTemplates.AddBuff(root.Transform);
        return root;
    }
}
