// The seam between the autoplay bot and the game.
//
// The bot plays exactly like a person at the keyboard: every frame it reads where the character
// is and hands back a stick vector and a jump press. The game implements IAutoplayInput; its input
// front end feeds the stick into InputManager.Director (x right, z forward, |d| ≤ 1) and the
// press into the motor's Jump(), through the same path as the keyboard. Nothing here moves the
// character, and the bot never touches the motor or the physics.
//
// Per frame, before the character controller runs: driver.Tick() reads the body, asks the pilot,
// turns its world direction into stick axes for the current camera, and calls Apply. When the
// character waits for a joystick press (after a checkpoint or a revive), the bot lets the stick
// rest for a frame and deflects it again, so the front end must treat a stick leaving rest as that
// press, as it does for the keys.
//
// Stick to world, as the motor does it: m = d.x * r + d.z * f, with r the camera's right axis and
// f its forward on the ground. In this right-handed world (forward is -Z) f = up x right; the
// other order, right x up, points back at the camera. A motor that settles on another forward
// passes it to the overloads that take it.
using System.Numerics;

namespace Skyhop.DevTools.Autoplay;

/// <summary>The character as the bot sees it in one frame.</summary>
public struct AutoplayBody
{
    /// <summary>Bottom of the capsule, world units.</summary>
    public Vector3 Feet;
    /// <summary>Measured velocity of the body, units per second.</summary>
    public Vector3 Velocity;
    public bool Grounded;
    /// <summary>Index into the level's platform list of the platform under the feet; -1 for the floor or none.</summary>
    public int Platform;
    /// <summary>Seconds since the level started: moving platforms follow it (see PlatformMotion).</summary>
    public double LevelTime;
    /// <summary>False while dead, reviving or teleporting: the bot keeps its hands off.</summary>
    public bool Alive;
    /// <summary>The character stands still until the joystick is pressed.</summary>
    public bool AwaitingTouch;
    /// <summary>Index of the last checkpoint reached in this level, -1 for none.</summary>
    public int CheckpointReached;
}

/// <summary>What the bot does in one frame: a world-plane move (|Move| ≤ 1, y = 0) and a jump press.</summary>
public struct AutoplayCommand
{
    public Vector3 Move;
    public bool Jump;
}

public interface IAutoplayInput
{
    void ReadBody(out AutoplayBody body);

    /// <summary>The camera's right axis this frame.</summary>
    Vector3 CameraRight { get; }

    /// <summary>This frame's stick (x right, y forward, length ≤ 1) and jump press (true for one frame per jump).</summary>
    void Apply(Vector2 stick, bool jumpPressed);
}

public static class AutoplayInput
{
    /// <summary>The camera's forward on the ground for its right axis: up x right.</summary>
    public static Vector3 GroundForward(Vector3 cameraRight)
    {
        var r = GroundRight(cameraRight);
        return new Vector3(r.Z, 0, -r.X);
    }

    /// <summary>The world move the motor makes of a stick vector.</summary>
    public static Vector3 ToWorld(Vector2 stick, Vector3 cameraRight) =>
        ToWorld(stick, GroundRight(cameraRight), GroundForward(cameraRight));

    public static Vector3 ToWorld(Vector2 stick, Vector3 right, Vector3 forward)
    {
        var m = stick.X * Flat(right) + stick.Y * Flat(forward);
        var len = m.Length();
        if (len > 1) m = len > 0.00001f ? m / len : Vector3.Zero;
        return m;
    }

    /// <summary>The stick vector that makes the motor move along <paramref name="worldMove"/> (its length, at most 1, is kept).</summary>
    public static Vector2 ToStick(Vector3 worldMove, Vector3 cameraRight) =>
        ToStick(worldMove, GroundRight(cameraRight), GroundForward(cameraRight));

    public static Vector2 ToStick(Vector3 worldMove, Vector3 right, Vector3 forward)
    {
        right = Flat(right);
        forward = Flat(forward);
        var det = right.X * forward.Z - forward.X * right.Z;
        if (MathF.Abs(det) < 1e-6f || !float.IsFinite(det)) return Vector2.Zero;
        var x = (worldMove.X * forward.Z - forward.X * worldMove.Z) / det;
        var y = (right.X * worldMove.Z - worldMove.X * right.Z) / det;
        var stick = new Vector2(x, y);
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        var len = stick.Length();
        return len > 1 ? stick / len : stick;
    }

    private static Vector3 GroundRight(Vector3 cameraRight)
    {
        var r = Flat(cameraRight);
        var len = r.Length();
        return len > 1e-5f && float.IsFinite(len) ? r / len : Vector3.UnitX;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>Runs the bot on a game: one <see cref="Tick"/> per frame, before the character's controller.</summary>
public sealed class AutoplayDriver
{
    private readonly IAutoplayInput _input;

    public AutoplayDriver(BotPilot pilot, IAutoplayInput input)
    {
        Pilot = pilot;
        _input = input;
    }

    public BotPilot Pilot { get; }
    public AutoplayCommand LastCommand { get; private set; }

    public void Tick()
    {
        _input.ReadBody(out var body);
        Pilot.Decide(in body, out var command);
        LastCommand = command;
        _input.Apply(AutoplayInput.ToStick(command.Move, _input.CameraRight), command.Jump);
    }
}
