// Writes the shipped level layouts. Levels climb a helix of platforms around the level's centre.
// Difficulty rises with the level number: narrower platforms, longer gaps, taller steps, more
// moving platforms, and a jumping-bed shortcut on some levels. Gaps are capped by the character's
// real reach (JumpReach over JumpTuning), and every level is run through the game's validator.
// Deterministic: the same code writes the same files.
//
// Placement works in doubles on values rounded to hundredths, as the files store them, and only
// the finished level becomes the game's LevelLayout.

using Skyhop.Content.Levels;

namespace Skyhop.LevelGen;

public sealed class LevelGenerator
{
    private const double Tau = Math.PI * 2;
    private const double CapsuleRadius = 0.35;
    private const double CharacterHeight = 1.8;
    private const double BedSize = 2.2;

    private static readonly string[][] Themes =
    [
        // sky top, sky bottom, fog, floor, platform, accent
        ["#5AB4F0", "#CDEBFA", "#CDEBFA", "#8BD36B", "#F6B352", "#FF6F91"],
        ["#7B8CFF", "#E4D9FF", "#E4D9FF", "#7FD1AE", "#FFD166", "#EF476F"],
        ["#FF9E7A", "#FFE3C8", "#FFE3C8", "#9ED36A", "#6EC6FF", "#FF5D8F"],
        ["#4CC9F0", "#D6F6FF", "#D6F6FF", "#B5E48C", "#F9844A", "#9B5DE5"],
        ["#3A86FF", "#BDE0FE", "#BDE0FE", "#80ED99", "#FFBE0B", "#FB5607"],
    ];

    private static readonly string[] PlatformColors = ["#F6B352", "#6EC6FF", "#FF8FAB", "#F2665C", "#FFD166", "#B388FF"];

    private static readonly string[] Names =
    [
        "First Steps", "Garden Hop", "Bouncy Start", "Sky Stairs", "Drifting Decks",
        "Cloud Ladder", "Breezy Spiral", "Sunset Tower", "Spring Fling", "High Wire",
        "Hover Ring", "Skyline Sprint", "Tall Order", "Airy Heights", "Summit Dance",
    ];

    private static readonly string[] GroundKinds = ["tree", "tree", "rock", "flower"];

    public const int LevelCount = 15;

    private readonly JumpReach _reach;

    public LevelGenerator(JumpReach? reach = null) => _reach = reach ?? new JumpReach();

    /// <summary>Problems found while generating (a level without its bed, a validation error), one line each.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>The file name and the layout of every level, in order.</summary>
    public IEnumerable<(string FileName, LevelLayout Level)> All()
    {
        for (var n = 1; n <= LevelCount; n++) yield return ($"level_{n:00}.json", Level(n));
    }

    private sealed class Plat
    {
        public string Id = "";
        public PlatformKind Kind;
        public double[] Position = new double[3];
        public double[] Size = new double[3];
        public string Color = "";
        public double[]? MoveTo;
        public double MovePeriod;

        public double Top => Position[1] + Size[1] / 2;
        public double Bottom => Position[1] - Size[1] / 2;
    }

    private readonly record struct Rect(double X0, double X1, double Z0, double Z1);

    internal static double R2(double v) => Round(v, 2);

    /// <summary>Rounds half to even on the double's exact value (not on a scaled copy, which can
    /// land on the wrong side of a half), giving the double nearest the rounded decimal.</summary>
    internal static double Round(double v, int digits)
    {
        if (!double.IsFinite(v)) return v;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Thirty decimals are exact enough at these magnitudes to tell which side of a half a value is on.
        var s = Math.Abs(v).ToString("F30", inv);
        var dot = s.IndexOf('.');
        var whole = System.Numerics.BigInteger.Parse(s[..dot] + s.Substring(dot + 1, digits), inv);
        var rest = s[(dot + 1 + digits)..];
        var cmp = rest[0] > '5' ? 1 : rest[0] < '5' ? -1 : rest[1..].Any(c => c != '0') ? 1 : 0;
        if (cmp > 0 || (cmp == 0 && !whole.IsEven)) whole += 1;
        var text = whole.ToString(inv).PadLeft(digits + 1, '0');
        var r = double.Parse(text[..^digits] + "." + text[^digits..], inv);
        return v < 0 ? -r : r;
    }

