// Routines: iterator methods that run a step per frame on the main thread. A routine yields
//   null                    resume next frame
//   WaitSeconds             resume after game seconds (stretches with the time scale, stops at 0)
//   WaitRealSeconds         resume after real seconds
//   WaitUntil / WaitWhile   resume when the condition holds / stops holding (checked every frame)
//   Wait.EndOfFrame         resume after drawing, at the end of this frame
//   Routine or IEnumerator  resume when that routine (started nested if an iterator) has finished
// Wait objects hold only their duration or condition, so one instance can be cached and yielded
// again without allocating. A routine stops when its owner is destroyed or its object is
// deactivated; disabling just the component does not stop it.
using System.Collections;

namespace Skyhop.Engine.Core;

public sealed class Routine
{
    internal readonly Component? Owner;
    internal readonly int OwnerDeactivations;
    internal IEnumerator Body;
    internal Routine? WaitingOn;
    internal object? Waiting;
    internal double ResumeAt;
    internal bool AtEndOfFrame;
    internal long AdvancedInFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        OwnerDeactivations = owner?.Deactivations ?? 0;
        Body = body;
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
}

public sealed class RoutineScheduler
{
    private readonly GameHost _host;
    private readonly List<Routine> _running = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSpare = new();
    private int _depth;
    private long _frame;

    internal RoutineScheduler(GameHost host) => _host = host;

    /// <summary>Marks the start of a frame: what a routine yields now is looked at from the next frame on.</summary>
    internal void BeginFrame() => _frame++;

    public int Count => _running.Count;

    /// <summary>Starts a routine; it runs at once up to its first yield. Owner may be null for host-owned work.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"[Routines] Cannot start a routine on inactive {owner}.");
            r.IsRunning = false;
            return r;
        }
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].IsRunning = false;
        for (var i = 0; i < _endOfFrame.Count; i++)
            if (_endOfFrame[i].Owner == owner) _endOfFrame[i].IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame after updates.</summary>
    internal void Update()
    {
        var count = _running.Count;
        for (var i = 0; i < count && i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.AtEndOfFrame) continue;
            if (OwnerGone(r)) { r.IsRunning = false; continue; }
            // Started or resumed earlier in this frame (an OnUpdate starting it): "yield null" means next frame.
            if (r.AdvancedInFrame == _frame) continue;
            if (Ready(r)) Advance(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    internal void EndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Swap lists: a routine that yields end-of-frame again waits for the next frame's end.
        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        for (var i = 0; i < _endOfFrameSpare.Count; i++)
        {
            var r = _endOfFrameSpare[i];
            r.AtEndOfFrame = false;
            if (r.IsRunning && !OwnerGone(r)) Advance(r);
        }
        _endOfFrameSpare.Clear();
    }

    // Deactivated counts even when the object is active again by now: off and on within one
    // frame (a pooled object recycled and reused) must not keep the old routines alive.
    private static bool OwnerGone(Routine r) =>
        r.Owner != null && (r.Owner.Destroyed || !r.Owner.SceneObject.ActiveInHierarchy || r.Owner.Deactivations != r.OwnerDeactivations);

    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case WaitSeconds: return _host.Time.GameTime >= r.ResumeAt;
            case WaitRealSeconds: return _host.Time.RealTime >= r.ResumeAt;
            case WaitUntil u: return u.Condition();
            case WaitWhile w: return !w.Condition();
            case Routine: return r.WaitingOn == null || !r.WaitingOn.IsRunning;
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        if (_depth > 64) { Log.Error("[Routines] Nesting too deep; routine stopped."); r.IsRunning = false; return; }
        _depth++;
        r.AdvancedInFrame = _frame;
        try
        {
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"[Routines] Routine of {r.Owner?.ToString() ?? "host"} failed");
                r.IsRunning = false;
                return;
            }
            if (!more) { r.IsRunning = false; return; }
            var y = r.Body.Current;
            r.Waiting = y;
            r.WaitingOn = null;
            switch (y)
            {
                case WaitSeconds s: r.ResumeAt = _host.Time.GameTime + s.Seconds; break;
                case WaitRealSeconds s: r.ResumeAt = _host.Time.RealTime + s.Seconds; break;
                case WaitEndOfFrame:
                    r.AtEndOfFrame = true;
                    _endOfFrame.Add(r);
                    break;
                case Routine other:
                    r.WaitingOn = other;
                    break;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested);
                    r.Waiting = child;
                    r.WaitingOn = child;
                    break;
            }
        }
        finally { _depth--; }
    }
}
