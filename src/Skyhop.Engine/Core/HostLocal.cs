// A value that reads like a process-wide static but belongs to the running host: each host keeps
// its own copy, made from the initial value (or factory) on first use, so a new host is a fresh
// game and two hosts on two test threads never see each other's values. The engine's own
// per-game counters and caches live here, and so does the game's manager state:
//
//     private static readonly HostLocal<CoinManager?> _instance = new();
//     public static CoinManager? instance { get => _instance.Value; private set => _instance.Value = value; }
//
// With no host running, reads give the initial value and writes are dropped (nothing owns them).
// Reads and writes after the first are an array index on the current host: no allocation.
namespace Skyhop.Engine.Core;

public sealed class HostLocal<T>
{
    private readonly Func<T>? _create;
    private readonly T _initial;

    /// <summary>Each host starts with <paramref name="initial"/> (shared: use the factory form for mutable values).</summary>
    public HostLocal(T initial = default!)
    {
        _initial = initial;
        Index = HostLocals.NextIndex();
    }

    /// <summary>Each host starts with its own <paramref name="create"/>() result, made on first use.</summary>
    public HostLocal(Func<T> create)
    {
        _create = create;
        _initial = default!;
        Index = HostLocals.NextIndex();
    }

    internal int Index { get; }

    public T Value
    {
        get
        {
            if (!GameHost.HasCurrent) return _create != null ? _create() : _initial;
            return Box(GameHost.Current).Value;
        }
        set
        {
            if (!GameHost.HasCurrent) return;
            Box(GameHost.Current).Value = value;
        }
    }

    /// <summary>The value in one host (for code that holds its host).</summary>
    public T In(GameHost host) => Box(host).Value;

    private Slot Box(GameHost host)
    {
        var slots = host.Locals;
        if (slots.Get(Index) is Slot s) return s;
        s = new Slot { Value = _create != null ? _create() : _initial };
        slots.Set(Index, s);
        return s;
    }

    private sealed class Slot
    {
        public T Value = default!;
    }
}

/// <summary>One host's HostLocal values, by index.</summary>
public sealed class HostLocals
{
    private static int _count;
    private object?[] _slots = new object?[64];

    internal static int NextIndex() => Interlocked.Increment(ref _count) - 1;

    internal object? Get(int index) => index < _slots.Length ? _slots[index] : null;

    internal void Set(int index, object value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }
}
