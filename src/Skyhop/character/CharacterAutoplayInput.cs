// The autoplay bot's view of the real character: it reads the body from the motor and hands its
// stick and jump to the input front end, the path the keyboard takes. The level supplies what only
// it knows: which platform is under the feet and the level clock.
using System.Numerics;
using Skyhop.DevTools.Autoplay;
using Skyhop.Engine;

namespace Skyhop;

public sealed class CharacterAutoplayInput : IAutoplayInput
{
    private readonly Func<RPGMotorARPG?> _motor;
    private readonly Func<Vector3, int> _platformAt;
    private readonly Func<double> _levelTime;

    /// <param name="motor">The playing character's motor (the roster may switch it).</param>
    /// <param name="platformAt">Index of the platform under a feet position, -1 for the floor or none.</param>
    /// <param name="levelTime">Seconds since the level started.</param>
    public CharacterAutoplayInput(Func<RPGMotorARPG?> motor, Func<Vector3, int> platformAt, Func<double> levelTime)
    {
        _motor = motor;
        _platformAt = platformAt;
        _levelTime = levelTime;
    }

    public void ReadBody(out AutoplayBody body)
    {
        var m = _motor();
        body = default;
        body.Platform = -1;
        body.CheckpointReached = DataManager.UserData?.currentCheckPoint ?? -1;
        body.LevelTime = _levelTime();
        if (m == null) return;
        body.Feet = m.Transform.Position;
        body.Velocity = m.Controller?.Velocity ?? Vector3.Zero;
        body.Grounded = m.IsGrounded();
        body.Platform = body.Grounded ? _platformAt(body.Feet) : -1;
        body.Alive = m.IsActiveAndEnabled && m.IsAlive && RPGMotor.IsPlayableState(GameStateManager.CurrentState);
        body.AwaitingTouch = m.AwaitingTouch;
    }

    public Vector3 CameraRight
    {
        get
        {
            var cam = _motor()?.GetComponent<RPGCameraARPG>()?.CameraTransform ?? Camera.Main?.Transform;
            return cam != null ? cam.Right : Vector3.UnitX;
        }
    }

    public void Apply(Vector2 stick, bool jumpPressed) => InputManager.SetAutoplayInput(stick, jumpPressed);
}
