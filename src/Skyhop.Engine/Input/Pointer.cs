// The pointer: the left mouse button acts as a touch, so on-screen controls (joystick, buttons, a
// full-screen touch panel) work the same with a mouse as with a finger. Positions are canvas units.
//
// A press that starts on the canvas goes to the highest-ordered handler whose hit test accepts it;
// that handler keeps the press (capture) until release, wherever the pointer goes. Every event is
// also raised to PointerEventRaised, with Target set to the capturing handler or null, so a
// background listener can tell its drags from a control's. Presses on a letterbox bar are ignored.
//
// Order for one press: Down; BeginDrag once it has moved DragThreshold from the press point, then
// Drag on each frame it moves (BeginDrag's frame included); on release Up, then EndDrag after a
// drag, or Click when it did not drag (and, for a captured press, ends inside the handler).
//
// The orbit camera's input comes from drags nobody captured, right-button drags anywhere, and the
// right stick, in one value (canvas units this frame, +X right, +Y up). A press the UI system took
// (a button, a list, a slider) is not a free drag either: the UI routes the pointer after us in
// the frame, so whether it took the press is read on the press's second frame, before any drag.
using System.Numerics;

namespace Skyhop.Engine.Input;

public enum InputPointerEventType { Down, Up, Click, BeginDrag, Drag, EndDrag }

public readonly struct InputPointerEvent
{
    public InputPointerEventType Type { get; init; }
    /// <summary>0 for the mouse (the first touch).</summary>
    public int PointerId { get; init; }
    /// <summary>Canvas units, Y down.</summary>
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
    /// <summary>Movement since the previous frame, canvas units.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>The handler that captured the press, or null.</summary>
    public IInputPointerHandler? Target { get; init; }
    public bool IsDragging { get; init; }
}

/// <summary>An on-screen control that takes presses inside its area.</summary>
public interface IInputPointerHandler
{
    /// <summary>Higher is asked first (what is drawn on top).</summary>
    int PointerOrder { get; }

    /// <summary>Whether a press at this canvas point belongs to the control.</summary>
    bool HitTest(Vector2 canvasPosition);

    void OnPointerEvent(in InputPointerEvent e);
}

public delegate void InputPointerEventHandler(in InputPointerEvent e);

public sealed partial class InputSystem
{
    /// <summary>Movement from the press point, in canvas units, before a press becomes a drag (the UI uses it too, so both agree).</summary>
    public const float DefaultDragThreshold = 10;

    /// <summary>The pointer is over a UI control this frame; the UI system sets it, so a press the UI takes is not the world's.</summary>
    public bool PointerOverUI { get; set; }

    /// <summary>Orbit units per second at full right-stick deflection (a full drag across the canvas is its width).</summary>
    public const float DefaultOrbitStickSpeed = 400f;

    private readonly List<IInputPointerHandler> _handlers = new();
    private readonly InputPointerEvent[] _frameEvents = new InputPointerEvent[8];
    private int _frameEventCount;
    private bool _handlersDirty;
    private bool _tracking;
    private bool _captureLost;
    private bool _uiCheckPending;
    private bool _takenByUi;
    private IInputPointerHandler? _capture;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;

    public float DragThreshold { get; set; } = DefaultDragThreshold;
    public float OrbitStickSpeed { get; set; } = DefaultOrbitStickSpeed;

    public event InputPointerEventHandler? PointerEventRaised;

    /// <summary>A press that began on the canvas is held.</summary>
    public bool IsPointerDown => _tracking;
    public bool IsDragging { get; private set; }
    public Vector2 PointerPosition => MouseCanvasPosition;
    public Vector2 PointerPressPosition => _pressPosition;
    public IInputPointerHandler? PointerCapture => _capture;

    /// <summary>The pointer events of this frame, in order.</summary>
    public ReadOnlySpan<InputPointerEvent> PointerEvents => _frameEvents.AsSpan(0, _frameEventCount);

    /// <summary>Whether the UI system took the current press (known from the press's second frame).</summary>
    public bool PointerTakenByUI => _tracking && _takenByUi;

    /// <summary>Drags nobody captured (neither a handler here nor the UI) plus right-button drags, canvas units this frame, +Y up.</summary>
    public Vector2 OrbitDragDelta { get; private set; }

    /// <summary>The right stick with its dead zone, +Y up.</summary>
    public Vector2 OrbitStick { get; private set; }

    /// <summary>The orbit camera's rotation input this frame: the drag delta plus the stick at <see cref="OrbitStickSpeed"/>.</summary>
    public Vector2 OrbitInput { get; private set; }

    public void AddPointerHandler(IInputPointerHandler handler)
    {
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        _handlersDirty = true;
    }

