// A tween animates a value from a start to an end over a duration, driven by the host after the
// frame updates. Settings are fluent and must be made in the frame the tween is created; the start
// value is read from the getter when the delay has passed, so a tween chained after another starts
// from where the first ended. Loops: -1 repeats forever; Yoyo plays back and forth.
using System.Numerics;

namespace Skyhop.Engine.Tweening;

public enum LoopType { Restart, Yoyo, Incremental }

public abstract class Tween
{
    internal float Elapsed;      // time inside the current loop, after the delay
    internal float DelayLeft;
    internal int LoopsDone;
    internal bool Begun;
    internal bool Killed;

    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool UsesRealTime { get; private set; }
    public object? Id { get; private set; }
    public string? Tag { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsActive => !Killed;
    public bool IsComplete { get; private set; }

    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;

    public Tween SetDelay(float seconds) { Delay = DelayLeft = MathF.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Real time ignores the time scale: UI animations and pause-screen effects use it.</summary>
    public Tween SetRealTime(bool realTime = true) { UsesRealTime = realTime; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTag(string? tag) { Tag = tag; return this; }
    public Tween OnStart(Action callback) { StartCallback += callback; return this; }
    public Tween OnUpdate(Action callback) { UpdateCallback += callback; return this; }
    public Tween OnComplete(Action callback) { CompleteCallback += callback; return this; }
    public Tween OnKill(Action callback) { KillCallback += callback; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete) Complete();
        else Finish(false);
    }

    /// <summary>Jumps to the end value (of the last loop) and fires the completion callback.</summary>
    public void Complete()
    {
        if (Killed) return;
        if (!Begun) { Begun = true; BeginValues(); StartCallback?.Invoke(); }
        var endForward = Loops < 0 || LoopType != LoopType.Yoyo || Loops % 2 == 1;
        Apply(endForward ? 1f : 0f, Loops > 0 ? Loops - 1 : LoopsDone);
        IsComplete = true;
        Finish(true);
    }

    /// <summary>Advances by dt seconds; returns false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (Killed) return false;
        if (IsPaused) return true;
        if (DelayLeft > 0)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0) return true;
            dt = -DelayLeft;
            DelayLeft = 0;
        }
        if (!Begun)
        {
            Begun = true;
            BeginValues();
            StartCallback?.Invoke();
            if (Killed) return false;
        }
        Elapsed += dt;
        if (Duration > 0 && Elapsed >= Duration && (Loops < 0 || LoopsDone < Loops - 1))
        {
            // All finished loops at once: taking off one duration at a time never ends when the
            // duration is below the float spacing of Elapsed, and is slow when it is just above.
            var room = Loops < 0 ? int.MaxValue - LoopsDone : Loops - 1 - LoopsDone;
            var whole = (int)Math.Min(room, Math.Floor((double)Elapsed / Duration));
            LoopsDone += whole;
            Elapsed = (float)(Elapsed - (double)whole * Duration);
        }
        if (Duration <= 0 || (Loops > 0 && LoopsDone >= Loops - 1 && Elapsed >= Duration))
        {
            Complete();
            return false;
        }
        var forward = LoopType != LoopType.Yoyo || LoopsDone % 2 == 0;
        var t = Elapsed / Duration;
        Apply(forward ? t : 1f - t, LoopsDone);
        UpdateCallback?.Invoke();
        return !Killed;
    }

    private void Finish(bool completed)
    {
        Killed = true;
        if (completed) CompleteCallback?.Invoke();
        KillCallback?.Invoke();
    }

    private protected abstract void BeginValues();

    /// <summary>Applies linear progress <paramref name="t"/> (before easing) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(float t, int loop);
}

/// <summary>A tween of any value type with a lerp.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _from, _to, _change;
    private bool _hasFrom;
    private bool _relative;

    internal Tween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
        Duration = duration;
        _lerp = lerp;
        _add = add;
    }

    /// <summary>Starts from this value instead of reading the getter.</summary>
    public Tween<T> From(T from) { _from = from; _hasFrom = true; return this; }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    private protected override void BeginValues()
    {
        if (!_hasFrom) _from = _getter();
        if (_relative && _add != null) _to = _add(_from, _to);
        _change = _to;
    }

    private protected override void Apply(float t, int loop)
    {
        var eased = Easing.Evaluate(Ease, t);
        // Incremental loops continue from where the previous loop ended: loop k spans
        // lerp(from, to, k) .. lerp(from, to, k + 1), which the lerp extrapolates.
        var progress = LoopType == LoopType.Incremental ? loop + eased : eased;
        _setter(_lerp(_from, _change, progress));
    }
}

internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, Vector2> AddVec2 = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, Vector3> AddVec3 = static (a, b) => a + b;
    public static readonly Func<Color, Color, float, Color> Col = static (a, b, t) => Color.Lerp(a, b, t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Quat = static (a, b, t) => Quaternion.Slerp(a, b, t);
}
