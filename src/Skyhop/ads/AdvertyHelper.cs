// Hooks of an in-game ad-placement service (ads drawn on objects of the 3-D scene). The service is
// not part of this game: the helper keeps the "hide in-game ads" switch, and every placement
// object removes itself as soon as it becomes active.
using System.Collections;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;
using Skyhop.Data;

namespace Skyhop.Ads;

/// <summary>
/// Holds the running host's switch for hiding in-game ads, ties it to a UI toggle and announces
/// changes through a static event. The first live helper becomes the instance and survives scene
/// changes, while a later one destroys its own object. Toggle changes update the flag first and
/// then raise the event, so listeners already read the new value. Placement objects subscribe to
/// that event on creation and remove themselves on any announcement, or earlier when enabled.
/// </summary>
public sealed class AdvertyHelper : Component
{
    public const string TAG = "[ADVERTY] ";

    public bool autoInit;
    public string androidKey = "", iphoneKey = "";
    public bool isLazyLoadAllowed = true;
    public UISwitch? hideAdInGameToggle;

    private static readonly HostLocal<AdvertyHelper?> _instance = new();
    private static readonly HostLocal<bool> _isHideAdInGame = new();
    private static readonly HostLocal<Action<bool>?> _onHideAdInGameChanged = new();

    public static AdvertyHelper? instance { get => _instance.Value; private set => _instance.Value = value; }
    public static bool IsHideAdInGame { get => _isHideAdInGame.Value; private set => _isHideAdInGame.Value = value; }
    /// <summary>Nothing sets it: the placement service is absent.</summary>
    public static bool IsInit => false;

    /// <summary>
    /// The subscriber list sits in a HostLocal, so listeners belong to the host they subscribed
    /// under and a new host starts with none.
    /// </summary>
    public static event Action<bool>? OnHideAdInGameChanged
    {
        add => _onHideAdInGameChanged.Value += value;
        remove => _onHideAdInGameChanged.Value -= value;
    }

    private static void RaiseHideChanged(bool v) => _onHideAdInGameChanged.Value?.Invoke(v);

    private StateDelegate? _onState;

    protected override void OnCreate()
    {
        try
        {
            // A destroyed predecessor does not count, so a helper created after it can take over
            // as instance.
            if (instance != null && instance != this && !instance.IsDestroyed)
            {
                SceneObject.Destroy();
                return;
            }
            instance = this;
            SceneObject.DontDestroyOnLoad();
            if (hideAdInGameToggle == null) return;
            // The toggle is set before the listener is attached, so this assignment cannot reach
            // the listener. The current value is announced by hand on the next line instead.
            hideAdInGameToggle.IsOn = IsHideAdInGame;
            RaiseHideChanged(IsHideAdInGame);
            hideAdInGameToggle.OnValueChanged.AddListener(static v =>
            {
                IsHideAdInGame = v;
                RaiseHideChanged(v);
            });
        }
        catch (Exception e)
        {
            Log.Error(TAG + "Exception: " + e.Message);
        }
    }

    protected override void OnStart()
    {
        if (autoInit) StartRoutine(DOInit());
    }

    protected override void OnDestroy()
    {
        if (_onState != null) GameStateManager.OnStateChanged -= _onState;
        // Only the registered helper clears the reference. A duplicate being destroyed leaves the
        // live instance in place.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// With autoInit on, the routine waits frame by frame until user data exists and the game state
    /// has left None. With autoInit off the wait is skipped.
    /// </summary>
    public IEnumerator DOInit()
    {
        if (instance == null || IsInit) yield break;
        while (autoInit && (DataManager.UserData == null || GameStateManager.CurrentState == GameState.None)) yield return null;
        // The pattern matches only a loaded config whose adUseInPlay is false; a null config
        // passes and the subscription goes ahead.
        if (DataManager.GameConfig is { adUseInPlay: false }) yield break;
        _onState ??= OnGameStateChanged;
        GameStateManager.OnStateChanged += _onState;
    }

    public void OnGameStateChanged(GameState current, GameState last, object? data) { }

    public void UpdateCamera(object? camera) { }
}

/// <summary>An in-game placement object: without the placement service it removes itself.</summary>
public sealed class AdvertyGO : Component
{
    public bool destroyIfDontUse = true;

    private Action<bool>? _onChanged;

    protected override void OnCreate()
    {
        _onChanged = OnHideAdInGameChanged;
        AdvertyHelper.OnHideAdInGameChanged += _onChanged;
    }

    protected override void OnEnable() => SceneObject.Destroy();

    protected override void OnDestroy()
    {
        // The event is static and would keep this object reachable after its destruction, so the
        // stored delegate is removed here.
        if (_onChanged != null) AdvertyHelper.OnHideAdInGameChanged -= _onChanged;
    }

    /// <summary>
    /// The value is ignored: switching the ads off or on destroys the object alike.
    /// </summary>
    public void OnHideAdInGameChanged(bool isOn) => SceneObject.Destroy();
}
