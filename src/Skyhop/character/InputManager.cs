// The input front end: one move direction (Director: x right, z forward, y 0) and one jump press a
// frame, whatever the source. Sources, first that is active wins: the on-screen joystick while it
// is held, the autoplay stick (a bot feeding the same path a player uses), the gamepad's left
// stick, the keyboard (WASD and arrows). Jump comes from Space, the gamepad's north button (as the
// controls bind it) or south button (as pads expect), or the autoplay press.
//
// Director is refreshed once per frame on first read, so the order in which components update does
// not matter, and a source set during the frame (the autoplay hook) marks it for a fresh read.
//
// Keys and the pad's stick are "held" sources: the motor keeps the world direction a held one was
// pressed in while the view swings (HeldSource). The on-screen joystick and the bot follow the view.
//
// A stick or key leaving rest counts as touching the joystick (OnTouchJoystick): after a revive or a
// checkpoint the character waits for that, and a keyboard or pad player must be able to give it.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Core;

namespace Skyhop.Character;

public sealed class InputManager : Component
{
    private static readonly HostLocal<InputManager?> _instance = new();
    public static InputManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Vector3 director;
    public float speed;
    public float joyStickMinDistance = 0.1f;
    public OnScreenJoystick? movingJT;
    public float speedValue;
    public Vector3 dir;

    // Drag-stick fields; this build steers with the joystick and keeps them for the finger handlers.
    public UIImage? dragAnchorImg, dragPointImg;
    public Vector2 dragAnchorOriginal;
    public float dragDistance = 1.5f;
    public float minSpeed = 0.1f;
    public float dragAnchorImgAlpha = 0.6f, dragPointImgAlpha = 0.9f;

    private static readonly HostLocal<Action?> _onTapHandle = new();
    public static event Action OnTapHandle
    {
        add => _onTapHandle.Value += value;
        remove => _onTapHandle.Value -= value;
    }
    private static readonly HostLocal<Action?> _onTouchDown = new();
    public static event Action OnTouchDown
    {
        add => _onTouchDown.Value += value;
        remove => _onTouchDown.Value -= value;
    }
    private static readonly HostLocal<Action?> _onTouchUp = new();
    public static event Action OnTouchUp
    {
        add => _onTouchUp.Value += value;
        remove => _onTouchUp.Value -= value;
    }

    private InputActionMap? _map;
    private InputAction? _move;
    private InputAction? _jump;
    private long _refreshedFrame = -1;
    private bool _dirty = true;
    private bool _jumpPressed;
    private bool _hadNonJoystickInput;
    private bool _heldSource;
    private bool _targetReached;

    private Vector2 _autoStick;
    private bool _autoJump;
    private long _autoFrame = -1;

    private Action<object?> _onReachTarget = null!;
    private StateDelegate _onStateChanged = null!;

    /// <summary>The move direction of this frame (zero without an instance).</summary>
    public static Vector3 Director => instance?.Refresh().director ?? Vector3.Zero;

    /// <summary>1 when the direction counts as deflected, else 0.</summary>
    public static float Speed => instance?.Refresh().speed ?? 0f;

    public static bool IsMoving => Speed >= 0.05f;

    /// <summary>This frame's direction comes from the keys or the pad's stick.</summary>
    public static bool HeldSource => instance?.Refresh()._heldSource ?? false;

    /// <summary>A jump was pressed this frame by any source.</summary>
    public static bool JumpPressed => instance?.Refresh()._jumpPressed ?? false;

    public static void ResetJoyStick()
    {
        var m = instance;
        if (m == null) return;
        m.director = Vector3.Zero;
        m.speed = 0;
        m.movingJT?.ResetJoystick();
        m._autoStick = Vector2.Zero;
        m._autoFrame = -1;
    }

    /// <summary>The autoplay hook: this frame's stick (x right, y forward, length at most 1) and jump press,
    /// taken through the same path as the joystick and the keys. Call it once a frame before the character's controller.</summary>
    public static void SetAutoplayInput(Vector2 stick, bool jumpPressed)
    {
        var m = instance;
        if (m == null) return;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        var len = stick.Length();
        if (len > 1f) stick /= len;
        m._autoStick = stick;
        m._autoJump = jumpPressed;
        m._autoFrame = GameHost.HasCurrent ? Time.FrameCount : 0;
        m._dirty = true;
    }

    protected override void OnCreate()
    {
        if (instance != null && instance != this) Log.Warning("[InputManager] A second input front end replaces the first.");
        instance = this;
        _onReachTarget = OnReachTarget;
        _onStateChanged = OnStateChanged;
        GameStateManager.OnStateChanged += _onStateChanged;

        _map = new InputActionMap("Character");
        _move = _map.AddAction("Movement", InputActionType.Value);
        _move.AddWasd();
        _move.AddArrows();
        _move.AddBinding(InputControl.LeftStick);
        _jump = _map.AddAction("Jump", InputActionType.Button);
        _jump.AddBinding(Key.Space);
        _jump.AddBinding(GamepadButton.South);
        _jump.AddBinding(GamepadButton.North);
    }