    public void RemovePointerHandler(IInputPointerHandler handler)
    {
        if (!_handlers.Remove(handler)) return;
        // The rest of its press is swallowed: it must not turn into a background drag halfway.
        if (_capture == handler)
        {
            _capture = null;
            _captureLost = true;
        }
    }

    /// <summary>Whether a handler would take a press at this canvas point ("over the UI").</summary>
    public bool IsOverPointerHandler(Vector2 canvasPosition) => FindHandler(canvasPosition) != null;

    private void UpdatePointer(float unscaledDt)
    {
        _frameEventCount = 0;
        var position = MouseCanvasPosition;
        var down = _current.MouseButtons[(int)MouseButton.Left];
        var wasDown = _previous.MouseButtons[(int)MouseButton.Left];
        var drag = Vector2.Zero;

        if (down && !wasDown && !_tracking && InsideCanvas(position))
        {
            _tracking = true;
            _captureLost = false;
            _uiCheckPending = true;
            _takenByUi = false;
            IsDragging = false;
            _pressPosition = _lastPointer = position;
            _capture = FindHandler(position);
            Raise(InputPointerEventType.Down, position, Vector2.Zero);
        }
        else if (down && _tracking)
        {
            if (_uiCheckPending)
            {
                _uiCheckPending = false;
                _takenByUi = PointerOverUI;
            }
            var delta = position - _lastPointer;
            _lastPointer = position;
            if (!IsDragging && Vector2.Distance(position, _pressPosition) >= DragThreshold)
            {
                IsDragging = true;
                Raise(InputPointerEventType.BeginDrag, position, delta);
                Raise(InputPointerEventType.Drag, position, delta);
            }
            else if (IsDragging && delta != Vector2.Zero) Raise(InputPointerEventType.Drag, position, delta);
            if (IsDragging && _capture == null && !_captureLost && !_takenByUi) drag = delta;
        }
        else if (!down && _tracking)
        {
            var delta = position - _lastPointer;
            Raise(InputPointerEventType.Up, position, delta);
            if (IsDragging) Raise(InputPointerEventType.EndDrag, position, delta);
            else if (_capture == null || SafeHitTest(_capture, position)) Raise(InputPointerEventType.Click, position, delta);
            _tracking = false;
            IsDragging = false;
            _capture = null;
            _captureLost = false;
        }

        if (_current.MouseButtons[(int)MouseButton.Right] && _previous.MouseButtons[(int)MouseButton.Right])
            drag += MouseDelta / MathF.Max(Screen.Scale, 1e-3f);

        OrbitDragDelta = FlipY(drag);
        OrbitStick = RightStick;
        OrbitInput = OrbitDragDelta + OrbitStick * (OrbitStickSpeed * unscaledDt);
    }

    private static bool InsideCanvas(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Screen.CanvasWidth && p.Y < Screen.CanvasHeight;

    private IInputPointerHandler? FindHandler(Vector2 position)
    {
        if (_handlersDirty)
        {
            // Stable: equal orders keep the order they were added in.
            for (var i = 1; i < _handlers.Count; i++)
            {
                var h = _handlers[i];
                var j = i - 1;
                while (j >= 0 && _handlers[j].PointerOrder < h.PointerOrder)
                {
                    _handlers[j + 1] = _handlers[j];
                    j--;
                }
                _handlers[j + 1] = h;
            }
            _handlersDirty = false;
        }
        for (var i = 0; i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            if (SafeHitTest(h, position)) return h;
        }
        return null;
    }

    // A control torn down mid-press must not throw out of the frame and leave the press held.
    private static bool SafeHitTest(IInputPointerHandler h, Vector2 position)
    {
        try { return h.HitTest(position); }
        catch (Exception e)
        {
            Log.Exception(e, $"[Input] {h} hit test failed");
            return false;
        }
    }

    private void Raise(InputPointerEventType type, Vector2 position, Vector2 delta)
    {
        if (_captureLost) return;
        var e = new InputPointerEvent
        {
            Type = type,
            PointerId = 0,
            Position = position,
            PressPosition = _pressPosition,
            Delta = delta,
            Target = _capture,
            IsDragging = IsDragging,
        };
        if (_frameEventCount < _frameEvents.Length) _frameEvents[_frameEventCount++] = e;
        if (_capture != null)
        {
            try { _capture.OnPointerEvent(e); }
            catch (Exception ex) { Log.Exception(ex, $"[Input] {_capture} pointer event failed"); }
        }
        if (PointerEventRaised != null)
        {
            try { PointerEventRaised(e); }
            catch (Exception ex) { Log.Exception(ex, "[Input] pointer listener failed"); }
        }
    }
}
