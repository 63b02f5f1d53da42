// The writer's object ids by reference: an open-addressed table on the runtime's identity hash,
// kept across saves and emptied only as far as it was used. A save asks it once for every object
// and string it writes, which made the general dictionary (two interface calls a probe) a good
// part of a save.
using System.Runtime.CompilerServices;

namespace Skyhop.Data.Nrbf;

internal sealed class ObjectIds
{
    private object?[] _keys = new object?[256];
    private int[] _ids = new int[256];
    private int _count;

    /// <summary>The key's id, or the given one for a key not in the table yet, added with it: one probe for both.</summary>
    public int GetOrAdd(object key, int id, out bool added)
    {
        // Room first, as if the key were new: a hit grows the table at most one entry early.
        if (2 * (_count + 1) > _keys.Length) Grow();
        var mask = _keys.Length - 1;
        for (var i = RuntimeHelpers.GetHashCode(key) & mask; ; i = (i + 1) & mask)
        {
            var k = _keys[i];
            if (k == null)
            {
                _keys[i] = key;
                _ids[i] = id;
                _count++;
                added = true;
                return id;
            }
            if (ReferenceEquals(k, key))
            {
                added = false;
                return _ids[i];
            }
        }
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_keys);
        _count = 0;
    }

    /// <summary>Whether the table grew beyond what is worth keeping for the next save.</summary>
    public bool IsLarge(int limit) => _keys.Length > limit;

    private static void Insert(object?[] keys, int[] ids, object key, int id)
    {
        var mask = keys.Length - 1;
        var i = RuntimeHelpers.GetHashCode(key) & mask;
        while (keys[i] != null) i = (i + 1) & mask;
        keys[i] = key;
        ids[i] = id;
    }

    private void Grow()
    {
        var keys = new object?[_keys.Length * 2];
        var ids = new int[keys.Length];
        for (var i = 0; i < _keys.Length; i++)
            if (_keys[i] is { } k) Insert(keys, ids, k, _ids[i]);
        _keys = keys;
        _ids = ids;
    }
}
