// The parkour character's action manager. Every frame it asks its actions in priority order
// whether one wants to start (obstacle vault, vault over, slide, reach, ledge climbing, predicted
// jump, jump down); the first that does runs, with the hub's isVaulting set, until its frame or
// physics update reports it done. The inverse-kinematics pass goes to the running action.
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class VaultingController : Component
{
    public bool debug;
    public VaultActions vaultActions = (VaultActions)127;
    public ThirdPersonController controller = null!;
    public Animator? animator;
    public List<VaultAction> actions = new();
    public VaultAction? curAction;

    protected override void OnStart()
    {
        controller = GetComponent<ThirdPersonController>()!;
        controller.Wire();
        animator = GetComponent<Animator>();
        var climb = GetComponent<ClimbController>();
        var jump = GetComponent<JumpPredictionController>();
        if (vaultActions.HasFlag(VaultActions.Vault_Obstacle)) Add(new VaultObstacle(controller));
        if (vaultActions.HasFlag(VaultActions.Vault_Over)) Add(new VaultOver(controller));
        if (vaultActions.HasFlag(VaultActions.Slide)) Add(new VaultSlide(controller));
        if (vaultActions.HasFlag(VaultActions.Reach)) Add(new VaultReach(controller));
        if (vaultActions.HasFlag(VaultActions.Climb_Ledge) && climb != null) Add(new VaultClimbLedge(controller, climb));
        if (vaultActions.HasFlag(VaultActions.Jump_Prediction) && jump != null) Add(new VaultJumpPrediction(controller, jump));
        if (vaultActions.HasFlag(VaultActions.Vault_Down)) Add(new VaultDown(controller));
    }

    public void Add(VaultAction? action)
    {
        if (action != null) actions.Add(action);
    }

    protected override void OnUpdate()
    {
        var c = controller;
        if (!c.isVaulting) curAction = null;
        for (var i = 0; i < actions.Count; i++)
        {
            if (!actions[i].CheckAction()) continue;
            curAction = actions[i];
            c.isVaulting = true;
            break;
        }
        if (curAction != null && c.isVaulting && !curAction.FrameUpdate()) c.isVaulting = false;
        if (debug) curAction?.DrawDebug();
    }

    protected override void OnPhysicsStep()
    {
        if (curAction != null && controller.isVaulting && !curAction.PhysicsUpdate()) controller.isVaulting = false;
    }

    public void IKUpdate(int layer) => curAction?.IKUpdate(layer);
}
