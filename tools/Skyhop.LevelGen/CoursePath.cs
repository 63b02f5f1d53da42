// The line a course follows on the ground, by distance along it: the level generator walks it
// to place platforms one gap after another. Every shape keeps its turns or lanes
// LevelCurve.LaneSpacing apart and never crosses itself, so no part of a climb hangs over
// another: a fall from high up goes all the way to the ground.
namespace Skyhop.LevelGen;

public sealed class CoursePath
{
    private readonly List<(double X, double Z)> _points = new();
    private readonly List<double> _lengths = new();

    private CoursePath() { }

    public double Length => _lengths[^1];

    /// <summary>A path of the shape at least <paramref name="length"/> long; <paramref name="turn"/> is +1 or -1 (which way it winds).</summary>
    public static CoursePath Of(CourseShape shape, double length, int turn)
    {
        var path = new CoursePath();
        var spacing = LevelCurve.LaneSpacing;
        const double step = 0.05;
        switch (shape)
        {
            case CourseShape.Arc:
            {
                var r = Math.Max(12, length / 5.2);
                for (var a = 0.0; path.Grow(turn * Math.Sin(a) * r, r - Math.Cos(a) * r) < length; a += step / r) { }
                break;
            }
            case CourseShape.SpiralOut:
            case CourseShape.Square:
            {
                const double r0 = 5;
                var b = spacing / (2 * Math.PI);
                for (var a = 0.0; ; a += step / (r0 + b * a))
                {
                    var r = r0 + b * a;
                    if (shape == CourseShape.Square) r *= Squircle(a);
                    if (path.Grow(Math.Cos(a) * r, turn * Math.Sin(a) * r) >= length) break;
                }
                break;
            }
            case CourseShape.SpiralIn:
            {
                const double rMin = 5;
                var b = spacing / (2 * Math.PI);
                var rMax = Math.Sqrt(length * spacing / Math.PI + rMin * rMin) + spacing;
                for (var a = 0.0; ; a += step / Math.Max(rMax - b * a, 1))
                {
                    var r = Math.Max(rMax - b * a, rMin);
                    if (path.Grow(Math.Cos(a) * r, turn * Math.Sin(a) * r) >= length || r <= rMin) break;
                }
                break;
            }
            case CourseShape.Snake:
            case CourseShape.Wave:
            {
                var lane = Math.Clamp(length / 4, 24, 44);
                var amp = shape == CourseShape.Wave ? 1.8 : 0;
                var k = 2 * Math.PI / 14;
                var r = spacing / 2;
                for (var n = 0; n == 0 || path.Length < length; n++)
                {
                    var dir = n % 2 == 0 ? 1 : -1;
                    var z0 = n * spacing;
                    for (var x = 0.0; x <= lane; x += step)
                    {
                        var px = dir > 0 ? x : lane - x;
                        path.Grow(px, turn * (z0 + amp * Math.Sin(k * px)));
                    }
                    // Half a circle round to the next lane.
                    var end = dir > 0 ? lane : 0;
                    var wave = amp * Math.Sin(k * end);
                    for (var a = step / r; a < Math.PI; a += step / r)
                        path.Grow(end + dir * Math.Sin(a) * r, turn * (z0 + wave + r - Math.Cos(a) * r));
                }
                break;
            }
        }
        return path;
    }

    // Pulls a circle out toward a rounded square.
    private static double Squircle(double a)
    {
        var c = Math.Abs(Math.Cos(a));
        var s = Math.Abs(Math.Sin(a));
        return 1.15 / Math.Pow(Math.Pow(c, 4) + Math.Pow(s, 4), 0.25);
    }

    private double Grow(double x, double z)
    {
        if (_points.Count == 0)
        {
            _points.Add((x, z));
            _lengths.Add(0);
            return 0;
        }
        var (px, pz) = _points[^1];
        var d = Math.Sqrt((x - px) * (x - px) + (z - pz) * (z - pz));
        if (d < 1e-9) return _lengths[^1];
        _points.Add((x, z));
        _lengths.Add(_lengths[^1] + d);
        return _lengths[^1];
    }

    /// <summary>Point at distance <paramref name="s"/> along the path (clamped to its ends).</summary>
    public (double X, double Z) At(double s)
    {
        var i = Index(s);
        var (ax, az) = _points[i];
        var (bx, bz) = _points[i + 1];
        var span = _lengths[i + 1] - _lengths[i];
        var t = span > 0 ? Math.Clamp((s - _lengths[i]) / span, 0, 1) : 0;
        return (ax + (bx - ax) * t, az + (bz - az) * t);
    }

    /// <summary>Unit direction of travel at distance <paramref name="s"/>, averaged over a metre.</summary>
    public (double X, double Z) Direction(double s)
    {
        var a = At(s - 0.5);
        var b = At(s + 0.5);
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var len = Math.Sqrt(dx * dx + dz * dz);
        return len > 1e-9 ? (dx / len, dz / len) : (1, 0);
    }

    private int Index(double s)
    {
        if (s <= 0) return 0;
        if (s >= Length) return _points.Count - 2;
        var i = _lengths.BinarySearch(s);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, _points.Count - 2);
    }
}
