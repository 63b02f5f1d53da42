// The roster's animation controller: idle/walk/run blended by "Input Magnitude", jump, fall and
// land from the motor's "Grounded", the checkpoint cheer and the power-up (each reporting its end
// through Ins_Anim_AnimatedComplete), three dances chosen by "Dance", and the teleport pose.
// One controller serves every character; the clips are built once and shared.
using Skyhop.Engine;

namespace Skyhop.Character;

public static class CharacterAnimation
{
    public const string InputMagnitude = "Input Magnitude";
    public const string Grounded = "Grounded";
    public const string Jump = "Jump";
    public const string CheckPoint = "CheckPoint";
    public const string PowerUp = "PowerUp";
    public const string DanceTrigger = "DanceTrigger";
    public const string Dance = "Dance";
    public const string Teleport = "Teleport";
    public const string CompleteEvent = nameof(CharacterRagdollController.Ins_Anim_AnimatedComplete);

    /// <summary>Where in the checkpoint and power-up clips the end is reported.</summary>
    public const float CompleteAt = 0.96f;

    private static readonly HostLocal<AnimatorController?> _sharedLocal = new();
    private static AnimatorController? _shared { get => _sharedLocal.Value; set => _sharedLocal.Value = value; }

    public static AnimatorController Shared => _shared ??= Build();

    public static AnimatorController Build()
    {
        var clips = CharacterClips.Create();
        clips.CheckPoint.AddEvent(CompleteAt, CompleteEvent);
        clips.PowerUp.AddEvent(CompleteAt, CompleteEvent);

        var c = new AnimatorController("Skyhop Character");
        c.AddFloat(InputMagnitude).AddFloat("Turning Direction").AddBool(Grounded, true)
            .AddBool("Walking").AddBool("Sprinting").AddBool("Sliding").AddBool("Swimming").AddBool("Crouching")
            .AddTrigger(Jump).AddTrigger(CheckPoint).AddTrigger(PowerUp).AddTrigger(DanceTrigger)
            .AddFloat(Dance).AddBool(Teleport);

        c.AddBlendState("Locomotion", InputMagnitude,
            new BlendMotion(0f, clips.Idle), new BlendMotion(0.35f, clips.Walk), new BlendMotion(1f, clips.Run));
        c.AddState("Jump", clips.Jump);
        c.AddState("Fall", clips.Fall);
        c.AddState("Land", clips.Land);
        c.AddState(CheckPoint, clips.CheckPoint).AddBehaviour(static () => new ReportEarlyExit());
        c.AddState(PowerUp, clips.PowerUp).AddBehaviour(static () => new ReportEarlyExit());
        c.AddBlendState("Dance", Dance,
            new BlendMotion(0f, clips.Dance1), new BlendMotion(0.5f, clips.Dance2), new BlendMotion(1f, clips.Dance3));
        c.AddState("Teleport", clips.Teleport);
        c.SetDefaultState("Locomotion");

        // Jumps start only from ordinary movement (and again in the air for the mid-air jump), so
        // a jump never cuts the cheer, the power-up, a dance or the teleport short.
        foreach (var from in new[] { "Locomotion", "Land", "Fall", "Jump" })
            c.FindState(from)!.TransitionTo("Jump").When(Jump).ToSelf().WithDuration(0.08f);
        c.FindState("Locomotion")!.TransitionTo("Fall").WhenNot(Grounded).WithDuration(0.2f);
        c.FindState("Jump")!.TransitionTo("Fall").WithExitTime(0.9f).WithDuration(0.2f);
        c.FindState("Jump")!.TransitionTo("Land").When(Grounded).WithExitTime(0.4f).WithDuration(0.08f);
        c.FindState("Fall")!.TransitionTo("Land").When(Grounded).WithDuration(0.08f);
        c.FindState("Land")!.TransitionTo("Locomotion").WhenGreater(InputMagnitude, 0.1f).WithDuration(0.12f);
        c.FindState("Land")!.TransitionTo("Locomotion").WithExitTime(0.85f).WithDuration(0.15f);
        c.FindState(CheckPoint)!.TransitionTo("Locomotion").WithExitTime(1f).WithDuration(0.2f);
        c.FindState(PowerUp)!.TransitionTo("Locomotion").WithExitTime(1f).WithDuration(0.2f);
        c.FindState("Teleport")!.TransitionTo("Locomotion").WhenNot(Teleport).WithDuration(0.2f);

        c.AddAnyStateTransition(CheckPoint).When(CheckPoint).WithDuration(0.12f);
        c.AddAnyStateTransition(PowerUp).When(PowerUp).WithDuration(0.12f);
        c.AddAnyStateTransition("Dance").When(DanceTrigger).WithDuration(0.2f);
        c.AddAnyStateTransition("Teleport").When(Teleport).WithDuration(0.15f);
        return c;
    }

    /// <summary>
    /// A cheer or power-up cut short by another state still reports its end once, so the motor
    /// never stays stuck in "animating" with its run blend forced to zero.
    /// </summary>
    private sealed class ReportEarlyExit : StateBehaviour
    {
        public override void OnStateExit(Animator animator, in AnimatorStateInfo state)
        {
            if (state.NormalizedTime >= CompleteAt) return;
            animator.GetComponent<CharacterRagdollController>()?.Ins_Anim_AnimatedComplete();
        }
    }
}
