// A level played on the motor model with the world's rules around it: checkpoints that stop the
// character until the stick is touched again, the target, the fall timer and the death on
// landing on the floor (at once after a bed throw), and the revive at the last checkpoint (or the
// restart at the origin) after a pause, and the teleport pads, which take the body out of play
// for the portal's run and put it down on their destination. It stands in for the game behind IAutoplayInput, so the
// pilot is tested through the same seam it uses in the game, stick conversion included.
using System.Numerics;
using Skyhop.Content.Levels;

namespace Skyhop.DevTools.Autoplay;

public sealed class ModelLevelRun : IAutoplayInput
{
    /// <summary>Horizontal reach of a checkpoint's or the target's trigger around its marker.</summary>
    public const float MarkerRadius = 0.6f;
    /// <summary>Death to control again: the pause before the revive plus the portal's sink and rise.</summary>
    public const float ReviveSeconds = 3f;
    /// <summary>A fall of this long kills on landing on the floor.</summary>
    public const float FallSecondsThatKill = 2f;
    /// <summary>Touching a pad to standing at its exit: the portal's hop, sink and rise.</summary>
    public const float TeleportSeconds = 2.2f;

    private readonly LevelLayout _level;
    private readonly int[] _checkpoints;
    private readonly bool[] _checkpointActive;
    private readonly int _target;
    private Vector2 _stick;
    private bool _jump;
    private bool _stickWasAtRest = true;
    private bool _lockedUntilTouch;
    private float _fallTimer;
    private float _deadTime;
    private float _teleportLeft;
    private int _teleportTo = -1;

    public ModelLevelRun(LevelLayout level, float cameraYawDegrees = 0, JumpReach? reach = null, float frameTime = 1f / 60f)
    {
        _level = level;
        Model = new MotorModel(level, reach, frameTime);
        _checkpoints = new int[level.Checkpoints.Count];
        _checkpointActive = new bool[_checkpoints.Length];
        for (var i = 0; i < _checkpoints.Length; i++)
        {
            _checkpoints[i] = level.Platforms.FindIndex(p => p.Id == level.Checkpoints[i].Platform);
            _checkpointActive[i] = true;
        }
        _target = level.Platforms.FindIndex(p => p.Id == level.Target.Platform);
        var yaw = cameraYawDegrees * Skyhop.Engine.Core.MathUtil.Deg2Rad;
        // The camera's right axis for a heading of yaw about +Y (0 looks along -Z).
        CameraRight = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        CheckpointReached = -1;
    }

    public MotorModel Model { get; }
    public Vector3 CameraRight { get; set; }
    public int CheckpointReached { get; private set; }
    public bool Completed { get; private set; }
    public bool Dead { get; private set; }
    public int Deaths { get; private set; }
    public int Frames { get; private set; }
    /// <summary>The character is stopped until the stick is touched (a checkpoint or a revive).</summary>
    public bool AwaitingTouch { get; private set; }
    /// <summary>Checkpoint indices in the order they were first touched.</summary>
    public List<int> CheckpointOrder { get; } = new();
    /// <summary>Teleports taken through pads.</summary>
    public int Teleports { get; private set; }

    public void ReadBody(out AutoplayBody body)
    {
        var m = Model;
        body = new AutoplayBody
        {
            Feet = m.Feet,
            Velocity = m.Velocity,
            Grounded = m.Grounded,
            Platform = m.Support >= 0 ? m.Support : -1,
            LevelTime = m.Time,
            Alive = !Dead && !Completed && _teleportLeft <= 0,
            AwaitingTouch = AwaitingTouch,
            CheckpointReached = CheckpointReached,
        };
    }

    public void Apply(Vector2 stick, bool jumpPressed)
    {
        _stick = stick;
        _jump = jumpPressed;
    }

