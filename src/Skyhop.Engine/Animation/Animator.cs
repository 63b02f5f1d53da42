// Runs an AnimatorController on one character. Each update (the animation system calls it after
// the frame's component updates):
//   1. the playing state (and, during a cross-fade, the destination) advance by their speeds;
//   2. clip events crossed by that advance call their methods (once per crossing, so once per loop);
//   3. state behaviours get their update; a finished cross-fade exits the source state;
//   4. transitions are tested (from any state first, then from the playing state) and the first
//      whose conditions hold starts, consuming the triggers it used;
//   5. the pose is sampled and blended, pose modifiers run, clip float curves drive their
//      parameters (Animator.Curves.cs), the skeleton is written, root motion is
//      applied, a running target match moves the object (Animator.Matching.cs), IK handlers set
//      their goals and the limbs are bent to them (Animator.IK.cs).
// As elsewhere in the engine, "current" is the source state while a cross-fade runs and "next" the
// destination. Event methods are bound for every event the controller's clips name when the
// animator first runs with its controller (the lookups by reflection are made once per component
// type and name for the whole process), so an event crossed mid-run only calls delegates.
using System.Numerics;
using System.Reflection;

namespace Skyhop.Engine.Animation;

public sealed partial class Animator : Component
{
    internal int RegistryIndex = -1;
    private AnimatorController? _controller;
    private float[] _values = [];
    private float[] _dampVelocity = [];
    private StateBehaviour[][] _behaviours = [];
    private Playback _current;
    private Playback _next;
    private bool _inTransition;
    private bool _frozenSource;
    private float _transitionElapsed;
    private float _transitionDuration;
    private bool _entered;
    private readonly Pose _pose = new();
    private readonly Pose _poseNext = new();
    private readonly Pose _blendA = new();
    private readonly Pose _blendB = new();
    private readonly Pose _frozen = new();
    private readonly List<IPoseModifier> _modifiers = new();
    private readonly Dictionary<string, EventBinding> _events = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private IAnimatorMoveHandler? _moveHandler;
    private IAnimatorIKHandler? _ikHandler;
    private bool _handlersResolved;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>The bones written; found on this object or its children when not set.</summary>
    public Skeleton? Skeleton { get; set; }
    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on real time (menus, a pose held through slow motion) instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Move the object by the clips' horizontal root offset (and their lift) instead of offsetting the hips.</summary>
    public bool ApplyRootMotion { get; set; }
    /// <summary>The root motion of the last update, in the object's local space.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>The pose written by the last update.</summary>
    public Pose CurrentPose => _pose;
    public bool IsInTransition => _inTransition;
    public bool HasController => _controller != null;

