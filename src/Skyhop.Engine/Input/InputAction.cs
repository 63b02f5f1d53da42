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
