// Target matching: over a normalised-time window of the playing state, the animator moves its
// object so that one body part (the root, a hand, a foot) arrives at a world point with a given
// rotation. Each update covers the fraction of the remaining gap that the update's share of the
// remaining window stands for, so the part lands on the point at the window's end whatever the
// frame rate. The object is moved, never the bones: a climb that matches the hand to a ledge
// carries the whole body. Matching ends at the window's end, when the matched state stops playing,
// or on InterruptMatchTarget.
using System.Numerics;

namespace Skyhop.Engine.Animation;

/// <summary>The body part a target match places.</summary>
public enum AvatarTarget { Root, LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>How much of the position (per axis) and of the rotation a match applies.</summary>
public readonly record struct MatchTargetWeightMask(Vector3 PositionWeight, float RotationWeight);

public sealed partial class Animator
{
    private bool _matching;
    private int _matchState = -1;
    private AvatarTarget _matchPart;
    private Vector3 _matchPosition;
    private Quaternion _matchRotation = Quaternion.Identity;
    private MatchTargetWeightMask _matchMask;
    private float _matchStart, _matchEnd, _matchLast;
    private bool _matchComplete;

    /// <summary>A match is running.</summary>
    public bool IsMatchingTarget => _matching;

    /// <summary>
    /// Moves the object over [<paramref name="startNormalizedTime"/>, <paramref name="targetNormalizedTime"/>] of the
    /// playing state (the cross-fade's destination while one runs) so that <paramref name="part"/> reaches the point.
    /// Ignored while a match runs or when the window's end has already passed.
    /// </summary>
    public void MatchTarget(Vector3 position, Quaternion rotation, AvatarTarget part, MatchTargetWeightMask mask,
        float startNormalizedTime, float targetNormalizedTime, bool completeMatch = true)
    {
        if (_matching || _controller == null || !MathUtil.IsFinite(position) || !float.IsFinite(startNormalizedTime) || !float.IsFinite(targetNormalizedTime)) return;
        EnsureEntered();
        var p = _inTransition ? _next : _current;
        var t = Fraction(p);
        if (targetNormalizedTime < t) return;
        _matching = true;
        _matchState = p.State;
        _matchPart = part;
        _matchPosition = position;
        _matchRotation = Quaternion.Normalize(rotation);
        _matchMask = mask;
        _matchStart = MathUtil.Clamp01(startNormalizedTime);
        _matchEnd = MathF.Max(_matchStart, MathUtil.Clamp01(targetNormalizedTime));
        _matchLast = MathF.Max(_matchStart, t);
        _matchComplete = completeMatch;
    }

    /// <summary>Stops the running match; <paramref name="completeMatch"/> puts the part on the target at once.</summary>
    public void InterruptMatchTarget(bool completeMatch = true)
    {
        if (!_matching) return;
        if (completeMatch) MoveToward(1f);
        _matching = false;
    }

    /// <summary>World position of a body part as posed now (the object's origin for the root).</summary>
    public Vector3 GetBodyPartPosition(AvatarTarget part)
    {
        var bone = part switch
        {
            AvatarTarget.LeftFoot => HumanBone.LeftFoot,
            AvatarTarget.RightFoot => HumanBone.RightFoot,
            AvatarTarget.LeftHand => HumanBone.LeftHand,
            AvatarTarget.RightHand => HumanBone.RightHand,
            _ => HumanBone.Hips,
        };
        if (part == AvatarTarget.Root) return Transform.Position;
        return GetBoneTransform(bone)?.Position ?? Transform.Position;
    }

    private void ApplyMatchTarget()
    {
        if (!_matching) return;
        float t;
        if (_inTransition && _next.State == _matchState) t = Fraction(_next);
        else if (_current.State == _matchState) t = Fraction(_current);
        else { InterruptMatchTarget(false); return; }
        if (t < _matchStart) return;
        if (t >= _matchEnd)
        {
            if (_matchComplete) MoveToward(1f);
            _matching = false;
            return;
        }
        var left = _matchEnd - _matchLast;
        var f = left > 1e-6f ? (t - _matchLast) / left : 1f;
        _matchLast = t;
        MoveToward(MathUtil.Clamp01(f));
    }

    private void MoveToward(float fraction)
    {
        var gap = (_matchPosition - GetBodyPartPosition(_matchPart)) * _matchMask.PositionWeight;
        Transform.Position += gap * fraction;
        var w = _matchMask.RotationWeight * fraction;
        if (w > 0) Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _matchRotation, MathUtil.Clamp01(w));
    }

    // A looping state matches within each cycle; a one-shot state holds its end once it is past it.
    private float Fraction(in Playback p) =>
        _controller!.States[p.State].Loop ? p.Time - MathF.Floor(p.Time) : MathUtil.Clamp01(p.Time);
}
