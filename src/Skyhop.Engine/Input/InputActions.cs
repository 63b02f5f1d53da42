// Actions: named inputs with bindings per device, gathered in maps that are enabled and disabled as
// a group (and maps in sets). Each frame an enabled action takes the strongest of its bindings and
// moves through its phases, calling back on the way:
//   Button       press past the press point: Started then Performed; release: Canceled. Once per press.
//   Value        leaves zero: Started then Performed; changes while non-zero: Performed; back to zero: Canceled.
//   PassThrough  every change, zero included: Performed. No Started.
// Disabling a map cancels whatever its actions were doing, so nothing stays held. A Button held
// when its map is enabled waits for a fresh press (the press that opened a screen must not also
// act inside it); a Value picks up what is already held (a stick kept deflected keeps steering).
// Scalar controls (keys, buttons, triggers, the wheel) report their value in X.
using System.Numerics;

namespace Skyhop.Engine.Input;

public enum InputActionType { Button, Value, PassThrough }

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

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

/// <summary>Called with the action in the phase that fired it; read its value there.</summary>
public delegate void InputActionCallback(InputAction action);

public sealed class InputAction
{
    /// <summary>Actuation at which a press counts; release below 75 % of it, so a trigger near the point does not chatter.</summary>
    public const float DefaultPressPoint = 0.5f;

    private readonly List<InputBinding> _bindings = new();
    private bool _waitForRelease;
    private long _pressedFrame = -1;
    private long _releasedFrame = -1;

