// Reads keyboard, mouse and the first gamepad into the engine's raw input state.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using RK = Raylib_cs.KeyboardKey;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibInput : IInputDevice
{
    private static readonly RK[] KeyMap = BuildKeyMap();

    public void Poll(RawInputState s)
    {
        for (var k = 1; k < (int)Key.Count; k++) s.Keys[k] = KeyMap[k] != RK.Null && RL.IsKeyDown(KeyMap[k]);
        s.MousePosition = RL.GetMousePosition();
        s.MouseWheel = RL.GetMouseWheelMove();
        s.MouseButtons[(int)MouseButton.Left] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.MouseButtons[(int)MouseButton.Right] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.MouseButtons[(int)MouseButton.Middle] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        s.GamepadConnected = RL.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            s.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            s.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX), RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
            s.GamepadButtons[(int)GamepadButton.South] = RL.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceDown);
            s.GamepadButtons[(int)GamepadButton.East] = RL.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceRight);
            s.GamepadButtons[(int)GamepadButton.West] = RL.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceLeft);
            s.GamepadButtons[(int)GamepadButton.North] = RL.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.RightFaceUp);
            s.GamepadButtons[(int)GamepadButton.Start] = RL.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.MiddleRight);
            s.GamepadButtons[(int)GamepadButton.Back] = RL.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.MiddleLeft);
        }
        else
        {
            s.LeftStick = s.RightStick = Vector2.Zero;
            Array.Clear(s.GamepadButtons);
        }
    }

    private static RK[] BuildKeyMap()
    {
        var map = new RK[(int)Key.Count];
        for (var i = 0; i < 26; i++) map[(int)Key.A + i] = RK.A + i;
        for (var i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = RK.Zero + i;
        for (var i = 0; i < 12; i++) map[(int)Key.F1 + i] = RK.F1 + i;
        map[(int)Key.Space] = RK.Space;
        map[(int)Key.Enter] = RK.Enter;
        map[(int)Key.Escape] = RK.Escape;
        map[(int)Key.Backspace] = RK.Backspace;
        map[(int)Key.Tab] = RK.Tab;
        map[(int)Key.LeftShift] = RK.LeftShift;
        map[(int)Key.RightShift] = RK.RightShift;
        map[(int)Key.LeftControl] = RK.LeftControl;
        map[(int)Key.RightControl] = RK.RightControl;
        map[(int)Key.LeftAlt] = RK.LeftAlt;
        map[(int)Key.RightAlt] = RK.RightAlt;
        map[(int)Key.Up] = RK.Up;
        map[(int)Key.Down] = RK.Down;
        map[(int)Key.Left] = RK.Left;
        map[(int)Key.Right] = RK.Right;
        return map;
    }
}
