// A binding ties an action to one control on a device (or to a four-key composite that makes a
// stick), with its processors.
using System.Numerics;

namespace Skyhop.Engine.Input;

[Flags]
public enum InputDevices
{
    None = 0,
    Keyboard = 1,
    Mouse = 2,
    Gamepad = 4,
    KeyboardAndMouse = Keyboard | Mouse,
    All = Keyboard | Mouse | Gamepad,
}

public enum InputControl
{
    None,
    Key,
    MouseButton,
    GamepadButton,
    LeftStick,
    RightStick,
    LeftTrigger,
    RightTrigger,
    /// <summary>Mouse movement this frame in window pixels, +Y up.</summary>
    MouseDelta,
    MouseWheel,
    /// <summary>Four keys as a 2D vector.</summary>
    KeyComposite,
    /// <summary>The gamepad's four direction buttons as a 2D vector.</summary>
    Dpad,
}

/// <summary>How a four-key composite combines: diagonals of length 1, or each axis -1/0/1 on its own.</summary>
public enum CompositeMode { Normalized, Digital }

/// <summary>One control feeding an action, with its processors (scale, dead zone).</summary>
public sealed class InputBinding
{
    internal InputBinding(InputControl control, int code = 0)
    {
        Control = control;
        Code = code;
        Device = control switch
        {
            InputControl.Key or InputControl.KeyComposite => InputDevices.Keyboard,
            InputControl.MouseButton or InputControl.MouseDelta or InputControl.MouseWheel => InputDevices.Mouse,
            InputControl.None => InputDevices.None,
            _ => InputDevices.Gamepad,
        };
    }

    public InputControl Control { get; }
    public InputDevices Device { get; }
    /// <summary>The key, mouse button or gamepad button for single-button controls.</summary>
    public int Code { get; }
    public Key Up { get; internal init; }
    public Key Down { get; internal init; }
    public Key Left { get; internal init; }
    public Key Right { get; internal init; }
    public CompositeMode Mode { get; internal init; }
    public Vector2 Scale { get; private set; } = Vector2.One;
    public float DeadZoneMin { get; private set; } = DeadZone.DefaultMin;
    public float DeadZoneMax { get; private set; } = DeadZone.DefaultMax;
    /// <summary>A free label such as a control-scheme name.</summary>
    public string? Group { get; private set; }

    public InputBinding WithScale(float x, float y) { Scale = new Vector2(x, y); return this; }

    /// <summary>Dead zone of sticks and triggers; other controls ignore it.</summary>
    public InputBinding WithDeadZone(float min, float max)
    {
        DeadZoneMin = Math.Clamp(min, 0f, 1f);
        DeadZoneMax = Math.Clamp(max, DeadZoneMin, 1f);
        return this;
    }

    public InputBinding WithGroup(string group) { Group = group; return this; }

    internal Vector2 Read(InputSystem input)
    {
        var s = input.State;
        Vector2 v;
        switch (Control)
        {
            case InputControl.Key: v = new Vector2(input.IsKeyDown((Key)Code) ? 1 : 0, 0); break;
            case InputControl.MouseButton: v = new Vector2(input.IsMouseButtonDown((MouseButton)Code) ? 1 : 0, 0); break;
            case InputControl.GamepadButton: v = new Vector2(input.IsGamepadButtonDown((GamepadButton)Code) ? 1 : 0, 0); break;
            case InputControl.LeftStick: v = DeadZone.Radial(InputSystem.FlipY(s.LeftStick), DeadZoneMin, DeadZoneMax); break;
            case InputControl.RightStick: v = DeadZone.Radial(InputSystem.FlipY(s.RightStick), DeadZoneMin, DeadZoneMax); break;
            case InputControl.LeftTrigger: v = new Vector2(DeadZone.Axis(s.LeftTrigger, DeadZoneMin, DeadZoneMax), 0); break;
            case InputControl.RightTrigger: v = new Vector2(DeadZone.Axis(s.RightTrigger, DeadZoneMin, DeadZoneMax), 0); break;
            case InputControl.MouseDelta: v = InputSystem.FlipY(input.MouseDelta); break;
            case InputControl.MouseWheel: v = new Vector2(s.MouseWheel, 0); break;
            case InputControl.KeyComposite:
                v = Compose(input.IsKeyDown(Up), input.IsKeyDown(Down), input.IsKeyDown(Left), input.IsKeyDown(Right), Mode);
                break;
            case InputControl.Dpad:
                v = Compose(input.IsGamepadButtonDown(GamepadButton.DpadUp), input.IsGamepadButtonDown(GamepadButton.DpadDown),
                    input.IsGamepadButtonDown(GamepadButton.DpadLeft), input.IsGamepadButtonDown(GamepadButton.DpadRight), Mode);
                break;
            default: return Vector2.Zero;
        }
        return v * Scale;
    }

    private static Vector2 Compose(bool up, bool down, bool left, bool right, CompositeMode mode)
    {
        // Opposite keys cancel, as they would on a stick held in both directions.
        var v = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        if (mode == CompositeMode.Normalized && v.X != 0 && v.Y != 0) v *= 1f / MathF.Sqrt(2f);
        return v;
    }
}