    /// <summary>Throws away the playing state and parameters and starts over from the default state.</summary>
    public void Rebind()
    {
        _entered = false;
        _inTransition = false;
        _frozenSource = false;
        _events.Clear();
        _handlersResolved = false;
        BindCurves();
        var c = _controller;
        if (c == null) { _values = []; _dampVelocity = []; _behaviours = []; return; }
        _values = new float[c.Parameters.Count];
        _dampVelocity = new float[c.Parameters.Count];
        for (var i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        _behaviours = new StateBehaviour[c.States.Count][];
        for (var i = 0; i < c.States.Count; i++)
        {
            var f = c.States[i].BehaviourFactories;
            _behaviours[i] = new StateBehaviour[f.Count];
            for (var k = 0; k < f.Count; k++) _behaviours[i][k] = f[k]();
        }
    }

    // --- parameters --------------------------------------------------------------------------

    /// <summary>The index of a parameter for the id overloads; -1 when absent.</summary>
    public int GetParameterId(string name) => _controller?.FindParameter(name) ?? -1;

    public float GetFloat(string name) => Get(Id(name));
    public int GetInteger(string name) => (int)Get(Id(name));
    public bool GetBool(string name) => Get(Id(name)) != 0;
    public float GetFloat(int id) => Get(id);

    public void SetFloat(string name, float value) => SetFloat(Id(name), value);
    public void SetFloat(int id, float value)
    {
        if (!Valid(id) || !float.IsFinite(value)) return;
        _values[id] = value;
        _dampVelocity[id] = 0;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with critically damped smoothing over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(Id(name), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (!Valid(id) || !float.IsFinite(value)) return;
        if (dampTime <= 0 || !float.IsFinite(dampTime)) { SetFloat(id, value); return; }
        _values[id] = MathUtil.SmoothDamp(_values[id], value, ref _dampVelocity[id], dampTime, MathF.Max(0, deltaTime));
    }

    public void SetInteger(string name, int value) { var id = Id(name); if (Valid(id)) _values[id] = value; }
    public void SetBool(string name, bool value) { var id = Id(name); if (Valid(id)) _values[id] = value ? 1 : 0; }
    public void SetBool(int id, bool value) { if (Valid(id)) _values[id] = value ? 1 : 0; }
    /// <summary>Raises a trigger; it stays raised until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { var id = Id(name); if (Valid(id)) _values[id] = 1; }
    public void SetTrigger(int id) { if (Valid(id)) _values[id] = 1; }
    public void ResetTrigger(string name) { var id = Id(name); if (Valid(id)) _values[id] = 0; }
    public void ResetTrigger(int id) { if (Valid(id)) _values[id] = 0; }

    // --- states ------------------------------------------------------------------------------

    /// <summary>Switches to a state at once.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var s = FindState(stateName);
        if (s == null) return;
        EnsureEntered();
        StartTransition(s, 0, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTimeOffset = 0)
    {
        var s = FindState(stateName);
        if (s == null) return;
        EnsureEntered();
        StartTransition(s, float.IsFinite(duration) ? MathF.Max(0, duration) : 0, normalizedTimeOffset);
    }

    /// <summary>The playing state; while a cross-fade runs, its source.</summary>
    public AnimatorStateInfo GetCurrentStateInfo() => _controller == null || !_entered ? default : Info(_current);

    /// <summary>The destination of the running cross-fade, or an invalid info.</summary>
    public AnimatorStateInfo GetNextStateInfo() => _inTransition ? Info(_next) : default;

    public AnimatorTransitionInfo GetTransitionInfo() =>
        _inTransition ? new AnimatorTransitionInfo(TransitionProgress, _transitionDuration, _controller!.States[_next.State].Name) : default;

    private float TransitionProgress => MathUtil.Clamp01(_transitionElapsed / MathF.Max(_transitionDuration, 1e-6f));

    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        foreach (var list in _behaviours)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    public Transform? GetBoneTransform(HumanBone bone) => ResolveSkeleton()?.GetBone(bone);

    public void AddPoseModifier(IPoseModifier modifier) { if (!_modifiers.Contains(modifier)) _modifiers.Add(modifier); }
    public void RemovePoseModifier(IPoseModifier modifier) => _modifiers.Remove(modifier);

    /// <summary>Looks event methods up again (after components were added or removed).</summary>
    public void RefreshEventTargets()
    {
        _events.Clear();
        _handlersResolved = false;
    }

    protected override void OnEnable() => AnimationSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => AnimationSystem.For(GameHost.Current).Remove(this);

    // --- the update --------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and poses the skeleton (the animation system calls this every frame).</summary>
    public void Evaluate(float deltaTime)
    {
        var c = _controller;
        if (c == null || c.States.Count == 0) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0) deltaTime = 0;
        EnsureEntered();
        var dt = deltaTime * (float.IsFinite(Speed) ? Speed : 1f);

        Advance(ref _current, dt);
        if (_inTransition)
        {
            Advance(ref _next, dt);
            _transitionElapsed += deltaTime;
        }
        FireEvents(ref _current);
        if (_inTransition) FireEvents(ref _next);

        UpdateBehaviours(_current);
        if (_inTransition) UpdateBehaviours(_next);
        if (_inTransition && _transitionElapsed >= _transitionDuration) CompleteTransition();

        EvaluateTransitions();
        WritePose();
    }

    private void EnsureEntered()
    {
        if (_entered || _controller == null || _controller.States.Count == 0) return;
        _entered = true;
        var s = _controller.DefaultState ?? _controller.States[0];
        _current = new Playback(s.Index, 0);
        Enter(_current);
    }

    private void Advance(ref Playback p, float dt)
    {
        var s = _controller!.States[p.State];
        p.Prev = p.Time;
        var length = EffectiveLength(s, out _, out _, out _);
        p.Time += dt * s.Speed * SpeedMultiplier(s) / length;
    }

    private void EvaluateTransitions()
    {
        var c = _controller!;
        var any = c.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var playing = _inTransition ? _next.State : _current.State;
            if (t.Destination.Index == playing && !t.CanTransitionToSelf) continue;
            if (!ConditionsHold(t, _inTransition ? _next : _current)) continue;
            Consume(t);
            StartTransition(t.Destination, t.Duration, t.Offset);
            return;
        }
        if (_inTransition) return;
        var own = c.States[_current.State].Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!ConditionsHold(t, _current)) continue;
            Consume(t);
            StartTransition(t.Destination, t.Duration, t.Offset);
            return;
        }
    }

    private bool ConditionsHold(AnimatorTransition t, in Playback from)
    {
        if (t.HasExitTime && from.Time < t.ExitTime) return false;
        // A transition with neither conditions nor an exit time would fire every frame; treat it as leaving at the end.
        if (!t.HasExitTime && t.Conditions.Count == 0 && from.Time < 1f) return false;
        var conds = t.Conditions;
        for (var k = 0; k < conds.Count; k++)
        {
            var cond = conds[k];
            var v = _values[cond.Parameter];
            var ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)cond.Threshold,
                AnimatorConditionMode.NotEqual => (int)v != (int)cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        var conds = t.Conditions;
        var ps = _controller!.Parameters;
        for (var k = 0; k < conds.Count; k++)
            if (ps[conds[k].Parameter].Type == AnimatorParameterType.Trigger) _values[conds[k].Parameter] = 0;
    }

    private void StartTransition(AnimatorState destination, float duration, float offset)
    {
        if (duration <= 0)
        {
            if (_inTransition) { Exit(_current); _current = _next; _inTransition = false; }
            Exit(_current);
            _current = new Playback(destination.Index, offset);
            _frozenSource = false;
            Enter(_current);
            return;
        }
        if (_inTransition)
        {
            // Interrupted: fade from the pose on screen; the old destination carries on as the source state.
            _frozen.CopyFrom(_pose);
            _frozenSource = true;
            Exit(_current);
            _current = _next;
        }
        else _frozenSource = false;
        _next = new Playback(destination.Index, offset);
        _inTransition = true;
        _transitionElapsed = 0;
        _transitionDuration = duration;
        Enter(_next);
    }

    private void CompleteTransition()
    {
        Exit(_current);
        _current = _next;
        _inTransition = false;
        _frozenSource = false;
    }

    private void Enter(in Playback p)
    {
        var list = _behaviours[p.State];
        if (list.Length == 0) return;
        var info = Info(p);
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].OnStateEnter(this, info); }
            catch (Exception e) { Log.Exception(e, $"[Animator] {list[i].GetType().Name} enter failed"); }
        }
    }

    private void UpdateBehaviours(in Playback p)
    {
        var list = _behaviours[p.State];
        if (list.Length == 0) return;
        var info = Info(p);
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].OnStateUpdate(this, info); }
            catch (Exception e) { Log.Exception(e, $"[Animator] {list[i].GetType().Name} update failed"); }
        }
    }

    private void Exit(in Playback p)
    {
        var list = _behaviours[p.State];
        if (list.Length == 0) return;
        var info = Info(p);
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].OnStateExit(this, info); }
            catch (Exception e) { Log.Exception(e, $"[Animator] {list[i].GetType().Name} exit failed"); }
        }
    }

    // --- events ------------------------------------------------------------------------------

    private void FireEvents(ref Playback p)
    {
        var s = _controller!.States[p.State];
        EffectiveLength(s, out var a, out var b, out var w);
        var clip = s.Motions[w < 0.5f ? a : b].Clip;
        var events = clip.Events;
        var lo = p.Prev;
        var hi = p.Time;
        var inclusive = p.Fresh;
        p.Fresh = false;
        if (events.Count == 0 || hi < lo) return;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            int crossings;
            if (s.Loop)
            {
                var kMin = inclusive ? (int)MathF.Ceiling(lo - e.NormalizedTime) : (int)MathF.Floor(lo - e.NormalizedTime) + 1;
                if (kMin < 0) kMin = 0;
                var kMax = (int)MathF.Floor(hi - e.NormalizedTime);
                crossings = Math.Min(kMax - kMin + 1, 4);
            }
            else
            {
                var t = e.NormalizedTime;
                crossings = (inclusive ? t >= lo : t > lo) && t <= hi ? 1 : 0;
            }
            for (var k = 0; k < crossings; k++) Invoke(e);
        }
    }

    private void Invoke(AnimationEvent e)
    {
        // Bound ahead for the controller's clips; only a clip given an event later comes here unbound.
        if (!_events.TryGetValue(e.FunctionName, out var binding)) binding = Bind(e.FunctionName);
        if (binding.IsEmpty)
        {
            // Said when it fires, not when bound: a shared controller carries events that only
            // some of its characters listen to, and those never play the clips that raise them.
            if (!binding.Warned) Log.Warning($"[Animator] '{Name}' has no component method '{e.FunctionName}' for an animation event.");
            binding.Warned = true;
            return;
        }
        try { binding.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, $"[Animator] event '{e.FunctionName}' on '{Name}' failed"); }
    }

    // --- pose --------------------------------------------------------------------------------

    private void WritePose()
    {
        if (_frozenSource) _pose.CopyFrom(_frozen);
        else SamplePlayback(_current, _pose);
        var rootDelta = RootDelta(_current);
        if (_inTransition)
        {
            SamplePlayback(_next, _poseNext);
            var w = TransitionProgress;
            w = w * w * (3f - 2f * w);
            _pose.BlendToward(_poseNext, w);
            rootDelta = Vector3.Lerp(rootDelta, RootDelta(_next), w);
        }
        for (var i = 0; i < _modifiers.Count; i++) _modifiers[i].ModifyPose(this, _pose);
        WriteCurves();

        ResolveHandlers();
        var skeleton = ResolveSkeleton();
        if (ApplyRootMotion)
        {
            DeltaPosition = rootDelta;
            var offset = _pose.RootOffset;
            _pose.RootOffset = new Vector3(0, offset.Y, 0);
            skeleton?.Apply(_pose);
            _pose.RootOffset = offset;
            if (_moveHandler != null) _moveHandler.OnAnimatorMove(this);
            else if (DeltaPosition != Vector3.Zero) Transform.Position += Transform.TransformDirection(DeltaPosition);
        }
        else
        {
            DeltaPosition = Vector3.Zero;
            skeleton?.Apply(_pose);
        }
        ApplyMatchTarget();
        _ikHandler?.OnAnimatorIK(this);
        ApplyIK();
    }

    private void SamplePlayback(in Playback p, Pose output)
    {
        var s = _controller!.States[p.State];
        EffectiveLength(s, out var a, out var b, out var w);
        s.Motions[a].Clip.Sample(p.Time, output, s.Loop);
        if (b != a && w > 0)
        {
            s.Motions[b].Clip.Sample(p.Time, _blendB, s.Loop);
            output.BlendToward(_blendB, w);
        }
    }

    /// <summary>The root offset travelled over the last advance (a loop's wrap counts the full cycle's travel), blended as the pose is.</summary>
    private Vector3 RootDelta(in Playback p)
    {
        if (!ApplyRootMotion) return Vector3.Zero;
        var s = _controller!.States[p.State];
        EffectiveLength(s, out var a, out var b, out var w);
        var delta = ClipDelta(s.Motions[a].Clip, p, s.Loop);
        if (b != a && w > 0) delta = Vector3.Lerp(delta, ClipDelta(s.Motions[b].Clip, p, s.Loop), w);
        return delta;
    }

    // Horizontal from the root keys and travel, vertical from the clip's lift only: the hips' height
    // stays in the pose.
    private Vector3 ClipDelta(AnimationClip clip, in Playback p, bool loop)
    {
        var d = HorizontalDelta(clip, p, loop);
        var lift = clip.Lift;
        if (lift != null) d.Y = lift.Evaluate(p.Time, loop) - lift.Evaluate(p.Prev, loop);
        return d;
    }

    private Vector3 HorizontalDelta(AnimationClip clip, in Playback p, bool loop)
    {
        clip.Sample(p.Time, _blendA, loop);
        var now = _blendA.RootOffset;
        clip.Sample(p.Prev, _blendA, loop);
        var before = _blendA.RootOffset;
        var cycles = loop ? (int)MathF.Floor(p.Time) - (int)MathF.Floor(p.Prev) : 0;
        if (cycles == 0) return (now - before) with { Y = 0 };
        clip.Sample(0.9999f, _blendA, true);
        var end = _blendA.RootOffset;
        clip.Sample(0f, _blendA, true);
        var start = _blendA.RootOffset;
        return ((end - before) + (now - start) + (end - start) * (cycles - 1)) with { Y = 0 };
    }

    /// <summary>Blend clip indices and weight for a state, and its length in seconds at those weights.</summary>
    private float EffectiveLength(AnimatorState s, out int a, out int b, out float w)
    {
        var m = s.Motions;
        a = b = 0;
        w = 0;
        if (m.Length > 1 && s.BlendParameter >= 0)
        {
            var v = _values[s.BlendParameter];
            if (v <= m[0].Threshold) a = b = 0;
            else if (v >= m[^1].Threshold) a = b = m.Length - 1;
            else
            {
                var i = 0;
                while (i < m.Length - 2 && v > m[i + 1].Threshold) i++;
                a = i;
                b = i + 1;
                var span = m[b].Threshold - m[a].Threshold;
                w = span > 1e-6f ? (v - m[a].Threshold) / span : 0;
            }
        }
        var len = m[a].Clip.Length + (m[b].Clip.Length - m[a].Clip.Length) * w;
        return MathF.Max(len, 0.01f);
    }

    /// <summary>Blend weight of each clip of the playing state (for tools and tests); writes up to <paramref name="weights"/>.Length values.</summary>
    public void GetBlendWeights(Span<float> weights)
    {
        weights.Clear();
        if (_controller == null || !_entered) return;
        var s = _controller.States[_current.State];
        EffectiveLength(s, out var a, out var b, out var w);
        if (a < weights.Length) weights[a] += 1 - w;
        if (b < weights.Length) weights[b] += w;
    }

    private float SpeedMultiplier(AnimatorState s) => s.SpeedParameter >= 0 ? _values[s.SpeedParameter] : 1f;

    private AnimatorStateInfo Info(in Playback p)
    {
        var s = _controller!.States[p.State];
        var len = EffectiveLength(s, out _, out _, out _);
        return new AnimatorStateInfo(s.Name, s.Tag, p.Time, len, s.Speed, SpeedMultiplier(s), s.Loop);
    }

    private Skeleton? ResolveSkeleton() => Skeleton ??= SceneObject.GetComponentInChildren<Skeleton>(true);

    private void ResolveHandlers()
    {
        if (_handlersResolved) return;
        _handlersResolved = true;
        _moveHandler = SceneObject.GetComponent<IAnimatorMoveHandler>();
        _ikHandler = SceneObject.GetComponent<IAnimatorIKHandler>();
        if (_controller == null) return;
        foreach (var state in _controller.States)
            foreach (var motion in state.Motions)
            {
                var events = motion.Clip.Events;
                for (var i = 0; i < events.Count; i++)
                    if (!_events.ContainsKey(events[i].FunctionName)) Bind(events[i].FunctionName);
            }
    }

    private EventBinding Bind(string name)
    {
        var binding = EventBinding.Resolve(SceneObject, name);
        _events[name] = binding;
        return binding;
    }

    private AnimatorState? FindState(string name)
    {
        var s = _controller?.FindState(name);
        if (s == null && _warned.Add("state:" + name)) Log.Warning($"[Animator] '{Name}' has no state '{name}'.");
        return s;
    }

    private int Id(string name)
    {
        var id = _controller?.FindParameter(name) ?? -1;
        if (id < 0 && _warned.Add(name)) Log.Warning($"[Animator] '{Name}' has no parameter '{name}'.");
        return id;
    }

    private bool Valid(int id) => (uint)id < (uint)_values.Length;
    private float Get(int id) => Valid(id) ? _values[id] : 0f;

    private struct Playback(int state, float time)
    {
        public int State = state;
        public float Time = time;
        public float Prev = time;
        /// <summary>Events exactly at the start time still fire on the first advance.</summary>
        public bool Fresh = true;
    }

    /// <summary>The delegates behind one event name: every component method of that name with a supported signature.</summary>
    private sealed class EventBinding
    {
        private Action? _plain;
        private Action<string?>? _string;
        private Action<float>? _float;
        private Action<int>? _int;
        private Action<AnimationEvent>? _event;

        public bool IsEmpty => _plain == null && _string == null && _float == null && _int == null && _event == null;

        /// <summary>An empty binding's warning was given (once per animator and name).</summary>
        public bool Warned;

        public void Invoke(AnimationEvent e)
        {
            _plain?.Invoke();
            _string?.Invoke(e.StringParameter);
            _float?.Invoke(e.FloatParameter);
            _int?.Invoke(e.IntParameter);
            _event?.Invoke(e);
        }

        public static EventBinding Resolve(SceneObject obj, string name)
        {
            var b = new EventBinding();
            foreach (var c in obj.Components)
            {
                if (c.IsDestroyed || EventMethod.Find(c.GetType(), name) is not { } m) continue;
                switch (m.Kind)
                {
                    case EventKind.Plain: b._plain += m.Method.CreateDelegate<Action>(c); break;
                    case EventKind.String: b._string += m.Method.CreateDelegate<Action<string?>>(c); break;
                    case EventKind.Float: b._float += m.Method.CreateDelegate<Action<float>>(c); break;
                    case EventKind.Int: b._int += m.Method.CreateDelegate<Action<int>>(c); break;
                    case EventKind.Event: b._event += m.Method.CreateDelegate<Action<AnimationEvent>>(c); break;
                }
            }
            return b;
        }
    }

    private enum EventKind { Plain, String, Float, Int, Event }

    /// <summary>The method an event name calls on components of one type, found once per type and name.</summary>
    private sealed record EventMethod(MethodInfo Method, EventKind Kind)
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), EventMethod?> Cache = new();

        public static EventMethod? Find(Type componentType, string name) =>
            Cache.GetOrAdd((componentType, name), static key => Lookup(key.Item1, key.Item2));

        private static EventMethod? Lookup(Type componentType, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var type = componentType; type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var m in type.GetMethods(flags))
                {
                    if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    EventKind? kind = ps.Length == 0 ? EventKind.Plain
                        : ps.Length != 1 ? null
                        : ps[0].ParameterType == typeof(string) ? EventKind.String
                        : ps[0].ParameterType == typeof(float) ? EventKind.Float
                        : ps[0].ParameterType == typeof(int) ? EventKind.Int
                        : ps[0].ParameterType == typeof(AnimationEvent) ? EventKind.Event
                        : null;
                    // The most derived declaration wins, as a virtual call would.
                    if (kind != null) return new EventMethod(m, kind.Value);
                }
            }
            return null;
        }
    }
}
