// Checks a level before it ships: ids and references, checkpoint order, and that every
// checkpoint and the target can be reached from the start and from the checkpoint before it
// with the character's real jump reach. Moving platforms count at the ends and the middle of
// their path (a player can wait for them); a teleport pad leads to its destination.
using System.Numerics;

namespace Skyhop.Content.Levels;

/// <summary>
/// Reports, as a list of messages, why a level is malformed or cannot be climbed; an empty list
/// means it passed. Validate checks the platforms first, then the markers, then builds a ReachGraph
/// and walks it from the floor through each checkpoint to the target. The graph joins two platforms
/// when JumpReach allows the rise and the gap between their outlines, or when a teleport pad leads
/// across. Its breadth-first search then gives the number of moves for each leg.
/// </summary>
public static class LevelValidator
{
    /// <summary>Most jumps a revive at one checkpoint may need to reach the next one.</summary>
    public const int MaxHopsBetweenCheckpoints = 12;

    public static List<string> Validate(LevelLayout level, JumpReach reach)
    {
        var errors = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in level.Platforms)
        {
            if (string.IsNullOrWhiteSpace(p.Id)) errors.Add("a platform has no id");
            else if (!ids.Add(p.Id)) errors.Add($"platform id '{p.Id}' is used twice");
            if (p.Position is not { Length: 3 } || p.Size is not { Length: 3 }) errors.Add($"platform '{p.Id}' needs a 3-number position and size");
            else if (p.Size[0] <= 0 || p.Size[1] <= 0 || p.Size[2] <= 0) errors.Add($"platform '{p.Id}' has a non-positive size");
            if (p.Kind == PlatformKind.Moving && p.MoveTo is not { Length: 3 }) errors.Add($"moving platform '{p.Id}' needs moveTo");
            if (p.Kind == PlatformKind.Moving && !(p.MovePeriod > 0.5f)) errors.Add($"moving platform '{p.Id}' needs a period above 0.5 s");
            if (p.Kind == PlatformKind.Teleport && (string.IsNullOrEmpty(p.TeleportTo) || level.FindPlatform(p.TeleportTo) is null or { Kind: PlatformKind.JumpingBed or PlatformKind.Teleport }))
                errors.Add($"teleport pad '{p.Id}' needs a platform to send the character to");
            // Clear serves as the fallback for unreadable text, so a colour that itself equals
            // Clear is reported too.
            if (!string.IsNullOrEmpty(p.Color) && Skyhop.Engine.Core.Color.FromHex(p.Color, Skyhop.Engine.Core.Color.Clear) == Skyhop.Engine.Core.Color.Clear)
                errors.Add($"platform '{p.Id}' has a bad colour '{p.Color}'");
        }
        // Top and the graph index into Position and Size, so they may only run once each array is
        // known to hold three numbers.
        if (errors.Count > 0) return errors;
        if (level.Checkpoints.Count == 0) errors.Add("the level has no checkpoint");

        var markers = new List<(string Name, PlatformSpec? P)>();
        for (var i = 0; i < level.Checkpoints.Count; i++)
            markers.Add(($"checkpoint {i}", level.FindPlatform(level.Checkpoints[i].Platform)));
        markers.Add(("the target", level.FindPlatform(level.Target.Platform)));
        foreach (var (name, p) in markers)
            if (p == null) errors.Add($"{name} stands on an unknown platform");
            else if (p.Kind == PlatformKind.JumpingBed) errors.Add($"{name} stands on a jumping bed");
            else if (p.Kind == PlatformKind.Teleport) errors.Add($"{name} stands on a teleport pad");
        // Past this point every marker has a platform, which the null-forgiving uses below rely
        // on.
        if (errors.Count > 0) return errors;

        // The target is the last marker, so it too must be higher than the checkpoint before it;
        // equal heights fail.
        for (var i = 1; i < markers.Count; i++)
            if (markers[i].P!.Top <= markers[i - 1].P!.Top)
                errors.Add($"{markers[i].Name} is not higher than {markers[i - 1].Name}");

