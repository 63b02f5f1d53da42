// A named node of a scene: a transform, a list of components, a tag, a layer and an active flag.
// A new object goes to the scene being built, or else the active scene. Destroy is deferred to
// the end of the frame so that iteration over objects and components in a frame stays valid.
namespace Skyhop.Engine.Core;

/// <summary>
/// Keeps the hooks of a node's components in step with the node's own active flag and that of its
/// ancestors. Changes enter through AddComponent, SetActive or a re-parenting reported by
/// Transform, and RefreshHierarchyActive carries them down the tree, parent first.
/// ActivateComponent runs the create hook once, and RefreshComponentState then fires enable and
/// disable in turn. Hooks can call back into the object, so Created, EnableCalled and Destroyed are
/// written before the matching hook is invoked. Destroy only queues the object; DestroyNow does the
/// teardown.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy; children read it instead of walking up to the
    /// root.
    /// </summary>
    private bool _activeInHierarchy;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var host = GameHost.Current;
        Scene = parent?.SceneObject.Scene ?? host.Scenes.SceneForNewObjects;
        if (parent == null) Scene.AddRoot(this);
        else Transform.SetParent(parent, false);
        // For a root this is the first time the flag is set; for a child, SetParent has already
        // refreshed it through OnParentChanged.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        // Under an inactive parent this changes nothing yet: the stored flag takes effect once the
        // parent becomes active.
        RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObject != null) throw new InvalidOperationException("Component is already attached.");
        // Owner and hooks are set before activation, because the create hook may already use them.
        component.SceneObject = this;
        component.Hooks = ComponentHookCache.For(component.GetType());
        _components.Add(component);
        GameHost.TouchLayout();
        // On an inactive object the create hook waits until RefreshHierarchyActive first finds the
        // object active.
        if (_activeInHierarchy) ActivateComponent(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of adding. Destroyed components are skipped because
    /// they can still be in the list while teardown runs.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores the active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Marks the object (and its children) for destruction at the end of this frame.</summary>
    public void Destroy()
    {
        // IsDestroyed stays false until DestroyNow has run, so DestroyQueued is what stops a
        // second queueing.
        if (IsDestroyed || DestroyQueued) return;
        DestroyQueued = true;
        GameHost.Current.QueueDestroy(this);
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // SetParent keeps the world pose by default, so the object does not jump when it is
        // detached.
        if (Transform.Parent != null) Transform.SetParent(null);
        GameHost.Current.Scenes.MoveToPersistent(this);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.Destroyed || component.SceneObject != this) return;
        GameHost.Current.QueueDestroy(component);
    }

    // --- engine internals -------------------------------------------------------------------

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null && parent.SceneObject.Scene != Scene)
        {
            // Must come before SetSceneRecursive, which overwrites the Scene whose root list is
            // meant here. RemoveRoot is also reached when the object was a child before, so it has
            // to accept an object that is not a root.
            Scene.RemoveRoot(this);
            SetSceneRecursive(parent.SceneObject.Scene);
        }
        else if (parent == null) Scene.AddRoot(this);
        else Scene.RemoveRoot(this);
        RefreshHierarchyActive();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursive(scene);
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.Destroyed) return;
        var host = GameHost.Current;
        // Requiring Created keeps the enable hook from running ahead of the create hook.
        var shouldRun = c.Enabled && _activeInHierarchy && c.Created;
        if (shouldRun && !c.EnableCalled)
        {
            // Set before the hook runs: if the hook deactivates the object, the nested call sees
            // EnableCalled as true and fires the disable hook, so the two stay paired.
            c.EnableCalled = true;
            host.Register(c);
            host.Invoke(c, static x => x.CallOnEnable());
        }
        else if (!shouldRun && c.EnableCalled)
        {
            c.EnableCalled = false;
            host.Unregister(c);
            host.Invoke(c, static x => x.CallOnDisable());
        }
    }

    private void ActivateComponent(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            GameHost.Current.Invoke(c, static x => x.CallOnCreate());
            // The create hook may have destroyed the component or its object. If it only
            // deactivated the object, RefreshComponentState reads the new flag and does not enable
            // the component.
            if (c.Destroyed || IsDestroyed) return;
        }
        RefreshComponentState(c);
    }

    /// <summary>
    /// Looks only at the parent's cached flag, so a parent must be refreshed before its children.
    /// </summary>
    private bool ComputeActiveInHierarchy() =>
        _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);

    internal void RefreshHierarchyActive()
    {
        var now = ComputeActiveInHierarchy();
        // Descendants depend on this object only through this flag, so an unchanged value ends the
        // walk here.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        GameHost.TouchLayout();
        // Components of a newly active object are created before those of its children, like a build order.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (now) ActivateComponent(c);
            else
            {
                c.Deactivations++;
                RefreshComponentState(c);
            }
        }
        var children = Transform.Children;
        // With children A, B and C, if A leaves at i = 0, B slides to index 0; i drops to -1, the
        // loop step brings it back to 0, and B is visited.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.SceneObject.RefreshHierarchyActive();
            // A hook moved it (or an earlier sibling) away: the next sibling now sits at i.
            if (i < children.Count && children[i] != child) i--;
        }
    }

    /// <summary>Runs the destruction: children first, then this object's components.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        GameHost.TouchLayout();
        var children = Transform.Children;
        // Runs backwards because each child removes itself from this list as it is destroyed.
        for (var i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyNow();
        // Clearing the flag makes RefreshComponentState disable each running component, so the
        // disable hooks run before the first destroy hook of this object.
        _activeInHierarchy = false;
        for (var i = 0; i < _components.Count; i++) RefreshComponentState(_components[i]);
        // Components stay in the list here, since removing them would shift the indexes under the
        // loop.
        for (var i = 0; i < _components.Count; i++) DestroyComponentNow(_components[i], detach: false);
        IsDestroyed = true;
        // Bypasses SetParent, whose OnParentChanged call would put the dying object back among the
        // scene's roots.
        if (Transform.Parent != null) Transform.Parent.DetachChildForDestroy(Transform);
        else Scene.RemoveRoot(this);
    }

    internal void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.Destroyed) return;
        var host = GameHost.Current;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            host.Unregister(c);
            host.Invoke(c, static x => x.CallOnDisable());
        }
        // Set before the destroy hook, so GetComponent no longer finds the component from inside
        // it.
        c.Destroyed = true;
        GameHost.TouchLayout();
        host.Routines.StopAll(c);
        // A component whose object was never active has had no create hook, so it gets no destroy
        // hook either.
        if (c.Created) host.Invoke(c, static x => x.CallOnDestroy());
        if (detach) _components.Remove(c);
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
