// The autoplay bot's hands: each frame it looks at the body and answers with a stick direction
// and a jump press, nothing else. It follows the planner's route one hop at a time: walk to a
// take-off point, pick a running or a standing jump whose landing the motor model confirms,
// steer in the air only when the motor allows it, wait for moving platforms to come round, walk
// onto beds at the speed that throws the body onto the intended landing, step onto teleport
// pads and stand still while the portal carries the body, and re-plan from
// wherever it ends up. A move that keeps failing is taken out of the plan.
using System.Numerics;
using Skyhop.Character;
using Skyhop.Content.Levels;

namespace Skyhop.DevTools.Autoplay;

public sealed class BotPilot
{
    private enum Phase { Plan, Ground, Air }
    private enum Launch { None, Running, Standing, BedWalk, PadWalk }

    private const float ArriveDistance = 0.03f;
    private const float TakeoffInset = 0.3f;
    private const float LandingDepth = 0.2f;
    private const float CheckpointWait = 3f;
    private const float HopPatience = 12f;

    private readonly LevelLayout _level;
    private readonly MotorModel _sim;
    private readonly RoutePlanner _planner;
    private readonly JumpReach _reach;
    private readonly float _dt;
    private readonly Vector3[] _half;
    private readonly float[] _cos, _sin;
    private readonly int[] _failures;

    private Phase _phase;
    private int _node = -1;
    private int _from, _goal, _land, _bed;
    private Launch _launch;
    private Vector3 _takeoffLocal, _aimLocal, _bedDir;
    private float _bedStick;
    private float _hopTime, _waitTime, _checkpointTime;
    private int _skipCheckpoint = -1;
    private int _evalTick;
    private bool _lastStickZero = true;
    private bool _hopReady;
    private Vector3 _lastFeet;
    private float _stall;
    private float _lastAlong = float.NaN;
    private float _bedLo, _bedHi, _bedBestDepth;
    private int _bedIteration;
    private readonly bool[] _lowObstacle;
    private Vector3 _way0, _way1;
    private int _wayCount, _wayIndex;

