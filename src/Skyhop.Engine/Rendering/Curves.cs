// Small value-over-time shapes for effects: a random range, a piecewise-linear float curve and a
// colour gradient. Evaluation is allocation-free.
namespace Skyhop.Engine.Rendering;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/>.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float value) : this(value, value) { }
    public float Lerp(float t) => Min + (Max - Min) * t;
    public static implicit operator MinMax(float value) => new(value, value);
}

/// <summary>Piecewise-linear curve over 0..1, constant beyond its first and last keys.</summary>
public sealed class FloatCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public FloatCurve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, 1f)];
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++) (_times[i], _values[i]) = keys[i];
    }

    public static FloatCurve Constant(float v) => new((0f, v));
    public static FloatCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        for (var i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            var k = (t - _times[i - 1]) / MathF.Max(_times[i] - _times[i - 1], 1e-6f);
            return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
        }
        return _values[last];
    }
}

/// <summary>Colour over 0..1, linear between keys.</summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorGradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.White)];
        Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (var i = 0; i < keys.Length; i++) (_times[i], _colors[i]) = keys[i];
    }

    /// <summary>From one colour to another, fading alpha from <paramref name="startAlpha"/> to <paramref name="endAlpha"/>.</summary>
    public static ColorGradient Fade(Color from, Color to, float startAlpha = 1f, float endAlpha = 0f) =>
        new((0f, from.WithAlpha(startAlpha)), (1f, to.WithAlpha(endAlpha)));

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        for (var i = 1; i <= last; i++)
        {
            if (t > _times[i]) continue;
            var k = (t - _times[i - 1]) / MathF.Max(_times[i] - _times[i - 1], 1e-6f);
            return Color.Lerp(_colors[i - 1], _colors[i], k);
        }
        return _colors[last];
    }
}
