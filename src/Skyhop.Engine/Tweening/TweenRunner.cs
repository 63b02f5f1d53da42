// Drives every live tween once per frame, after the frame updates: game-time tweens by the scaled
// delta, real-time tweens by the unscaled delta. Tweens created during the update start advancing
// next frame. Kill and Complete by id or tag act on all matching tweens.
using System.Numerics;

namespace Skyhop.Engine.Tweening;

/// <summary>
/// Tweens enter through Tweens, which builds them and hands them to the current host's runner. Add
/// puts each one in a waiting list, and Update moves that list into the active one, advances every
/// live tween and drops the killed ones. The bulk operations search both lists, so a tween can be
/// found before its first update. A tween's Killed flag is what marks it for removal, and _updating
/// keeps nested calls from compacting the active list while an index loop runs over it.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _active = new(64);
    private readonly List<Tween> _added = new(16);
    private bool _updating;

    /// <summary>
    /// Includes killed tweens that have not been dropped yet, for example one killed while still
    /// waiting in _added.
    /// </summary>
    public int Count => _active.Count + _added.Count;

    internal T Add<T>(T tween) where T : Tween
    {
        _added.Add(tween);
        return tween;
    }

    internal void Update(float gameDelta, float realDelta)
    {
        if (_added.Count > 0)
        {
            // Merging before the loop lets tweens made earlier in the frame advance now, while
            // those made by callbacks below land in _added and wait for the next call.
            _active.AddRange(_added);
            _added.Clear();
        }
        _updating = true;
        try
        {
            for (var i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t.Killed) continue;
                // The returned bool is not needed, because a finished tween has set Killed and the
                // sweep below removes it.
                try { t.Advance(t.UsesRealTime ? realDelta : gameDelta); }
                catch (Exception e)
                {
                    Log.Exception(e, "[Tween] Tween callback failed");
                    // Set directly, so this step runs no kill callback; the tween is dropped and
                    // the remaining ones still advance this frame.
                    t.Killed = true;
                }
            }
        }
        finally { _updating = false; }
        _active.RemoveAll(static t => t.Killed);
    }

    /// <summary>
    /// Matches by value, so a boxed 5 finds another boxed 5, and a null id matches every live tween
    /// that has no id.
    /// </summary>
    public int Kill(object id, bool complete = false) => ForEach(t => Equals(t.Id, id), complete);
    public int KillByTag(string tag, bool complete = false) => ForEach(t => t.Tag == tag, complete);
    /// <summary>
    /// Also reaches paused or delayed tweens: they begin, jump to their end value and fire their
    /// callbacks within this call.
    /// </summary>
    public int Complete(object id) => ForEach(t => Equals(t.Id, id), complete: true);
    public int CompleteByTag(string tag) => ForEach(t => t.Tag == tag, complete: true);
    public bool IsTweening(object id) => Any(t => Equals(t.Id, id));
    public void KillAll() => ForEach(static _ => true, complete: false);

    private bool Any(Func<Tween, bool> match)
    {
        foreach (var t in _active) if (!t.Killed && match(t)) return true;
        foreach (var t in _added) if (!t.Killed && match(t)) return true;
        return false;
    }

    private int ForEach(Func<Tween, bool> match, bool complete)
    {
        var n = 0;
        // Callbacks may add tweens or kill others; iterate by index over a stable count, and let
        // only the outermost pass compact the list, or a nested kill would shift it under us.
        var outer = !_updating;
        _updating = true;
        try
        {
            for (var pass = 0; pass < 2; pass++)
            {
                var list = pass == 0 ? _active : _added;
                var count = list.Count;
                for (var i = 0; i < count && i < list.Count; i++)
                {
                    var t = list[i];
                    if (t.Killed || !match(t)) continue;
                    n++;
                    if (complete) t.Complete(); else t.Kill();
                }
            }
        }
        finally { if (outer) _updating = false; }
        // Only _active is compacted; killed entries in _added are skipped by searches and go with
        // the next Update.
        if (outer) _active.RemoveAll(static t => t.Killed);
        return n;
    }
}

/// <summary>Creating tweens on the current host.</summary>
public static class Tweens
{
    private static TweenRunner R => GameHost.Current.Tweens;

    public static Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        R.Add(new Tween<float>(getter, setter, to, duration, Lerps.Float, Lerps.AddFloat));

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        R.Add(new Tween<Vector2>(getter, setter, to, duration, Lerps.Vec2, Lerps.AddVec2));

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        R.Add(new Tween<Vector3>(getter, setter, to, duration, Lerps.Vec3, Lerps.AddVec3));

    /// <summary>
    /// Without an add function SetRelative has no effect here, so the end value is taken as
    /// absolute.
    /// </summary>
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        R.Add(new Tween<Color>(getter, setter, to, duration, Lerps.Col, null));

    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) =>
        R.Add(new Tween<Quaternion>(getter, setter, to, duration, Lerps.Quat, null));

    /// <summary>A plain float from one value to another, reported through <paramref name="onValue"/>.</summary>
    public static Tween<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        var value = from;
        // From makes the tween start at the given value without reading the getter. With linear
        // easing, 2 to 6 over 2 seconds reports 3 after 0.5 seconds; nothing is reported before
        // the first update.
        return (Tween<float>)To(() => value, v => { value = v; onValue(v); }, to, duration).From(from);
    }

    /// <summary>
    /// No id is set on these shortcuts, so Kill(t) finds them only if the caller also calls
    /// SetId(t).
    /// </summary>
    public static Tween<Vector3> Move(Transform t, Vector3 to, float duration) => To(() => t.Position, v => t.Position = v, to, duration);
    public static Tween<Vector3> MoveLocal(Transform t, Vector3 to, float duration) => To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration);
    public static Tween<Vector3> Scale(Transform t, Vector3 to, float duration) => To(() => t.LocalScale, v => t.LocalScale = v, to, duration);
    public static Tween<Quaternion> Rotate(Transform t, Quaternion to, float duration) => To(() => t.Rotation, v => t.Rotation = v, to, duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless real time is set).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false)
    {
        // With zero duration the tween completes in the update where its delay runs out: 0.05
        // seconds at 0.02 per frame fires on the third. A zero delay still waits for an Update,
        // and a plain Kill beforehand means the callback never runs.
        var t = new Tween<float>(static () => 0f, static _ => { }, 0f, 0f, Lerps.Float, null);
        t.SetDelay(delay).SetRealTime(realTime).SetEase(Ease.Linear).OnComplete(callback);
        return R.Add(t);
    }

    public static int Kill(object id, bool complete = false) => R.Kill(id, complete);
    public static int KillByTag(string tag, bool complete = false) => R.KillByTag(tag, complete);
    public static int Complete(object id) => R.Complete(id);
    public static int CompleteByTag(string tag) => R.CompleteByTag(tag);
    public static bool IsTweening(object id) => R.IsTweening(id);
}
