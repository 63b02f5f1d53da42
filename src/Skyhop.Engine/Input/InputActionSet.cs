// A set: several maps under one name with one device mask, so a screen switches its inputs at once.

namespace Skyhop.Engine.Input;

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
