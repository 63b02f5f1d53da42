// Feeds the motor once a frame: the jump press of the input front end becomes Jump(), then the
// motor runs its step. The move direction itself is read by the motor from InputManager.Director,
// so every source (joystick, keys, pad, autoplay) steers the same way.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character;

public sealed class RPGControllerARPG : Component
{
    public bool ActivateCharacterControl = true;

    private RPGMotorARPG? _motor;
    private bool _inputJump;
    private Vector2 _inputMovement;

    public RPGMotorARPG? Motor => _motor;

    protected override void OnCreate() => _motor = GetComponent<RPGMotorARPG>();

    protected override void OnStart()
    {
        _motor ??= GetComponent<RPGMotorARPG>();
        if (_motor == null) Log.Error($"[RPGControllerARPG] '{Name}' has no RPGMotorARPG to drive.");
    }

    protected override void OnUpdate()
    {
        var motor = _motor;
        if (motor == null || !motor.IsActiveAndEnabled) return;

        var d = InputManager.Director;
        _inputMovement = new Vector2(d.X, d.Z);
        _inputJump = InputManager.JumpPressed;

        if (ActivateCharacterControl)
        {
            motor.SetInputDirection(new Vector3(_inputMovement.X, 0, _inputMovement.Y));
            if (_inputJump) motor.Jump();
        }
        else motor.SetInputDirection(Vector3.Zero);

        motor.StartMotor();
        _inputJump = false;
    }
}
