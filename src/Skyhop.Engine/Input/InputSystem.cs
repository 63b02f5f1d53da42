// The input layer. Once a frame, before physics and before any component's OnUpdate, it copies the
// raw device state the backend polled, derives the per-frame edges, runs the pointer (mouse as a
// touch) and updates every enabled action map, firing its callbacks. Everything after it in the
// frame reads one consistent snapshot. Reading is free of allocation; so is a steady frame.
//
// Conventions: window pixels for raw mouse positions; canvas units (Screen.WindowToCanvas, Y down)
// for pointer events; stick and composite values with +Y up; orbit input with +X right, +Y up.
using System.Numerics;

namespace Skyhop.Engine.Input;

public sealed partial class InputSystem : EngineSystem
{
    private RawInputState _current = new();
    private RawInputState _previous = new();
    private readonly List<InputActionMap?> _maps = new();
    private bool _updatingMaps;
    private bool _mapHoles;
    private bool _hasMouse;

    /// <summary>First in every phase: everything else reads what it derived.</summary>
    public override int Order => -1000;

    /// <summary>The host's input system, added on first use.</summary>
    public static InputSystem For(GameHost host) => host.GetSystem<InputSystem>() ?? host.AddSystem(new InputSystem());

    /// <summary>Counts input updates; edges compare against it.</summary>
    public long Frame { get; private set; }

    // --- devices ---------------------------------------------------------------------------

    public bool IsKeyDown(Key key) => Index(key) is var i and > 0 && _current.Keys[i];
    public bool WasKeyPressed(Key key) => Index(key) is var i and > 0 && _current.Keys[i] && !_previous.Keys[i];
    public bool WasKeyReleased(Key key) => Index(key) is var i and > 0 && !_current.Keys[i] && _previous.Keys[i];

    public bool IsMouseButtonDown(MouseButton b) => Valid(b) && _current.MouseButtons[(int)b];
    public bool WasMouseButtonPressed(MouseButton b) => Valid(b) && _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public bool WasMouseButtonReleased(MouseButton b) => Valid(b) && !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    public bool IsGamepadButtonDown(GamepadButton b) => Valid(b) && _current.GamepadButtons[(int)b];
    public bool WasGamepadButtonPressed(GamepadButton b) => Valid(b) && _current.GamepadButtons[(int)b] && !_previous.GamepadButtons[(int)b];
    public bool WasGamepadButtonReleased(GamepadButton b) => Valid(b) && !_current.GamepadButtons[(int)b] && _previous.GamepadButtons[(int)b];

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 MousePosition => _current.MousePosition;

    /// <summary>Mouse position in canvas units (outside the canvas when over a letterbox bar).</summary>
    public Vector2 MouseCanvasPosition => Screen.WindowToCanvas(_current.MousePosition);

    /// <summary>Mouse movement this frame in window pixels (zero on the first frame).</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel => _current.MouseWheel;

    public bool GamepadConnected => _current.GamepadConnected;

    /// <summary>Raw sticks as the device reports them (+Y down); bindings apply dead zones and flip Y.</summary>
    public Vector2 RawLeftStick => _current.LeftStick;
    public Vector2 RawRightStick => _current.RightStick;
    public float LeftTrigger => _current.LeftTrigger;
    public float RightTrigger => _current.RightTrigger;

    /// <summary>The left stick with the default radial dead zone, +Y up.</summary>
    public Vector2 LeftStick => DeadZone.Radial(FlipY(_current.LeftStick), DeadZone.DefaultMin, DeadZone.DefaultMax);

    /// <summary>The right stick with the default radial dead zone, +Y up.</summary>
    public Vector2 RightStick => DeadZone.Radial(FlipY(_current.RightStick), DeadZone.DefaultMin, DeadZone.DefaultMax);

    internal RawInputState State => _current;

    // --- frame -----------------------------------------------------------------------------

    protected override void EarlyUpdate()
    {
        var host = GameHost.Current;
        (_previous, _current) = (_current, _previous);
        _current.CopyFrom(host.RawInput);
        if (!_current.GamepadConnected) ReleasePad(_current);
        Frame++;

        MouseDelta = _hasMouse ? _current.MousePosition - _previous.MousePosition : Vector2.Zero;
        _hasMouse = true;

        UpdatePointer(host.Time.UnscaledDeltaTime);
        UpdateMaps();
    }

    protected override void Shutdown()
    {
        // Backwards: each detach unregisters its map, which removes it from this list.
        for (var i = _maps.Count - 1; i >= 0; i--) _maps[i]?.DetachFrom(this);
        _maps.Clear();
        _handlers.Clear();
    }

    // --- action maps -----------------------------------------------------------------------

    internal void Register(InputActionMap map)
    {
        if (!_maps.Contains(map)) _maps.Add(map);
    }

    internal void Unregister(InputActionMap map)
    {
        var i = _maps.IndexOf(map);
        if (i < 0) return;
        if (_updatingMaps) { _maps[i] = null; _mapHoles = true; }
        else _maps.RemoveAt(i);
    }

    private void UpdateMaps()
    {
        _updatingMaps = true;
        try
        {
            // Maps enabled by a callback during this pass join at the end and update this frame.
            for (var i = 0; i < _maps.Count; i++) _maps[i]?.Update(this);
        }
        finally { _updatingMaps = false; }
        if (_mapHoles)
        {
            _maps.RemoveAll(static m => m == null);
            _mapHoles = false;
        }
    }

    // Not every backend clears its pad readings when the pad goes away; a stale stick would keep steering.
    private static void ReleasePad(RawInputState s)
    {
        s.LeftStick = s.RightStick = Vector2.Zero;
        s.LeftTrigger = s.RightTrigger = 0;
        Array.Clear(s.GamepadButtons);
    }

    private static int Index(Key key) => key > Key.None && key < Key.Count ? (int)key : 0;
    private static bool Valid(MouseButton b) => b >= 0 && b < MouseButton.Count;
    private static bool Valid(GamepadButton b) => b >= 0 && b < GamepadButton.Count;
    internal static Vector2 FlipY(Vector2 v) => new(v.X, -v.Y);
}

/// <summary>Dead-zone shaping shared by sticks and triggers.</summary>
public static class DeadZone
{
    public const float DefaultMin = 0.125f;
    public const float DefaultMax = 0.925f;

    /// <summary>Zero inside <paramref name="min"/>, then rescaled so the edge of the zone is 0 and <paramref name="max"/> is 1.</summary>
    public static Vector2 Radial(Vector2 v, float min, float max)
    {
        var len = v.Length();
        if (!(len > min) || !float.IsFinite(len)) return Vector2.Zero;
        var scaled = Axis(len, min, max);
        return v * (scaled / len);
    }

    public static float Axis(float value, float min, float max)
    {
        var a = MathF.Abs(value);
        if (!(a > min) || !float.IsFinite(a)) return 0;
        var range = max - min;
        var t = range > 1e-6f ? MathF.Min((a - min) / range, 1f) : 1f;
        return MathF.CopySign(t, value);
    }
}
