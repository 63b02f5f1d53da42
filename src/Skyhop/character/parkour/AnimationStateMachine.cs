// A behaviour on an animation state that announces on the event bus when its state is entered,
// when it reaches its trigger point (once per run) and when it is left.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Builds its three messages on the first entry and posts those same objects on later runs, so
/// animID and source must be set before then. isTrigger latches the trigger for one run: entry
/// clears it when triggerAt is positive, and the update that reaches the point sets it. Without an
/// event bus the latch still moves and nothing is posted.
/// </summary>
public sealed class AnimationStateMachine : StateBehaviour
{
    public AnimationID animID;
    public float triggerAt;
    public bool isTrigger = true;
    public SceneObject? source;
    public MessageAnimator? enterMsg, triggerMsg, exitMsg;

    public override void OnStateEnter(Animator animator, in AnimatorStateInfo state)
    {
        source ??= animator.SceneObject;
        if (enterMsg == null)
        {
            enterMsg = new MessageAnimator { animId = animID, source = source, state = AnimationState.Enter };
            triggerMsg = new MessageAnimator { animId = animID, source = source, state = AnimationState.Trigger };
            exitMsg = new MessageAnimator { animId = animID, source = source, state = AnimationState.Exit };
        }
        var bus = EventDispatcher.Existing;
        bus?.PostEvent(EventID.OnAnimatorTrigger, enterMsg);
        // A trigger point of zero or less counts as reached on entry, so its message follows the
        // enter message at once.
        if (triggerAt <= 0)
        {
            isTrigger = true;
            bus?.PostEvent(EventID.OnAnimatorTrigger, triggerMsg);
        }
        else isTrigger = false;
    }

    public override void OnStateUpdate(Animator animator, in AnimatorStateInfo state)
    {
        // Tests for at least triggerAt because frames step over exact values: with 0.5, frames at
        // 0.48 and 0.52 post at 0.52.
        if (triggerAt > 0 && !isTrigger && state.NormalizedTime >= triggerAt)
        {
            isTrigger = true;
            EventDispatcher.Existing?.PostEvent(EventID.OnAnimatorTrigger, triggerMsg);
        }
    }

    public override void OnStateExit(Animator animator, in AnimatorStateInfo state) =>
        EventDispatcher.Existing?.PostEvent(EventID.OnAnimatorTrigger, exitMsg);
}
