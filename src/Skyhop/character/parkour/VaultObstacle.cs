// Vaulting over a low obstacle with a hand planted on its middle; no limit on the approach angle.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Carries the body over an obstacle while the left hand is held on the obstacle's top. CheckAction
/// probes for the obstacle, begins the move and works out the hand target once; FrameUpdate then
/// travels to the landing point, and IKUpdate pins the hand to the stored target as strongly as the
/// clip's curve asks.
/// </summary>
public sealed class VaultObstacle : VaultAction
{
    public Vector3 leftHandPosition;
    public Quaternion leftHandRotation = Quaternion.Identity;
    public string HandAnimVariableName = "";

    public VaultObstacle(ThirdPersonController controller) : base(controller, VaultActionAsset.Load("ActionsConfig/VaultObstacle"))
    {
        // The curve name exists only on the derived record, hence the type test; with another
        // record it stays empty and IKUpdate does nothing.
        if (VaultActionAsset.Load("ActionsConfig/VaultObstacle") is ActionVaultObstacle a) HandAnimVariableName = a.HandAnimVariableName;
    }

    public override bool CheckAction()
    {
        if (!ProbeObstacle(Buttons.jump, "=============> Check Action: {0}", out var hit, out var land)) return false;
        Begin("Vaulting", 0.2f, land.Point);
        animLength = ClipLength - MathF.Abs(startDelay);
        var t = hit.Transform;
        // Steps in from the struck face by half the obstacle's Z scale, which takes local Z as its
        // thickness: a scale of 0.4 moves the point 0.2 inward.
        var middle = hit.Point - hit.Normal * (t.LocalScale.Z * 0.5f);
        var side = Vector3.Cross(hit.Normal, Vector3.UnitY).X;
        var handX = controller.characterAnimation.animator.GetBoneTransform(HumanBone.LeftHand)?.LocalPosition.X ?? 0;
        // Height is the obstacle's centre plus half its Y scale, so a centre at 0.5 with scale 1
        // puts the hand at 1.0. The sideways shift comes from the hand bone's local X, or is 0
        // without that bone.
        leftHandPosition = new Vector3(middle.X + side * handX, t.Position.Y + t.LocalScale.Y * 0.5f, middle.Z);
        leftHandRotation = MathUtil.LookRotation(-hit.Normal);
        controller.Report("vault");
        return true;
    }

    public override bool FrameUpdate() => Travel(1f, inclusiveEnd: false);

    public override void IKUpdate(int layerIndex)
    {
        if (!controller.isVaulting || HandAnimVariableName.Length == 0) return;
        var a = animator.animator;
        // The vault clip's curve says how firmly the hand is planted at each moment.
        var w = a.GetFloat(HandAnimVariableName);
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, w);
        a.SetIKRotationWeight(AvatarIKGoal.LeftHand, w);
        a.SetIKPosition(AvatarIKGoal.LeftHand, leftHandPosition);
        a.SetIKRotation(AvatarIKGoal.LeftHand, leftHandRotation);
    }

    public override void DrawDebug() => DebugDraw.Cross(leftHandPosition, 0.1f, Color.FromHex("#FFD040"));
}