    protected override void OnEnable()
    {
        _map?.Enable();
        EventDispatcher.Instance?.RegisterListener(EventID.OnReachTarget, _onReachTarget);
    }

    protected override void OnDisable()
    {
        _map?.Disable();
        director = Vector3.Zero;
        speed = 0;
        movingJT?.ResetJoystick();
        EventDispatcher.Existing?.RemoveListener(EventID.OnReachTarget, _onReachTarget);
    }

    protected override void OnDestroy()
    {
        GameStateManager.OnStateChanged -= _onStateChanged;
        _map?.Dispose();
        director = Vector3.Zero;
        movingJT?.ResetJoystick();
        if (instance == this) instance = null;
    }

    protected override void OnUpdate() => Refresh();

    private InputManager Refresh()
    {
        if (!GameHost.HasCurrent) return this;
        var frame = Time.FrameCount;
        if (frame == _refreshedFrame && !_dirty) return this;
        var firstThisFrame = frame != _refreshedFrame;
        _refreshedFrame = frame;
        _dirty = false;

        var stick = Vector2.Zero;
        var deflection = 0f;
        var fromJoystick = false;
        _heldSource = false;
        var joystick = movingJT;
        if (_targetReached)
        {
            // The level is won: no source steers until the next level plays.
            director = Vector3.Zero;
            speed = 0;
            _jumpPressed = false;
            return this;
        }
        if (joystick != null && joystick.IsActiveAndEnabled && joystick.IsPressed)
        {
            joystick.SyncPointer();
            stick = new Vector2(joystick.Horizontal, joystick.Vertical);
            deflection = joystick.Distance;
            fromJoystick = true;
        }
        else if (_autoFrame == frame && _autoStick != Vector2.Zero)
        {
            stick = _autoStick;
            deflection = stick.Length();
        }
        else if (_move != null && _move.Enabled)
        {
            stick = _move.ReadVector2();
            if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
            deflection = stick.Length();
            _heldSource = deflection > 0;
        }

        director = new Vector3(stick.X, 0, stick.Y);
        speed = deflection < joyStickMinDistance ? 0f : 1f;
        dir = director;
        speedValue = speed;

        var jump = (_jump != null && _jump.Enabled && _jump.WasPressedThisFrame) || (_autoFrame == frame && _autoJump);
        if (firstThisFrame || jump) _jumpPressed = jump;

        // Keys, pad and bot have no press of their own: leaving rest (or a jump) is the touch.
        var other = !fromJoystick && deflection > 0;
        if ((other && !_hadNonJoystickInput) || (jump && !fromJoystick))
            EventDispatcher.Instance?.PostEvent(EventID.OnTouchJoystick, null);
        if (firstThisFrame || other) _hadNonJoystickInput = other;
        if (_autoFrame == frame) _autoJump = false;
        return this;
    }

    public void OnReachTarget(object? obj)
    {
        _targetReached = true;
        director = Vector3.Zero;
        speed = 0;
        if (movingJT != null)
        {
            movingJT.ResetJoystick();
            movingJT.SceneObject.SetActive(false);
        }
    }

    private void OnStateChanged(GameState current, GameState last, object? data)
    {
        if (_targetReached && current is GameState.Play or GameState.Restart or GameState.PlayImediately or GameState.Ready)
        {
            _targetReached = false;
            if (movingJT != null && !movingJT.SceneObject.IsDestroyed) movingJT.SceneObject.SetActive(true);
        }
        if (current is not (GameState.Play or GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart))
        {
            director = Vector3.Zero;
            speed = 0;
            movingJT?.ResetJoystick();
        }
    }

    // --- drag-stick finger handlers (for a touch-gesture source; the joystick is the default) ---

    private static bool DragStickState =>
        GameStateManager.CurrentState is GameState.Play or GameState.WaitGameOver or GameState.WaitComplete;

    /// <summary>A finger held at <paramref name="current"/> that went down at <paramref name="start"/> (world plane z = 0).</summary>
    public void HandleFingerSet(Vector2 start, Vector2 current)
    {
        if (!DragStickState || GameHost.Current.GetSystem<UISystem>()?.PointerOverUI == true) return;
        var offset = current - start;
        var len = offset.Length();
        if (!float.IsFinite(len)) return;
        if (len < minSpeed * dragDistance)
        {
            speed = 0;
            return;
        }
        if (len >= dragDistance) offset *= dragDistance / len;
        speed = 1;
        director = new Vector3(offset.X / dragDistance, 0, offset.Y / dragDistance);
    }

    public void HandleFingerUp()
    {
        director = Vector3.Zero;
        speed = 0;
        _onTouchUp.Value?.Invoke();
    }

    public void HandleFingerTap(Vector2 screenPosition)
    {
        if (screenPosition.X < 80 && screenPosition.Y < 80) return;
        _onTapHandle.Value?.Invoke();
    }

    public void LeanTouch_OnFingerDown()
    {
        if (GameHost.Current.GetSystem<UISystem>()?.PointerOverUI == true) return;
        _onTouchDown.Value?.Invoke();
    }
}
