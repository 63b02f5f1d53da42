// The bot's route: platforms from wherever the body is, through every checkpoint still ahead in
// level order, to the target, over the level's reach graph (the same jump reach the validator
// checks levels with). Re-planned whenever the body ends up somewhere else; plans reuse buffers,
// so re-planning during play allocates nothing.


using Skyhop.Content.Levels;

namespace Skyhop.DevTools.Autoplay;

public sealed class RoutePlanner
{
    private readonly ReachGraph _graph;
    private readonly LevelLayout _level;
    private readonly int _count;
    private readonly int[][] _edges;
    private readonly bool[] _blocked;
    private readonly int[] _checkpointNodes;
    private readonly int[] _prev;
    private readonly int[] _queue;
    private readonly int[] _segment;
    private readonly int[] _route;
    private int _routeLength;

    public RoutePlanner(LevelLayout level, JumpReach reach, float walkOnStep = 0.3f)
    {
        _level = level;
        _graph = new ReachGraph(level, reach);
        _count = level.Platforms.Count + 1;
        _edges = new int[_count][];
        for (var a = 0; a < _count; a++)
        {
            var list = new List<int>();
            foreach (var b in _graph.Neighbours(a))
                if (Usable(a, b, walkOnStep)) list.Add(b);
            _edges[a] = list.ToArray();
        }
        _blocked = new bool[_count * _count];
        _checkpointNodes = new int[level.Checkpoints.Count];
        for (var i = 0; i < _checkpointNodes.Length; i++)
            _checkpointNodes[i] = NodeOfPlatformId(level.Checkpoints[i].Platform);
        TargetNode = NodeOfPlatformId(level.Target.Platform);
        _prev = new int[_count];
        _queue = new int[_count];
        _segment = new int[_count];
        _route = new int[_count * (_checkpointNodes.Length + 1) + 1];
    }

    public const int FloorNode = 0;
    public int NodeCount => _count;
    public int TargetNode { get; }
    public int CheckpointCount => _checkpointNodes.Length;
    public int CheckpointNode(int index) => _checkpointNodes[index];

    /// <summary>Graph node of a platform index, or of the floor for a negative index.</summary>
    public static int NodeOf(int platformIndex) => platformIndex < 0 ? FloorNode : platformIndex + 1;

    /// <summary>Platform index of a node; -1 for the floor.</summary>
    public static int PlatformOf(int node) => node - 1;

    /// <summary>The last plan, from the start node to the target.</summary>
    public ReadOnlySpan<int> Route => _route.AsSpan(0, _routeLength);

    public ReadOnlySpan<int> Neighbours(int node) => _edges[node];

    public bool IsBlocked(int from, int to) => _blocked[from * _count + to];

    /// <summary>Takes a move out of the plans, after the bot found it does not work in practice.</summary>
    public void Block(int from, int to) => _blocked[from * _count + to] = true;

    public void ClearBlocks() => Array.Clear(_blocked);

    /// <summary>
    /// Plans from <paramref name="fromNode"/> through checkpoints <paramref name="nextCheckpoint"/> and
    /// later, in order, to the target. False (and an empty route) when some leg has no way.
    /// </summary>
    public bool Plan(int fromNode, int nextCheckpoint)
    {
        _routeLength = 0;
        if ((uint)fromNode >= (uint)_count || TargetNode < 0) return false;
        _route[_routeLength++] = fromNode;
        var from = fromNode;
        for (var k = Math.Max(0, nextCheckpoint); k <= _checkpointNodes.Length; k++)
        {
            var to = k < _checkpointNodes.Length ? _checkpointNodes[k] : TargetNode;
            if (to < 0) { _routeLength = 0; return false; }
            var n = ShortestPath(from, to);
            if (n < 0) { _routeLength = 0; return false; }
            for (var i = 1; i < n; i++) _route[_routeLength++] = _segment[i];
            from = to;
        }
        return true;
    }

