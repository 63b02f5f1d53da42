// Reads keyboard, mouse and the first gamepad into the engine's raw input state (window pixels).
// The backend polls events at the end of each frame (after the frame cap), so this reads the state as of then.
using System.Numerics;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;
using RK = Raylib_cs.KeyboardKey;
using GA = Raylib_cs.GamepadAxis;
using GB = Raylib_cs.GamepadButton;

namespace Skyhop.Engine.RaylibBackend;

/// <summary>
/// Copies raylib's current keyboard, mouse and gamepad 0 state into a RawInputState the caller
/// owns. Poll does the work; two tables, built once and indexed by the engine's enum values, tell
/// it which raylib key or button to ask about. Nothing is kept between calls, so a caller that
/// wants presses rather than held states must compare polls itself.
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    private static readonly RK[] KeyMap = BuildKeyMap();
    private static readonly GB[] ButtonMap = BuildButtonMap();

    public void Poll(RawInputState s)
    {
        // Starts at 1, so Keys[0] is left as it was. A key with no entry in KeyMap holds RK.Null
        // and reads as up without asking raylib.
        for (var k = 1; k < (int)Key.Count; k++) s.Keys[k] = KeyMap[k] != RK.Null && RL.IsKeyDown(KeyMap[k]);
        s.MousePosition = RL.GetMousePosition();
        s.MouseWheel = RL.GetMouseWheelMove();
        s.MouseButtons[(int)MouseButton.Left] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.MouseButtons[(int)MouseButton.Right] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.MouseButtons[(int)MouseButton.Middle] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        s.GamepadConnected = RL.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            // Passed on as raylib reports them, with no dead zone taken off here.
            s.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, GA.LeftX), RL.GetGamepadAxisMovement(0, GA.LeftY));
            s.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, GA.RightX), RL.GetGamepadAxisMovement(0, GA.RightY));
            // Triggers rest at -1 and read +1 fully pulled; the engine wants 0..1.
            s.LeftTrigger = Math.Clamp((RL.GetGamepadAxisMovement(0, GA.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            // -1 gives (-1 + 1) * 0.5 = 0, a half pull at 0 gives 0.5, and 1 gives 1.
            s.RightTrigger = Math.Clamp((RL.GetGamepadAxisMovement(0, GA.RightTrigger) + 1f) * 0.5f, 0f, 1f);
            for (var b = 0; b < (int)GamepadButton.Count; b++) s.GamepadButtons[b] = RL.IsGamepadButtonDown(0, ButtonMap[b]);
        }
        else
        {
            // The branch above does not run without a pad, so one unplugged while held would
            // otherwise leave its last values in s.
            s.LeftStick = s.RightStick = Vector2.Zero;
            s.LeftTrigger = s.RightTrigger = 0;
            Array.Clear(s.GamepadButtons);
        }
    }

    private static GB[] BuildButtonMap()
    {
        // A button added to the engine's enum needs a line here, or its slot keeps the raylib
        // enum's zero value.
        var map = new GB[(int)GamepadButton.Count];
        map[(int)GamepadButton.South] = GB.RightFaceDown;
        map[(int)GamepadButton.East] = GB.RightFaceRight;
        map[(int)GamepadButton.West] = GB.RightFaceLeft;
        map[(int)GamepadButton.North] = GB.RightFaceUp;
        // Trigger1 is the shoulder button; the analogue triggers are read as axes in Poll.
        map[(int)GamepadButton.LeftShoulder] = GB.LeftTrigger1;
        map[(int)GamepadButton.RightShoulder] = GB.RightTrigger1;
        map[(int)GamepadButton.Back] = GB.MiddleLeft;
        map[(int)GamepadButton.Start] = GB.MiddleRight;
        map[(int)GamepadButton.LeftStick] = GB.LeftThumb;
        map[(int)GamepadButton.RightStick] = GB.RightThumb;
        map[(int)GamepadButton.DpadUp] = GB.LeftFaceUp;
        map[(int)GamepadButton.DpadDown] = GB.LeftFaceDown;
        map[(int)GamepadButton.DpadLeft] = GB.LeftFaceLeft;
        map[(int)GamepadButton.DpadRight] = GB.LeftFaceRight;
        return map;
    }

    private static RK[] BuildKeyMap()
    {
        var map = new RK[(int)Key.Count];
        // Counts on both enums numbering the letters in one run: i = 2 pairs Key.A + 2 with RK.A +
        // 2. The digits and function keys below do the same.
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
