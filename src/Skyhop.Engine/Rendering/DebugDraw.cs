// Lines for looking inside the game (rays, contacts, paths): queued from anywhere during the
// frame, drawn in the next 3D pass, kept for an optional duration in game seconds.
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (!GameHost.HasCurrent) return;
        RenderSystem.For(GameHost.Current).AddLine(from, to, color, duration);
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);

    public static void Cross(Vector3 at, float size, Color color, float duration = 0f)
    {
        var h = size * 0.5f;
        Line(at - new Vector3(h, 0, 0), at + new Vector3(h, 0, 0), color, duration);
        Line(at - new Vector3(0, h, 0), at + new Vector3(0, h, 0), color, duration);
        Line(at - new Vector3(0, 0, h), at + new Vector3(0, 0, h), color, duration);
    }

    /// <summary>The edges of a box given by its world matrix (a unit cube transformed).</summary>
    public static void WireBox(in Matrix4x4 world, Color color, float duration = 0f)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), world);
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color, duration);
    }
}
