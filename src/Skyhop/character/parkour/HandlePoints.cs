// A row of evenly spaced grab points along a ledge, a pole or a landing spot. The row is authored:
// the designer places the two end indicators, then asks for the points in between (the command
// flags, carried out on the next update); at play time the saved points are only read. The right
// end moves onto the last whole multiple of the spacing from the left end, so a row is shortened,
// never stretched.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class HandlePoints : Component
{
    public const string TemplatePath = "Climbing/GPoint";

    public PointType pointType;
    public float posInterval = 0.5f;
    public bool deleteAll, createIndicators, updatePoints;
    public Point? furthestLeft, furthestRight;
    public List<Point> pointsInOrder = new();

    /// <summary>Builds a point object (the template); null when the template is missing.</summary>
    public static Func<Transform, Point?> Template { get => _template.Value; set => _template.Value = value; }
    private static readonly HostLocal<Func<Transform, Point?>> _template = new(DefaultTemplate);

    protected override void OnUpdate()
    {
        if (createIndicators)
        {
            createIndicators = false;
            DeteleAll();
            CreateIndicators();
            UpdatePoints();
        }
        if (updatePoints)
        {
            updatePoints = false;
            UpdatePoints();
        }
        if (deleteAll)
        {
            deleteAll = false;
            DeteleAll();
        }
    }

    /// <summary>The nearest point of the row; a later point must be strictly nearer to replace an earlier one.</summary>
    public Point? GetClosestPoint(Vector3 position)
    {
        Point? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var p in pointsInOrder)
        {
            if (p == null || p.IsDestroyed) continue;
            var d = Vector3.DistanceSquared(p.Transform.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The first present point of the row, or none.</summary>
    public Point? FirstPoint()
    {
        foreach (var p in pointsInOrder)
            if (p != null && !p.IsDestroyed) return p;
        return null;
    }

    public void DeteleAll()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var c = Transform.GetChild(i).SceneObject;
            if (c.GetComponent<Point>() != null) c.Destroy();
        }
        pointsInOrder.Clear();
        furthestLeft = furthestRight = null;
    }

    /// <summary>The two end points at local (-0.4, 0, 0) and (0.4, 0, 0), to be dragged to the ledge's ends.</summary>
    public void CreateIndicators()
    {
        furthestLeft = NewPoint(new Vector3(-0.4f, 0, 0), Quaternion.Identity);
        furthestRight = NewPoint(new Vector3(0.4f, 0, 0), Quaternion.Identity);
    }

    public void UpdatePoints()
    {
        if (furthestLeft == null || furthestRight == null || furthestLeft.IsDestroyed || furthestRight.IsDestroyed)
        {
            Log.Info("No edges Indicators Found");
            return;
        }
        DeletePrevious();
        CreatePoints(furthestLeft, furthestRight);
    }

    private void DeletePrevious()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var c = Transform.GetChild(i).SceneObject;
            var p = c.GetComponent<Point>();
            if (p != null && p != furthestLeft && p != furthestRight) c.Destroy();
        }
    }

    public void CreatePoints(Point left, Point right)
    {
        var l = left.Transform.Position;
        var r = right.Transform.Position;
        var span = r - l;
        pointsInOrder.Clear();
        pointsInOrder.Add(left);
        if (!(posInterval > 0) || span.LengthSquared() < 1e-12f) return;
        var u = Vector3.Normalize(span);
        var n = (int)MathF.Floor(span.Length() / posInterval);
        for (var i = 1; i <= n; i++)
        {
            var p = l + u * (i * posInterval);
            if (Vector3.Distance(p, r) < posInterval)
            {
                right.Transform.Position = p;
                pointsInOrder.Add(right);
                return;
            }
            var point = NewPoint(Vector3.Zero, Quaternion.Identity);
            if (point == null) return;
            point.Transform.SetPositionAndRotation(p, left.Transform.Rotation);
            pointsInOrder.Add(point);
        }
    }

    private Point? NewPoint(Vector3 localPosition, Quaternion localRotation)
    {
        var p = Template(Transform);
        if (p == null)
        {
            Log.Info($"[HandlePoints] No point template found at '{TemplatePath}'.");
            return null;
        }
        p.Transform.LocalPosition = localPosition;
        p.Transform.LocalRotation = localRotation;
        p.type = pointType;
        return p;
    }

    private static Point? DefaultTemplate(Transform parent) => new SceneObject("GPoint", parent).AddComponent<Point>();
}
