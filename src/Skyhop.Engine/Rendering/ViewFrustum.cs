// A camera's view volume as the shadow pass needs it: its corners seen along a direction, and
// whether a sphere pushed along a path (a caster's shadow along the sun) can enter it.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

internal struct ViewFrustum(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY, float near, float far)
{
    public Vector3 Position = position;
    public Vector3 Right = right, Up = up, Forward = forward;
    /// <summary>Tangents of the half angles across and up.</summary>
    public float TanX = tanX, TanY = tanY;
    public float Near = near, Far = far;

    /// <summary>The bounds of the eight corners along two directions (a light's square).</summary>
    public readonly void ProjectBounds(Vector3 axisX, Vector3 axisY, out float minX, out float maxX, out float minY, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var z = (i & 4) == 0 ? Near : Far;
            var p = Position + Forward * z + Right * (z * TanX * ((i & 1) == 0 ? -1 : 1)) + Up * (z * TanY * ((i & 2) == 0 ? -1 : 1));
            var x = Vector3.Dot(p, axisX);
            var y = Vector3.Dot(p, axisY);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
    }

    /// <summary>
    /// Whether the sphere, moved anywhere from <paramref name="center"/> to <paramref name="center"/> +
    /// <paramref name="path"/>, may touch the volume: the path is clipped against each of the six
    /// planes pushed out by the radius. Conservative only near the volume's edges and corners.
    /// </summary>
    public readonly bool SweptSphereMayEnter(Vector3 center, float radius, Vector3 path)
    {
        var d0 = center - Position;
        var d1 = d0 + path;
        float t0 = 0, t1 = 1;
        var z0 = Vector3.Dot(d0, Forward);
        var z1 = Vector3.Dot(d1, Forward);
        var x0 = Vector3.Dot(d0, Right);
        var x1 = Vector3.Dot(d1, Right);
        var y0 = Vector3.Dot(d0, Up);
        var y1 = Vector3.Dot(d1, Up);
        var rx = radius * MathF.Sqrt(1 + TanX * TanX);
        var ry = radius * MathF.Sqrt(1 + TanY * TanY);
        // Each plane's signed distance (inside positive) at both ends; it is linear along the path.
        return Clip(z0 - Near + radius, z1 - Near + radius, ref t0, ref t1)
            && Clip(Far - z0 + radius, Far - z1 + radius, ref t0, ref t1)
            && Clip(z0 * TanX - x0 + rx, z1 * TanX - x1 + rx, ref t0, ref t1)
            && Clip(z0 * TanX + x0 + rx, z1 * TanX + x1 + rx, ref t0, ref t1)
            && Clip(z0 * TanY - y0 + ry, z1 * TanY - y1 + ry, ref t0, ref t1)
            && Clip(z0 * TanY + y0 + ry, z1 * TanY + y1 + ry, ref t0, ref t1);
    }

    // Keeps the part of the path [t0, t1] on the inner side of one plane; false when none is left.
    private static bool Clip(float a, float b, ref float t0, ref float t1)
    {
        if (a < 0 && b < 0) return false;
        if (a >= 0 && b >= 0) return true;
        var t = a / (a - b);
        if (a < 0) t0 = MathF.Max(t0, t);
        else t1 = MathF.Min(t1, t);
        return t0 <= t1;
    }
}
