// Writes the shipped level layouts from the difficulty curve (LevelCurve). Each level walks its
// course path (CoursePath) and drops platforms along it, one gap after another, each turned to
// the way of travel: gaps are a share of the longest gap the character's real jump clears at
// that step (JumpReach over JumpTuning), checkpoints mark the last safe platform before the
// falls start to kill and then come at a steady beat on wider landings, moving platforms drift
// across the route, jumping beds, flush ahead of a checkpoint's platform, throw onto a wide
// landing well up the route, and teleport pads, flush ahead of a checkpoint's platform too, send
// the character over a gap no jump clears to a landing a few units up. Every
// level is run through the game's own validator. Deterministic: the same code writes the same files.
//
// Placement works in doubles on values rounded to hundredths, as the files store them, and only
// the finished level becomes the game's LevelLayout.

using Skyhop.Content.Levels;

namespace Skyhop.LevelGen;

public sealed class LevelGenerator
{
    private const double CapsuleRadius = 0.35;
    private const double CharacterHeight = 1.8;
    private const double BedSize = 2.2;
    /// <summary>A bed's platform is at least this deep, so a hop onto it comes down on it and not on the bed.</summary>
    private const double BedBaseSize = 5.0;
    /// <summary>A bed's landing is at least this wide: the throw carries far, and a few degrees off the
    /// line or a touch further along the mat moves where it comes down by a unit or two.</summary>
    private const double BedLandingSize = 8.0;
    /// <summary>The most the way may turn at a bed's platform: the carry of a hop onto it runs toward the bed.</summary>
    private const double BedTurnLimit = 35;
    private const double PadSize = 2.2;
    private const double PlatformThickness = 0.5;
    /// <summary>Checkpoint platforms are rest stops: at least this wide, whatever the level's landings.</summary>
    private const double CheckpointSize = 3.4;
    /// <summary>How far behind the spawn the orbit camera starts, with room to spare.</summary>
    private const double StartViewDepth = 11;

    public const int LevelCount = 15;

    private readonly JumpReach _reach;

    public LevelGenerator(JumpReach? reach = null) => _reach = reach ?? new JumpReach();

    /// <summary>Problems found while generating (a bed with no clear spot, a validation error), one line each.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Where a level came out short of its curve (fewer beds than asked), one line each.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>Height from which a walk off an edge (leaving at -FallingThreshold) lasts the deadly
    /// fall time: the shortest of all falls from a height, so from there up every fall kills.</summary>
    public double DeadlyHeight
    {
        get
        {
            var t = _reach.Tuning;
            var time = LevelCurve.DeadlyFallTime;
            return t.FallingThreshold * time + 0.5 * t.Gravity * time * time;
        }
    }

    /// <summary>Height from which a missed jump (falling from the top of its arc) lasts the deadly fall time.</summary>
    public double MissedJumpDeadlyHeight
    {
        get
        {
            var t = _reach.Tuning;
            return 0.5 * t.Gravity * LevelCurve.DeadlyFallTime * LevelCurve.DeadlyFallTime - t.JumpHeight;
        }
    }

    /// <summary>The file name and the layout of every level, in order.</summary>
    public IEnumerable<(string FileName, LevelLayout Level)> All()
    {
        for (var n = 1; n <= LevelCount; n++) yield return ($"level_{n:00}.json", Level(n));
    }

    private sealed class Plat
    {
        public string Id = "";
        public PlatformKind Kind;
        public double X, Y, Z;
        public double W, D, H = PlatformThickness;
        public double Yaw;
        public string Color = "";
        public (double X, double Z)? MoveTo;
        public double MovePeriod;
        /// <summary>For a bed or a pad: the route platform it stands flush with.</summary>
        public Plat? Before;
        /// <summary>For a pad: the platform it sends the character to.</summary>
        public Plat? TeleportTo;

        public double Top => Y + H / 2;
        public double Bottom => Y - H / 2;

        /// <summary>The point in the platform's own frame: x across, z along its length.</summary>
        public (double X, double Z) Local(double px, double pz, double cx, double cz)
        {
            var a = Yaw * Math.PI / 180;
            double c = Math.Cos(a), s = Math.Sin(a);
            double dx = px - cx, dz = pz - cz;
            return (dx * c - dz * s, dx * s + dz * c);
        }

