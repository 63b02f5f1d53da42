// A fast, deterministic stand-in for the character motor over a level's boxes: the bot predicts
// its jumps with it, and tests play whole levels on it without a scene.
//
// The tuning is the motor's own (JumpTuning, through JumpReach), and so are the per-frame rules:
// ground speed = stick x RunSpeed, a jump leaves at sqrt(2 h g), a running jump cannot be steered
// while a standing one (or a walk off an edge) steers at MidairSpeed, a grounded frame presses
// down at -FallingThreshold before gravity, a bed throws at sqrt(2 h g x 10) with no input and
// three times the horizontal speed until the first ground check (which runs from the top of the
// arc on), and the moving ground carries the body.
// What the motor leaves to the physics is approximated: the body is an upright capsule that stands
// on a top while its centre is over it, slides off an edge otherwise, is pushed out of box sides,
// steps up to StepOffset while grounded, and stops rising under a ceiling without losing speed.
using System.Numerics;
using Skyhop.Character;
using Skyhop.Content.Levels;

namespace Skyhop.DevTools.Autoplay;

public sealed class MotorModel
{
    /// <summary>Support value while standing on the floor (platform indices are 0 and up).</summary>
    public const int Floor = -1;
    /// <summary>Support value while nothing carries the body.</summary>
    public const int None = -2;

    private readonly Box[] _boxes;
    private readonly Vector3[] _previous;
    private readonly int[] _near;
    private int _nearCount;
    private readonly LevelLayout _level;
    private readonly float _floorHalf;
    private bool _jump;
    private int _midairJumps;

    public MotorModel(LevelLayout level, JumpReach? reach = null, float frameTime = 1f / 60f)
    {
        _level = level;
        Reach = reach ?? new JumpReach();
        FallingThreshold = Reach.FallingThreshold;
        FrameTime = frameTime > 0 && float.IsFinite(frameTime) ? frameTime : 1f / 60f;
        _floorHalf = level.FloorHalfSize > 0 ? level.FloorHalfSize : 40;
        _boxes = new Box[level.Platforms.Count];
        _previous = new Vector3[_boxes.Length];
        _near = new int[_boxes.Length];
        for (var i = 0; i < _boxes.Length; i++) _boxes[i] = new Box(level.Platforms[i]);
        Reset(LevelLayout.ToVector(level.Spawn), 0);
    }

    public JumpReach Reach { get; }
    public float FrameTime { get; }
    public LevelLayout Level => _level;

    // Capsule and ground test, as the character is set up.
    public float Radius { get; init; } = 0.35f;
    public float Height { get; init; } = 1.8f;
    public float StepOffset { get; init; } = 0.3f;
    public float GroundedTolerance { get; init; } = 0.16f;
    public float FallingThreshold { get; init; }
    public bool EnableMidairJumps { get; set; }
    public int AllowedMidairJumps { get; init; } = 1;

    // State.
    public double Time { get; private set; }
    /// <summary>Bottom of the capsule.</summary>
    public Vector3 Feet { get; private set; }
    /// <summary>The motor's movement vector: horizontal speed before the bed factor, and the vertical speed.</summary>
    public Vector3 Movement { get; private set; }
    /// <summary>How the body actually moved in the last frame, units per second (platform carry excluded).</summary>
    public Vector3 Velocity { get; private set; }
    public bool Grounded { get; private set; }
    public bool RunningJump { get; private set; }
    public bool IsJumpingHeigh { get; private set; }
    public bool LastHitIsJumpingBed { get; set; }
    /// <summary>Platform index the body stands on, <see cref="Floor"/> or <see cref="None"/>.</summary>
    public int Support { get; private set; } = None;
    /// <summary>The capsule is switched off (after a checkpoint or a revive): the body stays put.</summary>
    public bool Frozen { get; set; }
    /// <summary>Move input is ignored (after a revive, until the stick is touched).</summary>
    public bool InputLocked { get; set; }

    // What happened in the last step.
    public bool TouchedFloor { get; private set; }
    public bool Bounced { get; private set; }
    public bool Landed { get; private set; }

    public int PlatformCount => _boxes.Length;
    public Vector3 PlatformCenter(int index) => _boxes[index].Center;
    public float PlatformTop(int index) => _boxes[index].Center.Y + _boxes[index].Half.Y;

    public void Reset(Vector3 feet, double time)
    {
        Time = time;
        Feet = feet;
        Movement = new Vector3(0, -FallingThreshold, 0);
        Velocity = Vector3.Zero;
        Grounded = false;
        RunningJump = false;
        IsJumpingHeigh = false;
        LastHitIsJumpingBed = false;
        Frozen = false;
        InputLocked = false;
        _jump = false;
        _midairJumps = 0;
        PlaceBoxes(time);
        for (var i = 0; i < _boxes.Length; i++) _previous[i] = _boxes[i].Center;
        Support = FindSupport(feet);
        Grounded = Support != None;
        ClearEvents();
    }

