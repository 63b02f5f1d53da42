// A named float keyed over a clip's normalised time, joined linearly (weights must not overshoot
// the way a spline would). The animator writes it into the float parameter of the same name while
// the clip plays, so a clip can carry, say, how firmly a hand holds its IK goal at each moment.
namespace Skyhop.Engine.Animation;

public sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public ClipCurve(string name, float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("A curve needs as many values as times, at least one.");
        Name = name;
        _times = times;
        _values = values;
    }

    public string Name { get; }

    /// <summary>The value at normalised time <paramref name="t"/>; loops wrap from the last key back to the first.</summary>
    public float Evaluate(float t, bool loop)
    {
        t = loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        var n = _times.Length;
        if (n == 1) return _values[0];
        if (t < _times[0] || t >= _times[n - 1])
        {
            if (!loop) return t < _times[0] ? _values[0] : _values[n - 1];
            var span = 1f - _times[n - 1] + _times[0];
            var into = t >= _times[n - 1] ? t - _times[n - 1] : t + 1f - _times[n - 1];
            return Lerp(_values[n - 1], _values[0], span > 1e-6f ? into / span : 0);
        }
        var i = 0;
        while (i < n - 2 && t >= _times[i + 1]) i++;
        var s = _times[i + 1] - _times[i];
        return Lerp(_values[i], _values[i + 1], s > 1e-6f ? (t - _times[i]) / s : 0);
    }

    private static float Lerp(float a, float b, float u) => a + (b - a) * u;
}
