// Ledge climbing as an action of the manager.
namespace Skyhop.Character.Parkour;

/// <summary>
/// Hands the start test, the frame step, the inverse-kinematics pass and the debug drawing to the
/// given ClimbController, adding only that ClimbCheck is not reached while isVaulting is set, since
/// &amp;&amp; stops first.
/// </summary>
public sealed class VaultClimbLedge : VaultAction
{
    public ClimbController climbController;

    public VaultClimbLedge(ThirdPersonController controller, ClimbController climb) : base(controller) => climbController = climb;

    public override bool CheckAction() => !controller.isVaulting && climbController.ClimbCheck();
    public override bool FrameUpdate() => climbController.ClimbUpdate();
    public override void IKUpdate(int layerIndex) => climbController.IKUpdate(layerIndex);
    public override void DrawDebug() => climbController.DrawDebug();
}