    /// <param name="prediction">A model set up like the game's capsule (radius, height, step); one with the defaults when left out.</param>
    public BotPilot(LevelLayout level, JumpReach? reach = null, float frameTime = 1f / 60f, MotorModel? prediction = null)
    {
        _level = level;
        _sim = prediction != null && prediction.Level == level ? prediction : new MotorModel(level, reach, frameTime);
        _reach = _sim.Reach;
        _dt = _sim.FrameTime;
        _planner = new RoutePlanner(level, _reach);
        var n = level.Platforms.Count;
        _half = new Vector3[n];
        _cos = new float[n];
        _sin = new float[n];
        for (var i = 0; i < n; i++)
        {
            _half[i] = level.Platforms[i].Extents / 2;
            var yaw = level.Platforms[i].Yaw * Skyhop.Engine.Core.MathUtil.Deg2Rad;
            _cos[i] = MathF.Cos(yaw);
            _sin[i] = MathF.Sin(yaw);
        }
        _failures = new int[_planner.NodeCount * _planner.NodeCount];
        // Platforms low enough to stand in the way of a character walking on the floor.
        _lowObstacle = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var p = level.Platforms[i];
            var bottom = p.Position[1] - p.Size[1] / 2;
            var lowest = bottom;
            if (p.Kind == PlatformKind.Moving && p.MoveTo is { Length: 3 }) lowest = MathF.Min(bottom, p.MoveTo[1] - p.Size[1] / 2);
            _lowObstacle[i] = lowest < _sim.Height + 0.1f && p.Top > _sim.StepOffset;
        }
    }

    public RoutePlanner Planner => _planner;
    /// <summary>Platform index of the hop in progress (-1 on none).</summary>
    public int GoalPlatform => _phase == Phase.Plan ? -1 : RoutePlanner.PlatformOf(_goal);
    /// <summary>Platform the current move lands on: the goal, or past a bed the throw's landing; -1 while planning.</summary>
    public int LandPlatform => _phase == Phase.Plan ? -1 : RoutePlanner.PlatformOf(_land);
    /// <summary>Jumps started since the pilot was made, and how many of them were standing jumps.</summary>
    public int Jumps { get; private set; }
    public int StandingJumps { get; private set; }
    /// <summary>Moves the pilot gave up on and took out of its plans.</summary>
    public int BlockedMoves { get; private set; }

    public void Decide(in AutoplayBody body, out AutoplayCommand command)
    {
        command = default;
        if (!body.Alive)
        {
            _phase = Phase.Plan;
            _node = -1;
            _lastStickZero = true;
            return;
        }
        Think(in body, ref command);

        // A waiting character needs a fresh touch of the stick: let it rest, then push.
        if (body.AwaitingTouch)
        {
            command.Jump = false;
            if (!_lastStickZero) command.Move = Vector3.Zero;
            else if (command.Move.LengthSquared() < 1e-6f) command.Move = new Vector3(0, 0, -0.05f);
        }
        _lastStickZero = command.Move.LengthSquared() < 1e-12f;
        if (command.Jump) Jumps++;
    }

    private void Think(in AutoplayBody body, ref AutoplayCommand command)
    {
        // Grounded is the motor's flag from the start of the frame, so a body that just took off
        // or touched a bed still reads grounded: only a body at rest on a top counts as standing.
        var onBed = body.Platform >= 0 && _level.Platforms[body.Platform].Kind == PlatformKind.JumpingBed;
        var onFloor = body.Platform < 0 && body.Feet.Y < 0.3f;
        var supported = body.Grounded && body.Velocity.Y < 1f && !onBed && (body.Platform >= 0 || onFloor);
        if (!supported)
        {
            if (_phase == Phase.Ground && _hopReady && _launch == Launch.BedWalk) _phase = Phase.Air;
            if (_phase == Phase.Air) Fly(in body, ref command);
            return; // off an edge or sliding: keep the stick at rest, the flight keeps its speed
        }

        var node = RoutePlanner.NodeOf(body.Platform);
        // On a pad the portal is about to take the body: hands off until it comes out.
        if (body.Platform >= 0 && _level.Platforms[body.Platform].Kind == PlatformKind.Teleport)
        {
            _phase = Phase.Plan;
            _node = -1;
            return;
        }
        if (_phase == Phase.Air)
        {
            var fail = FailedFrom * _planner.NodeCount + FailedTo;
            if (node == _land) _failures[fail] = 0;
            else if (++_failures[fail] >= 2)
            {
                _planner.Block(FailedFrom, FailedTo);
                BlockedMoves++;
            }
            _phase = Phase.Plan;
        }
        if (node != _node) { _node = node; _phase = Phase.Plan; _checkpointTime = 0; }

        // The next checkpoint on this platform: touch its marker first.
        var next = body.CheckpointReached + 1;
        if (next <= _skipCheckpoint) next = _skipCheckpoint + 1;
        if (next < _planner.CheckpointCount && _planner.CheckpointNode(next) == node)
        {
            _checkpointTime += _dt;
            if (_checkpointTime < CheckpointWait)
            {
                Walk(in body, TopCenter(RoutePlanner.PlatformOf(node), body.LevelTime), ref command);
                return;
            }
            _skipCheckpoint = next; // the marker did not answer: go on rather than stand forever
            next++;
            _phase = Phase.Plan;
        }
        if (node == _planner.TargetNode)
        {
            Walk(in body, TopCenter(RoutePlanner.PlatformOf(node), body.LevelTime), ref command);
            return;
        }

        if (_phase == Phase.Plan && !StartHop(in body, node, next))
        {
            // No way on from here: step off the nearest edge and start again from below.
            if (node != RoutePlanner.FloorNode) WalkOff(in body, RoutePlanner.PlatformOf(node), ref command);
            return;
        }
        _hopTime += _dt;
        if (_hopTime > HopPatience) { GiveUp(); return; }
        GroundHop(in body, ref command);
    }

    private bool StartHop(in AutoplayBody body, int node, int nextCheckpoint)
    {
        if (!_planner.Plan(node, nextCheckpoint))
        {
            _planner.ClearBlocks();
            Array.Clear(_failures);
            if (!_planner.Plan(node, nextCheckpoint) && !_planner.Plan(RoutePlanner.FloorNode, nextCheckpoint)) return false;
        }
        var route = _planner.Route;
        if (route.Length < 2 || route[0] != node) return false;
        _from = node;
        _goal = route[1];
        _bed = -1;
        _land = _goal;
        var goalPlatform = RoutePlanner.PlatformOf(_goal);
        if (_level.Platforms[goalPlatform].Kind == PlatformKind.JumpingBed)
        {
            if (route.Length < 3) { _planner.Block(_from, _goal); return false; }
            _bed = goalPlatform;
            _land = route[2];
        }
        _phase = Phase.Ground;
        _hopTime = 0;
        _waitTime = 0;
        _hopReady = false;
        if (_level.Platforms[goalPlatform].Kind == PlatformKind.Teleport)
        {
            // The pad's exit is where this move ends; walking onto the pad is all it takes.
            if (route.Length >= 3) _land = route[2];
            _launch = Launch.PadWalk;
            _wayCount = 0;
            return true;
        }
        _bedIteration = 0;
        _lastAlong = float.NaN;
        _stall = 0;
        _lastFeet = body.Feet;
        _launch = Launch.None;
        PlanTakeoff(in body);
        _wayCount = 0;
        _wayIndex = 0;
        if (node == RoutePlanner.FloorNode) PlanFloorPath(body.Feet, _takeoffLocal, body.LevelTime);
        return true;
    }

    // A bed that does not throw onto this landing may still throw onto another: block the throw only.
    private int FailedFrom => _bed >= 0 ? RoutePlanner.NodeOf(_bed) : _from;
    private int FailedTo => _bed >= 0 ? _land : _goal;

    private void GiveUp()
    {
        _planner.Block(FailedFrom, FailedTo);
        BlockedMoves++;
        _phase = Phase.Plan;
    }

    // ---- on the ground -------------------------------------------------------------------

    private void GroundHop(in AutoplayBody body, ref AutoplayCommand command)
    {
        if (_launch == Launch.PadWalk)
        {
            Walk(in body, TopCenter(RoutePlanner.PlatformOf(_goal), body.LevelTime), ref command);
            return;
        }
        var from = RoutePlanner.PlatformOf(_from);
        var takeoff = from < 0 ? _takeoffLocal : CenterAt(from, body.LevelTime) + _takeoffLocal;
        if (_launch == Launch.BedWalk && _hopReady)
        {
            command.Move = _bedDir * _bedStick;
            return;
        }
        if (from < 0 && _wayIndex < _wayCount)
        {
            var way = _wayIndex == 0 ? _way0 : _way1;
            if (Flat(way - body.Feet).Length() < 0.15f) _wayIndex++;
            else { Walk(in body, way, ref command); return; }
        }
        var offset = Flat(takeoff - body.Feet);
        var progress = Flat(body.Feet - _lastFeet).Length();
        _lastFeet = body.Feet;
        _stall = progress < 0.002f ? _stall + _dt : 0;
        // Walking into something that holds the body back: take off from where it stands.
        if (offset.Length() > ArriveDistance && _stall < 0.25f)
        {
            Walk(in body, takeoff, ref command);
            return;
        }
        if (_bed >= 0)
        {
            if (!_hopReady)
            {
                var state = PlanBedWalk(in body);
                if (state < 0) GiveUp();
                if (state <= 0) return;
            }
            _hopReady = true;
            command.Move = _bedDir * _bedStick;
            _launch = Launch.BedWalk;
            _phase = Phase.Ground;
            return;
        }

        // Standing at the take-off: jump as soon as the model sees a landing.
        _waitTime += _dt;
        var moving = IsMoving(from) || IsMoving(RoutePlanner.PlatformOf(_goal));
        if (TryLaunch(in body, moving ? _evalTick++ % 3 : -1, out var launch, out var move))
        {
            command.Move = move;
            command.Jump = true;
            if (launch == Launch.Standing) StandingJumps++;
            _launch = launch;
            _phase = Phase.Air;
            return;
        }
        if (!moving && _waitTime > 0.5f) GiveUp();
    }

    private void WalkOff(in AutoplayBody body, int platform, ref AutoplayCommand command)
    {
        var c = CenterAt(platform, body.LevelTime);
        var l = Local(platform, c, body.Feet);
        var h = _half[platform];
        var outside = h.X - MathF.Abs(l.X) < h.Z - MathF.Abs(l.Y)
            ? new Vector2(MathF.CopySign(h.X + 1, l.X), l.Y)
            : new Vector2(l.X, MathF.CopySign(h.Z + 1, l.Y));
        Walk(in body, World(platform, c, outside), ref command);
    }

    private void Walk(in AutoplayBody body, Vector3 target, ref AutoplayCommand command)
    {
        var d = Flat(target - body.Feet);
        var dist = d.Length();
        if (dist < 1e-4f) return;
        var speed = MathF.Min(1f, dist / (_reach.RunSpeed * _dt));
        command.Move = d / dist * speed;
    }

    // ---- planning a hop ---------------------------------------------------------------------

    private void PlanTakeoff(in AutoplayBody body)
    {
        var from = RoutePlanner.PlatformOf(_from);
        var to = RoutePlanner.PlatformOf(_bed >= 0 ? _goal : _land);
        var t = body.LevelTime;
        var toCenter = CenterAt(to, ClosestTime(to, from, t));
        var fromCenter = from < 0 ? Vector3.Zero : CenterAt(from, ClosestTime(from, to, t));
        if (_bed >= 0)
        {
            // Walk onto the bed along the line from the bed to the landing, starting just short of it.
            var land = RoutePlanner.PlatformOf(_land);
            var landCenter = CenterAt(land, t);
            var aim = ClampInset(land, landCenter, toCenter, Inset(land));
            var u = Flat(aim - toCenter);
            u = u.LengthSquared() > 1e-6f ? Vector3.Normalize(u) : Vector3.UnitX;
            var back = RayExit(to, toCenter, toCenter, -u) + 0.6f;
            var start = ClampInset(from, fromCenter, toCenter - u * back, TakeoffInset);
            _takeoffLocal = start - fromCenter;
            _aimLocal = aim - landCenter;
            _bedDir = u;
            return;
        }

        var insetB = Inset(to);
        var towards = from < 0 ? body.Feet : fromCenter;
        var aimW = ClampInset(to, toCenter, towards, insetB);
        var tk = from < 0 ? body.Feet : ClampInset(from, fromCenter, aimW, TakeoffInset);
        aimW = ClampInset(to, toCenter, tk, insetB);
        if (from >= 0) tk = ClampInset(from, fromCenter, aimW, TakeoffInset);
        var dir = Flat(aimW - tk);
        if (dir.LengthSquared() < 1e-6f) dir = Flat(toCenter - towards);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitX;

        var fromTop = from < 0 ? 0f : fromCenter.Y + _half[from].Y;
        var rise = toCenter.Y + _half[to].Y - fromTop;
        var depth = RayExit(to, toCenter, aimW, -dir);
        var v0 = _reach.LaunchSpeed;
        var g = _reach.Gravity;
        var tDown = RiseTime(v0, g, rise, false);
        var tUp = rise + 0.05f > 0 ? RiseTime(v0, g, rise + 0.05f, true) : 0f;
        // From the floor the run-up can start anywhere: take the shortest jump that clears the edge.
        var distance = from < 0 ? 0f : Flat(aimW - tk).Length();
        if (float.IsFinite(tDown) && float.IsFinite(tUp) && tDown > tUp)
        {
            var need = (depth + _sim.Radius + 0.1f) / (1f - tUp / tDown);
            var most = _reach.RunSpeed * 0.95f * tDown;
            var want = MathF.Min(MathF.Max(distance, need), MathF.Max(most, distance));
            tk = aimW - dir * want;
            if (from >= 0) tk = ClampInset(from, fromCenter, tk, TakeoffInset);
        }
        else if (from < 0) tk = aimW - dir * 2f;
        // Stand clear of the landing's side, which the capsule could not get closer to.
        if (rise > 0.25f)
        {
            var clearance = _sim.Radius + 0.1f;
            for (var i = 0; i < 20 && DepthAround(to, toCenter, tk) > -clearance; i++)
            {
                tk -= dir * 0.1f;
                if (from >= 0) tk = ClampInset(from, fromCenter, tk, TakeoffInset);
            }
        }
        _takeoffLocal = from < 0 ? new Vector3(tk.X, 0, tk.Z) : tk - fromCenter;
        _aimLocal = aimW - toCenter;
    }

    // Finds the walking speed onto the bed that lands the throw on the aim, by shooting with the
    // model: a bisection on how far past the aim the throw comes down, one shot per frame so the
    // search never stalls a frame. 1 when found, 0 while searching, -1 when no speed works.
    private int PlanBedWalk(in AutoplayBody body)
    {
        const int Steps = 14;
        if (_bedIteration == 0) { _bedLo = 0.03f; _bedHi = 1f; _bedBestDepth = float.NegativeInfinity; _bedStick = -1; }
        var i = _bedIteration++;
        var s = i < Steps - 2 ? (_bedLo + _bedHi) / 2 : (i == Steps - 2 ? _bedLo : _bedHi);
        var landed = Shoot(in body, RoutePlanner.PlatformOf(_from), Launch.BedWalk, _bedDir * s, RoutePlanner.PlatformOf(_land), out var along, out var depth);
        if (landed && depth > _bedBestDepth) { _bedBestDepth = depth; _bedStick = s; }
        if (i < Steps - 2)
        {
            if (along < 0) _bedLo = s;
            else _bedHi = s;
        }
        if (_bedIteration < Steps) return 0;
        _bedIteration = 0;
        return _bedStick > 0 && _bedBestDepth >= LandingDepth ? 1 : -1;
    }

    // Candidates: 0 and 1 are the standing and the running jump (the likelier first), 2 the running
    // jump corrected by the last miss. Waiting for a moving platform tries one per frame.
    private bool TryLaunch(in AutoplayBody body, int only, out Launch launch, out Vector3 move)
    {
        launch = Launch.None;
        move = Vector3.Zero;
        var from = RoutePlanner.PlatformOf(_from);
        var to = RoutePlanner.PlatformOf(_land);
        var rise = Top(to, body.LevelTime) - body.Feet.Y;
        var tDown = RiseTime(_reach.LaunchSpeed, _reach.Gravity, rise, false);
        if (!float.IsFinite(tDown)) return false;
        var aim = CenterAt(to, body.LevelTime + tDown) + _aimLocal;
        var d = Flat(aim - body.Feet);
        var dist = d.Length();
        var dir = dist > 1e-4f ? d / dist : Vector3.UnitX;
        var stick = MathF.Min(1f, dist / tDown / _reach.RunSpeed);
        var standingFirst = dist <= _reach.MidairSpeed * tDown * 0.6f;

        for (var candidate = 0; candidate < 3; candidate++)
        {
            if (only >= 0 && candidate != only) continue;
            var standing = candidate < 2 && (candidate == 0) == standingFirst;
            float depth;
            if (standing)
            {
                if (Shoot(in body, from, Launch.Standing, Vector3.Zero, to, out _, out depth) && depth >= LandingDepth)
                {
                    launch = Launch.Standing;
                    return true;
                }
                continue;
            }
            var s = stick;
            if (candidate == 2)
            {
                if (!float.IsFinite(_lastAlong)) continue;
                s = Math.Clamp(stick * (dist - _lastAlong) / MathF.Max(dist, 0.1f), 0.02f, 1f);
            }
            if (Shoot(in body, from, Launch.Running, dir * s, to, out var along, out depth) && depth >= LandingDepth)
            {
                launch = Launch.Running;
                move = dir * s;
                return true;
            }
            if (candidate < 2) _lastAlong = along;
        }
        return false;
    }

    // Plays a take-off forward on the model. along: how far past the aim the landing came down along the line.
    private bool Shoot(in AutoplayBody body, int from, Launch kind, Vector3 move, int to, out float along, out float depth)
    {
        var support = from < 0 ? MotorModel.Floor : from;
        _sim.SetState(body.Feet, new Vector3(0, -_sim.FallingThreshold, 0), true, support, false, false, body.LevelTime);
        var aimNow = CenterAt(to, body.LevelTime) + _aimLocal;
        var line = kind == Launch.BedWalk ? _bedDir : Flat(aimNow - body.Feet);
        line = line.LengthSquared() > 1e-8f ? Vector3.Normalize(line) : Vector3.UnitX;
        var toTop = Top(to, body.LevelTime);
        var left = false;
        var bounced = false;
        along = -100;
        depth = float.NegativeInfinity;
        var limit = kind == Launch.BedWalk ? 600 : 240;
        for (var f = 0; f < limit; f++)
        {
            Vector3 m;
            var jump = false;
            if (f == 0) { m = kind == Launch.Standing ? Vector3.Zero : move; jump = kind != Launch.BedWalk; }
            else if (kind == Launch.BedWalk) m = bounced || left ? Vector3.Zero : move;
            else if (kind == Launch.Standing) m = Steer(_sim.Feet, _sim.Movement, to, _sim.Time);
            else m = Vector3.Zero;
            var before = _sim.Feet;
            _sim.Step(m, jump);
            if (_sim.Bounced) bounced = true;
            if (!_sim.Grounded && _sim.Support == MotorModel.None) left = true;
            var aim = CenterAt(to, _sim.Time) + _aimLocal;
            if (left && before.Y >= toTop && _sim.Feet.Y < toTop + 0.001f && _sim.Movement.Y < 0)
                along = Vector3.Dot(Flat(_sim.Feet - aim), line);
            if (left && _sim.Support != MotorModel.None)
            {
                if (along <= -99) along = Vector3.Dot(Flat(_sim.Feet - aim), line);
                if (_sim.Support != to || (kind == Launch.BedWalk && !bounced)) return false;
                depth = DepthAt(to, _sim.Time, _sim.Feet);
                return true;
            }
            // Below the landing's top and still falling: it can no longer land there.
            if (left && _sim.Movement.Y < 0 && _sim.Feet.Y < toTop - 0.3f && (kind != Launch.BedWalk || bounced)) break;
        }
        if (along <= -99) along = Vector3.Dot(Flat(_sim.Feet - CenterAt(to, _sim.Time) - _aimLocal), line);
        return false;
    }

    // ---- in the air ---------------------------------------------------------------------------

    private void Fly(in AutoplayBody body, ref AutoplayCommand command)
    {
        if (_launch != Launch.Standing) return; // a running jump or a throw cannot be steered
        var to = RoutePlanner.PlatformOf(_land);
        command.Move = Steer(body.Feet, body.Velocity, to, body.LevelTime);
    }

    // Mid-air steering toward the aim: the horizontal speed that arrives as the feet come down to
    // the top, held back while the body is still below the top beside the platform.
    private Vector3 Steer(Vector3 feet, Vector3 movement, int to, double time)
    {
        var top = Top(to, time);
        var g = _reach.Gravity;
        var vy = movement.Y;
        var disc = vy * vy + 2 * g * (feet.Y - top);
        var t = disc >= 0 ? (vy + MathF.Sqrt(disc)) / g : 0.05f;
        t = MathF.Max(t, _dt);
        var aim = CenterAt(to, time + t) + _aimLocal;
        var want = Flat(aim - feet) / t;
        var cap = _reach.MidairSpeed;
        if (want.Length() > cap) want = Vector3.Normalize(want) * cap;
        if (feet.Y < top + 0.05f)
        {
            var nextPos = feet + want * _dt;
            if (DepthAt(to, time, nextPos) > -(_sim.Radius + 0.05f)) want = Vector3.Zero;
        }
        var m = want / cap;
        // A zero stick keeps the old speed in the air; a tiny one all but stops.
        if (m.LengthSquared() < 1e-8f) m = Flat(aim - feet).LengthSquared() > 1e-8f ? Vector3.Normalize(Flat(aim - feet)) * 1e-3f : new Vector3(1e-3f, 0, 0);
        return m;
    }

    // ---- walking on the floor ------------------------------------------------------------------

    // Up to two corners to walk round the low platforms between the body and the take-off.
    private void PlanFloorPath(Vector3 from, Vector3 to, double time)
    {
        if (FloorClear(from, to, time)) return;
        var n = _level.Platforms.Count;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
            for (var c = 0; c < 4; c++)
            {
                if (!_lowObstacle[i]) continue;
                var w = Corner(i, c, time);
                if (!FloorClear(from, w, time) || !FloorClear(w, to, time)) continue;
                var len = Flat(w - from).Length() + Flat(to - w).Length();
                if (len < best) { best = len; _way0 = w; _wayCount = 1; }
            }
        if (_wayCount > 0) return;
        for (var i = 0; i < n; i++)
            for (var c = 0; c < 4; c++)
            {
                if (!_lowObstacle[i]) continue;
                var w0 = Corner(i, c, time);
                if (!FloorClear(from, w0, time)) continue;
                for (var j = 0; j < n; j++)
                    for (var e = 0; e < 4; e++)
                    {
                        if (!_lowObstacle[j] || (i == j && c == e)) continue;
                        var w1 = Corner(j, e, time);
                        if (!FloorClear(w0, w1, time) || !FloorClear(w1, to, time)) continue;
                        var len = Flat(w0 - from).Length() + Flat(w1 - w0).Length() + Flat(to - w1).Length();
                        if (len < best) { best = len; _way0 = w0; _way1 = w1; _wayCount = 2; }
                    }
            }
    }

    private float FloorClearance => _sim.Radius + 0.15f;

    private Vector3 Corner(int p, int corner, double time)
    {
        var grow = FloorClearance + 0.1f;
        var sx = corner is 0 or 3 ? -1f : 1f;
        var sz = corner < 2 ? -1f : 1f;
        var w = World(p, CenterAt(p, time), new Vector2(sx * (_half[p].X + grow), sz * (_half[p].Z + grow)));
        return new Vector3(w.X, 0, w.Z);
    }

    private bool FloorClear(Vector3 a, Vector3 b, double time)
    {
        for (var i = 0; i < _level.Platforms.Count; i++)
        {
            if (!_lowObstacle[i]) continue;
            var c = CenterAt(i, time);
            var la = Local(i, c, a);
            var lb = Local(i, c, b);
            var hx = _half[i].X + FloorClearance;
            var hz = _half[i].Z + FloorClearance;
            if (SegmentHitsBox(la, lb, hx, hz)) return false;
        }
        return true;
    }

    private static bool SegmentHitsBox(Vector2 a, Vector2 b, float hx, float hz)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        if (!Slab(a.X, d.X, hx, ref t0, ref t1) || !Slab(a.Y, d.Y, hz, ref t0, ref t1)) return false;
        return t0 <= t1;
    }

    private static bool Slab(float start, float delta, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-8f) return MathF.Abs(start) <= half;
        var ta = (-half - start) / delta;
        var tb = (half - start) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    // ---- geometry -----------------------------------------------------------------------------

    private bool IsMoving(int platform) => platform >= 0 && _level.Platforms[platform].Kind == PlatformKind.Moving;

    private Vector3 CenterAt(int platform, double time) => PlatformMotion.CenterAt(_level.Platforms[platform], time);

    private float Top(int platform, double time) => platform < 0 ? 0 : CenterAt(platform, time).Y + _half[platform].Y;

    private Vector3 TopCenter(int platform, double time)
    {
        var c = CenterAt(platform, time);
        return new Vector3(c.X, c.Y + _half[platform].Y, c.Z);
    }

    private float Inset(int platform) => MathF.Max(0.05f, MathF.Min(0.8f, MathF.Min(_half[platform].X, _half[platform].Z) - 0.3f));

    // The time in the coming period when a moving platform is nearest the other one.
    private double ClosestTime(int platform, int other, double now)
    {
        if (!IsMoving(platform)) return now;
        var spec = _level.Platforms[platform];
        var otherCenter = other < 0 ? Vector3.Zero : _level.Platforms[other].Center;
        var best = now;
        var bestD = float.MaxValue;
        for (var i = 0; i < 24; i++)
        {
            var t = now + spec.MovePeriod * i / 24.0;
            var d = Flat(CenterAt(platform, t) - otherCenter).LengthSquared();
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    private Vector2 Local(int p, Vector3 center, Vector3 point)
    {
        var dx = point.X - center.X;
        var dz = point.Z - center.Z;
        return new Vector2(dx * _cos[p] - dz * _sin[p], dx * _sin[p] + dz * _cos[p]);
    }

    private Vector3 World(int p, Vector3 center, Vector2 l) =>
        new(center.X + l.X * _cos[p] + l.Y * _sin[p], center.Y + _half[p].Y, center.Z - l.X * _sin[p] + l.Y * _cos[p]);

    private Vector3 ClampInset(int p, Vector3 center, Vector3 point, float inset)
    {
        var l = Local(p, center, point);
        var hx = MathF.Max(_half[p].X - inset, 0);
        var hz = MathF.Max(_half[p].Z - inset, 0);
        return World(p, center, new Vector2(Math.Clamp(l.X, -hx, hx), Math.Clamp(l.Y, -hz, hz)));
    }

    private float DepthAt(int p, double time, Vector3 point) => DepthAround(p, CenterAt(p, time), point);

    private float DepthAround(int p, Vector3 center, Vector3 point)
    {
        var l = Local(p, center, point);
        var ix = _half[p].X - MathF.Abs(l.X);
        var iz = _half[p].Z - MathF.Abs(l.Y);
        if (ix >= 0 && iz >= 0) return MathF.Min(ix, iz);
        var ox = MathF.Max(-ix, 0);
        var oz = MathF.Max(-iz, 0);
        return -MathF.Sqrt(ox * ox + oz * oz);
    }

    // Distance from a point inside the footprint to its edge along a direction.
    private float RayExit(int p, Vector3 center, Vector3 point, Vector3 dir)
    {
        var l = Local(p, center, point);
        var d = new Vector2(dir.X * _cos[p] - dir.Z * _sin[p], dir.X * _sin[p] + dir.Z * _cos[p]);
        var t = float.MaxValue;
        if (MathF.Abs(d.X) > 1e-6f) t = MathF.Min(t, (MathF.CopySign(_half[p].X, d.X) - l.X) / d.X);
        if (MathF.Abs(d.Y) > 1e-6f) t = MathF.Min(t, (MathF.CopySign(_half[p].Z, d.Y) - l.Y) / d.Y);
        return t == float.MaxValue ? 0 : MathF.Max(t, 0);
    }

    /// <summary>Time after take-off at which the feet pass <paramref name="rise"/> going up (or coming down); NaN when out of reach.</summary>
    private static float RiseTime(float v0, float g, float rise, bool up)
    {
        var disc = v0 * v0 - 2 * g * rise;
        if (disc < 0) return float.NaN;
        var s = MathF.Sqrt(disc);
        return up ? (v0 - s) / g : (v0 + s) / g;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
