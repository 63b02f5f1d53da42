// Objects by their id in a save. A writer numbers objects from 1 up (value-type records from -2
// down), every record taking at least four bytes, so ids up to a quarter of the file's size go
// straight into arrays and only stray ones into a dictionary: the arrays never outgrow twice the
// file. They are kept across reads and emptied only as far as they were used.
namespace Skyhop.Data.Nrbf;

internal sealed class IdTable
{
    private int _dense = 256;

    private object?[] _up = new object?[256];
    private object?[] _down = new object?[256];
    private readonly Dictionary<int, object> _other = new();
    private int _upUsed;
    private int _downUsed;

    public int Count { get; private set; }

    /// <summary>Sets how far ids go into the arrays, from the size of the file about to be read.</summary>
    public void Prepare(int fileBytes) => _dense = Math.Max(256, fileBytes / 4);

    public bool TryGetValue(int id, out object value)
    {
        object? found;
        if (id > 0 && id < _dense) found = id < _upUsed ? _up[id] : null;
        else if (id < 0 && id > -_dense) found = -id < _downUsed ? _down[-id] : null;
        else found = _other.TryGetValue(id, out var o) ? o : null;
        value = found!;
        return found != null;
    }

    public bool TryAdd(int id, object value)
    {
        if (id > 0 && id < _dense) return TryAddDense(ref _up, ref _upUsed, id, value);
        if (id < 0 && id > -_dense) return TryAddDense(ref _down, ref _downUsed, -id, value);
        if (!_other.TryAdd(id, value)) return false;
        Count++;
        return true;
    }

    public void Remove(int id)
    {
        if (id > 0 && id < _dense) { if (id < _upUsed && _up[id] != null) { _up[id] = null; Count--; } }
        else if (id < 0 && id > -_dense) { if (-id < _downUsed && _down[-id] != null) { _down[-id] = null; Count--; } }
        else if (_other.Remove(id)) Count--;
    }

    /// <summary>Whether the table grew beyond what is worth keeping for the next read.</summary>
    public bool IsLarge(int limit) => _up.Length > limit || _down.Length > limit || _other.Count > limit;

    public void Clear()
    {
        Array.Clear(_up, 0, _upUsed);
        Array.Clear(_down, 0, _downUsed);
        _upUsed = _downUsed = 0;
        _other.Clear();
        Count = 0;
    }

    private bool TryAddDense(ref object?[] slots, ref int used, int index, object value)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(slots.Length * 2, index + 1));
        if (index < used && slots[index] != null) return false;
        slots[index] = value;
        if (index >= used) used = index + 1;
        Count++;
        return true;
    }
}
