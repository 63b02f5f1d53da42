// A keyframed clip: per-bone rotation keys (authored as Euler degrees: X pitch, Y yaw, Z roll, in
// the bone's local frame) and hips offset keys, at normalised times 0..1 of Length seconds. Keys
// are joined by Catmull-Rom splines (wrapping for loops), which reads as fluid motion from few keys.
// Events at normalised times name methods on the animated object's components; named float curves
// drive the animator's float parameters of the same name.
using System.Numerics;

namespace Skyhop.Engine.Animation;

public sealed class AnimationEvent
{
    public AnimationEvent(float normalizedTime, string functionName)
    {
        NormalizedTime = normalizedTime;
        FunctionName = functionName;
    }

    public float NormalizedTime { get; }
    public string FunctionName { get; }
    public string? StringParameter { get; init; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
}

public sealed class AnimationClip
{
    private readonly Track?[] _bones = new Track?[HumanBones.Count];
    private Track? _root;
    private readonly List<AnimationEvent> _events = new();
    private readonly List<ClipCurve> _curves = new();

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0.01f ? length : 0.01f;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events => _events;
    /// <summary>Named float curves; the animator writes each into the float parameter of its name (Animator.Curves.cs).</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;
    /// <summary>
    /// Root travel per cycle, added in proportion to the normalised time on top of the root keys: a
    /// looping clip (a shimmy, a crawl) can move its character on under root motion, which keys
    /// alone cannot, since a loop's keys return to where they started.
    /// </summary>
    public Vector3 Travel { get; internal set; }
    /// <summary>
    /// How far root motion has lifted the object by each normalised time of a one-shot clip (metres,
    /// none when null).
    /// The hips' own offset only bends the figure; a lift carries the object itself, so a climb can
    /// raise its character onto a ledge while the legs stay tucked under it.
    /// </summary>
    public ClipCurve? Lift { get; internal set; }

    public bool HasTrack(HumanBone bone) => _bones[(int)bone] != null;

    public void AddEvent(AnimationEvent e)
    {
        var i = 0;
        while (i < _events.Count && _events[i].NormalizedTime <= e.NormalizedTime) i++;
        _events.Insert(i, e);
    }

    public void AddEvent(float normalizedTime, string functionName) => AddEvent(new AnimationEvent(normalizedTime, functionName));

    /// <summary>Adds a curve, replacing one of the same name.</summary>
    public void AddCurve(ClipCurve curve)
    {
        _curves.RemoveAll(c => c.Name == curve.Name);
        _curves.Add(curve);
    }

    internal void SetTrack(HumanBone bone, float[] times, Vector3[] values) => _bones[(int)bone] = new Track(times, values);
    internal void SetRootTrack(float[] times, Vector3[] values) => _root = new Track(times, values);

    /// <summary>Writes the pose at normalised time <paramref name="t"/> (wrapped for loops, clamped otherwise).</summary>
    public void Sample(float t, Pose output, bool loop)
    {
        t = loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var track = _bones[i];
            if (track == null) { output.Rotations[i] = Quaternion.Identity; continue; }
            var e = track.Evaluate(t, loop) * MathUtil.Deg2Rad;
            output.Rotations[i] = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
        }
        output.RootOffset = (_root?.Evaluate(t, loop) ?? Vector3.Zero) + Travel * t;
    }

    private sealed class Track
    {
        private readonly float[] _times;
        private readonly Vector3[] _values;

        public Track(float[] times, Vector3[] values)
        {
            _times = times;
            _values = values;
        }

        public Vector3 Evaluate(float t, bool loop)
        {
            var n = _times.Length;
            if (n == 1) return _values[0];
            int i1;
            float u;
            if (t < _times[0] || t >= _times[n - 1])
            {
                if (!loop) return t < _times[0] ? _values[0] : _values[n - 1];
                // The wrap segment from the last key round to the first.
                var span = 1f - _times[n - 1] + _times[0];
                var into = t >= _times[n - 1] ? t - _times[n - 1] : t + 1f - _times[n - 1];
                i1 = n - 1;
                u = span > 1e-6f ? into / span : 0;
            }
            else
            {
                i1 = 0;
                while (i1 < n - 2 && t >= _times[i1 + 1]) i1++;
                var span = _times[i1 + 1] - _times[i1];
                u = span > 1e-6f ? (t - _times[i1]) / span : 0;
            }
            var p1 = _values[i1];
            var p2 = _values[Index(i1 + 1, n, loop)];
            var p0 = _values[Index(i1 - 1, n, loop)];
            var p3 = _values[Index(i1 + 2, n, loop)];
            return CatmullRom(p0, p1, p2, p3, u);
        }

