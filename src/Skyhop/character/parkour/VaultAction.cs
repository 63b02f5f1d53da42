// One action of the parkour action manager: a start test asked every frame while nothing runs,
// then frame and physics updates until one of them reports the action done.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

[Flags]
public enum VaultActions
{
    Nothing = 0, Vault_Obstacle = 1, Vault_Over = 2, Slide = 4, Reach = 8, Climb_Ledge = 16, Jump_Prediction = 32, Vault_Down = 64,
}

public abstract class VaultAction
{
    public AnimationClip? clip;
    public ThirdPersonController controller;
    public AnimationCharacterController animator;
    public Vector3 targetPos, startPos;
    public Quaternion targetRot = Quaternion.Identity, startRot = Quaternion.Identity;
    public float vaultTime;
    public float animLength;
    public Vector3 kneeRaycastOrigin;
    public float kneeRaycastLength;
    public float landOffset;
    public float startDelay;
    public string tag = "";

    protected VaultAction(ThirdPersonController controller)
    {
        this.controller = controller;
        animator = controller.characterAnimation;
    }

    /// <summary>Copies the action's data; a missing asset leaves zero probe lengths, so the action never starts.</summary>
    protected VaultAction(ThirdPersonController controller, VaultActionAsset? asset) : this(controller)
    {
        if (asset == null) return;
        clip = asset.clip;
        kneeRaycastOrigin = asset.kneeRaycastOrigin;
        kneeRaycastLength = asset.kneeRaycastLength;
        landOffset = asset.landOffset;
        startDelay = -MathF.Abs(asset.startDelay);
        tag = asset.tag;
    }

    public abstract bool CheckAction();
    public virtual bool FrameUpdate() => true;
    public virtual bool PhysicsUpdate() => true;
    public virtual void DrawDebug() { }
    public virtual void IKUpdate(int layerIndex) { }

    protected Transform Body => controller.Transform;
    protected DetectionCharacterController Detection => controller.characterDetection;
    protected InputCharacterController Buttons => controller.characterInput;

    /// <summary>The common start test of the obstacle actions; fills the probe hit and the landing point.</summary>
    protected bool ProbeObstacle(bool trigger, string? checkMessage, out RaycastHit hit, out RaycastHit land)
    {
        land = default;
        hit = default;
        if (!trigger || controller.isVaulting) return false;
        var origin = Body.Position + kneeRaycastOrigin;
        if (!Detection.ThrowRayOnDirection(origin, Body.Forward, kneeRaycastLength, out hit))
        {
            if (checkMessage != null)
            {
                if (ParkourDebug.Enabled) ParkourDebug.Write(checkMessage, Detection.ThrowRayOnDirection(origin, Body.Forward, kneeRaycastLength));
                RedediJumpTesting.actionJump?.Invoke(null);
            }
            return false;
        }
        var f = hit.Transform.Forward;
        if (!DetectionCharacterController.Same(hit.Normal, f) && !DetectionCharacterController.Same(hit.Normal, -f)) return false;
        if (hit.SceneObject.Tag != tag) return false;
        var landOrigin = origin - hit.Normal * (hit.Transform.LocalScale.Z + landOffset);
        return Detection.ThrowRayOnDirection(landOrigin, -Vector3.UnitY, 10f, out land) && land.HasCollider;
    }

    /// <summary>The common start of the obstacle actions.</summary>
    protected void Begin(string state, float fade, Vector3 landing)
    {
        animator.animator.CrossFade(state, fade);
        startPos = Body.Position;
        startRot = Body.Rotation;
        targetPos = landing;
        var look = targetPos - startPos;
        look.Y = 0;
        targetRot = look.LengthSquared() > 1e-8f ? MathUtil.LookRotation(look) : startRot;
        vaultTime = startDelay;
        controller.DisableController();
    }

    protected float PlaybackSpeed => animator.animState.Speed * animator.animState.SpeedMultiplier;

    /// <summary>The common update: the clock runs, the body turns in the first quarter and travels to the landing point.</summary>
    protected bool Travel(float endValue, bool inclusiveEnd, float extraSpeed = 0)
    {
        if (!controller.isVaulting) return false;
        vaultTime += Time.DeltaTime / MathF.Max(animLength, 1e-3f) * (PlaybackSpeed + extraSpeed);
        if (inclusiveEnd ? vaultTime >= endValue : vaultTime > endValue)
        {
            controller.EnableController();
            return false;
        }
        if (vaultTime >= 0)
        {
            Body.Rotation = Quaternion.Slerp(startRot, targetRot, MathUtil.Clamp01(4f * vaultTime));
            Body.Position = Vector3.Lerp(startPos, targetPos, MathUtil.Clamp01(vaultTime));
        }
        return true;
    }

    protected float ClipLength => clip?.Length ?? 1f;
}
