// What an animator reports about its playing state and its running transition.

namespace Skyhop.Engine.Animation;

public readonly record struct AnimatorStateInfo(string Name, string Tag, float NormalizedTime, float Length, float Speed, float SpeedMultiplier, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    public bool IsTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);
    public bool IsValid => Name != null;
}

public readonly record struct AnimatorTransitionInfo(float NormalizedTime, float Duration, string DestinationName);