        private static int Index(int i, int n, bool loop) => loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

        private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            var t2 = t * t;
            var t3 = t2 * t;
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
    }
}

/// <summary>
/// Authors a clip in code: <c>new ClipBuilder("Run", 0.6f, loop: true).At(0).Rot(HumanBone.LeftUpperLeg, 40).Mirror(...).At(0.5f)...Build()</c>.
/// Keys are placed at the time set by <see cref="At"/> (normalised 0..1).
/// </summary>
public sealed class ClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly SortedDictionary<float, Vector3>?[] _bones = new SortedDictionary<float, Vector3>?[HumanBones.Count];
    private SortedDictionary<float, Vector3>? _root;
    private readonly List<AnimationEvent> _events = new();
    private readonly Dictionary<string, SortedDictionary<float, float>> _curves = new(StringComparer.Ordinal);
    private float _t;
    private Vector3 _travel;
    private SortedDictionary<float, float>? _lift;

    public ClipBuilder(string name, float lengthSeconds, bool loop)
    {
        _name = name;
        _length = lengthSeconds;
        _loop = loop;
    }

    /// <summary>Sets the normalised time of the keys that follow.</summary>
    public ClipBuilder At(float normalizedTime)
    {
        _t = Math.Clamp(normalizedTime, 0f, 1f);
        return this;
    }

    /// <summary>A rotation key in degrees (X pitch, Y yaw, Z roll) in the bone's local frame.</summary>
    public ClipBuilder Rot(HumanBone bone, float x, float y = 0, float z = 0)
    {
        (_bones[(int)bone] ??= new())[_t] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>A key for a left/right pair: the given values on <paramref name="bone"/>, mirrored (yaw and roll negated) on the other side.</summary>
    public ClipBuilder Pair(HumanBone bone, float x, float y = 0, float z = 0)
    {
        Rot(bone, x, y, z);
        var other = HumanBones.Mirror(bone);
        if (other != bone) Rot(other, x, -y, -z);
        return this;
    }

    /// <summary>A hips offset key in metres (the character's local space).</summary>
    public ClipBuilder Root(float x, float y, float z = 0)
    {
        (_root ??= new())[_t] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>A key of the root motion's lift at the current time (see <see cref="AnimationClip.Lift"/>).</summary>
    public ClipBuilder Lift(float metres)
    {
        (_lift ??= new())[_t] = metres;
        return this;
    }

    /// <summary>Root travel over one cycle (see <see cref="AnimationClip.Travel"/>).</summary>
    public ClipBuilder Travel(float x, float y, float z = 0)
    {
        _travel = new Vector3(x, y, z);
        return this;
    }

    /// <summary>A key of the named float curve at the current time (see <see cref="AnimationClip.Curves"/>).</summary>
    public ClipBuilder Curve(string name, float value)
    {
        if (!_curves.TryGetValue(name, out var keys)) _curves[name] = keys = new SortedDictionary<float, float>();
        keys[_t] = value;
        return this;
    }

    public ClipBuilder Event(float normalizedTime, string functionName)
    {
        _events.Add(new AnimationEvent(normalizedTime, functionName));
        return this;
    }

    // A loop's end is its start: a key at 1 would duplicate the key at 0 and flatten the spline there.
    private void FoldLoopEnd(SortedDictionary<float, Vector3> keys)
    {
        if (!_loop || keys.Count < 2 || !keys.TryGetValue(1f, out var end)) return;
        keys.Remove(1f);
        keys.TryAdd(0f, end);
    }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(_name, _length, _loop) { Travel = _travel };
        if (_lift != null) clip.Lift = new ClipCurve("Lift", _lift.Keys.ToArray(), _lift.Values.ToArray());
        for (var i = 0; i < _bones.Length; i++)
        {
            var keys = _bones[i];
            if (keys == null) continue;
            FoldLoopEnd(keys);
            clip.SetTrack((HumanBone)i, keys.Keys.ToArray(), keys.Values.ToArray());
        }
        if (_root != null) FoldLoopEnd(_root);
        if (_root != null) clip.SetRootTrack(_root.Keys.ToArray(), _root.Values.ToArray());
        foreach (var e in _events) clip.AddEvent(e);
        foreach (var (name, keys) in _curves)
        {
            if (_loop && keys.Count > 1 && keys.Remove(1f, out var end)) keys.TryAdd(0f, end);
            clip.AddCurve(new ClipCurve(name, keys.Keys.ToArray(), keys.Values.ToArray()));
        }
        return clip;
    }
}