        var graph = new ReachGraph(level, reach);
        var from = graph.FloorNode;
        var fromName = "the start";
        foreach (var (name, p) in markers)
        {
            var node = graph.NodeOf(p!);
            var hops = graph.Hops(from, node);
            // The hop limit spares the leg from the floor, which may take any number of jumps.
            if (hops < 0) errors.Add($"{name} cannot be reached from {fromName}");
            else if (from != graph.FloorNode && hops > MaxHopsBetweenCheckpoints)
                errors.Add($"{name} needs {hops} jumps from {fromName} (at most {MaxHopsBetweenCheckpoints})");
            from = node;
            fromName = name;
        }
        return errors;
    }
}

/// <summary>Platforms as nodes, one-jump moves as edges; node 0 is the floor.</summary>
public sealed class ReachGraph
{
    /// <summary>
    /// Slot 0 is null and stands for the floor, so level.Platforms[i] is node i + 1; _edges uses
    /// the same numbering.
    /// </summary>
    private readonly List<PlatformSpec?> _nodes = new();
    private readonly List<List<int>> _edges = new();

    public ReachGraph(LevelLayout level, JumpReach reach)
    {
        _nodes.Add(null);
        _nodes.AddRange(level.Platforms);
        // Both directions of a pair are tested separately, since a drop may be possible where the
        // climb back is not.
        for (var a = 0; a < _nodes.Count; a++)
        {
            var list = new List<int>();
            for (var b = 0; b < _nodes.Count; b++)
                if (a != b && CanMove(_nodes[a], _nodes[b], reach)) list.Add(b);
            _edges.Add(list);
        }
    }

    public int FloorNode => 0;
    /// <summary>
    /// Matches by reference, so pass a spec from the same level; any other gives -1, which Path
    /// cannot index.
    /// </summary>
    public int NodeOf(PlatformSpec p) => _nodes.IndexOf(p);
    public IReadOnlyList<int> Neighbours(int node) => _edges[node];
    public PlatformSpec? Platform(int node) => _nodes[node];

    /// <summary>Fewest moves from one node to another, or -1.</summary>
    public int Hops(int from, int to)
    {
        var path = Path(from, to);
        return path == null ? -1 : path.Count - 1;
    }

