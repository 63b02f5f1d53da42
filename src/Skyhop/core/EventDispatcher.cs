// The numbered event bus. Each band maps an event number to a chain of callbacks kept as an
// immutable array: registering or removing builds a new array (rare), posting just reads the
// current one (every frame, allocation-free). That copy-on-write chain is also what makes a post
// deliver to the chain as it was when the band's turn came, whatever the callbacks change.
//
// A failing callback ends the post and its exception reaches the poster, so a fault is seen
// where the event was sent rather than swallowed here.
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class EventDispatcher : LazySingleton<EventDispatcher>
{
    private readonly Dictionary<int, Action<object?>[]> _earlyListeners = new();
    private readonly Dictionary<int, Action<object?>[]> _normalListeners = new();
    private readonly Dictionary<int, Action<object?>[]> _lateListeners = new();

    /// <summary>Appends <paramref name="callback"/> to the event's chain in the band; the same callback may be added twice.</summary>
    public void RegisterListener(EventID eventID, Action<object?> callback, DispatcherType eventType = DispatcherType.Normal)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var map = MapOf(eventType);
        if (map == null) return;
        var key = (int)eventID;
        if (!map.TryGetValue(key, out var chain)) chain = Array.Empty<Action<object?>>();
        var grown = new Action<object?>[chain.Length + 1];
        Array.Copy(chain, grown, chain.Length);
        grown[chain.Length] = callback;
        map[key] = grown;
    }

    /// <summary>Delivers <paramref name="param"/> to the early, normal and late chains of the event, in that order.</summary>
    public void PostEvent(EventID eventID, object? param)
    {
        var key = (int)eventID;
        Deliver(_earlyListeners, key, param);
        Deliver(_normalListeners, key, param);
        Deliver(_lateListeners, key, param);
    }

    /// <summary>Removes the latest registration of <paramref name="callback"/> (by delegate equality) from each band.</summary>
    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        var key = (int)eventID;
        Remove(_earlyListeners, key, callback);
        Remove(_normalListeners, key, callback);
        Remove(_lateListeners, key, callback);
    }

    public void ClearAllListener()
    {
        _earlyListeners.Clear();
        _normalListeners.Clear();
        _lateListeners.Clear();
    }

    /// <summary>Number of registrations of an event in a band (a diagnostic for tools and tests).</summary>
    public int ListenerCount(EventID eventID, DispatcherType eventType = DispatcherType.Normal) =>
        MapOf(eventType) is { } map && map.TryGetValue((int)eventID, out var chain) ? chain.Length : 0;

    /// <summary>Whether the band holds an entry for the event, even an empty one.</summary>
    public bool HasEntry(EventID eventID, DispatcherType eventType = DispatcherType.Normal) =>
        MapOf(eventType) is { } map && map.ContainsKey((int)eventID);

    private Dictionary<int, Action<object?>[]>? MapOf(DispatcherType band) => band switch
    {
        DispatcherType.Early => _earlyListeners,
        DispatcherType.Normal => _normalListeners,
        DispatcherType.Late => _lateListeners,
        _ => null,
    };

    private static void Deliver(Dictionary<int, Action<object?>[]> map, int key, object? param)
    {
        if (!map.TryGetValue(key, out var chain)) return;
        if (chain.Length == 0)
        {
            map.Remove(key);
            return;
        }
        for (var i = 0; i < chain.Length; i++) chain[i](param);
    }

    private static void Remove(Dictionary<int, Action<object?>[]> map, int key, Action<object?> callback)
    {
        if (!map.TryGetValue(key, out var chain)) return;
        var index = -1;
        for (var i = chain.Length - 1; i >= 0; i--)
        {
            if (chain[i].Equals(callback)) { index = i; break; }
        }
        if (index < 0) return;
        var shrunk = chain.Length == 1 ? Array.Empty<Action<object?>>() : new Action<object?>[chain.Length - 1];
        Array.Copy(chain, 0, shrunk, 0, index);
        Array.Copy(chain, index + 1, shrunk, index, chain.Length - index - 1);
        // The entry stays, possibly empty; the next post of the event drops it.
        map[key] = shrunk;
    }
}

/// <summary>Bus shortcuts any component calls on itself; the component only reads well at the call site.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component listener, EventID eventID, Action<object?> callback, DispatcherType eventType = DispatcherType.Normal) =>
        LazySingleton<EventDispatcher>.Instance?.RegisterListener(eventID, callback, eventType);

    public static void PostEvent(this Component listener, EventID eventID, object? param) =>
        LazySingleton<EventDispatcher>.Instance?.PostEvent(eventID, param);

    public static void PostEvent(this Component sender, EventID eventID) =>
        LazySingleton<EventDispatcher>.Instance?.PostEvent(eventID, null);
}
