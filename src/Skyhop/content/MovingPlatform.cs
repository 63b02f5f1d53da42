// A platform that moves along its authored path. It follows the level clock through the same
// path function the autoplay bot predicts with, and moves in the physics step, so the collider's
// kinematic body is driven (and carries the character) rather than teleported.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Content.Levels;

namespace Skyhop.Content;

public sealed class MovingPlatform : Component
{
    public Vector3 from;
    public Vector3 to;
    public float period = 6f;

    protected override void OnStart() => Place();

    protected override void OnPhysicsStep() => Place();

    private void Place() => Transform.Position = PlatformMotion.CenterAt(from, to, period, LevelClock.Seconds);
}

/// <summary>Seconds of physics time since the level scene was built: the moving platforms' clock.</summary>
public sealed class LevelClock : Component
{
    private static readonly HostLocal<LevelClock?> _currentLocal = new();
    private static LevelClock? _current { get => _currentLocal.Value; set => _currentLocal.Value = value; }
    private double _start;

    public static double Seconds
    {
        get
        {
            var c = _current;
            if (c == null || c.IsDestroyed || !GameHost.HasCurrent) return 0;
            // Inside a step the step being taken counts, so the platform is where it ends the step.
            var t = GameHost.Current.Time;
            return t.FixedTime - c._start;
        }
    }

    protected override void OnCreate()
    {
        _current = this;
        _start = GameHost.Current.Time.FixedTime;
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }
}
