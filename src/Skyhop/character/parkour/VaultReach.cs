// Reaching up onto a wall top no higher than maxHeight: the body is matched onto the top while
// the clip pulls it up; a top above 1 plants the left hand on the rim.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Pulls the character up onto a tagged wall. CheckAction finds the wall with a forward ray and its
/// top with a downward one, stores start and target poses, and switches the controller off.
/// FrameUpdate turns the body and lets the animator's target matching move it, then switches the
/// controller back on when the clip blends out. The measured height picks the clip and decides
/// whether IKUpdate plants the hand.
/// </summary>
public sealed class VaultReach : VaultAction
{
    public float maxHeight;
    public float height;
    public Vector3 leftHandPosition;
    public string HandAnimVariableName = "";

    public VaultReach(ThirdPersonController controller) : base(controller, VaultActionAsset.Load("ActionsConfig/VaultReach"))
    {
        if (VaultActionAsset.Load("ActionsConfig/VaultReach") is ActionVaultReach a)
        {
            maxHeight = a.maxHeight;
            HandAnimVariableName = a.HandAnimVariableName;
        }
    }

    public override bool CheckAction()
    {
        var c = controller;
        if (!Buttons.jump || c.isVaulting || c.isJumping || !c.isGrounded) return false;
        var origin = Body.Position + new Vector3(0, c.stepHeight, 0);
        if (!Detection.ThrowRayOnDirection(origin, Body.Forward, kneeRaycastLength, out var wall, Detection.climbLayer))
        {
            if (ParkourDebug.Enabled) ParkourDebug.Write("=======================> Check action vault Reach: {0}", false);
            // A jump press with no climbable wall ahead is passed on to the listeners of
            // actionJump; a wall with the wrong tag, tested below, is refused without that call.
            RedediJumpTesting.actionJump?.Invoke(null);
            return false;
        }
        if (wall.SceneObject.Tag != tag) return false;
        // The result is ignored because standing over no floor is allowed; HasCollider is checked
        // before floor is used.
        Detection.ThrowRayOnDirection(Body.Position, -Vector3.UnitY, 1f, out var floor);
        // Starts 5 above the hit and landOffset inside the wall, so the 10 long ray down covers 5
        // above to 5 below the hit point.
        var topOrigin = wall.Point - wall.Normal * landOffset + new Vector3(0, 5f, 0);
        if (!Detection.ThrowRayOnDirection(topOrigin, -Vector3.UnitY, 10f, out var top, Detection.climbLayer)) return false;
        height = top.Point.Y - Body.Position.Y;
        // The top must belong to the wall that was hit and must not be what the character stands
        // on. With the body at Y 2 and a top at 3.4, height is 1.4, which passes a maxHeight of
        // 1.6.
        if (height > maxHeight || !top.HasCollider || top.Collider != wall.Collider || (floor.HasCollider && top.Collider == floor.Collider)) return false;

        animator.animator.CrossFade(height <= 1f ? "Reach" : "Reach High", 0.1f);
        startPos = Body.Position;
        startRot = Body.Rotation;
        targetPos = top.Point;
        targetRot = MathUtil.LookRotation(-wall.Normal);
        vaultTime = 0;
        animLength = ClipLength - MathF.Abs(startDelay);
        c.DisableController();
        // Half a unit along the wall from the hit, raised to the top's height: a normal of (0, 0,
        // 1) moves the point by +0.5 in X.
        leftHandPosition = (wall.Point - Vector3.Cross(wall.Normal, Vector3.UnitY) * 0.5f) with { Y = top.Point.Y };
        c.Report("reach");
        if (height <= 1f) c.Report("low_reach");
        return true;
    }

    public override bool FrameUpdate()
    {
        if (!controller.isVaulting) return false;
        // Counts progress as a fraction, not seconds: it reaches 1 after animLength divided by
        // PlaybackSpeed. The lower bound prevents a division by zero.
        vaultTime += Time.DeltaTime / MathF.Max(animLength, 1e-3f) * PlaybackSpeed;
        // The factor 4 completes the turn towards the wall at a quarter of the move.
        Body.Rotation = Quaternion.Slerp(startRot, targetRot, MathUtil.Clamp01(4f * vaultTime));
        var s = animator.animState;
        // Matching waits until the animator reports one of the two reach states. The low reach is
        // matched over the whole clip, the high one over its first quarter.
        if (s.IsName("Reach") || s.IsName("Reach High"))
            animator.SetMatchTarget(AvatarTarget.Root, targetPos, targetRot, Vector3.Zero, 0, s.IsName("Reach") ? 1f : 0.25f);
        // The blend into the clip is a transition too; requiring more than half the progress keeps
        // it from ending the move at once.
        if (animator.animator.IsInTransition && vaultTime > 0.5f)
        {
            controller.ToggleWalk();
            controller.EnableController();
            // Clearing the height also closes the hand test in IKUpdate.
            height = 0;
            return false;
        }
        return true;
    }

    public override void IKUpdate(int layerIndex)
    {
        if (!(height > 1f) || !controller.isVaulting || HandAnimVariableName.Length == 0) return;
        var a = animator.animator;
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, a.GetFloat(HandAnimVariableName));
        a.SetIKPosition(AvatarIKGoal.LeftHand, leftHandPosition);
    }

    public override void DrawDebug() => DebugDraw.Cross(targetPos, 0.1f, Color.FromHex("#40FF90"));
}
