// Components on an animator's object that take part in posing: pose modifiers change the sampled
// pose, a move handler takes the root motion, IK handlers run on the posed bones.
namespace Skyhop.Engine.Animation;

/// <summary>Changes the sampled pose before it reaches the bones (target matching, look-at, additive layers).</summary>
public interface IPoseModifier
{
    void ModifyPose(Animator animator, Pose pose);
}

/// <summary>A component on the animator's object that takes the root motion instead of the animator applying it.</summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove(Animator animator);
}

/// <summary>A component on the animator's object called after the bones are posed (IK goals, foot placement).</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator);
}
