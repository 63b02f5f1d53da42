/*
 * Keeps members packed in a list while a caller-owned index records each one's slot, negative
 * meaning absent; Add and Remove both update it through ref.
 */
namespace Skyhop.Engine.Rendering;

/// <summary>An unordered list with O(1) removal: each member remembers its slot.</summary>
internal sealed class Registry<T> where T : class
{
    private readonly List<T> _items = new();
    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item, ref int index)
    {
        // The index must start negative: a fresh field left at 0 would make this skip the item.
        if (index >= 0) return;
        index = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= _items.Count || !ReferenceEquals(_items[index], item)) { index = -1; return; }
        var last = _items.Count - 1;
        if (index != last)
        {
            var moved = _items[last];
            _items[index] = moved;
            // Removing slot 1 of 4 moves the member from slot 3 to 1; without this update its own
            // later Remove would fail the identity check and leave it listed.
            setIndex(moved, index);
        }
        _items.RemoveAt(last);
        index = -1;
    }
}
