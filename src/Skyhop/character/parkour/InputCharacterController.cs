// The parkour character's buttons: movement, jump, drop and run, refreshed whenever an action is
// performed or cancelled. The move direction itself comes from the game's input front end.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

public sealed class InputCharacterController : Component
{
    public PlayerControls? controls;
    public Vector2 movement;
    public bool run, jump, drop;

    private InputActionCallback _onMovement = null!, _onJump = null!, _onDrop = null!, _onRun = null!;

    protected override void OnCreate()
    {
        controls = new PlayerControls();
        _onMovement = a => movement = a.ReadVector2();
        _onJump = a => jump = a.ReadButton();
        _onDrop = a => drop = a.ReadButton();
        _onRun = a => run = a.ReadButton();
        var p = controls.Player;
        p.Movement.Performed += _onMovement; p.Movement.Canceled += _onMovement;
        p.Jump.Performed += _onJump; p.Jump.Canceled += _onJump;
        p.Drop.Performed += _onDrop; p.Drop.Canceled += _onDrop;
        p.Run.Performed += _onRun; p.Run.Canceled += _onRun;
    }

    protected override void OnEnable() => controls?.Enable();

    protected override void OnDisable()
    {
        controls?.Disable();
        jump = drop = run = false;
        movement = Vector2.Zero;
    }

    protected override void OnDestroy() => controls?.Dispose();

    public void ToggleRun() => run = movement.Length() > 0.2f && !run;
}
