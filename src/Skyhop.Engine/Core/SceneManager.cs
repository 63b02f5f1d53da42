// Named scene builders and the list of loaded scenes. Loading is additive and asynchronous: a
// load reports progress over a few frames, then builds the scene at the end of a frame and raises
// SceneLoaded with the scene. Unloading destroys the scene's objects and raises SceneUnloaded.
// The start-up scene (position 0) can never be unloaded.
// Each load is metered (wall time and managed bytes of the unload before it, the build and the
// new objects' first OnStart, which the host adds) so --stats can tell what a load costs.
using System.Diagnostics;

namespace Skyhop.Engine.Core;

public sealed class SceneManager
{
    /// <summary>Frames a load spends "loading" before the scene is built, so progress bars move.</summary>
    public const int LoadFrames = 3;

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingOp> _pending = new();
    private readonly HashSet<string> _everLoaded = new(StringComparer.Ordinal);
    private int _nextHandle = 1;
    private Scene? _building;
    private long _meterTicks;
    private long _meterBytes;
    private string? _meteredName;
    private bool _meteredWarm;

    internal SceneManager()
    {
        Persistent = new Scene("DontDestroyOnLoad", 0, persistent: true) { IsLoaded = true };
        StartupScene = new Scene("Startup", _nextHandle++) { IsLoaded = true };
        _loaded.Add(StartupScene);
        ActiveScene = StartupScene;
    }

    public Scene StartupScene { get; }
    internal Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded) ActiveScene = scene;
    }

    /// <summary>Builds the start-up scene's content synchronously (used once by the executable).</summary>
    public void BuildStartup(Action<Scene> builder) => Build(StartupScene, builder);

    public SceneOperation LoadAdditiveAsync(string name)
    {
        var op = new SceneOperation();
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"[Scenes] No scene named '{name}' is registered.");
            op.Finish();
            return op;
        }
        _pending.Add(new PendingOp(op, name, null));
        return op;
    }

    /// <summary>Unloads the scene at a position of the loaded list (0 is the start-up scene and is refused).</summary>
    public SceneOperation UnloadAsync(int position)
    {
        var op = new SceneOperation();
        if (position <= 0 || position >= _loaded.Count)
        {
            Log.Warning($"[Scenes] Cannot unload scene at position {position}.");
            op.Finish();
            return op;
        }
        _pending.Add(new PendingOp(op, null, _loaded[position]));
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var index = _loaded.IndexOf(scene);
        return UnloadAsync(index < 0 ? -1 : index);
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        if (obj.Scene == Persistent) return;
        obj.Scene.RemoveRoot(obj);
        obj.SetSceneRecursive(Persistent);
        Persistent.AddRoot(obj);
    }

    /// <summary>Advances pending operations; called by the host at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            p.Frames++;
            if (p.Unload != null)
            {
                // A second request for the same scene just completes: it is announced once.
                if (p.Unload.IsLoaded)
                {
                    var m = StartMeter();
                    Unload(p.Unload);
                    StopMeter(m);
                }
                p.Op.Finish();
                _pending.RemoveAt(i--);
                continue;
            }
            if (p.Frames < LoadFrames)
            {
                p.Op.Progress = 0.9f * p.Frames / LoadFrames;
                continue;
            }
            var meter = StartMeter();
            var scene = new Scene(p.Name!, _nextHandle++);
            _loaded.Add(scene);
            scene.IsLoaded = true;
            Build(scene, _builders[p.Name!]);
            p.Op.Scene = scene;
            _pending.RemoveAt(i--);
            Notify(SceneLoaded, scene);
            p.Op.Finish();
            StopMeter(meter);
            _meteredName = scene.Name;
            // Warm: the code has run and the shared data is made; only the scene's own work is left.
            _meteredWarm = !_everLoaded.Add(scene.Name);
        }
    }

    /// <summary>
    /// The load built this frame, if any, with what it cost so far (the unloads since the last
    /// load, and the build); the host adds the first OnStart batch and reports it once.
    /// </summary>
    internal bool TakeBuiltLoad(out string name, out bool warm, out long ticks, out long bytes)
    {
        name = _meteredName ?? "";
        warm = _meteredWarm;
        ticks = _meterTicks;
        bytes = _meterBytes;
        if (_meteredName == null) return false;
        _meteredName = null;
        _meterTicks = 0;
        _meterBytes = 0;
        return true;
    }

    private static (long Ticks, long Bytes) StartMeter() => (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    private void StopMeter((long Ticks, long Bytes) start)
    {
        _meterTicks += Stopwatch.GetTimestamp() - start.Ticks;
        _meterBytes += GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
    }

    internal IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    internal void UnloadAllForQuit()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--) DestroyRoots(_loaded[i]);
        DestroyRoots(Persistent);
    }

    private void Build(Scene scene, Action<Scene> builder)
    {
        var previous = _building;
        _building = scene;
        try { builder(scene); }
        catch (Exception e) { Log.Error($"[Scenes] Building '{scene.Name}' failed: {e}"); }
        finally { _building = previous; }
    }

    private void Unload(Scene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = StartupScene;
        Notify(SceneUnloaded, scene);
    }

    // Listeners are game code run from the frame loop: a failure is logged, like a failing
    // component hook, and the operation still completes.
    private static void Notify(Action<Scene>? listeners, Scene scene)
    {
        try { listeners?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, $"[Scenes] A listener of {scene} failed"); }
    }

    private static void DestroyRoots(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            roots[i].DestroyNow();
        }
    }

    private sealed class PendingOp(SceneOperation op, string? name, Scene? unload)
    {
        public SceneOperation Op { get; } = op;
        public string? Name { get; } = name;
        public Scene? Unload { get; } = unload;
        public int Frames;
    }
}
