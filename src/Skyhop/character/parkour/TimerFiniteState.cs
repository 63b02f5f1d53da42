// A character state that times out after totalTime seconds of updates, reporting its progress on
// the event bus each update before then. Re-entering it does not restart the clock: a paused
// timer carries on where it stopped.
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character.Parkour;

public class TimerFiniteState : CharacterFinitState
{
    private float _totalTime;
    public float elapsedTime;
    public bool isTimeOut;
    private readonly MessageFSMUpdate _message;

    public TimerFiniteState(Character character, float totalTime) : base(character)
    {
        _totalTime = totalTime;
        _message = new MessageFSMUpdate(this, 0, 0, totalTime);
    }

    public float totalTime { get => _totalTime; set => _totalTime = value; }

    public float process => MathUtil.Clamp01(elapsedTime / (_totalTime > 0 ? _totalTime : 1f));

    public override void Enter(object? data)
    {
        base.Enter(data);
        isTimeOut = false;
    }

    public override void DoUpdate()
    {
        if (isTimeOut) return;
        if (_totalTime <= elapsedTime)
        {
            isTimeOut = true;
            OnDone();
            return;
        }
        // One message reused: the update is posted every frame.
        _message.process = process;
        _message.elapsed = elapsedTime;
        _message.total = _totalTime;
        character.PostEvent(EventID.OnFSMStateUpdate, _message);
        elapsedTime += Time.DeltaTime;
    }
}