        /// <summary>Whether the ground point lies on the footprint grown by <paramref name="grow"/>, at any point of its path.</summary>
        public bool Covers(double px, double pz, double grow)
        {
            foreach (var (cx, cz) in Centres())
            {
                var (lx, lz) = Local(px, pz, cx, cz);
                if (Math.Abs(lx) <= W / 2 + grow && Math.Abs(lz) <= D / 2 + grow) return true;
            }
            return false;
        }

        /// <summary>Radius of a circle round the footprint.</summary>
        public double Reach => Math.Sqrt(W * W + D * D) / 2;

        public IEnumerable<(double X, double Z)> Centres()
        {
            yield return (X, Z);
            if (MoveTo is not { } m) yield break;
            for (var k = 1; k <= 8; k++) yield return (X + (m.X - X) * k / 8, Z + (m.Z - Z) * k / 8);
        }

        /// <summary>Whether two footprints (anywhere along their paths) come within <paramref name="grow"/>, tested on bounding circles.</summary>
        public bool Near(Plat o, double grow)
        {
            foreach (var a in Centres())
                foreach (var b in o.Centres())
                {
                    var d = Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
                    if (d < Reach + o.Reach + grow) return true;
                }
            return false;
        }
    }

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

    private static double R2(double v) => Round(v, 2);

    private static double YawOf((double X, double Z) dir) => Math.Atan2(dir.X, dir.Z) * 180 / Math.PI;

    public LevelLayout Level(int n)
    {
        // A bed throw reaches far: where it could land past a checkpoint (on a turn or lane higher
        // up), the beds move along the route until none can, on a straight stretch if one will do;
        // failing that, the level makes do with one bed fewer.
        LevelLayout? first = null;
        for (var beds = LevelCurve.Rows[n - 1].Beds; beds >= 0; beds--)
        {
            foreach (var straight in new[] { true, false })
            {
                foreach (var shifts in ShiftCombos(beds))
                {
                    var problems = new List<string>();
                    var level = Build(n, shifts, beds, straight, problems);
                    first ??= level;
                    if (BedShortcut(level) is { } shortcut) problems.Add(shortcut);
                    if (problems.Count == 0) problems.AddRange(LevelValidator.Validate(level, _reach));
                    if (problems.Count == 0)
                    {
                        if (beds < LevelCurve.Rows[n - 1].Beds) Notes.Add($"level {n}: {beds} of {LevelCurve.Rows[n - 1].Beds} beds fit");
                        return level;
                    }
                    if (beds == 0 && !straight) Warnings.AddRange(problems.Select(p => $"level {n}: {p}"));
                }
            }
        }
        return first!;
    }

    private static readonly int[] Shifts = [0, 1, -1, 2, -2, 3, -3, 4, -4, 5, -5, 6, -6, 7, -7, 8, -8];

    // How far each bed moves along the route from its even spread: all together first (the
    // teleport pads move with the first), then each on its own, nearest spreads first.
    private static IEnumerable<int[]> ShiftCombos(int beds)
    {
        if (beds <= 1)
        {
            foreach (var d in Shifts) yield return [d];
            yield break;
        }
        foreach (var d in Shifts) yield return Enumerable.Repeat(d, beds).ToArray();
        var pairs = from a in Shifts from b in Shifts where a != b orderby Math.Abs(a) + Math.Abs(b) select new[] { a, b };
        foreach (var pair in pairs) yield return beds == 2 ? pair : [.. pair, .. Enumerable.Repeat(pair[1], beds - 2)];
    }