    internal InputAction(InputActionMap map, string name, InputActionType type)
    {
        Map = map;
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public InputActionType Type { get; }
    public InputActionMap Map { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public float PressPoint { get; set; } = DefaultPressPoint;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public bool Enabled => Map.Enabled;

    /// <summary>The strongest binding's value this frame (zero while the map is disabled).</summary>
    public Vector2 Value { get; private set; }
    public float Magnitude => Value.Length();
    public bool IsPressed { get; private set; }
    public bool WasPressedThisFrame => _pressedFrame >= 0 && _pressedFrame == Map.System?.Frame;
    public bool WasReleasedThisFrame => _releasedFrame >= 0 && _releasedFrame == Map.System?.Frame;

    public event InputActionCallback? Started;
    public event InputActionCallback? Performed;
    public event InputActionCallback? Canceled;

    public Vector2 ReadVector2() => Value;

    /// <summary>The value of a one-dimensional action (keys, buttons, triggers).</summary>
    public float ReadFloat() => Value.X;

    /// <summary>The value read as a button: pressed past the press point.</summary>
    public bool ReadButton() => IsPressed;

    public InputBinding AddBinding(Key key) => Add(new InputBinding(InputControl.Key, (int)key));
    public InputBinding AddBinding(MouseButton button) => Add(new InputBinding(InputControl.MouseButton, (int)button));
    public InputBinding AddBinding(GamepadButton button) => Add(new InputBinding(InputControl.GamepadButton, (int)button));

    /// <summary>Sticks, triggers, mouse delta or wheel, the d-pad. Keys and buttons have their own overloads.</summary>
    public InputBinding AddBinding(InputControl control)
    {
        if (control is InputControl.Key or InputControl.MouseButton or InputControl.GamepadButton or InputControl.KeyComposite)
            throw new ArgumentException($"{control} needs its key or button; use the matching AddBinding or AddComposite.", nameof(control));
        return Add(new InputBinding(control));
    }

    /// <summary>Four keys as a 2D vector: up +Y, right +X.</summary>
    public InputBinding AddComposite(Key up, Key down, Key left, Key right, CompositeMode mode = CompositeMode.Normalized) =>
        Add(new InputBinding(InputControl.KeyComposite) { Up = up, Down = down, Left = left, Right = right, Mode = mode });

    public InputBinding AddWasd(CompositeMode mode = CompositeMode.Normalized) => AddComposite(Key.W, Key.S, Key.A, Key.D, mode);
    public InputBinding AddArrows(CompositeMode mode = CompositeMode.Normalized) => AddComposite(Key.Up, Key.Down, Key.Left, Key.Right, mode);

    private InputBinding Add(InputBinding b)
    {
        _bindings.Add(b);
        return b;
    }

    internal void OnEnabled(InputSystem input)
    {
        Phase = InputActionPhase.Waiting;
        Value = Vector2.Zero;
        IsPressed = false;
        // A button already held waits for its release; a value is taken up in the next update.
        _waitForRelease = Type == InputActionType.Button && Strongest(input).Length() >= PressPoint;
    }

    internal void OnDisabled()
    {
        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed
            || (Type == InputActionType.PassThrough && Value != Vector2.Zero);
        if (IsPressed) _releasedFrame = Map.System?.Frame ?? -1;
        IsPressed = false;
        Value = Vector2.Zero;
        if (wasActive)
        {
            Phase = InputActionPhase.Canceled;
            Raise(Canceled);
        }
        Phase = InputActionPhase.Disabled;
        _waitForRelease = false;
    }

    internal void Update(InputSystem input)
    {
        var value = Strongest(input);
        var actuation = value.Length();

        if (_waitForRelease)
        {
            if (actuation >= PressPoint * 0.75f) return;
            _waitForRelease = false;
        }

        var pressed = IsPressed ? actuation >= PressPoint * 0.75f : actuation >= PressPoint;
        var previous = Value;
        Value = value;
        if (pressed != IsPressed)
        {
            IsPressed = pressed;
            if (pressed) _pressedFrame = input.Frame;
            else _releasedFrame = input.Frame;
        }

        switch (Type)
        {
            case InputActionType.Button:
                if (pressed && Phase == InputActionPhase.Waiting)
                {
                    Phase = InputActionPhase.Started;
                    Raise(Started);
                    if (Phase != InputActionPhase.Started) return; // a callback disabled the map
                    Phase = InputActionPhase.Performed;
                    Raise(Performed);
                }
                else if (!pressed && Phase == InputActionPhase.Performed) Cancel();
                break;

            case InputActionType.Value:
                var actuated = actuation > 0;
                if (actuated && Phase == InputActionPhase.Waiting)
                {
                    Phase = InputActionPhase.Started;
                    Raise(Started);
                    if (Phase != InputActionPhase.Started) return;
                    Phase = InputActionPhase.Performed;
                    Raise(Performed);
                }
                else if (actuated && value != previous && Phase == InputActionPhase.Performed) Raise(Performed);
                else if (!actuated && Phase == InputActionPhase.Performed) Cancel();
                break;

            case InputActionType.PassThrough:
                if (value != previous)
                {
                    Phase = InputActionPhase.Performed;
                    Raise(Performed);
                    if (Phase == InputActionPhase.Performed) Phase = InputActionPhase.Waiting;
                }
                break;
        }
    }

    private void Cancel()
    {
        Phase = InputActionPhase.Canceled;
        Raise(Canceled);
        if (Phase == InputActionPhase.Canceled) Phase = InputActionPhase.Waiting;
    }

    private Vector2 Strongest(InputSystem input)
    {
        var best = Vector2.Zero;
        var bestLen = 0f;
        var mask = Map.EffectiveDevices;
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if ((b.Device & mask) == 0) continue;
            var v = b.Read(input);
            var len = v.LengthSquared();
            if (len > bestLen)
            {
                best = v;
                bestLen = len;
            }
        }
        return best;
    }

    private void Raise(InputActionCallback? callback)
    {
        if (callback == null) return;
        try { callback(this); }
        catch (Exception e) { Log.Exception(e, $"[Input] {Map.Name}/{Name} callback failed"); }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

/// <summary>A group of actions enabled and disabled together.</summary>
public sealed class InputActionMap : IDisposable
{
    private readonly List<InputAction> _actions = new();
    private InputDevices _devices = InputDevices.All;

    public InputActionMap(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public bool Enabled { get; private set; }
    public InputActionSet? Set { get; internal set; }
    internal InputSystem? System { get; private set; }

    /// <summary>Only bindings of these devices count (e.g. a control scheme).</summary>
    public InputDevices Devices
    {
        get => _devices;
        set => _devices = value;
    }

    internal InputDevices EffectiveDevices => Set == null ? _devices : _devices & Set.Devices;

    public InputAction AddAction(string name, InputActionType type = InputActionType.Button)
    {
        if (FindAction(name) != null) throw new ArgumentException($"The map '{Name}' already has an action '{name}'.", nameof(name));
        var a = new InputAction(this, name, type);
        _actions.Add(a);
        if (Enabled && System != null) a.OnEnabled(System);
        return a;
    }

    public InputAction? FindAction(string name)
    {
        foreach (var a in _actions)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    public void Enable()
    {
        if (!GameHost.HasCurrent)
        {
            Log.Warning($"[Input] The map '{Name}' cannot be enabled without a running host.");
            return;
        }
        var input = InputSystem.Current;
        if (Enabled && System == input) return;
        if (Enabled) Disable();
        System = input;
        Enabled = true;
        input.Register(this);
        foreach (var a in _actions) a.OnEnabled(input);
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        System?.Unregister(this);
        foreach (var a in _actions) a.OnDisabled();
    }

    public void Dispose() => Disable();

    internal void Update(InputSystem input)
    {
        // A callback may disable this map (or add actions) mid-pass; stop as soon as it does.
        for (var i = 0; i < _actions.Count && Enabled; i++) _actions[i].Update(input);
    }

    internal void DetachFrom(InputSystem input)
    {
        if (System != input) return;
        Disable();
        System = null;
    }

    public override string ToString() => Name;
}

/// <summary>Several maps under one name, with one device mask; actions found as "Map/Action" or "Action".</summary>
public sealed class InputActionSet : IDisposable
{
    private readonly List<InputActionMap> _maps = new();

    public InputActionSet(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> Maps => _maps;

    /// <summary>Narrows every map's devices, e.g. to one control scheme; All by default.</summary>
    public InputDevices Devices { get; set; } = InputDevices.All;

    public InputActionMap AddMap(string name)
    {
        if (FindMap(name) != null) throw new ArgumentException($"The set '{Name}' already has a map '{name}'.", nameof(name));
        var map = new InputActionMap(name) { Set = this };
        _maps.Add(map);
        return map;
    }

    public InputActionMap? FindMap(string name)
    {
        foreach (var m in _maps)
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    public InputAction? FindAction(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0) return FindMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        foreach (var m in _maps)
        {
            var a = m.FindAction(nameOrPath);
            if (a != null) return a;
        }
        return null;
    }

    public bool Enabled
    {
        get
        {
            foreach (var m in _maps) if (m.Enabled) return true;
            return false;
        }
    }

    public void Enable() { foreach (var m in _maps) m.Enable(); }
    public void Disable() { foreach (var m in _maps) m.Disable(); }
    public void Dispose() => Disable();
}
