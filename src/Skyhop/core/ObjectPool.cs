// Reuses scene objects instead of building and destroying them (effects, particles, list cells).
//
// A template is a PoolTemplate: a name and a factory that builds one fresh instance. The template
// object itself is the pool key, so keep one template per kind (a static field is typical).
// Spawning reuses a recycled instance when one is free; a recycled instance is deactivated and
// detached, so its components see OnDisable on recycle and OnEnable on reuse, which is where they
// reset. An instance belongs to the scene it was first built in (or its parent's); when that
// scene unloads it is destroyed with it and the pool simply forgets it.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Core;

public sealed class PoolTemplate
{
    public PoolTemplate(string name, Func<SceneObject> factory)
    {
        Name = name;
        Factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public string Name { get; }
    public Func<SceneObject> Factory { get; }

    public override string ToString() => $"PoolTemplate '{Name}'";
}

public sealed class ObjectPool : LazySingleton<ObjectPool>
{
    private readonly Dictionary<PoolTemplate, Stack<SceneObject>> _free = new();
    private readonly Dictionary<PoolTemplate, List<SceneObject>> _live = new();
    private readonly Dictionary<SceneObject, PoolTemplate> _templateOf = new();

    /// <summary>An active instance of <paramref name="template"/> at a world position, under <paramref name="parent"/> when given.</summary>
    public static SceneObject? Spawn(PoolTemplate template, Vector3 position, Transform? parent = null) =>
        Instance?.SpawnInstance(template, position, parent);

    /// <summary>Puts an instance back for reuse; an object the pool did not make is destroyed.</summary>
    public static void Recycle(SceneObject instance)
    {
        if (Existing is { } pool) pool.RecycleInstance(instance);
        else instance?.Destroy();
    }

    /// <summary>Recycles every live instance of a template.</summary>
    public static void RecycleAll(PoolTemplate template) => Existing?.RecycleAllOf(template);

    public int FreeCount(PoolTemplate template)
    {
        if (!_free.TryGetValue(template, out var free)) return 0;
        var n = 0;
        foreach (var o in free) if (!o.IsDestroyed) n++;
        return n;
    }

    public int LiveCount(PoolTemplate template)
    {
        if (!_live.TryGetValue(template, out var live)) return 0;
        var n = 0;
        foreach (var o in live) if (!o.IsDestroyed) n++;
        return n;
    }

    public SceneObject? SpawnInstance(PoolTemplate template, Vector3 position, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent != null && parent.SceneObject.IsDestroyed) parent = null;
        SceneObject? obj = null;
        if (_free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var candidate = free.Pop();
                if (!candidate.IsDestroyed) { obj = candidate; break; }
                _templateOf.Remove(candidate);
            }
        }
        if (obj != null)
        {
            obj.Transform.SetParent(parent, false);
            obj.Transform.Position = position;
            obj.SetActive(true);
        }
        else
        {
            try { obj = template.Factory(); }
            catch (Exception e)
            {
                Log.Exception(e, $"[ObjectPool] {template} failed to build an instance");
                return null;
            }
            if (obj == null || obj.IsDestroyed)
            {
                Log.Error($"[ObjectPool] {template} built no instance.");
                return null;
            }
            if (parent != null) obj.Transform.SetParent(parent, false);
            obj.Transform.Position = position;
            _templateOf[obj] = template;
        }
        if (!_live.TryGetValue(template, out var live)) _live[template] = live = new List<SceneObject>();
        PruneDestroyed(live);
        live.Add(obj);
        return obj;
    }

    public void RecycleInstance(SceneObject instance)
    {
        if (instance == null || instance.IsDestroyed) return;
        if (!_templateOf.TryGetValue(instance, out var template))
        {
            Log.Warning($"[ObjectPool] {instance} was not spawned by the pool; destroying it.");
            instance.Destroy();
            return;
        }
        if (!_live.TryGetValue(template, out var live) || !live.Remove(instance)) return; // already recycled
        Park(template, instance);
    }

    public void RecycleAllOf(PoolTemplate template)
    {
        if (!_live.TryGetValue(template, out var live)) return;
        for (var i = 0; i < live.Count; i++)
        {
            var o = live[i];
            if (o.IsDestroyed) _templateOf.Remove(o);
            else Park(template, o);
        }
        live.Clear();
    }

    private void Park(PoolTemplate template, SceneObject obj)
    {
        obj.SetActive(false);
        // Detached so destroying the old parent does not take a pooled instance with it.
        obj.Transform.SetParent(null, false);
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new Stack<SceneObject>();
        free.Push(obj);
    }

    private void PruneDestroyed(List<SceneObject> live)
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].IsDestroyed) continue;
            _templateOf.Remove(live[i]);
            live.RemoveAt(i);
        }
    }

    protected override void OnSingletonDestroy()
    {
        _free.Clear();
        _live.Clear();
        _templateOf.Clear();
    }
}