    private int NodeOfPlatformId(string id)
    {
        for (var i = 0; i < _level.Platforms.Count; i++)
            if (_level.Platforms[i].Id == id) return i + 1;
        return -1;
    }

    // Breadth-first, fewest jumps; writes the path into _segment and returns its length, or -1.
    private int ShortestPath(int from, int to)
    {
        Array.Fill(_prev, -2);
        var head = 0;
        var tail = 0;
        _queue[tail++] = from;
        _prev[from] = -1;
        while (head < tail)
        {
            var n = _queue[head++];
            if (n == to) break;
            var edges = _edges[n];
            for (var i = 0; i < edges.Length; i++)
            {
                var m = edges[i];
                if (_prev[m] != -2 || _blocked[n * _count + m]) continue;
                _prev[m] = n;
                _queue[tail++] = m;
            }
        }
        if (_prev[to] == -2) return -1;
        var len = 0;
        for (var n = to; n != -1; n = _prev[n]) _segment[len++] = n;
        Array.Reverse(_segment, 0, len);
        return len;
    }

    // A bed is entered by walking onto it from a platform it touches at about the same height:
    // the stick then sets the approach speed, and with it the throw. A teleport pad is walked onto
    // the same way, and it leads only where it sends the body: the touch starts the portal at once.
    private bool Usable(int from, int to, float walkOnStep)
    {
        var target = _graph.Platform(to);
        var source = _graph.Platform(from);
        if (source is { Kind: PlatformKind.Teleport }) return target != null && target.Id == source.TeleportTo;
        if (target is not { Kind: PlatformKind.JumpingBed or PlatformKind.Teleport }) return true;
        if (source == null || source.Kind != PlatformKind.Static) return false;
        if (MathF.Abs(source.Top - target.Top) > walkOnStep) return false;
        return FootprintGap(source, target) <= 0.05f;
    }

    internal static float FootprintGap(PlatformSpec a, PlatformSpec b)
    {
        Span<System.Numerics.Vector2> ca = stackalloc System.Numerics.Vector2[4];
        Span<System.Numerics.Vector2> cb = stackalloc System.Numerics.Vector2[4];
        Corners(a, ca);
        Corners(b, cb);
        for (var i = 0; i < 4; i++)
            if (Inside(ca, cb[i]) || Inside(cb, ca[i])) return 0;
        var best = float.MaxValue;
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                best = MathF.Min(best, PointSegment(ca[i], cb[j], cb[(j + 1) % 4]));
                best = MathF.Min(best, PointSegment(cb[i], ca[j], ca[(j + 1) % 4]));
            }
        return best;
    }

    private static void Corners(PlatformSpec p, Span<System.Numerics.Vector2> corners)
    {
        var hx = p.Size[0] / 2;
        var hz = p.Size[2] / 2;
        var yaw = p.Yaw * Skyhop.Engine.Core.MathUtil.Deg2Rad;
        var c = MathF.Cos(yaw);
        var s = MathF.Sin(yaw);
        var x0 = p.Position[0];
        var z0 = p.Position[2];
        corners[0] = new(x0 - hx * c - hz * s, z0 + hx * s - hz * c);
        corners[1] = new(x0 + hx * c - hz * s, z0 - hx * s - hz * c);
        corners[2] = new(x0 + hx * c + hz * s, z0 - hx * s + hz * c);
        corners[3] = new(x0 - hx * c + hz * s, z0 + hx * s + hz * c);
    }

    private static bool Inside(ReadOnlySpan<System.Numerics.Vector2> poly, System.Numerics.Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var e = poly[(i + 1) % 4] - poly[i];
            var cross = e.X * (p.Y - poly[i].Y) - e.Y * (p.X - poly[i].X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static float PointSegment(System.Numerics.Vector2 p, System.Numerics.Vector2 a, System.Numerics.Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return System.Numerics.Vector2.Distance(p, a + ab * t);
    }
}
