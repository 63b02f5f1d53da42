// A piece of behaviour attached to a scene object. The engine calls the overridable hooks at
// fixed moments; see GameHost for the exact order within a frame. Lifecycle of one component:
//
//   AddComponent        -> OnCreate (once; deferred until the object is first active in the hierarchy)
//                       -> OnEnable (whenever it becomes enabled and its object active in the hierarchy)
//   first frame enabled -> OnStart (once, before its first OnPhysicsStep/OnUpdate)
//   every physics step  -> OnPhysicsStep       every frame -> OnUpdate, then OnLateUpdate
//   disabled/deactivated-> OnDisable
//   destroyed           -> OnDisable (if enabled), OnDestroy, at the end of the frame
//   application         -> OnApplicationPause(bool), OnApplicationFocus(bool), OnApplicationQuit
//
// Only the hooks a type overrides cost anything per frame: the host keeps update lists of just
// those components.
using System.Collections;

namespace Skyhop.Engine.Core;

public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal bool Created;
    internal bool Started;
    internal bool EnableCalled; // OnEnable has run and OnDisable has not
    internal bool Destroyed;
    internal int Deactivations; // times its object left the active hierarchy; ends the routines started before
    internal ComponentHooks Hooks;

    /// <summary>True once this component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameHost.TouchLayout();
            SceneObject?.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }


    // The host calls these; the hooks stay protected so overrides read the same in every assembly.
    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnStart() => OnStart();
    internal void CallOnUpdate() => OnUpdate();
    internal void CallOnPhysicsStep() => OnPhysicsStep();
    internal void CallOnLateUpdate() => OnLateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameHost.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => GameHost.Current.Routines.StopAll(this);

    /// <summary>Destroys a scene object or component at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Destroy();
    public static void Destroy(Component? component) => component?.SceneObject.DestroyComponent(component);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}

[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    PhysicsStep = 2,
    LateUpdate = 4,
}

internal static class ComponentHookCache
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = ComponentHooks.None;
            if (Overrides(type, "OnUpdate")) hooks |= ComponentHooks.Update;
            if (Overrides(type, "OnPhysicsStep")) hooks |= ComponentHooks.PhysicsStep;
            if (Overrides(type, "OnLateUpdate")) hooks |= ComponentHooks.LateUpdate;
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
