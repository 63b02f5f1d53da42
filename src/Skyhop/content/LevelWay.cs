// The way on up a level's climb from where the character stands: the route platforms after the one
// under its feet (the first ones from the floor), as the scene has them now, moving platforms
// included. The orbit camera keeps it in the frame. From a platform whose next step is reached by a
// teleport pad, the way on is the pad: the step beyond it is far off and no jump reaches it.
// Standing still, moving platforms are taken at the middle of their paths, so the view holds still.
using System.Numerics;
using Skyhop.Character;
using Skyhop.Content.Levels;
using Skyhop.Engine;

namespace Skyhop.Content;

public sealed class LevelWay
{
    private readonly LevelBuild _build;
    // Route platforms in climbing order (beds and teleport pads are not stops), by index into the build's list.
    private readonly int[] _route;
    // Per route place: the build index of the pad that leads there, or -1.
    private readonly int[] _padTo;
    private int _at = -1;

    public LevelWay(LevelBuild build)
    {
        _build = build;
        var route = new List<int>();
        var layout = build.Layout;
        for (var i = 0; i < layout.Platforms.Count; i++)
            if (layout.Platforms[i].Kind is not (PlatformKind.JumpingBed or PlatformKind.Teleport)) route.Add(i);
        _route = route.ToArray();
        _padTo = new int[_route.Length];
        Array.Fill(_padTo, -1);
        for (var i = 0; i < layout.Platforms.Count; i++)
        {
            var p = layout.Platforms[i];
            if (p.Kind != PlatformKind.Teleport || string.IsNullOrEmpty(p.TeleportTo)) continue;
            var k = Array.FindIndex(_route, r => layout.Platforms[r].Id == p.TeleportTo);
            if (k >= 0) _padTo[k] = i;
        }
    }

    /// <summary>Where the climb goes on from <paramref name="feet"/> moving at <paramref name="velocity"/>:
    /// in a high flight (a bed's throw) the platform it will come down on; before a teleport pad's
    /// step, the pad; standing still, the next platform's top; on the move, between the tops of the next two (a good jump may skip one), or
    /// the last one's top; null at the summit.</summary>
    /// <remarks>The standing view turns to this, and a held "forward" runs along that view: on a
    /// winding course a point between the next two platforms would send the hop between them.</remarks>
    public Vector3? Next(Vector3 feet, Vector3 velocity)
    {
        if (velocity.Y > 8f && Landing(feet, velocity) is { } landing) return landing;
        var on = StandingOn(feet);
        if (on >= 0 || feet.Y < 0.2f) _at = on;
        var next = Top(_at + 1);
        if (next == null) return null;
        if (_padTo[_at + 1] is var pad and >= 0 && pad < _build.Platforms.Count)
            return _build.Platforms[pad].Transform.Position + new Vector3(0, _build.Layout.Platforms[pad].Size[1] / 2, 0);
        if (new Vector2(velocity.X, velocity.Z).LengthSquared() < 0.3f * 0.3f && MathF.Abs(velocity.Y) < 0.3f) return Steady(_at + 1);
        return Top(_at + 2) is { } after ? (next.Value + after) / 2 : next;
    }

    // Standing, the view turns to face the next top, and a held "forward" runs that way: a moving
    // platform, the next one or the one underfoot, would keep the view turning and "forward" would
    // never settle. So the next top is taken at the middle of its path, and seen from where the
    // feet would be with the platform underfoot at the middle of its own.
    private Vector3? Steady(int k)
    {
        if (PathMiddleTop(k) is not { } next) return null;
        if (_at >= 0 && _at < _route.Length && Top(_at) is { } under && PathMiddleTop(_at) is { } middle) next += under - middle;
        return next;
    }

    private Vector3? PathMiddleTop(int k)
    {
        if (k < 0 || k >= _route.Length) return null;
        var i = _route[k];
        var p = _build.Layout.Platforms[i];
        if (p.Kind != PlatformKind.Moving || p.MoveTo is not { Length: 3 }) return Top(k);
        var middle = (p.Center + LevelLayout.ToVector(p.MoveTo)) / 2;
        return middle + new Vector3(0, p.Size[1] / 2, 0);
    }

    // Follows the arc (the bed's pace holds until its top) to the first route platform it comes down on.
    private Vector3? Landing(Vector3 feet, Vector3 velocity)
    {
        var g = JumpTuning.Default.Gravity;
        var slow = 1f / MathF.Max(JumpTuning.Default.JumpingBedSpeedFactor, 1f);
        var p = feet;
        var v = velocity;
        const float dt = 0.05f;
        for (var i = 0; i < 100; i++)
        {
            var next = p + new Vector3(v.X, 0, v.Z) * dt + new Vector3(0, Flight.Rise(v.Y, g, dt), 0);
            var wasRising = v.Y > 0;
            v.Y -= g * dt;
            if (wasRising && v.Y <= 0) { v.X *= slow; v.Z *= slow; }
            if (v.Y < 0)
                for (var k = 0; k < _route.Length; k++)
                    if (Top(k) is { } top && p.Y >= top.Y && next.Y <= top.Y && Covers(_route[k], next))
                        return top;
            p = next;
            if (p.Y < 0) break;
        }
        return null;
    }

    private bool Covers(int i, Vector3 point)
    {
        var p = _build.Layout.Platforms[i];
        var c = _build.Platforms[i].Transform.Position;
        var yaw = p.Yaw * MathUtil.Deg2Rad;
        var dx = point.X - c.X;
        var dz = point.Z - c.Z;
        var lx = dx * MathF.Cos(yaw) - dz * MathF.Sin(yaw);
        var lz = dx * MathF.Sin(yaw) + dz * MathF.Cos(yaw);
        return MathF.Abs(lx) <= p.Size[0] / 2 + 0.3f && MathF.Abs(lz) <= p.Size[2] / 2 + 0.3f;
    }

    private Vector3? Top(int k)
    {
        if (k < 0 || k >= _route.Length) return null;
        var i = _route[k];
        if (i >= _build.Platforms.Count) return null;
        return _build.Platforms[i].Transform.Position + new Vector3(0, _build.Layout.Platforms[i].Size[1] / 2, 0);
    }

    // Place in the route of the platform whose top carries the feet, -1 for none.
    private int StandingOn(Vector3 feet)
    {
        for (var k = 0; k < _route.Length; k++)
        {
            var i = _route[k];
            if (i >= _build.Platforms.Count) break;
            var top = _build.Platforms[i].Transform.Position.Y + _build.Layout.Platforms[i].Size[1] / 2;
            if (MathF.Abs(feet.Y - top) <= 0.25f && Covers(i, feet)) return k;
        }
        return -1;
    }
}
