// The predicted jump as an action of the manager: it runs from the start of a flight until the
// character stands on nothing it holds.
namespace Skyhop.Character.Parkour;

public sealed class VaultJumpPrediction : VaultAction
{
    public JumpPredictionController jumpController;

    public VaultJumpPrediction(ThirdPersonController controller, JumpPredictionController jump) : base(controller) => jumpController = jump;

    public override bool CheckAction() => !controller.isVaulting && jumpController.StartTest();
    public override bool PhysicsUpdate() => jumpController.PhysicsStep();
}