    /// <summary>Puts the body in a known state, as observed on the real character.</summary>
    public void SetState(Vector3 feet, Vector3 movement, bool grounded, int support, bool runningJump, bool jumpingHeigh, double time)
    {
        Time = time;
        PlaceBoxes(time);
        Feet = feet;
        Movement = movement;
        Velocity = movement;
        Grounded = grounded;
        Support = support;
        RunningJump = runningJump;
        IsJumpingHeigh = jumpingHeigh;
        _jump = false;
        _midairJumps = 0;
        Frozen = false;
        InputLocked = false;
        ClearEvents();
    }

    /// <summary>One frame: <paramref name="move"/> is the camera-relative move direction (|m| ≤ 1), <paramref name="jumpPressed"/> the frame's jump press.</summary>
    public void Step(Vector3 move, bool jumpPressed)
    {
        ClearEvents();
        var dt = FrameTime;
        for (var i = 0; i < _boxes.Length; i++) _previous[i] = _boxes[i].Center;
        Time += dt;
        PlaceBoxes(Time);

        // The ground carries the body before the motor runs.
        if (Support >= 0 && Grounded) Feet += _boxes[Support].Center - _previous[Support];
        var start = Feet;
        GatherNear();

        var d = new Vector3(move.X, 0, move.Z);
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Z)) d = Vector3.Zero;
        var len = d.Length();
        if (len > 1) d = len > 0.00001f ? d / len : Vector3.Zero;
        if (IsJumpingHeigh || InputLocked) d = Vector3.Zero;
        var hasInput = d.X != 0 || d.Z != 0;

        if (jumpPressed)
        {
            if (Grounded) _jump = true;
            else if (EnableMidairJumps && _midairJumps < AllowedMidairJumps) { _jump = true; _midairJumps++; }
        }

        // Ground test: only while moving down; it also ends a bed bounce.
        if (Movement.Y >= 0) Grounded = false;
        else
        {
            Grounded = GroundTest();
            IsJumpingHeigh = false;
            if (!Grounded) Support = None;
        }

        var m = Movement;
        if (Grounded)
        {
            _midairJumps = 0;
            RunningJump = false;
            m.X = d.X * Reach.RunSpeed;
            m.Z = d.Z * Reach.RunSpeed;
            m.Y = -FallingThreshold;
        }
        else if (hasInput && !RunningJump)
        {
            m.X = d.X * Reach.MidairSpeed;
            m.Z = d.Z * Reach.MidairSpeed;
        }
        if (_jump)
        {
            _jump = false;
            if (hasInput) RunningJump = true;
            m.Y = Reach.LaunchSpeed;
        }
        var rise = Flight.Rise(m.Y, Reach.Gravity, dt);
        m.Y -= Reach.Gravity * dt;
        Movement = m;

        if (!Frozen)
        {
            var k = IsJumpingHeigh ? Reach.JumpingBedSpeedFactor : 1f;
            var bed = MoveCapsule(new Vector3(m.X * k * dt, rise, m.Z * k * dt));
            if (bed)
            {
                // A bed contact throws the body like a jump scaled by the bed factor.
                Bounced = true;
                IsJumpingHeigh = true;
                LastHitIsJumpingBed = true;
                if (hasInput) RunningJump = true;
                Movement = new Vector3(Movement.X, Reach.BedLaunchSpeed, Movement.Z);
                Support = None;
            }
        }
        Velocity = (Feet - start) / dt;
    }

    /// <summary>Index of the platform whose top is under <paramref name="feet"/> (within a small tolerance), <see cref="Floor"/> or <see cref="None"/>.</summary>
    public int FindSupport(Vector3 feet)
    {
        var best = None;
        var bestTop = float.NegativeInfinity;
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref var b = ref _boxes[i];
            var top = b.Center.Y + b.Half.Y;
            if (MathF.Abs(feet.Y - top) > 0.05f || top < bestTop) continue;
            if (b.Inside(feet, 0)) { best = i; bestTop = top; }
        }
        if (best == None && MathF.Abs(feet.Y) <= 0.05f && OnFloor(feet)) best = Floor;
        return best;
    }

    /// <summary>True when the horizontal point lies on the platform's top rectangle shrunk by <paramref name="inset"/>.</summary>
    public bool InsideTop(int platform, Vector3 point, float inset) => _boxes[platform].Inside(point, -inset);

    /// <summary>Distance from the point to the platform's top rectangle edge, positive inside.</summary>
    public float DepthInside(int platform, Vector3 point) => _boxes[platform].Depth(point);

    /// <summary>Nearest point of the platform's top rectangle, shrunk by <paramref name="inset"/>, to <paramref name="point"/> (y = top).</summary>
    public Vector3 ClampToTop(int platform, Vector3 point, float inset) => _boxes[platform].Clamp(point, inset);

    public bool OnFloor(Vector3 p) => MathF.Abs(p.X) <= _floorHalf && MathF.Abs(p.Z) <= _floorHalf;

    /// <summary>Moves the platforms to <paramref name="time"/> without stepping the body (for look-ahead).</summary>
    public Vector3 PlatformCenterAt(int index, double time) => PlatformMotion.CenterAt(_level.Platforms[index], time);

    // Only boxes within a frame's reach of the body take part in this step's tests.
    private void GatherNear()
    {
        _nearCount = 0;
        var speed = MathF.Abs(Movement.X) + MathF.Abs(Movement.Z);
        var slack = Radius + 1f + speed * Reach.JumpingBedSpeedFactor * FrameTime;
        var vertical = MathF.Abs(Movement.Y) * FrameTime + Height + 1f;
        for (var i = 0; i < _boxes.Length; i++)
        {
            ref var b = ref _boxes[i];
            var dx = Feet.X - b.Center.X;
            var dz = Feet.Z - b.Center.Z;
            var r = b.Reach + slack;
            if (dx * dx + dz * dz > r * r) continue;
            var dy = Feet.Y - b.Center.Y;
            if (MathF.Abs(dy) > b.Half.Y + vertical) continue;
            _near[_nearCount++] = i;
        }
    }

    private void PlaceBoxes(double time)
    {
        for (var i = 0; i < _boxes.Length; i++)
            if (_boxes[i].Moving) _boxes[i].Center = PlatformMotion.CenterAt(_boxes[i].From, _boxes[i].To, _boxes[i].Period, time);
    }

    private void ClearEvents()
    {
        TouchedFloor = false;
        Bounced = false;
        Landed = false;
    }

    // The motor's sphere test: the bottom sphere's radius, GroundedTolerance below the bottom sphere.
    private bool GroundTest()
    {
        var c = Feet + new Vector3(0, Radius - GroundedTolerance, 0);
        var r2 = Radius * Radius;
        if (OnFloor(c) && c.Y < Radius) return true;
        for (var k = 0; k < _nearCount; k++)
            if (_boxes[_near[k]].DistanceSquared(c) < r2) return true;
        return false;
    }

    // Collide and slide, horizontal first, then vertical. Returns true when a bed was touched.
    private bool MoveCapsule(Vector3 delta)
    {
        var bed = false;
        var step = Grounded ? StepOffset : 0.02f;
        var p = Feet + new Vector3(delta.X, 0, delta.Z);
        for (var pass = 0; pass < 2; pass++)
            for (var k = 0; k < _nearCount; k++)
            {
                ref var b = ref _boxes[_near[k]];
                var top = b.Center.Y + b.Half.Y;
                var bottom = b.Center.Y - b.Half.Y;
                if (top <= p.Y + step || bottom >= p.Y + Height) continue;
                if (b.PushOut(ref p, Radius + 0.001f) && b.Kind == PlatformKind.JumpingBed) bed = true;
            }

        var wasGrounded = Grounded;
        if (delta.Y < 0)
        {
            var to = p.Y + delta.Y;
            var best = float.NegativeInfinity;
            var hit = None;
            for (var k = 0; k < _nearCount; k++)
            {
                var i = _near[k];
                ref var b = ref _boxes[i];
                var top = b.Center.Y + b.Half.Y;
                if (top > p.Y + step || top < to || top <= best || !b.Inside(p, 0)) continue;
                best = top;
                hit = i;
            }
            if (hit == None && OnFloor(p) && p.Y + step >= 0 && to <= 0 && 0 > best) { best = 0; hit = Floor; }
            if (hit == None) { p.Y = to; Support = None; }
            else
            {
                p.Y = best;
                Support = hit;
                if (!wasGrounded) Landed = true;
                if (hit == Floor) TouchedFloor = true;
                else if (_boxes[hit].Kind == PlatformKind.JumpingBed) bed = true;
            }
        }
        else if (delta.Y > 0)
        {
            var head = p.Y + Height;
            var to = head + delta.Y;
            var lowest = float.PositiveInfinity;
            for (var k = 0; k < _nearCount; k++)
            {
                ref var b = ref _boxes[_near[k]];
                var bottom = b.Center.Y - b.Half.Y;
                if (bottom < head - 0.01f || bottom > to || bottom >= lowest || !b.Inside(p, Radius * 0.7f)) continue;
                lowest = bottom;
                if (b.Kind == PlatformKind.JumpingBed) bed = true;
            }
            p.Y = float.IsPositiveInfinity(lowest) ? p.Y + delta.Y : lowest - Height;
            Support = None;
        }
        Feet = p;
        return bed;
    }

    private struct Box
    {
        public readonly PlatformKind Kind;
        public readonly bool Moving;
        public readonly Vector3 From, To, Half;
        public readonly float Period, Cos, Sin, Reach;
        public Vector3 Center;

        public Box(PlatformSpec p)
        {
            Kind = p.Kind;
            From = p.Center;
            Moving = p.Kind == PlatformKind.Moving && p.MoveTo is { Length: 3 };
            To = Moving ? LevelLayout.ToVector(p.MoveTo) : From;
            Period = p.MovePeriod;
            Half = p.Extents / 2;
            var yaw = p.Yaw * Skyhop.Engine.Core.MathUtil.Deg2Rad;
            Cos = MathF.Cos(yaw);
            Sin = MathF.Sin(yaw);
            Reach = MathF.Sqrt(Half.X * Half.X + Half.Z * Half.Z);
            Center = From;
        }

        private readonly Vector2 Local(Vector3 p)
        {
            var dx = p.X - Center.X;
            var dz = p.Z - Center.Z;
            return new Vector2(dx * Cos - dz * Sin, dx * Sin + dz * Cos);
        }

        private readonly Vector3 World(Vector2 l, float y) =>
            new(Center.X + l.X * Cos + l.Y * Sin, y, Center.Z - l.X * Sin + l.Y * Cos);

        /// <summary>Inside the top rectangle grown by <paramref name="grow"/> (negative shrinks).</summary>
        public readonly bool Inside(Vector3 p, float grow)
        {
            var l = Local(p);
            return MathF.Abs(l.X) <= Half.X + grow && MathF.Abs(l.Y) <= Half.Z + grow;
        }

        public readonly float Depth(Vector3 p)
        {
            var l = Local(p);
            var ix = Half.X - MathF.Abs(l.X);
            var iz = Half.Z - MathF.Abs(l.Y);
            if (ix >= 0 && iz >= 0) return MathF.Min(ix, iz);
            var ox = MathF.Max(-ix, 0);
            var oz = MathF.Max(-iz, 0);
            return -MathF.Sqrt(ox * ox + oz * oz);
        }

        public readonly Vector3 Clamp(Vector3 p, float inset)
        {
            var l = Local(p);
            var hx = MathF.Max(Half.X - inset, 0);
            var hz = MathF.Max(Half.Z - inset, 0);
            return World(new Vector2(Math.Clamp(l.X, -hx, hx), Math.Clamp(l.Y, -hz, hz)), Center.Y + Half.Y);
        }

        public readonly float DistanceSquared(Vector3 c)
        {
            var l = Local(c);
            var dx = MathF.Max(MathF.Abs(l.X) - Half.X, 0);
            var dz = MathF.Max(MathF.Abs(l.Y) - Half.Z, 0);
            var dy = MathF.Max(MathF.Abs(c.Y - Center.Y) - Half.Y, 0);
            return dx * dx + dy * dy + dz * dz;
        }

        /// <summary>Pushes the upright circle of radius <paramref name="r"/> around <paramref name="p"/> out of the rectangle.</summary>
        public readonly bool PushOut(ref Vector3 p, float r)
        {
            var dx0 = p.X - Center.X;
            var dz0 = p.Z - Center.Z;
            if (dx0 * dx0 + dz0 * dz0 > (Reach + r) * (Reach + r)) return false;
            var l = Local(p);
            var qx = Math.Clamp(l.X, -Half.X, Half.X);
            var qz = Math.Clamp(l.Y, -Half.Z, Half.Z);
            var ox = l.X - qx;
            var oz = l.Y - qz;
            var d2 = ox * ox + oz * oz;
            if (d2 >= r * r) return false;
            Vector2 moved;
            if (d2 > 1e-10f)
            {
                var d = MathF.Sqrt(d2);
                moved = new Vector2(qx + ox / d * r, qz + oz / d * r);
            }
            else
            {
                // Centre inside: leave by the nearest side.
                var px = Half.X - MathF.Abs(l.X);
                var pz = Half.Z - MathF.Abs(l.Y);
                moved = px < pz
                    ? new Vector2(MathF.CopySign(Half.X + r, l.X), l.Y)
                    : new Vector2(l.X, MathF.CopySign(Half.Z + r, l.Y));
            }
            p = World(moved, p.Y);
            return true;
        }
    }
}
