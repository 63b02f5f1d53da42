// The description of an animated character's behaviour, shared by every animator that uses it:
// parameters (float, int, bool, trigger), states (a clip or a 1D blend of clips by a float, with
// speed, loop, tag and behaviours) and transitions (from a state or from any state) that fire on
// parameter conditions and/or an exit time and cross-fade over a duration in seconds.
namespace Skyhop.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultValue { get; }
    public int Index { get; }
}

/// <summary>One clip and the float value at which it has full weight in a blend.</summary>
public readonly record struct BlendMotion(float Threshold, AnimationClip Clip);

public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();
    internal readonly List<Func<StateBehaviour>> BehaviourFactories = new();
    internal BlendMotion[] Motions = [];

    internal AnimatorState(AnimatorController owner, string name, int index)
    {
        Controller = owner;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public string Tag { get; private set; } = "";
    public float Speed { get; private set; } = 1f;
    public bool Loop { get; private set; }
    /// <summary>A float parameter multiplying the speed, or -1.</summary>
    public int SpeedParameter { get; private set; } = -1;
    /// <summary>The float parameter of a blend state, or -1 for a single clip.</summary>
    public int BlendParameter { get; internal set; } = -1;
    public IReadOnlyList<BlendMotion> Clips => Motions;

    internal void SetMotions(BlendMotion[] motions)
    {
        Motions = motions;
        Loop = motions.Length > 0 && motions[0].Clip.Loop;
    }

    public AnimatorState WithTag(string tag) { Tag = tag ?? ""; return this; }
    public AnimatorState WithSpeed(float speed) { Speed = float.IsFinite(speed) ? speed : 1f; return this; }
    public AnimatorState Looping(bool loop = true) { Loop = loop; return this; }

    public AnimatorState WithSpeedParameter(string floatParameter)
    {
        SpeedParameter = Controller.RequireParameter(floatParameter, AnimatorParameterType.Float);
        return this;
    }

    /// <summary>Attaches a behaviour; each animator gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new()
    {
        BehaviourFactories.Add(static () => new T());
        return this;
    }

    public AnimatorState AddBehaviour(Func<StateBehaviour> factory)
    {
        BehaviourFactories.Add(factory);
        return this;
    }

    /// <summary>A transition from this state to <paramref name="destination"/>.</summary>
    public AnimatorTransition TransitionTo(string destination)
    {
        var t = new AnimatorTransition(Controller, this, Controller.RequireState(destination));
        Transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> Conditions = new();

    internal AnimatorTransition(AnimatorController owner, AnimatorState? source, AnimatorState destination)
    {
        Controller = owner;
        Source = source;
        Destination = destination;
    }

    public AnimatorController Controller { get; }
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; private set; } = 0.15f;
    public bool HasExitTime { get; private set; }
    /// <summary>The source's normalised time from which the transition may fire.</summary>
    public float ExitTime { get; private set; }
    /// <summary>From any state: may it restart the destination while that is already playing.</summary>
    public bool CanTransitionToSelf { get; private set; }
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; private set; }

    public AnimatorTransition WithDuration(float seconds) { Duration = float.IsFinite(seconds) ? MathF.Max(0, seconds) : 0; return this; }
    public AnimatorTransition WithExitTime(float normalizedTime) { HasExitTime = true; ExitTime = MathF.Max(0, normalizedTime); return this; }
    public AnimatorTransition WithOffset(float normalizedTime) { Offset = normalizedTime; return this; }
    public AnimatorTransition ToSelf(bool allowed = true) { CanTransitionToSelf = allowed; return this; }

    /// <summary>A trigger or true bool.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, AnimatorConditionMode.If, 0, null);
    public AnimatorTransition WhenNot(string boolParameter) => Add(boolParameter, AnimatorConditionMode.IfNot, 0, AnimatorParameterType.Bool);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Greater, threshold, null);
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Less, threshold, null);
    public AnimatorTransition WhenEquals(string intParameter, int value) => Add(intParameter, AnimatorConditionMode.Equals, value, AnimatorParameterType.Int);
    public AnimatorTransition WhenNotEqual(string intParameter, int value) => Add(intParameter, AnimatorConditionMode.NotEqual, value, AnimatorParameterType.Int);

    private AnimatorTransition Add(string parameter, AnimatorConditionMode mode, float threshold, AnimatorParameterType? type)
    {
        var index = Controller.RequireParameter(parameter, type);
        var p = Controller.Parameters[index];
        if (mode == AnimatorConditionMode.If && p.Type is not (AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
            throw new ArgumentException($"'{parameter}' is a {p.Type}; only bools and triggers can be a plain condition.");
        if (mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less && p.Type is not (AnimatorParameterType.Float or AnimatorParameterType.Int))
            throw new ArgumentException($"'{parameter}' is a {p.Type}; only numbers compare.");
        Conditions.Add(new AnimatorCondition(index, mode, threshold));
        return this;
    }
}

public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    internal readonly List<AnimatorParameter> Parameters = new();
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> ParameterList => Parameters;
    public IReadOnlyList<AnimatorState> StateList => States;
    /// <summary>The state entered first (the first added unless set).</summary>
    public AnimatorState? DefaultState { get; private set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var s = NewState(name);
        s.SetMotions([new BlendMotion(0, clip)]);
        return s;
    }

    /// <summary>A state that blends clips by a float parameter (thresholds ascending); their cycles stay in step.</summary>
    public AnimatorState AddBlendState(string name, string floatParameter, params BlendMotion[] motions)
    {
        if (motions.Length == 0) throw new ArgumentException("A blend state needs at least one clip.", nameof(motions));
        var s = NewState(name);
        var sorted = (BlendMotion[])motions.Clone();
        Array.Sort(sorted, static (a, b) => a.Threshold.CompareTo(b.Threshold));
        s.SetMotions(sorted);
        s.BlendParameter = RequireParameter(floatParameter, AnimatorParameterType.Float);
        return s;
    }

    public AnimatorController SetDefaultState(string name)
    {
        DefaultState = States[RequireState(name).Index];
        return this;
    }

    public AnimatorState? FindState(string name) => _stateIndex.TryGetValue(name, out var i) ? States[i] : null;
    public int FindParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>A transition that can fire from whatever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(this, null, RequireState(destination));
        AnyStateTransitions.Add(t);
        return t;
    }

    internal AnimatorState RequireState(string name) =>
        FindState(name) ?? throw new ArgumentException($"Controller '{Name}' has no state '{name}'.");

    internal int RequireParameter(string name, AnimatorParameterType? type)
    {
        if (!_parameterIndex.TryGetValue(name, out var i)) throw new ArgumentException($"Controller '{Name}' has no parameter '{name}'.");
        if (type.HasValue && Parameters[i].Type != type.Value)
            throw new ArgumentException($"Parameter '{name}' is a {Parameters[i].Type}, not a {type.Value}.");
        return i;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.");
        _parameterIndex[name] = Parameters.Count;
        Parameters.Add(new AnimatorParameter(name, type, value, Parameters.Count));
        return this;
    }

    private AnimatorState NewState(string name)
    {
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(this, name, States.Count);
        _stateIndex[name] = States.Count;
        States.Add(s);
        DefaultState ??= s;
        return s;
    }
}

/// <summary>Code attached to an animator state: told when the state is entered, each update while it plays, and when it is left.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, in AnimatorStateInfo state) { }
    public virtual void OnStateUpdate(Animator animator, in AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, in AnimatorStateInfo state) { }
}