    /// <summary>One frame of the game with the stick and jump last applied.</summary>
    public void Step()
    {
        Frames++;
        var m = Model;
        if (Completed) return;
        if (Dead)
        {
            _deadTime += m.FrameTime;
            if (_deadTime >= ReviveSeconds) Revive();
            return;
        }

        if (_teleportLeft > 0)
        {
            _teleportLeft -= m.FrameTime;
            if (_teleportLeft <= 0) ArriveThroughPortal();
            return;
        }

        var atRest = _stick.LengthSquared() < 1e-12f;
        if (AwaitingTouch && _stickWasAtRest && !atRest)
        {
            AwaitingTouch = false;
            _lockedUntilTouch = false;
        }
        _stickWasAtRest = atRest;
        m.InputLocked = _lockedUntilTouch;
        m.Frozen = AwaitingTouch && m.Grounded;

        var move = AutoplayInput.ToWorld(_stick, CameraRight);
        m.Step(move, _jump && !AwaitingTouch);
        _jump = false;

        // Fall timer: counts while airborne and going down, resets on the ground.
        if (!m.Grounded && m.Velocity.Y < 0) _fallTimer += m.FrameTime;
        else if (m.Grounded) _fallTimer = 0;

        if (m.TouchedFloor)
        {
            if (m.LastHitIsJumpingBed) { m.LastHitIsJumpingBed = false; Die(); return; }
            if (_fallTimer >= FallSecondsThatKill) { Die(); return; }
        }
        if (m.Feet.Y < -30) { Die(); return; }
        if (m.Grounded && m.Support >= 0 && _level.Platforms[m.Support] is { Kind: PlatformKind.Teleport } pad
            && _level.Platforms.FindIndex(p => p.Id == pad.TeleportTo) is var exit and >= 0)
        {
            _teleportTo = exit;
            _teleportLeft = TeleportSeconds;
            return;
        }

        for (var i = 0; i < _checkpoints.Length; i++)
        {
            if (!_checkpointActive[i] || _checkpoints[i] < 0 || !AtMarker(_checkpoints[i])) continue;
            _checkpointActive[i] = false;
            CheckpointOrder.Add(i);
            if (i > CheckpointReached) CheckpointReached = i;
            AwaitingTouch = true;
        }
        if (_target >= 0 && AtMarker(_target)) Completed = true;
    }

    /// <summary>Steps the pilot and the game until the level is done or <paramref name="maxFrames"/> pass.</summary>
    public bool Play(AutoplayDriver driver, int maxFrames)
    {
        while (!Completed && Frames < maxFrames)
        {
            driver.Tick();
            Step();
        }
        return Completed;
    }

    /// <summary>Puts the body somewhere else, as a push or a teleport would.</summary>
    public void PlaceBody(Vector3 feet)
    {
        Model.Reset(feet, Model.Time);
        _fallTimer = 0;
    }

    private bool AtMarker(int platform)
    {
        var c = Model.PlatformCenter(platform);
        var top = Model.PlatformTop(platform);
        var f = Model.Feet;
        var dx = f.X - c.X;
        var dz = f.Z - c.Z;
        return dx * dx + dz * dz <= MarkerRadius * MarkerRadius && f.Y >= top - 0.1f && f.Y <= top + 2f;
    }

    private void ArriveThroughPortal()
    {
        var m = Model;
        var c = m.PlatformCenter(_teleportTo);
        m.Reset(new Vector3(c.X, m.PlatformTop(_teleportTo), c.Z), m.Time + TeleportSeconds);
        _fallTimer = 0;
        _teleportTo = -1;
        Teleports++;
    }

    private void Die()
    {
        Dead = true;
        Deaths++;
        _deadTime = 0;
        _fallTimer = 0;
    }

    private void Revive()
    {
        Dead = false;
        var m = Model;
        if (CheckpointReached >= 0 && _checkpoints[CheckpointReached] >= 0)
        {
            var p = _checkpoints[CheckpointReached];
            var c = m.PlatformCenter(p);
            m.Reset(new Vector3(c.X, m.PlatformTop(p), c.Z), m.Time);
            // After the portal the character waits for the joystick, taking no move input.
            AwaitingTouch = true;
            _lockedUntilTouch = true;
        }
        else
        {
            m.Reset(Vector3.Zero, m.Time);
            AwaitingTouch = false;
            _lockedUntilTouch = false;
        }
        _stickWasAtRest = false;
    }
}