    /// <summary>Shortest route as node indices (including both ends), or null.</summary>
    public List<int>? Path(int from, int to)
    {
        var prev = new int[_nodes.Count];
        // -2 marks a node not yet seen and -1 the start. Nodes are marked when queued, so each
        // enters the queue once and keeps its shortest way back.
        Array.Fill(prev, -2);
        var queue = new Queue<int>();
        queue.Enqueue(from);
        prev[from] = -1;
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n == to) break;
            foreach (var m in _edges[n])
                if (prev[m] == -2) { prev[m] = n; queue.Enqueue(m); }
        }
        if (prev[to] == -2) return null;
        var path = new List<int>();
        // Follows the links back from the end: with prev[5] = 3, prev[3] = 0 and prev[0] = -1 it
        // collects 5, 3, 0, which is then reversed.
        for (var n = to; n != -1; n = prev[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    private static bool CanMove(PlatformSpec? from, PlatformSpec? to, JumpReach reach)
    {
        if (to == null) return false; // dropping to the floor is never part of a route
        // A pad reaches its destination at any distance; toward other platforms it is an ordinary
        // take-off point.
        if (from is { Kind: PlatformKind.Teleport } && from.TeleportTo == to.Id) return true;
        foreach (var a in Samples(from))
            foreach (var b in Samples(to))
            {
                var rise = b.Top - (from == null ? 0f : a.Top);
                var gap = from == null ? FloorGap(b) : Gap(a, b);
                if (from is { Kind: PlatformKind.JumpingBed })
                {
                    var max = reach.MaxBedGap(rise);
                    if (max >= 0 && gap <= max) return true;
                }
                else
                {
                    // Nearly touching, nearly level platforms are joined without asking the jump
                    // tuning.
                    if (gap <= 0.05f && MathF.Abs(rise) <= 0.3f) return true; // a step
                    var max = reach.MaxGap(rise);
                    if (max >= 0 && gap <= max) return true;
                }
            }
        return false;
    }

    private readonly record struct Footprint(Vector2[] Corners, float Top);

    /// <summary>
    /// The floor yields one placeholder without corners, so the loops in CanMove still run once; it
    /// must not reach Gap, which reads four corners.
    /// </summary>
    private static IEnumerable<Footprint> Samples(PlatformSpec? p)
    {
        if (p == null) { yield return new Footprint([], 0); yield break; }
        yield return FootprintAt(p, p.Center);
        if (p.Kind == PlatformKind.Moving && p.MoveTo is { Length: 3 })
        {
            var to = LevelLayout.ToVector(p.MoveTo);
            yield return FootprintAt(p, to);
            yield return FootprintAt(p, (p.Center + to) / 2);
        }
    }

    /// <summary>
    /// Corners run around the outline, so neighbours in the array form its edges, as Gap and
    /// Overlap expect. Vector2.Y holds world Z. At a yaw of 90 degrees the corner (hx, hz) lands at
    /// (hz, -hx) from the centre, so a 4 by 2 box covers 2 by 4.
    /// </summary>
    private static Footprint FootprintAt(PlatformSpec p, Vector3 center)
    {
        var hx = p.Size[0] / 2;
        var hz = p.Size[2] / 2;
        var yaw = p.Yaw * Skyhop.Engine.Core.MathUtil.Deg2Rad;
        var c = MathF.Cos(yaw);
        var s = MathF.Sin(yaw);
        var corners = new Vector2[4];
        var k = 0;
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz) })
            corners[k++] = new Vector2(center.X + x * c + z * s, center.Z - x * s + z * c);
        return new Footprint(corners, center.Y + p.Size[1] / 2);
    }

    // The floor reaches everywhere on its square; a platform above it is reached from below its edge.
    private static float FloorGap(Footprint _) => 0f;

    /// <summary>
    /// Horizontal distance only; height is judged as the rise. Two separate convex outlines are
    /// closest at a corner of one of them, so testing corners against edges both ways finds the
    /// minimum.
    /// </summary>
    private static float Gap(Footprint a, Footprint b)
    {
        if (Overlap(a.Corners, b.Corners)) return 0;
        var best = float.MaxValue;
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                best = MathF.Min(best, PointSegment(a.Corners[i], b.Corners[j], b.Corners[(j + 1) % 4]));
                best = MathF.Min(best, PointSegment(b.Corners[i], a.Corners[j], a.Corners[(j + 1) % 4]));
            }
        return best;
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The nearest point is held to the segment's ends: for p (5, 4) and a segment from (0, 0)
        // to (2, 0), 10 / 4 is clamped to 1 and the distance is 5. The 1e-9 prevents division by
        // zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Separating axis test: convex outlines are apart exactly when their projections on some
    /// edge's normal do not meet. The strict comparisons count touching outlines as overlapping,
    /// which gives a gap of 0.
    /// </summary>
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
            for (var i = 0; i < 4; i++)
            {
                var e = poly[(i + 1) % 4] - poly[i];
                var axis = new Vector2(-e.Y, e.X);
                Project(a, axis, out var minA, out var maxA);
                Project(b, axis, out var minB, out var maxB);
                if (maxA < minB || maxB < minA) return false;
            }
        return true;
    }

    private static void Project(Vector2[] poly, Vector2 axis, out float min, out float max)
    {
        // The limits start swapped so that the first corner replaces both.
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }
}
