// Raw device state of one frame, in window pixels. Keys are indexed by the Key enumeration.
using System.Numerics;

namespace Skyhop.Engine.Backend;

public enum Key
{
    /// <summary>
    /// Takes slot 0, so a default Key is None and the letters start at 1.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>
    /// Stays last: its value is the number of names above it (64, with F12 at 63) and sizes
    /// RawInputState.Keys, so a key added after it would index past the array.
    /// </summary>
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public sealed class RawInputState
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[(int)MouseButton.Count];
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool GamepadConnected;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public float LeftTrigger, RightTrigger;
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>
    /// Copies array contents rather than references, so the two states share no storage and later
    /// writes to one leave the other unchanged. A field added to this class needs a line here, or
    /// the copy keeps its old value.
    /// </summary>
    public void CopyFrom(RawInputState other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtons.Length);
        MousePosition = other.MousePosition;
        MouseWheel = other.MouseWheel;
        GamepadConnected = other.GamepadConnected;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        LeftTrigger = other.LeftTrigger;
        RightTrigger = other.RightTrigger;
    }
}
