// Scenes hold root objects. The host has one permanent start-up scene, one hidden scene for
// objects kept across loads, and any number of additive content scenes built by named builders.
namespace Skyhop.Engine.Core;

public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle, bool persistent = false)
    {
        Name = name;
        Handle = handle;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>Unique for the run; a reloaded scene gets a new handle.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    internal bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => $"Scene '{Name}'#{Handle}";
}

/// <summary>The progress of an asynchronous scene load or unload; completes over frames.</summary>
public sealed class SceneOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "[Scenes] A listener of a scene operation failed"); }
    }
}
