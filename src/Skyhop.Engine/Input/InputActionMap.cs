// A map: actions enabled and disabled together. Disabling it cancels whatever its actions were
// doing, so nothing stays held.
namespace Skyhop.Engine.Input;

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
        var input = InputSystem.For(GameHost.Current);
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