    private double MaxGap(double rise) => _reach.MaxGap((float)rise);

    private static List<Rect> Footprints(Plat p)
    {
        double x = p.Position[0], z = p.Position[2];
        double w = p.Size[0], d = p.Size[2];
        var points = new List<(double X, double Z)> { (x, z) };
        if (p.Kind == PlatformKind.Moving)
        {
            double tx = p.MoveTo![0], tz = p.MoveTo[2];
            points.Clear();
            for (var k = 0; k < 9; k++) points.Add((x + (tx - x) * k / 8, z + (tz - z) * k / 8));
        }
        return points.Select(q => new Rect(q.X - w / 2, q.X + w / 2, q.Z - d / 2, q.Z + d / 2)).ToList();
    }

    private static bool Overlaps(Rect a, Rect b, double grow = 0.0) =>
        a.X0 - grow < b.X1 && b.X0 - grow < a.X1 && a.Z0 - grow < b.Z1 && b.Z0 - grow < a.Z1;

    private static double Hypot(double x, double y) => Math.Sqrt(x * x + y * y);

    private static double RectGap(Rect a, Rect b)
    {
        var dx = Math.Max(0.0, Math.Max(a.X0, b.X0) - Math.Min(a.X1, b.X1));
        var dz = Math.Max(0.0, Math.Max(a.Z0, b.Z0) - Math.Min(a.Z1, b.Z1));
        return Hypot(dx, dz);
    }

    // A wide, safe stage for the target, a short hop from the last platform and clear of every
    // platform below it, so nobody has to walk under its edge.
    private static Plat PlaceSummit(List<Plat> platforms, Plat last, double yTop, string color)
    {
        double lx = last.Position[0], lz = last.Position[2];
        const double size = 5.5, height = 0.6;
        var bottom = yTop + 0.8 - height;
        var want = (X: lx * 0.55, Z: lz * 0.55);
        var lastRect = Footprints(last)[0];
        (double Cost, double X, double Z)? best = null;
        for (var a = 0; a < 32; a++)
        {
            var ang = a * Tau / 32;
            for (var k = 0; k < 21; k++)
            {
                var dist = 2.5 + 0.25 * k;
                double cx = lx + Math.Cos(ang) * dist, cz = lz + Math.Sin(ang) * dist;
                var rect = new Rect(cx - size / 2, cx + size / 2, cz - size / 2, cz + size / 2);
                var g = RectGap(rect, lastRect);
                if (!(0.4 <= g && g <= 1.4)) continue;
                // Nothing within a character's height below (or just above) the summit's footprint.
                var clear = true;
                foreach (var p in platforms)
                {
                    if (p == last) continue;
                    var top = p.Top;
                    if (!(bottom - CharacterHeight - 0.7 < top && top < bottom + height + 2.5)) continue;
                    if (Footprints(p).Any(fp => Overlaps(rect, fp, 0.6))) { clear = false; break; }
                }
                if (!clear) continue;
                var cost = Hypot(cx - want.X, cz - want.Z);
                if (best == null || cost < best.Value.Cost) best = (cost, cx, cz);
            }
        }
        if (best == null) throw new InvalidOperationException("no clear place for the summit");
        return new Plat
        {
            Id = "summit", Kind = PlatformKind.Static,
            Position = [R2(best.Value.X), R2(bottom + height / 2), R2(best.Value.Z)],
            Size = [size, height, size], Color = color,
        };
    }

