// A value that reads like a process-wide static but belongs to the running host: each host keeps
// its own copy, made from the initial value (or factory) on first use, so a new host is a fresh
// game and two hosts on two test threads never see each other's values. The engine's own
// per-game counters and caches live here, and so does the game's manager state:
//
//     private static readonly HostLocal<CoinManager?> _instance = new();
//     public static CoinManager? instance { get => _instance.Value; private set => _instance.Value = value; }
//
// With no host running, the values belong to the flow of control instead (a test that sets a seam
// before it makes its host, or never makes one), and a host made on that flow starts from them.
// Reads and writes after the first are an array index on the current host: no allocation.
using System.Runtime.CompilerServices;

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
        get => Box(GameHost.CurrentOrNull?.Locals ?? HostLocals.Detached).Value;
        set => Box(GameHost.CurrentOrNull?.Locals ?? HostLocals.Detached).Value = value;
    }

    /// <summary>The value in one host (for code that holds its host).</summary>
    public T In(GameHost host) => Box(host.Locals).Value;

    // Only this HostLocal ever fills its index, so a filled slot is always its Slot: no type check
    // (for a shared generic it is a slow runtime lookup on every read).
    private Slot Box(HostLocals slots) =>
        slots.Get(Index) is { } slot
            ? Unsafe.As<Slot>(slot)
            : (Slot)slots.GetOrAdd(Index, this, static self => new Slot { Value = self._create != null ? self._create() : self._initial });

    private sealed class Slot : HostLocals.ISlot
    {
        public T Value = default!;

        public HostLocals.ISlot Copy() => new Slot { Value = Value };
    }
}

/// <summary>One host's HostLocal values, by index.</summary>
public sealed class HostLocals
{
    internal interface ISlot
    {
        ISlot Copy();
    }

    private static int _count;
    private static readonly AsyncLocal<HostLocals?> _detached = new();
    private ISlot?[] _slots = new ISlot?[64];

    internal static int NextIndex() => Interlocked.Increment(ref _count) - 1;

    /// <summary>The values of this flow of control while no host runs on it.</summary>
    internal static HostLocals Detached => _detached.Value ??= new HostLocals();

    /// <summary>A new host's values: a copy of what its flow set before it, else none.</summary>
    internal static HostLocals ForNewHost()
    {
        var fresh = new HostLocals();
        if (_detached.Value is { } before)
            for (var i = 0; i < before._slots.Length; i++)
                if (before._slots[i] is { } slot) fresh.Set(i, slot.Copy());
        return fresh;
    }

    // Reads take no lock: a slot, once made, never moves to another index. Making one (the first
    // use in a host, perhaps from several threads at once) is locked, so none is made twice.
    internal ISlot? Get(int index)
    {
        var slots = Volatile.Read(ref _slots);
        return index < slots.Length ? slots[index] : null;
    }

    internal ISlot GetOrAdd<TState>(int index, TState state, Func<TState, ISlot> make)
    {
        lock (this)
        {
            if (Get(index) is { } existing) return existing;
            var slot = make(state);
            Set(index, slot);
            return slot;
        }
    }

    private void Set(int index, ISlot value)
    {
        var slots = _slots;
        if (index >= slots.Length)
        {
            var grown = new ISlot?[Math.Max(index + 1, slots.Length * 2)];
            Array.Copy(slots, grown, slots.Length);
            grown[index] = value;
            Volatile.Write(ref _slots, grown);
            return;
        }
        Volatile.Write(ref slots[index], value);
    }
}
