// The parkour set's input actions: a camera map (look) and a player map (movement, run, drop,
// jump), each binding tagged with its control scheme, keyboard and mouse or gamepad.
using Skyhop.Engine;

namespace Skyhop.Character.Parkour;

/// <summary>
/// Builds the input actions in code and exposes them through typed wrappers. The constructor fills
/// one action set with a camera map and a player map, then hands each map and its actions to a
/// wrapper, so callers read actions as properties instead of looking them up by name. Enable,
/// Disable and Dispose here act on the whole set, while the wrappers' own switches act on a single
/// map.
/// </summary>
public sealed class PlayerControls : IDisposable
{
    public const string KeyboardnMouseScheme = "Keyboard n Mouse";
    public const string GamepadScheme = "Gamepad";

    public InputActionSet asset { get; } = new("PlayerControls");
    public CameraActions Camera { get; }
    public PlayerActions Player { get; }

    public PlayerControls()
    {
        var camera = asset.AddMap("Camera");
        var look = camera.AddAction("CameraLook", InputActionType.PassThrough);
        look.AddBinding(InputControl.MouseDelta).WithGroup(KeyboardnMouseScheme);
        // Scales the stick on both axes while the mouse delta stays unscaled: a half push of (0.5,
        // 0) gives (2.5, 0).
        look.AddBinding(InputControl.RightStick).WithScale(5, 5).WithGroup(GamepadScheme);
        Camera = new CameraActions(camera, look);

        var player = asset.AddMap("Player");
        var movement = player.AddAction("Movement", InputActionType.Value);
        movement.AddBinding(InputControl.LeftStick).WithGroup(GamepadScheme);
        movement.AddWasd().WithGroup(KeyboardnMouseScheme);
        var run = player.AddAction("Run", InputActionType.Value);
        run.AddBinding(InputControl.RightTrigger).WithGroup(GamepadScheme);
        run.AddBinding(Key.LeftShift).WithGroup(KeyboardnMouseScheme);
        var drop = player.AddAction("Drop", InputActionType.Button);
        drop.AddBinding(Key.C).WithGroup(KeyboardnMouseScheme);
        drop.AddBinding(GamepadButton.East).WithGroup(GamepadScheme);
        var jump = player.AddAction("Jump", InputActionType.Button);
        jump.AddBinding(Key.Space).WithGroup(KeyboardnMouseScheme);
        jump.AddBinding(GamepadButton.South).WithGroup(GamepadScheme);
        var test = player.AddAction("TestInput", InputActionType.Button);
        // The five actions share one type and are passed by position, so a swapped pair would
        // still compile and bind the wrong keys.
        Player = new PlayerActions(player, movement, run, drop, jump, test);
    }

    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>
    /// An unknown name gives null by default; with throwIfNotFound set it raises ArgumentException
    /// instead.
    /// </summary>
    public InputAction? FindAction(string name, bool throwIfNotFound = false) =>
        asset.FindAction(name) ?? (throwIfNotFound ? throw new ArgumentException($"No action '{name}'.") : null);
    public void Dispose() => asset.Dispose();

    public sealed class CameraActions(InputActionMap map, InputAction cameraLook)
    {
        public InputAction CameraLook { get; } = cameraLook;
        /// <summary>
        /// Read from the map on each call, so it also reflects changes made other than through this
        /// wrapper.
        /// </summary>
        public bool enabled => map.Enabled;
        public void Enable() => map.Enable();
        public void Disable() => map.Disable();
    }

    public sealed class PlayerActions(InputActionMap map, InputAction movement, InputAction run, InputAction drop, InputAction jump, InputAction testInput)
    {
        public InputAction Movement { get; } = movement;
        public InputAction Run { get; } = run;
        public InputAction Drop { get; } = drop;
        public InputAction Jump { get; } = jump;
        public InputAction TestInput { get; } = testInput;
        public bool enabled => map.Enabled;
        /// <summary>
        /// Switches the player map alone, leaving the camera map as it was.
        /// </summary>
        public void Enable() => map.Enable();
        public void Disable() => map.Disable();
    }
}
