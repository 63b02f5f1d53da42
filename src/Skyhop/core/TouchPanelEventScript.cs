// The full-screen touch panel: the part of the screen no UI covers. It turns the engine's pointer
// events into the panel's five static notifications, each carrying (screen x, screen y, 0) in
// canvas units; the orbit camera turns with its drags. A press that starts on UI (the joystick, a
// button) belongs to that UI for its whole life and is never reported here.
//
// The notifications belong to the running game: a new host starts with no listeners.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Core;

public sealed partial class TouchPanelEventScript : Component
{
    private static readonly HostLocal<TouchPanelEventScript?> _instance = new();
    public static TouchPanelEventScript? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>A finger went down on the panel at (screen x, screen y, 0).</summary>
    private static readonly HostLocal<Action<Vector3>?> _onPointerDownHandle = new();
    public static event Action<Vector3> OnPointerDownHandle
    {
        add => _onPointerDownHandle.Value += value;
        remove => _onPointerDownHandle.Value -= value;
    }
    private static readonly HostLocal<Action<Vector3>?> _onDragBeginHandle = new();
    public static event Action<Vector3> OnDragBeginHandle
    {
        add => _onDragBeginHandle.Value += value;
        remove => _onDragBeginHandle.Value -= value;
    }
    private static readonly HostLocal<Action<Vector3>?> _onDragHandle = new();
    public static event Action<Vector3> OnDragHandle
    {
        add => _onDragHandle.Value += value;
        remove => _onDragHandle.Value -= value;
    }
    private static readonly HostLocal<Action<Vector3>?> _onDragEndHandle = new();
    public static event Action<Vector3> OnDragEndHandle
    {
        add => _onDragEndHandle.Value += value;
        remove => _onDragEndHandle.Value -= value;
    }
    /// <summary>Kept for listeners; the panel reports a release as the end of a drag.</summary>
    private static readonly HostLocal<Action<Vector3>?> _onPointerUpHandle = new();
    public static event Action<Vector3> OnPointerUpHandle
    {
        add => _onPointerUpHandle.Value += value;
        remove => _onPointerUpHandle.Value -= value;
    }

    public static void RaisePointerDown(Vector3 position) => _onPointerDownHandle.Value?.Invoke(position);

    private InputPointerEventHandler _onPointer = null!;
    private InputSystem? _input;
    private bool _tracking;
    private long _dragFrame = -1;

    /// <summary>The pointer data of the drag in progress, if any.</summary>
    public InputPointerEvent? onDragData { get; private set; }

    /// <summary>A drag is in progress and its pointer moved this frame.</summary>
    public static bool isDraging
    {
        get
        {
            var p = instance;
            return p != null && p.onDragData != null && GameHost.HasCurrent && p._dragFrame == Time.FrameCount;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        _onPointer = OnPointer;
    }

    protected override void OnEnable()
    {
        _input = InputSystem.For(GameHost.Current);
        _input.PointerEventRaised += _onPointer;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.PointerEventRaised -= _onPointer;
        _input = null;
        _tracking = false;
        onDragData = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void OnPointer(in InputPointerEvent e)
    {
        var p = new Vector3(e.Position.X, e.Position.Y, 0);
        switch (e.Type)
        {
            case InputPointerEventType.Down:
                // The input layer runs before the UI each frame; the UI's last layout is what the player saw.
                _tracking = e.Target == null && GameHost.Current.GetSystem<UISystem>()?.HitTest(e.Position) == null;
                if (!_tracking) return;
                _onPointerDownHandle.Value?.Invoke(p);
                _onDragBeginHandle.Value?.Invoke(p);
                break;
            case InputPointerEventType.Drag:
                if (!_tracking) return;
                onDragData = e;
                _dragFrame = Time.FrameCount;
                _onDragHandle.Value?.Invoke(p);
                break;
            case InputPointerEventType.Up:
                if (!_tracking) return;
                _onDragEndHandle.Value?.Invoke(p);
                break;
            case InputPointerEventType.EndDrag:
                onDragData = null;
                if (!_tracking) return;
                _tracking = false;
                break;
            case InputPointerEventType.Click:
                _tracking = false;
                break;
        }
    }
}
