// The generic animated-actor base: a Unit runs a small finite state machine (input, update and
// physics-step calls on the current state); a Character adds its animation controller, damped
// parameter writes and one pending delayed call.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character;

public class FiniteState
{
    public const float STOPPING_DISTANCE = 0.5f;

    /// <summary>Called by states that finish on their own (a timer running out).</summary>
    public Action OnDone = static () => { };
    /// <summary>The owner's object.</summary>
    public SceneObject? source;
    public FiniteStateMachine? finiteStateMachine;

    public virtual void Enter(object? data) { }
    public virtual void HandleInput() { }
    public virtual void DoUpdate() { }
    public virtual void DoFixedUpdate() { }
    public virtual void Exit() { }
    public virtual void Cancel() { }
}

public sealed class FiniteStateMachine
{
    public FiniteState? CurrentState { get; private set; }

    public void Initialize(FiniteState? startingState)
    {
        if (startingState == null) return;
        CurrentState = startingState;
        startingState.Enter(null);
    }

    public void ChangeState(FiniteState newState, object? data)
    {
        CurrentState?.Exit();
        CurrentState = newState;
        newState.Enter(data);
    }

    public void Clear() => CurrentState = null;
}

public class Unit : Component
{
    public Transform tf { get; private set; } = null!;
    public FiniteStateMachine fsm { get; private set; } = null!;

    protected override void OnCreate()
    {
        tf = Transform;
        fsm = new FiniteStateMachine();
    }

    protected override void OnUpdate()
    {
        var s = fsm.CurrentState;
        if (s == null) return;
        s.HandleInput();
        s.DoUpdate();
    }

    protected override void OnPhysicsStep() => fsm.CurrentState?.DoFixedUpdate();
}

public class Character : Unit
{
    public const float DampTime = 0.1f;

    public Animator? anim { get; private set; }
    private Routine? _delayed;

    public FiniteState? CurrentState => fsm.CurrentState;

    protected override void OnCreate()
    {
        base.OnCreate();
        anim = GetComponentInChildren<Animator>(true);
        // Reported, not thrown: a missing rig must not take the frame down with it.
        if (anim == null) Log.Error($"[Character] '{Name}': its animation controller does not exist.");
    }

    protected override void OnDisable()
    {
        StopRoutine(_delayed);
        _delayed = null;
    }

    public void Init() => this.PostEvent(EventID.OnInit, this);

    public void SetAnimationFloat(string param, float value, bool force)
    {
        if (anim == null) return;
        if (force) anim.SetFloat(param, value);
        else anim.SetFloat(param, value, DampTime, Time.DeltaTime);
    }

    public void SetAnimationFloat(string param, int intValue) => anim?.SetInteger(param, intValue);

    public void SetAnimationBool(string param, bool value) => anim?.SetBool(param, value);

    public void TriggerAnimation(string param) => anim?.SetTrigger(param);

    public void ResetTriggerAnimation(params string[] triggers)
    {
        if (anim == null) return;
        foreach (var t in triggers) anim.ResetTrigger(t);
    }

    /// <summary>Replaces any pending delayed call with one that runs after <paramref name="time"/> seconds (at least a frame).</summary>
    public void DelayCall(float time, Action callback)
    {
        StopRoutine(_delayed);
        _delayed = StartRoutine(Delayed(time, callback));
    }

    private IEnumerator<object?> Delayed(float time, Action callback)
    {
        yield return null;
        var left = float.IsFinite(time) ? time - Time.DeltaTime : 0f;
        while (left > 0)
        {
            yield return null;
            left -= Time.DeltaTime;
        }
        _delayed = null;
        callback();
    }
}
