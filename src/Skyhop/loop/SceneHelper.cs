// Replaces the content scene that sits over the start-up scene (the room or a level): the old one
// is unloaded first, so two content scenes never share a frame. isLoaded turns true one frame after
// the new scene has loaded, when its components have run their first update.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Data;
using Skyhop.UI;
using Skyhop.Core;

namespace Skyhop.Loop;

public sealed class SceneHelper : Component
{
    private static readonly HostLocal<SceneHelper?> _instance = new();
    public static SceneHelper? instance { get => _instance.Value; private set => _instance.Value = value; }
    private static readonly HostLocal<bool> _isLoaded = new();
    public static bool isLoaded { get => _isLoaded.Value; private set => _isLoaded.Value = value; }

    /// <summary>Name of the content scene being loaded or loaded last.</summary>
    public static string? currentScene { get => _currentScene.Value; private set => _currentScene.Value = value; }
    private static readonly HostLocal<string?> _currentScene = new();

    private Action<Scene>? _onLoaded, _onUnloaded;
    private Routine? _loading;

    protected override void OnCreate()
    {
        instance = this;
        _onLoaded = OnSceneLoaded;
        _onUnloaded = OnSceneUnloaded;
        GameHost.Current.Scenes.SceneLoaded += _onLoaded;
        GameHost.Current.Scenes.SceneUnloaded += _onUnloaded;
    }

    protected override void OnDestroy()
    {
        if (GameHost.HasCurrent)
        {
            if (_onLoaded != null) GameHost.Current.Scenes.SceneLoaded -= _onLoaded;
            if (_onUnloaded != null) GameHost.Current.Scenes.SceneUnloaded -= _onUnloaded;
        }
        if (instance != this) return;
        instance = null;
        isLoaded = false;
        currentScene = null;
    }

    /// <summary>Starts replacing the content scene without waiting.</summary>
    public static void DoLoadScene(string sceneName)
    {
        var helper = instance;
        if (helper == null) { Log.Error("[SceneHelper] NULL: cannot load " + sceneName); return; }
        helper.Begin(sceneName);
    }

    /// <summary>Replaces the content scene; the routine ends once the new scene has loaded.</summary>
    public static IEnumerator DoLoadSceneAsync(string sceneName)
    {
        var helper = instance;
        if (helper == null) { Log.Error("[SceneHelper] NULL: cannot load " + sceneName); yield break; }
        var routine = helper.Begin(sceneName);
        while (routine.IsRunning) yield return null;
    }

    private Routine Begin(string sceneName)
    {
        // A newer request wins: the older one would otherwise load its scene on top of this one.
        _loading?.Stop();
        currentScene = sceneName;
        isLoaded = false;
        _loading = StartRoutine(Replace(sceneName));
        return _loading;
    }

    private static IEnumerator Replace(string sceneName)
    {
        var scenes = GameHost.Current.Scenes;
        if (scenes.SceneCount > 1)
        {
            var unload = scenes.UnloadAsync(1);
            while (!unload.IsDone) yield return null;
        }
        else yield return null;
        var load = scenes.LoadAdditiveAsync(sceneName);
        while (!load.IsDone) yield return null;
        if (scenes.SceneCount > 1) scenes.SetActiveScene(scenes.GetSceneAt(1));
        if (load.Scene == null)
        {
            // Nothing was built (the scene manager logged why); waiters must still go on.
            yield return null;
            isLoaded = true;
        }
    }

    private void OnSceneUnloaded(Scene scene)
    {
        Log.Info("unloaded: " + scene.Name);
        isLoaded = false;
    }

    private void OnSceneLoaded(Scene scene)
    {
        Log.Info("loaded: " + scene.Name);
        isLoaded = false;
        StartRoutine(SetLoadedNextFrame());
    }

    private static IEnumerator SetLoadedNextFrame()
    {
        yield return null;
        isLoaded = true;
    }
}
