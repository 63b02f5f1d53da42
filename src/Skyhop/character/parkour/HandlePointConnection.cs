// Links the grab points below it into a neighbour graph: every point at a distance between
// minDistance and maxDistance becomes a neighbour under each of the eight directions whose sector
// (validAngleRange either side) holds it, in the source point's local axes. An authoring step:
// the command flags rebuild or reset the lists, which are then saved with the level.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class HandlePointConnection : Component
{
    public float maxDistance = 1.5f, minDistance = 0.5f;
    public bool updateConnections, resetConnections;
    public List<Point> allPoints = new();
    public List<Vector3> availableDirections = new();
    public float validAngleRange = 22.5f;

    private static readonly Vector3[] Directions =
    [
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
        new(-1, -1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, 1, 0),
    ];

    protected override void OnUpdate()
    {
        if (updateConnections) UpdateConnections();
        if (resetConnections) ResetConnections();
    }

    public void UpdateConnections()
    {
        updateConnections = false;
        CollectPoints();
        availableDirections.Clear();
        availableDirections.AddRange(Directions);
        foreach (var from in allPoints) CandidatePointsOnDirection(from);
        RefreshAll();
    }

    public void ResetConnections()
    {
        resetConnections = false;
        CollectPoints();
        foreach (var p in allPoints) p.neighbours.Clear();
        RefreshAll();
    }

    private void CollectPoints()
    {
        allPoints.Clear();
        SceneObject.GetComponentsInChildren(allPoints);
    }

    private void CandidatePointsOnDirection(Point from)
    {
        var inverse = Quaternion.Inverse(from.Transform.Rotation);
        foreach (var t in allPoints)
        {
            var d = Vector3.Distance(t.Transform.Position, from.Transform.Position);
            if (!(d > minDistance && d < maxDistance)) continue;
            var l = Vector3.Transform(t.Transform.Position - from.Transform.Position, inverse);
            foreach (var k in availableDirections)
                if (IsDirectionValid(k, new Vector3(l.X, l.Y, 0)))
                    from.neighbours.Add(new Neighbour { direction = k, target = t });
        }
    }

    /// <summary>Does <paramref name="candidate"/> lie in the sector of <paramref name="direction"/>? The sectors do not wrap past 0°.</summary>
    public bool IsDirectionValid(Vector3 direction, Vector3 candidate)
    {
        var a = AngleOf(direction);
        var c = AngleOf(candidate);
        return a - validAngleRange <= c && c <= a + validAngleRange;
    }

    // Measured from local up toward local right, in [0, 360).
    private static float AngleOf(Vector3 v)
    {
        var a = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Every linked pair once, a pair and its reverse counting as one.</summary>
    public List<Connection> GetAllConnections()
    {
        var list = new List<Connection>();
        foreach (var p in allPoints)
            foreach (var n in p.neighbours)
                if (n.target != null && !ContainsConnection(list, p, n.target))
                    list.Add(new Connection { target1 = p, target2 = n.target });
        return list;
    }

    private static bool ContainsConnection(List<Connection> list, Point a, Point b)
    {
        foreach (var c in list)
            if ((c.target1 == a && c.target2 == b) || (c.target1 == b && c.target2 == a)) return true;
        return false;
    }

    private void RefreshAll()
    {
        var display = GetComponent<DrawLine>();
        if (display != null) display.refresh = true;
    }
}

/// <summary>The editor's display of a group's connections; it only caches them.</summary>
public sealed class DrawLine : Component
{
    public List<Connection> ConnectedPoints = new();
    public bool refresh;

    protected override void OnUpdate()
    {
        if (!refresh) return;
        ConnectedPoints.Clear();
        refresh = false;
    }
}