    // Flies a walk-on bed throw like the motor: three times the speed until the top of the arc.
    // Returns whether it lands on `landing` without hitting anything on the way.
    private bool BedThrow((double X, double Z) start, (double X, double Z) u, double speed, double bedTop, Plat landing, List<Plat> platforms)
    {
        var t = _reach.Tuning;
        double gravity = t.Gravity, height = t.JumpHeight, factor = t.JumpingBedFactor, dt = 1.0 / 60;
        var x = start.X;
        var z = start.Z;
        var y = bedTop;
        var vy = Math.Sqrt(2 * height * gravity * factor);
        var rising = true;
        var lrect = Footprints(landing)[0];
        var ltop = landing.Top;
        for (var i = 0; i < 600; i++)
        {
            if (vy < 0) rising = false;
            var k = rising ? (double)t.JumpingBedSpeedFactor : 1.0;
            vy -= gravity * dt;
            x += u.X * speed * k * dt;
            z += u.Z * speed * k * dt;
            var ny = y + vy * dt;
            var body = new Rect(x - CapsuleRadius, x + CapsuleRadius, z - CapsuleRadius, z + CapsuleRadius);
            if (vy < 0 && y >= ltop && ltop >= ny && Overlaps(body, lrect, -2 * CapsuleRadius - 0.6)) return true;
            foreach (var p in platforms)
            {
                if (p == landing && !rising) continue;
                var rects = p.Kind != PlatformKind.Moving ? [Footprints(p)[0]] : Footprints(p);
                if (rects.Any(r => Overlaps(body, r, 0.3)) && ny < p.Top && ny + CharacterHeight > p.Bottom) return false;
            }
            y = ny;
            if (!rising && y < ltop - 1) return false;
        }
        return false;
    }

