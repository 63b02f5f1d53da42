// A grab point: one spot of a row (HandlePoints) where the parkour character's hands go or where it
// lands, with its links to nearby points built at authoring time.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public enum PointType { Ledge = 0, Pole = 1, Ground = 2 }

/// <summary>A link to a nearby point, under one of the eight directions of the source point's local axes.</summary>
public sealed class Neighbour
{
    public Vector3 direction;
    public Point? target;
}

/// <summary>An unordered pair of linked points (for the connection display).</summary>
public sealed class Connection
{
    public Point? target1;
    public Point? target2;
}

public sealed class Point : Component
{
    public List<Neighbour> neighbours = new();
    public PointType type;

    /// <summary>The first neighbour whose target is <paramref name="target"/>, or none.</summary>
    public Neighbour? ReturnNeighbour(Point target)
    {
        foreach (var n in neighbours)
            if (n.target == target) return n;
        return null;
    }

    /// <summary>The set this point belongs to (its parent's), or none.</summary>
    public HandlePoints? Set => Transform.Parent?.SceneObject.GetComponent<HandlePoints>();

    /// <summary>The ledge, pole or spot that owns the point's set: two levels up.</summary>
    public SceneObject? Owner => Transform.Parent?.Parent?.SceneObject;
}
