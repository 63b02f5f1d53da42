// The full-screen touch panel: the part of the screen no UI covers. It turns the engine's pointer
// events into the panel's five process-wide notifications, each carrying (screen x, screen y, 0) in
// canvas units; the orbit camera turns with its drags. A press that starts on UI (the joystick, a
// button) belongs to that UI for its whole life and is never reported here.
//
// Each notification starts with a handler that does nothing, so raising never needs a null check.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Core;

public sealed partial class TouchPanelEventScript : Component
{
    public static TouchPanelEventScript? instance { get; private set; }

    /// <summary>A finger went down on the panel at (screen x, screen y, 0).</summary>
    public static event Action<Vector3> OnPointerDownHandle = static _ => { };
    public static event Action<Vector3> OnDragBeginHandle = static _ => { };
    public static event Action<Vector3> OnDragHandle = static _ => { };
    public static event Action<Vector3> OnDragEndHandle = static _ => { };
    /// <summary>Kept for listeners; the panel reports a release as the end of a drag.</summary>
    public static event Action<Vector3> OnPointerUpHandle = static _ => { };

    public static void RaisePointerDown(Vector3 position) => OnPointerDownHandle(position);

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
        _input = InputSystem.Current;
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
                _tracking = e.Target == null && UISystem.Current?.HitTest(e.Position) == null;
                if (!_tracking) return;
                OnPointerDownHandle(p);
                OnDragBeginHandle(p);
                break;
            case InputPointerEventType.Drag:
                if (!_tracking) return;
                onDragData = e;
                _dragFrame = Time.FrameCount;
                OnDragHandle(p);
                break;
            case InputPointerEventType.Up:
                if (!_tracking) return;
                OnDragEndHandle(p);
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
