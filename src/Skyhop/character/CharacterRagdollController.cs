// Swaps the animated body for the jointed ragdoll on death and back on revive. The character's own
// capsule is collider 0 and is never part of the ragdoll; the bone bodies stay kinematic and
// shapeless while the character is alive, so they cost nothing in the contact solver.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character;

public sealed class CharacterRagdollController : Component
{
    public Animator? animator;
    /// <summary>The character's capsule.</summary>
    public CharacterController? controller;
    public RPGControllerARPG? controllerARPG;
    public RPGMotorARPG? motorARPG;
    public RPGCameraARPG? cameraARPG;
    public RPGViewFrustum? viewFrustum;

    /// <summary>Where a restart without a checkpoint puts the character: the level's start.</summary>
    public Vector3 restartPosition;

    public readonly List<Rigidbody> rigidbodies = new();
    public readonly List<Collider> colliders = new();

    private Action<object?>? _onActive, _onDeActive, _onRestart;

    public bool IsRagdollActive { get; private set; }

    protected override void OnCreate()
    {
        _onActive = OnActiveRagdoll;
        _onDeActive = OnDeActiveRagdoll;
        _onRestart = OnRestartNoCheckPoint;
    }

    protected override void OnEnable()
    {
        rigidbodies.Clear();
        colliders.Clear();
        SceneObject.GetComponentsInChildren(rigidbodies, includeInactive: true);
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        for (var i = 0; i < rigidbodies.Count; i++) rigidbodies[i].IsKinematic = true;
        for (var i = 0; i < colliders.Count; i++) colliders[i].Enabled = i == 0;
        IsRagdollActive = false;
        this.RegisterListener(EventID.OnActiveRagdoll, _onActive!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnDeActiveRagdoll, _onDeActive!, DispatcherType.Normal);
        this.RegisterListener(EventID.OnRestartNoCheckPoint, _onRestart!, DispatcherType.Normal);
    }

    protected override void OnDisable()
    {
        var d = LazySingleton<EventDispatcher>.Instance;
        if (d == null) return;
        d.RemoveListener(EventID.OnActiveRagdoll, _onActive!);
        d.RemoveListener(EventID.OnDeActiveRagdoll, _onDeActive!);
        d.RemoveListener(EventID.OnRestartNoCheckPoint, _onRestart!);
    }

    public void OnActiveRagdoll(object? obj) => ActiveRagdoll();

    public void OnDeActiveRagdoll(object? obj) => DeActiveRagdoll();

    public void OnRestartNoCheckPoint(object? obj) => Transform.Position = restartPosition;

    public void ActiveRagdoll()
    {
        // The body keeps the speed it died with, so the tumble reads as the end of the fall.
        var velocity = controller != null ? controller.Velocity : Vector3.Zero;
        DisableControllerComponent();
        if (animator != null) animator.Enabled = false;
        for (var i = 0; i < rigidbodies.Count; i++)
        {
            rigidbodies[i].IsKinematic = false;
            rigidbodies[i].Velocity = velocity;
        }
        for (var i = 1; i < colliders.Count; i++) colliders[i].Enabled = true;
        IsRagdollActive = true;
    }

    public void DeActiveRagdoll()
    {
        EnableControllerComponent();
        motorARPG?.ResetMoveVector();
        for (var i = 0; i < rigidbodies.Count; i++) rigidbodies[i].IsKinematic = true;
        for (var i = 1; i < colliders.Count; i++) colliders[i].Enabled = false;
        // The bodies moved the bones' local offsets; the animation only writes rotations.
        animator?.GetComponentInChildren<Skeleton>(includeInactive: true)?.ResetToRest();
        if (animator != null) animator.Enabled = true;
        IsRagdollActive = false;
    }

    public void EnableControllerComponent() => SetControl(true);

    public void DisableControllerComponent() => SetControl(false);

    private void SetControl(bool on)
    {
        if (controllerARPG != null) controllerARPG.Enabled = on;
        if (motorARPG != null) motorARPG.Enabled = on;
        if (viewFrustum != null) viewFrustum.Enabled = on;
        if (controller != null) controller.Enabled = on;
    }

    /// <summary>Called by the animation event at the end of the checkpoint and power-up clips.</summary>
    public void Ins_Anim_AnimatedComplete() => this.PostEvent(EventID.OnAnimatedComplete);
}