    // A platform past a checkpoint that a bed's throw can reach, or null.
    private string? BedShortcut(LevelLayout level)
    {
        var graph = new ReachGraph(level, _reach);
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var bed = level.Platforms[i];
            if (bed.Kind != PlatformKind.JumpingBed) continue;
            // The landing is the route platform after the bed's own, which precedes the bed in the list.
            var landing = RouteIndex(level.Platforms[IndexBefore(level, bed)].Id) + 1;
            foreach (var node in graph.Neighbours(graph.NodeOf(bed)))
            {
                var p = graph.Platform(node);
                if (p == null || p.Kind is PlatformKind.JumpingBed or PlatformKind.Teleport) continue;
                var index = p.Id == "summit" ? int.MaxValue : RouteIndex(p.Id);
                // Landing further on is fine unless it leaves a checkpoint behind.
                if (level.Checkpoints.Any(c => RouteIndex(c.Platform) is var ci && ci >= landing && ci < index))
                    return $"{bed.Id} can throw past a checkpoint onto {p.Id}";
            }
        }
        return null;
    }

    private static int RouteIndex(string id) => int.Parse(id.AsSpan(1)) - 1;

    // The route platform a bed stands flush with: the nearest one at its height.
    private static int IndexBefore(LevelLayout level, PlatformSpec bed)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var p = level.Platforms[i];
            if (p.Kind is PlatformKind.JumpingBed or PlatformKind.Teleport || p.Id == "summit" || MathF.Abs(p.Top - bed.Top) > 0.01f) continue;
            var d = System.Numerics.Vector3.Distance(p.Center, bed.Center);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private LevelLayout Build(int n, int[] bedShifts, int bedCount, bool straightBeds, List<string> problems)
    {
        var row = LevelCurve.Rows[n - 1];
        var theme = LevelCurve.Themes[row.Theme];
        var rng = new SeededRandom((uint)(2000 + n));
        var t = (n - 1) / 14.0;

        // Draw every step first: the path must be long enough for all of them.
        var count = row.Platforms;
        var rises = new double[count];
        var gaps = new double[count];
        var widths = new double[count];
        var depths = new double[count];
        var top = 0.0;
        for (var i = 0; i < count; i++)
        {
            rises[i] = i == 0 ? 0.9 : rng.Uniform(row.RiseLo, row.RiseHi);
            var share = rng.Uniform(row.GapLo, row.GapHi);
            gaps[i] = i == 0 ? 1.0 : share * _reach.MaxGap((float)rises[i]);
            widths[i] = rng.Uniform(row.SizeLo, row.SizeHi);
            depths[i] = rng.Uniform(row.SizeLo, row.SizeHi);
            top += rises[i];
        }
        // Beds are steps of the route: flush ahead of a checkpoint's platform, throwing onto a wide
        // landing a few units up and a full run's throw along (nearly 30 units), spread evenly over the climb.
        var bedAfter = new HashSet<int>();
        for (var b = 0; b < bedCount; b++)
        {
            var at = (int)Math.Round(count * (b + 1.0) / (bedCount + 1)) + bedShifts[b];
            if (at < 2 || at + 2 >= count || bedAfter.Contains(at))
            {
                problems.Add($"bed {b + 1} has no place at step {at}");
                continue;
            }
            bedAfter.Add(at);
            depths[at] = Math.Max(depths[at], BedBaseSize);
            rises[at + 1] = rng.Uniform(3.0, 5.0);
            widths[at + 1] = Math.Max(widths[at + 1], BedLandingSize);
            depths[at + 1] = Math.Max(depths[at + 1], BedLandingSize);
            if (row.BedNextGap > 0) gaps[at + 2] = Math.Min(gaps[at + 2], row.BedNextGap);
        }
        // Teleports: a pad flush ahead of a checkpoint's platform sends the character over a gap
        // too long and a step too high for any jump, to a wide landing; between the beds.
        var padAfter = new HashSet<int>();
        var padReach = new Dictionary<int, double>();
        for (var k = 0; k < row.Teleports; k++)
        {
            var at = (int)Math.Round(count * (2 * k + 1.0) / (2 * row.Teleports + 1)) + bedShifts[0];
            while (bedAfter.Any(b => Math.Abs(b - at) <= 2) || padAfter.Any(b => Math.Abs(b - at) <= 3)) at++;
            if (at < 3 || at + 3 >= count) continue;
            padAfter.Add(at);
            rises[at + 1] = rng.Uniform(2.5, 4.0);
            padReach[at] = rng.Uniform(7.0, 9.5);
            foreach (var j in new[] { at, at + 1 })
            {
                widths[j] = Math.Max(widths[j], CheckpointSize);
                depths[j] = Math.Max(depths[j], CheckpointSize);
            }
        }
        top = rises.Sum();
        var checkpoints = CheckpointIndices(rises, row.CheckpointEvery, [.. bedAfter, .. padAfter]);
        var moving = new bool[count];
        if (row.MovingEvery > 0)
            for (var i = 3; i < count - 2; i++)
                if (i % row.MovingEvery == row.MovingEvery / 2 && !checkpoints.Contains(i) && !bedAfter.Contains(i) && !bedAfter.Contains(i - 1)
                    && !padAfter.Contains(i) && !padAfter.Contains(i - 1))
                {
                    moving[i] = true;
                    // A gap next to a moving platform is judged at the platform's calmest point: keep it fair.
                    gaps[i] = Math.Min(gaps[i], 0.7 * _reach.MaxGap((float)rises[i]));
                    gaps[i + 1] = Math.Min(gaps[i + 1], 0.7 * _reach.MaxGap((float)rises[i + 1]));
                }
        foreach (var c in checkpoints)
        {
            widths[c] = Math.Max(widths[c], CheckpointSize);
            depths[c] = Math.Max(depths[c], CheckpointSize);
        }

        var need = 6.0;
        for (var i = 0; i < count; i++)
            need += (bedAfter.Contains(i - 1) ? BedSize + 34 + 2 * row.BedRunOut : padAfter.Contains(i - 1) ? PadSize + padReach[i - 1] + 4 : gaps[i]) + depths[i];
        var path = CoursePath.Of(row.Shape, need + 12, n % 2 == 1 ? 1 : -1);

        var platforms = new List<Plat>();
        var beds = new List<Plat>();
        var pads = new List<Plat>();
        var s = 4.0;
        var y = 0.0;
        (double X, double Z)? throwFrom = null;
        Plat? grown = null;
        for (var i = 0; i < count; i++)
        {
            if (bedAfter.Contains(i - 1))
            {
                // The landing's centre is where a throw at full run, walked straight over the bed,
                // comes down through its top; the bed's platform turns to face it.
                var @base = platforms[^1];
                var carry = BedCarry(BedPace, rises[i]);
                var baseS = s;
                var yaw = @base.Yaw;
                for (var k = 0; k < 4; k++)
                {
                    var entry = Ahead(@base, yaw, @base.D / 2);
                    s = baseS;
                    while (Distance(path.At(s), entry) < carry && s < path.Length) s += 0.05;
                    var at = path.At(s);
                    yaw = YawOf((at.X - @base.X, at.Z - @base.Z));
                }
                @base.Yaw = R2(yaw);
                throwFrom = Ahead(@base, @base.Yaw, @base.D / 2);
                if (platforms.Count > 1)
                {
                    var prev = platforms[^2];
                    var turn = Math.Abs(((YawOf((@base.X - prev.X, @base.Z - prev.Z)) - @base.Yaw) % 360 + 540) % 360 - 180);
                    if (straightBeds && turn > BedTurnLimit) problems.Add($"the way turns {turn:F0} degrees at {@base.Id}, the platform of bed{beds.Count + 1}");
                }
                var centre = Ahead(@base, @base.Yaw, @base.D / 2 + BedSize / 2);
                var bedPlat = new Plat
                {
                    Id = $"bed{beds.Count + 1}", Kind = PlatformKind.JumpingBed, X = R2(centre.X), Y = @base.Y, Z = R2(centre.Z),
                    // As wide as its platform, so a walk from anywhere on it meets the mat.
                    W = @base.W, D = BedSize, Yaw = @base.Yaw, Color = "#FF4D6D", Before = @base,
                };
                if (platforms.Count > 1 && OnHopLine(platforms[^2], @base, bedPlat))
                    problems.Add($"{bedPlat.Id} lies where a hop from {platforms[^2].Id} onto {@base.Id} can come down");
                beds.Add(bedPlat);
            }
            else if (padAfter.Contains(i - 1))
            {
                // The landing's centre lies the pad's reach along the course from a pad straight
                // ahead of its platform; then the platform turns to face the landing, and the pad
                // with it, so platform, pad and landing stand in one line and the view that frames
                // the way on frames the pad too.
                var @base = platforms[^1];
                var straight = Ahead(@base, @base.Yaw, @base.D / 2 + PadSize / 2);
                while (Distance(path.At(s), straight) < padReach[i - 1] && s < path.Length) s += 0.05;
                var landing = path.At(s);
                @base.Yaw = R2(YawOf((landing.X - @base.X, landing.Z - @base.Z)));
                var centre = Ahead(@base, @base.Yaw, @base.D / 2 + PadSize / 2);
                pads.Add(new Plat
                {
                    Id = $"tp{pads.Count + 1}", Kind = PlatformKind.Teleport, X = R2(centre.X), Y = @base.Y, Z = R2(centre.Z),
                    W = PadSize, D = PadSize, Yaw = @base.Yaw, Color = "#3D405B", Before = @base,
                });
            }
            else s += (i > 0 ? depths[i - 1] / 2 : 0) + gaps[i] + depths[i] / 2;
            y += rises[i];
            var (x, z) = path.At(s);
            var dir = path.Direction(s);
            var p = new Plat
            {
                Id = $"p{i + 1:00}", Kind = PlatformKind.Static,
                X = R2(x), Y = R2(y - PlatformThickness / 2), Z = R2(z),
                W = R2(widths[i]), D = R2(depths[i]), Yaw = R2(YawOf(dir)),
                Color = theme.Platforms[i % theme.Platforms.Length],
            };
            if (throwFrom is { } from && row.BedRunOut > 0)
            {
                GrowRunOut(p, from, row.BedRunOut);
                grown = p;
            }
            else if (grown != null)
            {
                // The way on keeps its gap from the grown landing.
                while (Clearance(p, grown) < gaps[i] && s < path.Length)
                {
                    s += 0.05;
                    (x, z) = path.At(s);
                    dir = path.Direction(s);
                    (p.X, p.Z, p.Yaw) = (R2(x), R2(z), R2(YawOf(dir)));
                }
                grown = null;
            }
            throwFrom = null;
            if (moving[i])
            {
                // Drifts across the route, so the gaps either side grow and shrink as it goes.
                var amp = 1.0 + 1.0 * t;
                var side = i % 2 == 0 ? 1 : -1;
                p.Kind = PlatformKind.Moving;
                p.MoveTo = (R2(x - dir.Z * amp * side), R2(z + dir.X * amp * side));
                p.MovePeriod = R2(7.0 - 2.5 * t);
            }
            if (padAfter.Contains(i - 1)) pads[^1].TeleportTo = p;
            platforms.Add(p);
        }
        var last = platforms[^1];
        var summit = PlaceSummit(platforms, path, s + depths[^1] / 2, last.Top, theme.Accent, problems);
        platforms.Add(summit);

        foreach (var bed in beds)
        {
            var landing = platforms[BedLanding(platforms, bed)];
            if (!BedThrowLands(bed, landing, platforms)) problems.Add($"the throw of {bed.Id} does not land clear on {landing.Id}");
            platforms.Insert(platforms.Count - 1, bed);
        }
        foreach (var pad in pads)
        {
            // The portal's hop rises a jump's height from the pad: nothing may hang over it, or stand in it.
            var blocked = platforms.FirstOrDefault(p => p != pad.Before && p.Near(pad, 0.3)
                && p.Top > pad.Top - 0.1 && p.Bottom < pad.Top + CharacterHeight + _reach.Tuning.JumpHeight + 0.5);
            if (blocked != null) problems.Add($"{pad.Id} is not clear: {blocked.Id} is in the way");
            platforms.Insert(platforms.Count - 1, pad);
        }

        // Centre the course on the origin: the floor and the camera's world sit round it.
        double minX = platforms.Min(p => p.X), maxX = platforms.Max(p => p.X);
        double minZ = platforms.Min(p => p.Z), maxZ = platforms.Max(p => p.Z);
        double ox = R2((minX + maxX) / 2), oz = R2((minZ + maxZ) / 2);
        foreach (var p in platforms)
        {
            p.X = R2(p.X - ox);
            p.Z = R2(p.Z - oz);
            if (p.MoveTo is { } m) p.MoveTo = (R2(m.X - ox), R2(m.Z - oz));
        }
        var extent = Math.Max(Math.Max(maxX - minX, maxZ - minZ) / 2, 10);
        var floorHalf = Math.Max(40, Math.Ceiling(extent + 14));

        // The start: on the floor a few steps before the first platform, facing it.
        var first = platforms[0];
        var back = path.Direction(4 + depths[0] / 2);
        var spawn = (X: R2(first.X - back.X * (depths[0] / 2 + 3)), Z: R2(first.Z - back.Z * (depths[0] / 2 + 3)));
        var spawnYaw = R2(Math.Atan2(-(first.X - spawn.X), -(first.Z - spawn.Z)) * 180 / Math.PI);

        var level = new LevelLayout
        {
            Id = n,
            Name = row.Name,
            Theme = new LevelTheme
            {
                SkyTop = theme.SkyTop, SkyBottom = theme.SkyBottom, Fog = theme.Fog, Floor = theme.Floor,
                Platform = theme.Platforms[0], Accent = theme.Accent,
            },
            Spawn = [(float)spawn.X, 0, (float)spawn.Z],
            SpawnYaw = (float)spawnYaw,
            FloorHalfSize = (float)floorHalf,
            Platforms = platforms.Select(ToSpec).ToList(),
            Checkpoints = checkpoints.Select(i => new MarkerSpec { Platform = platforms.First(p => p.Id == $"p{i + 1:00}").Id }).ToList(),
            Target = new MarkerSpec { Platform = "summit" },
            Decorations = Decorations(rng, theme, platforms, floorHalf, top, spawn, (back.X, back.Z), n),
        };
        return level;
    }

    // The last platform below the deadly height, then every `every` platforms; below that height
    // the same beat; and every bed's platform. Never the first platform or the last two.
    private List<int> CheckpointIndices(double[] rises, int every, HashSet<int> beds)
    {
        var tops = new double[rises.Length];
        var y = 0.0;
        for (var i = 0; i < rises.Length; i++) tops[i] = y += rises[i];
        var deadly = Array.FindIndex(tops, h => h >= DeadlyHeight);
        var list = new List<int>();
        var anchor = deadly > 1 ? deadly - 1 : every - 1;
        for (var i = anchor; i >= 1; i -= every) list.Add(i);
        for (var i = anchor + every; i < rises.Length - 2; i += every) list.Add(i);
        list.Sort();
        // Two checkpoints close together below the anchor say nothing new.
        for (var k = list.Count - 2; k >= 0; k--)
            if (list[k + 1] - list[k] < every / 2) list.RemoveAt(k);
        // A bed's platform is a checkpoint: a throw that misses revives right there.
        foreach (var b in beds)
        {
            list.RemoveAll(i => i != b && i != anchor && Math.Abs(i - b) <= 2);
            if (!list.Contains(b)) list.Add(b);
        }
        list.Sort();
        if (list.Count == 0) list.Add(Math.Min(every - 1, rises.Length - 3));
        return list;
    }

    // A wide stage for the target, a short hop on from the last platform.
    private Plat PlaceSummit(List<Plat> platforms, CoursePath path, double endOfLast, double lastTop, string color, List<string> problems)
    {
        Plat? first = null;
        const double size = 5.5, height = 0.6;
        var last = platforms[^1];
        foreach (var gap in new[] { 0.8, 0.6, 1.1, 0.4, 1.4 })
        {
            var (x, z) = path.At(endOfLast + gap + size / 2);
            var dir = path.Direction(endOfLast + gap + size / 2);
            var summit = new Plat
            {
                Id = "summit", Kind = PlatformKind.Static,
                X = R2(x), Y = R2(lastTop + 0.8 - height / 2), Z = R2(z), W = size, D = size, H = height,
                Yaw = R2(YawOf(dir)), Color = color,
            };
            // Nothing within a character's height below (or just above) its footprint.
            var clear = platforms.All(p => p == last || !(summit.Bottom - CharacterHeight - 0.7 < p.Top && p.Top < summit.Top + 2.5) || !summit.Near(p, 0.6));
            if (clear) return summit;
            first ??= summit;
        }
        problems.Add("no clear place for the summit");
        return first!;
    }

    // A landing with run-out turns to face the throw and grows beyond the touchdown, so a key held on
    // after the flight runs along it.
    private static void GrowRunOut(Plat landing, (double X, double Z) from, double runOut)
    {
        var (tx, tz) = (landing.X - from.X, landing.Z - from.Z);
        var length = Math.Sqrt(tx * tx + tz * tz);
        (tx, tz) = (tx / length, tz / length);
        landing.Yaw = R2(YawOf((tx, tz)));
        landing.D = R2(landing.D + runOut);
        landing.X = R2(landing.X + tx * runOut / 2);
        landing.Z = R2(landing.Z + tz * runOut / 2);
    }

    // Ground distance between two footprints at rest (0 when they overlap).
    private static double Clearance(Plat a, Plat b)
    {
        var ca = Corners(a);
        var cb = Corners(b);
        if (ca.Any(c => b.Covers(c.X, c.Z, 0)) || cb.Any(c => a.Covers(c.X, c.Z, 0))) return 0;
        var best = double.MaxValue;
        for (var k = 0; k < 4; k++)
            for (var j = 0; j < 4; j++)
            {
                best = Math.Min(best, ToSegment(ca[k], cb[j], cb[(j + 1) % 4]));
                best = Math.Min(best, ToSegment(cb[k], ca[j], ca[(j + 1) % 4]));
            }
        return best;
    }

    private static (double X, double Z)[] Corners(Plat p)
    {
        var a = p.Yaw * Math.PI / 180;
        double c = Math.Cos(a), s = Math.Sin(a);
        var corners = new (double X, double Z)[4];
        var k = 0;
        foreach (var (lx, lz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            double ax = lx * p.W / 2, az = lz * p.D / 2;
            corners[k++] = (p.X + ax * c + az * s, p.Z - ax * s + az * c);
        }
        return corners;
    }

    private static double ToSegment((double X, double Z) p, (double X, double Z) a, (double X, double Z) b)
    {
        double dx = b.X - a.X, dz = b.Z - a.Z;
        var t = Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / (dx * dx + dz * dz), 0, 1);
        return Distance(p, (a.X + t * dx, a.Z + t * dz));
    }

    /// <summary>Pace at which the character meets a bed: a held key (or a full stick) walks onto it, or comes
    /// down on it from a running jump, at full run. A throw planned for a slower pace sent every such
    /// approach three times too far.</summary>
    private double BedPace => _reach.RunSpeed;

    // Whether a running jump from anywhere on `from` toward `onto` (at most a full jump's carry, with
    // the capsule's width either side) can cross the bed: such a hop would come down on the mat.
    private bool OnHopLine(Plat from, Plat onto, Plat bed)
    {
        var d = Distance((onto.X, onto.Z), (from.X, from.Z));
        if (d < 1e-6) return false;
        var u = ((onto.X - from.X) / d, (onto.Z - from.Z) / d);
        var carry = _reach.RunSpeed * _reach.AirTime(_reach.LaunchSpeed, (float)(onto.Top - from.Top));
        var reachEnd = from.Reach + carry;
        for (var k = 0.0; k <= reachEnd; k += 0.1)
            for (var side = -1; side <= 1; side++)
            {
                var x = from.X + u.Item1 * k - u.Item2 * side * CapsuleRadius;
                var z = from.Z + u.Item2 * k + u.Item1 * side * CapsuleRadius;
                if (bed.Covers(x, z, 0)) return true;
            }
        return false;
    }

    private static double Distance((double X, double Z) a, (double X, double Z) b) =>
        Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    // The point `distance` ahead of the platform's centre along its length when turned to `yaw`.
    private static (double X, double Z) Ahead(Plat p, double yaw, double distance)
    {
        var a = yaw * Math.PI / 180;
        return (p.X + Math.Sin(a) * distance, p.Z + Math.Cos(a) * distance);
    }

    // The route platform right after the bed's own platform.
    private static int BedLanding(List<Plat> platforms, Plat bed) => platforms.IndexOf(bed.Before!) + 1;

    // The bed's edge the walk crosses, toward the landing.
    private static (double X, double Z) BedEntry(Plat bed, Plat landing, out (double X, double Z) u)
    {
        var d = Distance((landing.X, landing.Z), (bed.X, bed.Z));
        u = d > 1e-6 ? ((landing.X - bed.X) / d, (landing.Z - bed.Z) / d) : (1, 0);
        return (bed.X - u.X * BedSize / 2, bed.Z - u.Z * BedSize / 2);
    }

    // Horizontal carry of a throw at walking pace `speed` that comes down through `rise` above the bed.
    private double BedCarry(double speed, double rise)
    {
        var tuning = _reach.Tuning;
        double g = tuning.Gravity, dt = 1.0 / 60, y = 0, vy = tuning.BedLaunchSpeed, x = 0;
        var rising = true;
        for (var i = 0; i < 600; i++)
        {
            if (vy < 0) rising = false;
            var ny = y + vy * dt - 0.5 * g * dt * dt;
            vy -= g * dt;
            x += speed * (rising ? tuning.JumpingBedSpeedFactor : 1.0) * dt;
            if (vy < 0 && y >= rise && rise >= ny) return x;
            y = ny;
        }
        return x;
    }

    private bool BedThrowLands(Plat bed, Plat landing, List<Plat> platforms)
    {
        var entry = BedEntry(bed, landing, out var u);
        var others = platforms.Where(p => p != bed.Before && p != bed).ToList();
        return BedThrow(entry, u, BedPace, bed.Top, landing, others);
    }

    // Flies a walk-on bed throw as the motor does, frame by frame at 60 fps with gravity solved
    // exactly: three times the speed until the top of the arc. True when it lands on `landing`
    // without hitting anything on the way.
    private bool BedThrow((double X, double Z) start, (double X, double Z) u, double speed, double bedTop, Plat landing, List<Plat> platforms)
    {
        var tuning = _reach.Tuning;
        double g = tuning.Gravity, dt = 1.0 / 60;
        double x = start.X, z = start.Z, y = bedTop;
        double vy = tuning.BedLaunchSpeed;
        var rising = true;
        for (var i = 0; i < 600; i++)
        {
            if (vy < 0) rising = false;
            var k = rising ? tuning.JumpingBedSpeedFactor : 1.0;
            var ny = y + vy * dt - 0.5 * g * dt * dt;
            vy -= g * dt;
            x += u.X * speed * k * dt;
            z += u.Z * speed * k * dt;
            if (vy < 0 && y >= landing.Top && landing.Top >= ny)
                return landing.Covers(x, z, -(CapsuleRadius + 0.3));
            foreach (var p in platforms)
            {
                if (p == landing && !rising) continue;
                if (p.Covers(x, z, CapsuleRadius + 0.3) && ny < p.Top && ny + CharacterHeight > p.Bottom) return false;
            }
            y = ny;
            if (!rising && y < landing.Top - 1) return false;
        }
        return false;
    }

    private static List<DecorationSpec> Decorations(SeededRandom rng, LevelCurve.Theme theme, List<Plat> platforms, double floorHalf,
        double top, (double X, double Z) spawn, (double X, double Z) facing, int n)
    {
        var list = new List<DecorationSpec>();
        bool Clear(double x, double z, double room) =>
            platforms.All(p => Math.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z)) > p.Reach + room)
            && Math.Sqrt((spawn.X - x) * (spawn.X - x) + (spawn.Z - z) * (spawn.Z - z)) > 4;
        // The start's camera looks from behind the spawn at balloon height: a balloon on that
        // strip fills the first view.
        bool InStartView(double x, double z)
        {
            var along = Math.Clamp(-((x - spawn.X) * facing.X + (z - spawn.Z) * facing.Z), 0, StartViewDepth);
            double cx = spawn.X - facing.X * along, cz = spawn.Z - facing.Z * along;
            return Math.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) < 4;
        }
        var placed = 0;
        for (var tries = 0; placed < 16 + n && tries < 400; tries++)
        {
            var x = rng.Uniform(-floorHalf + 4, floorHalf - 4);
            var z = rng.Uniform(-floorHalf + 4, floorHalf - 4);
            var kind = rng.Choice(theme.Ground);
            var scale = rng.Uniform(0.8, 1.8);
            // Trees keep beyond the camera's orbit round the course (9 units and a canopy), so they
            // never stand between the camera and the climb, nor the way back up from the floor.
            if (!Clear(x, z, kind == "tree" ? 11 : 2.5) || (kind == "balloon" && InStartView(x, z))) continue;
            var color = kind switch { "tree" => theme.TreeColor, "rock" => theme.RockColor, _ => "" };
            var lift = kind == "balloon" ? R2(1.5 + scale) : 0;
            list.Add(new DecorationSpec { Kind = kind, Position = [(float)R2(x), (float)lift, (float)R2(z)], Scale = (float)R2(scale), Color = color });
            placed++;
        }
        placed = 0;
        for (var tries = 0; placed < theme.Clouds && tries < 400; tries++)
        {
            var x = rng.Uniform(-floorHalf - 20, floorHalf + 20);
            var z = rng.Uniform(-floorHalf - 20, floorHalf + 20);
            var cy = rng.Uniform(6, top + 12);
            var scale = rng.Uniform(1.5, 3.5);
            // Beyond the orbit camera's reach round the course, so the view never sinks into a cloud.
            if (!Clear(x, z, 16)) continue;
            list.Add(new DecorationSpec { Kind = "cloud", Position = [(float)R2(x), (float)R2(cy), (float)R2(z)], Scale = (float)R2(scale), Color = "#FFFFFF" });
            placed++;
        }
        return list;
    }

    private static PlatformSpec ToSpec(Plat p) => new()
    {
        Id = p.Id,
        Kind = p.Kind,
        Position = [(float)p.X, (float)p.Y, (float)p.Z],
        Size = [(float)p.W, (float)p.H, (float)p.D],
        Yaw = (float)p.Yaw,
        Color = p.Color,
        MoveTo = p.MoveTo is { } m ? [(float)m.X, (float)p.Y, (float)m.Z] : null,
        MovePeriod = p.MoveTo != null ? (float)p.MovePeriod : new PlatformSpec().MovePeriod,
        TeleportTo = p.TeleportTo?.Id,
    };
}
