// The parkour character's only writer of animation parameters and cross-fades. Every frame it
// writes the speed, caches the playing state of the base layer (which the other parts test by
// name) and turns root motion on for states tagged "Root" or "Drop". It is also the target of the
// animation events that hand control back to locomotion.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class AnimationCharacterController : Component
{
    public ThirdPersonController controller = null!;
    public Vector3 animVelocity;
    public Animator animator = null!;
    public AnimatorStateInfo animState;
    public MatchTargetWeightMask matchTargetWeightMask = new(Vector3.One, 0);

    private int _velocity, _jump, _onAir, _land, _released, _run, _climbState, _hanging, _horizontal, _crouch, _predictedJump;

    protected override void OnCreate()
    {
        controller = GetComponent<ThirdPersonController>()!;
        animator = GetComponent<Animator>()!;
        _velocity = animator.GetParameterId("Velocity");
        _jump = animator.GetParameterId("Jump");
        _onAir = animator.GetParameterId("onAir");
        _land = animator.GetParameterId("Land");
        _released = animator.GetParameterId("Released");
        _run = animator.GetParameterId("Run");
        _climbState = animator.GetParameterId("Climb State");
        _hanging = animator.GetParameterId("Hanging");
        _horizontal = animator.GetParameterId("Horizontal");
        _crouch = animator.GetParameterId("Crouch");
        _predictedJump = animator.GetParameterId("PredictedJump");
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Writes the speed and caches the base layer's state (the frame update).</summary>
    public void Refresh()
    {
        animator.SetFloat(_velocity, animVelocity.Length());
        animState = animator.GetCurrentStateInfo();
        animator.ApplyRootMotion = animState.IsTag("Root") || animState.IsTag("Drop");
    }

    public void SetAnimVelocity(Vector3 v) => animVelocity = new Vector3(v.X, 0, v.Z);
    public Vector3 GetAnimVelocity() => animVelocity;
    public bool RootMotion() => animator.ApplyRootMotion;

    public void SetReleased(bool value) => animator.SetBool(_released, value);
    public void SetRun(bool value) => animator.SetBool(_run, value);
    public void SetPredictedJump(bool value) => animator.SetBool(_predictedJump, value);

    public void Fall()
    {
        animator.SetBool(_jump, false);
        animator.SetBool(_onAir, true);
        animator.SetBool(_land, false);
        controller.characterMovement.DisableFeetIK();
    }

    public void Land()
    {
        animator.SetBool(_jump, false);
        animator.SetBool(_onAir, false);
        animator.SetBool(_land, true);
        controller.characterMovement.EnableFeetIK();
    }

    public void HangLedge(ClimbState state)
    {
        if (state == ClimbState.FHanging) animator.CrossFade("Idle To Freehang", 0.2f);
        else if (state == ClimbState.BHanging) animator.CrossFade("Idle To Braced Hang", 0.2f);
        animator.SetBool(_land, false);
        SetClimbState(state);
        animator.SetBool(_hanging, true);
    }

    /// <summary>Picks the hop for a braced hang by the exact direction and writes its matching window.</summary>
    public void LedgeToLedge(ClimbState state, Vector3 direction, ref float startTime, ref float endTime)
    {
        if (state == ClimbState.BHanging)
        {
            var d = direction;
            var y = d.Y is -1 or 0 or 1;
            if (d.X == -1 && y) Hop("Braced Hang Hop Left", 0.2f, 0.49f, ref startTime, ref endTime);
            else if (d.X == 1 && y) Hop("Braced Hang Hop Right", 0.2f, 0.49f, ref startTime, ref endTime);
            else if (d.X == 0 && d.Y == 1) Hop("Braced Hang Hop Up", 0.3f, 0.48f, ref startTime, ref endTime);
            else if (d.X == 0 && d.Y == -1) Hop("Braced Hang Hop Down", 0.3f, 0.7f, ref startTime, ref endTime);
        }
        SetClimbState(state);
        animator.SetBool(_hanging, true);
    }

    private void Hop(string state, float start, float end, ref float startTime, ref float endTime)
    {
        animator.CrossFade(state, 0.2f);
        startTime = start;
        endTime = end;
    }

    public void BracedClimb() => animator.CrossFade("Braced Hang To Crouch", 0.2f);
    public void FreeClimb() => animator.CrossFade("Freehang Climb", 0.2f);

    public void DropToFree(ClimbState state)
    {
        animator.CrossFade("Drop To Freehang", 0.1f);
        SetClimbState(state);
        animator.SetBool(_hanging, true);
        animVelocity = new Vector3(0, 0, 1);
    }

    public void DropToBraced(ClimbState state)
    {
        animator.CrossFade("Drop To Bracedhang", 0.1f);
        SetClimbState(state);
        animator.SetBool(_hanging, true);
        animVelocity = new Vector3(0, 0, 1);
    }

    public void DropLedge(ClimbState state)
    {
        animator.SetBool(_hanging, false);
        SetClimbState(state);
    }

    public void HangMovement(float value, ClimbState state)
    {
        var h = animator.GetFloat(_horizontal);
        animator.SetFloat(_horizontal, h + (value - h) * Math.Clamp(15f * Time.DeltaTime, 0f, 1f));
        SetClimbState(state);
    }

    public void JumpPrediction(bool crouch)
    {
        animator.CrossFade("Predicted Jump", 0.1f);
        animator.SetBool(_crouch, crouch);
    }

    private void SetClimbState(ClimbState state)
    {
        if (_climbState >= 0) animator.SetInteger("Climb State", (int)state);
    }

    // Animation events at the end of the climbing and dropping clips.
    public void EnableIKSolver() => controller.characterMovement.EnableFeetIK();
    public void EnableController()
    {
        controller.EnableController();
        // The clip moved a kinematic body, whose speed would carry over (a climb-up would fling
        // the character off the top): control comes back at rest, pressed to the ground.
        var rb = controller.characterMovement.rb;
        if (!rb.IsKinematic) rb.Velocity = -Vector3.UnitY * 0.3f;
    }

    /// <summary>Matches a body part to a point within a window of the playing state; ignored while a match runs or past the window.</summary>
    public void SetMatchTarget(AvatarTarget bodyPart, Vector3 position, Quaternion rotation, Vector3 offset, float startNormalizedTime, float targetNormalizedTime)
    {
        if (animator.IsMatchingTarget) return;
        var t = animState.NormalizedTime;
        t = animState.Loop ? t - MathF.Floor(t) : MathUtil.Clamp01(t);
        if (targetNormalizedTime < t) return;
        animator.MatchTarget(position + offset, rotation, bodyPart, matchTargetWeightMask, startNormalizedTime, targetNormalizedTime);
    }
}
