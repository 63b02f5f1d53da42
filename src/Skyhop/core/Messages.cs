// Payloads carried on the event bus and with phase requests: plain data, no behaviour.
using Skyhop.Engine;

namespace Skyhop.Core;

/// <summary>Sent with Ready by the level preparation (a fresh one, both fields 0).</summary>
public sealed class MessageGSReady
{
    public int stageIndex;
    public int enemyTotal;
}

public enum AnimationID
{
    None = 0,
    Attack = 1,
    GetSlap = 2,
    Sad = 3,
}

public enum AnimationState
{
    Enter = 0,
    Exit = 1,
    Trigger = 2,
}

/// <summary>An animation state behaviour's enter, update or exit.</summary>
public sealed class MessageAnimator
{
    public AnimationID animId;
    public SceneObject? source;
    public AnimationState state;
}

/// <summary>A timed finite state's progress; <c>state</c> is the finite state itself.</summary>
public sealed class MessageFSMUpdate
{
    public object? state;
    public float process;
    public float elapsed;
    public float total;

    public MessageFSMUpdate(object? state, float process, float elapsed, float total)
    {
        this.state = state;
        this.process = process;
        this.elapsed = elapsed;
        this.total = total;
    }
}

/// <summary>A timed buff's progress.</summary>
public sealed class MessageBuff
{
    public EventID eventID;
    public float process;
    public float totalTime;
    public float elapsed;
}