    // Flush with a low platform, so a player walks onto it, and aimed along a clear arc at a
    // landing well above, at a pace a hop onto the bed gives.
    private Plat? PlaceBed(List<Plat> platforms, Plat @base)
    {
        double bx = @base.Position[0], bz = @base.Position[2];
        double bw = @base.Size[0], bd = @base.Size[2];
        var bedTop = @base.Top;
        const double half = BedSize / 2;
        var baseIndex = platforms.IndexOf(@base);
        var t = _reach.Tuning;
        ((double, int) Score, double X, double Z)? best = null;
        foreach (var (nx, nz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var along = nx != 0 ? bd / 2 - half : bw / 2 - half;
            foreach (var off in new[] { -along, 0.0, along })
            {
                var cx = bx + nx * (bw / 2 + half) + (nx != 0 ? 0 : off);
                var cz = bz + nz * (bd / 2 + half) + (nx != 0 ? off : 0);
                var rect = new Rect(cx - half, cx + half, cz - half, cz + half);
                // Nothing beside it at its level; what is above is checked along the throw's arc.
                var blocked = platforms.Any(p => p != @base && bedTop - 2.5 < p.Top && p.Top < bedTop + CharacterHeight + 2.5
                    && Footprints(p).Any(fp => Overlaps(rect, fp, 0.3)));
                if (blocked) continue;
                for (var li = platforms.Count - 1; li > baseIndex + 4; li--)
                {
                    var land = platforms[li];
                    if (land.Kind != PlatformKind.Static || land.Id == "summit") continue;
                    var rise = land.Top - bedTop;
                    if (!(2.5 <= rise && rise <= 11.0)) continue;
                    double lx = land.Position[0], lz = land.Position[2];
                    double dx = lx - cx, dz = lz - cz;
                    var dist = Hypot(dx, dz);
                    if (dist < 0.1) continue;
                    var u = (X: dx / dist, Z: dz / dist);
                    if (u.X * nx + u.Z * nz < 0.6) continue; // the walk onto the bed has to come from the base platform
                    if (RectGap(rect, Footprints(land)[0]) < 1.5) continue;
                    // The walking speed that lands the throw on the landing's centre.
                    var entry = (X: cx - u.X * half, Z: cz - u.Z * half);
                    var rest = Hypot(lx - entry.X, lz - entry.Z);
                    double g = t.Gravity, h = t.JumpHeight, f = t.JumpingBedFactor;
                    var tUp = Math.Sqrt(2 * h * g * f) / g;
                    var tDown = Math.Sqrt(2 * Math.Max(h * f - rise, 0.1) / g);
                    var speed = rest / (t.JumpingBedSpeedFactor * tUp + tDown);
                    // Prefer a pace near mid-air speed (2), which a hop onto the bed with the direction
                    // held gives on keys, over a long throw that only a finely pushed stick can aim.
                    if (!(1.2 <= speed && speed <= 3.0)) continue;
                    var others = platforms.Where(p => p != @base).ToList();
                    if (!BedThrow(entry, u, speed, bedTop, land, others)) continue;
                    var score = (-Round(Math.Abs(speed - 2.0), 1), li);
                    if (best == null || score.CompareTo(best.Value.Score) > 0) best = (score, cx, cz);
                }
            }
        }
        if (best == null) return null;
        return new Plat
        {
            Id = "bed1", Kind = PlatformKind.JumpingBed,
            Position = [R2(best.Value.X), R2(@base.Position[1]), R2(best.Value.Z)],
            Size = [BedSize, 0.5, BedSize], Color = "#FF4D6D",
        };
    }

    public LevelLayout Level(int n)
    {
        var rng = new SeededRandom((uint)(1000 + n));
        var t = (n - 1) / 14.0; // 0 .. 1 across the fifteen levels
        var count = 12 + (int)(t * 22); // platforms on the main route
        double riseLo = 0.45 + 0.25 * t, riseHi = 0.75 + 0.35 * t;
        double gapLo = 0.6 + 0.8 * t, gapHi = 1.2 + 1.5 * t;
        double sizeLo = 3.4 - 1.3 * t, sizeHi = 4.2 - 1.4 * t;
        var movingEvery = n < 4 ? 0 : Math.Max(3, 8 - n / 3);
        var radius = 7.5 + 2.0 * t;
        var theme = Themes[(n - 1) % Themes.Length];

        var platforms = new List<Plat>();
        var angle = rng.Uniform(0, Tau);
        var yTop = 0.0;
        var prevHalf = 0.0;
        var heading = n % 2 == 1 ? 1 : -1;
        double cx = 0.0, cz = 0.0;

        for (var i = 0; i < count; i++)
        {
            var w = rng.Uniform(sizeLo, sizeHi);
            var d = rng.Uniform(sizeLo, sizeHi);
            const double h = 0.5;
            var rise = i > 0 ? rng.Uniform(riseLo, riseHi) : 0.9;
            var gap = i > 0 ? rng.Uniform(gapLo, gapHi) : 1.0;
            gap = Math.Min(gap, 0.8 * MaxGap(rise));
            var half = Math.Max(w, d) / 2;
            var r = radius + 1.2 * Math.Sin(i * 0.55);
            // Centre-to-centre distance along the chord; the footprints are squarish, so the half
            // extents along the chord are at most half the larger side.
            var step = prevHalf + gap + half;
            angle += heading * 2 * Math.Asin(Math.Min(0.95, step / (2 * r)));
            var x = cx + Math.Cos(angle) * r;
            var z = cz + Math.Sin(angle) * r;
            yTop += rise;
            var p = new Plat
            {
                Id = $"p{i + 1:00}", Kind = PlatformKind.Static,
                Position = [R2(x), R2(yTop - h / 2), R2(z)],
                Size = [R2(w), h, R2(d)],
                Color = PlatformColors[(i + n) % PlatformColors.Length],
            };
            if (movingEvery != 0 && i > 2 && i % movingEvery == 0 && i < count - 2)
            {
                // Slides along the route's tangent, so waiting on it shortens or lengthens the gap.
                double tx = -Math.Sin(angle) * heading, tz = Math.Cos(angle) * heading;
                var amp = 1.0 + 1.2 * t;
                p.Kind = PlatformKind.Moving;
                p.MoveTo = [R2(x + tx * amp), R2(yTop - h / 2), R2(z + tz * amp)];
                p.MovePeriod = R2(7.0 - 2.5 * t);
            }
            platforms.Add(p);
            prevHalf = half;
        }

        var summit = PlaceSummit(platforms, platforms[^1], yTop, theme[5]);
        platforms.Add(summit);

        // Checkpoints every few platforms, denser on harder levels.
        var every = n < 8 ? 5 : 4;
        var checkpoints = new List<MarkerSpec>();
        for (var idx = 0; idx < platforms.Count - 1; idx++)
            if (idx > 0 && idx % every == every - 1) checkpoints.Add(new MarkerSpec { Platform = platforms[idx].Id });

        if (n % 3 == 0)
        {
            Plat? bed = null;
            foreach (var b in platforms.Skip(1).Take(4))
            {
                if (b.Kind != PlatformKind.Static) continue;
                bed = PlaceBed(platforms, b);
                if (bed != null) break;
            }
            if (bed != null) platforms.Insert(platforms.Count - 1, bed);
            else Warnings.Add($"level {n}: no clear spot for the jumping bed");
        }

        var decorations = new List<DecorationSpec>();
        for (var k = 0; k < 14; k++)
        {
            var a = rng.Uniform(0, Tau);
            var r = rng.Uniform(radius + 8, 34);
            var kind = rng.Choice(GroundKinds);
            decorations.Add(new DecorationSpec
            {
                Kind = kind, Position = [(float)R2(Math.Cos(a) * r), 0, (float)R2(Math.Sin(a) * r)],
                Scale = (float)R2(rng.Uniform(0.8, 1.8)), Color = "",
            });
        }
        for (var k = 0; k < 8 + n / 2; k++)
        {
            var a = rng.Uniform(0, Tau);
            // Beyond the orbit camera's reach around the course, so the view never sinks into a cloud.
            var r = rng.Uniform(radius + 16, radius + 40);
            var y = rng.Uniform(6, yTop + 12);
            decorations.Add(new DecorationSpec
            {
                Kind = "cloud", Position = [(float)R2(Math.Cos(a) * r), (float)R2(y), (float)R2(Math.Sin(a) * r)],
                Scale = (float)R2(rng.Uniform(1.5, 3.5)), Color = "#FFFFFF",
            });
        }

        var first = platforms[0].Position;
        double[] spawn = [R2(first[0] * 0.55), 0, R2(first[2] * 0.55)];
        var spawnYaw = R2(Math.Atan2(-(first[0] - spawn[0]), -(first[2] - spawn[2])) * (180.0 / Math.PI));
        var level = new LevelLayout
        {
            Id = n,
            Name = Names[n - 1],
            Theme = new LevelTheme
            {
                SkyTop = theme[0], SkyBottom = theme[1], Fog = theme[2], Floor = theme[3], Platform = theme[4], Accent = theme[5],
            },
            Spawn = ToFloats(spawn),
            SpawnYaw = (float)spawnYaw,
            FloorHalfSize = 40,
            Platforms = platforms.Select(ToSpec).ToList(),
            Checkpoints = checkpoints,
            Target = new MarkerSpec { Platform = "summit" },
            Decorations = decorations,
        };
        foreach (var e in LevelValidator.Validate(level, _reach)) Warnings.Add($"level {n}: {e}");
        return level;
    }

    private static float[] ToFloats(double[] v) => v.Select(x => (float)x).ToArray();

    private static PlatformSpec ToSpec(Plat p) => new()
    {
        Id = p.Id,
        Kind = p.Kind,
        Position = ToFloats(p.Position),
        Size = ToFloats(p.Size),
        Yaw = 0,
        Color = p.Color,
        MoveTo = p.MoveTo == null ? null : ToFloats(p.MoveTo),
        MovePeriod = p.MoveTo == null ? new PlatformSpec().MovePeriod : (float)p.MovePeriod,
    };
}
