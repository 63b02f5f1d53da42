// The UI system: lays out every canvas, builds the draw order, draws it over the 3D view, and
// routes the pointer. Per frame:
//   EarlyUpdate  read the raw pointer (mouse in window pixels -> canvas units; left button as
//                touch) and the back key (Escape, or the pad's east button); hit-test against last frame's layout (what the
//                player saw) and send down / up / click / drag / scroll; give Escape to the
//                top-most open back target of that layout.
//   LateUpdate   layout after every update, routine and tween of the frame; build the draw list.
//                A frame in which nothing the layout reads changed (GameHost.LayoutVersion and
//                the canvas size as at the last layout) keeps the last layout: the same result.
//                Texts and control looks still refresh every frame.
//   Render       draw the list.
// The pointer goes to the top-most drawn element whose graphic is a raycast target and whose
// opacity groups block the pointer; the handler is the nearest one at or above it. Whatever is
// hit swallows the press even without a handler, so nothing behind a pop-up's dimmer reacts.
using System.Numerics;

namespace Skyhop.Engine.UI;

public sealed class UISystem : EngineSystem
{
    /// <summary>Canvas units the pointer travels before a press turns into a drag (the same as the input system's).</summary>
    public const float DragThreshold = InputSystem.DefaultDragThreshold;

    private readonly List<UICanvas> _canvases = new();
    private readonly List<UICanvas> _layers = new();
    private readonly List<UIRect> _drawList = new(256);
    private readonly List<UISelectable> _selectables = new(64);
    private readonly List<UIText> _texts = new(64);
    private readonly List<UIBackTarget> _backTargets = new(16);
    private int _pass;
    private readonly PointerEvent _event = new();
    private bool _orderDirty = true;
    private int _registrations;
    private bool _laidOut;
    private int _laidOutVersion;
    private Vector2 _laidOutCanvas;

    private bool _wasDown;
    private bool _escapeWasDown;
    private IPointerHandler? _pressed;
    private IPointerHandler? _dragTarget;
    private bool _dragging;
    private Vector2 _lastPointer;

    public override int Order => 1000;

    /// <summary>The host's UI system, added on first use.</summary>
    public static UISystem For(GameHost host) => host.GetSystem<UISystem>() ?? host.AddSystem(new UISystem());

    /// <summary>Pointer position in canvas units (last frame read).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }

    /// <summary>True in the frame the back key (Escape or the pad's east button) went down, until something consumes it.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>True while the pointer is over an element that blocks it (game input should ignore the pointer).</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>Handles the back key once: the first caller in a frame gets true.</summary>
    public bool ConsumeBack()
    {
        if (!BackPressed) return false;
        BackPressed = false;
        return true;
    }

    /// <summary>Raised once per frame when Escape goes down, before components update.</summary>
    public event Action? Back;

    internal void Register(UICanvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(UICanvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => _orderDirty = true;

    // --- pointer ------------------------------------------------------------------------------

    protected override void EarlyUpdate()
    {
        var host = GameHost.Current;
        var input = host.RawInput;
        // The pad's east button (B on most pads) is back too, as on a phone's back button.
        var esc = input.Keys[(int)Key.Escape] || (input.GamepadConnected && input.GamepadButtons[(int)GamepadButton.East]);
        BackPressed = esc && !_escapeWasDown;
        _escapeWasDown = esc;
        if (BackPressed)
        {
            Back?.Invoke();
            if (BackPressed) DispatchBack();
        }

        var pos = Screen.WindowToCanvas(input.MousePosition);
        var down = input.MouseButtons[(int)MouseButton.Left];
        PointerPosition = pos;
        PointerDown = down;
        var hit = HitTest(pos);
        PointerOverUI = hit != null;
        // The input system runs without knowing of the UI; it learns here which presses are the UI's.
        if (host.GetSystem<InputSystem>() is { } pointerInput) pointerInput.PointerOverUI = PointerOverUI;
        var e = _event;
        e.Position = pos;
        e.Delta = pos - _lastPointer;
        e.ScrollDelta = 0;

        if (down && !_wasDown)
        {
            e.PressPosition = pos;
            e.IsDragging = false;
            _dragging = false;
            _pressed = hit != null ? HandlerOf(hit, drag: false) : null;
            _dragTarget = hit != null ? HandlerOf(hit, drag: true) : null;
            if (_pressed != null && !_pressed.IsInteractable) _pressed = null;
            _pressed?.OnPointerDown(e);
        }
        else if (down && _wasDown)
        {
            if (!_dragging && _dragTarget != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                e.IsDragging = true;
                if (_pressed != null && _pressed != _dragTarget)
                {
                    // The press became a drag of something else (a list under a button): no click.
                    _pressed.OnPointerUp(e);
                    _pressed = null;
                }
                if (_dragTarget.IsInteractable) _dragTarget.OnBeginDrag(e);
                else _dragTarget = null;
            }
            if (_dragging && _dragTarget != null && e.Delta != Vector2.Zero) _dragTarget.OnDrag(e);
        }
        else if (!down && _wasDown)
        {
            if (_dragging && _dragTarget != null) _dragTarget.OnEndDrag(e);
            if (_pressed != null)
            {
                _pressed.OnPointerUp(e);
                var releasedOn = hit != null ? HandlerOf(hit, drag: false) : null;
                if (!_dragging && releasedOn == _pressed && _pressed.IsInteractable) _pressed.OnPointerClick(e);
            }
            _pressed = null;
            _dragTarget = null;
            _dragging = false;
            e.IsDragging = false;
        }

        if (input.MouseWheel != 0 && hit != null)
        {
            var scroller = HandlerOf(hit, drag: false, scroll: true);
            if (scroller != null && scroller.IsInteractable)
            {
                e.ScrollDelta = input.MouseWheel;
                scroller.OnScroll(e);
            }
        }
        _wasDown = down;
        _lastPointer = pos;
    }

    /// <summary>
    /// Gives the back key to the top-most open back target of the last layout and consumes it;
    /// false (key left for others) when no target is open.
    /// </summary>
    public bool DispatchBack()
    {
        var top = TopBackTarget();
        if (top == null) return false;
        BackPressed = false;
        var action = top.OnBack;
        if (action == null) return true;
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"[UI] Back on '{top.Name}' failed"); }
        return true;
    }

    /// <summary>The open back target drawn top-most in the last layout, or null.</summary>
    public UIBackTarget? TopBackTarget()
    {
        for (var i = _backTargets.Count - 1; i >= 0; i--)
        {
            var t = _backTargets[i];
            if (!t.IsDestroyed && t.Pass == _pass && t.Open) return t;
        }
        return null;
    }

    /// <summary>The top-most element at a canvas point that takes the pointer, or null.</summary>
    public UIRect? HitTest(Vector2 canvasPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var r = _drawList[i];
            var g = r.Graphic;
            if (g == null || !g.RaycastTarget || !r.EffectiveBlocksPointer || r.IsDestroyed || !r.SceneObject.ActiveInHierarchy) continue;
            if (r.ContainsCanvasPoint(canvasPoint)) return r;
        }
        return null;
    }

    private static IPointerHandler? HandlerOf(UIRect hit, bool drag, bool scroll = false)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var r = t.SceneObject.GetComponent<UIRect>();
            var h = r?.Handler;
            if (h == null || (h is Component c && !c.IsActiveAndEnabled)) continue;
            if (scroll) { if (h.HandlesScroll) return h; continue; }
            if (!drag || h.HandlesDrag) return h;
        }
        return null;
    }

    // --- layout and drawing -------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (!LayoutIsCurrent()) Layout();
        else if (CheckSkippedLayouts) CheckSkippedLayout();
        else RefreshLooks();
    }

    /// <summary>Frames laid out in full (the others kept the last layout).</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Tests: each kept layout is laid out again and compared with what was kept.</summary>
    internal bool CheckSkippedLayouts { get; set; }

    /// <summary>With <see cref="CheckSkippedLayouts"/>: how the first kept layout that was wrong differed, or null.</summary>
    internal string? SkippedLayoutDifference { get; private set; }

    private bool LayoutIsCurrent() =>
        _laidOut && !_orderDirty && GameHost.Current.LayoutVersion == _laidOutVersion
        && _laidOutCanvas == new Vector2(Screen.CanvasWidth, Screen.CanvasHeight);

    /// <summary>Lays out every canvas and rebuilds the draw order now (tests call it after building).</summary>
    public void Layout()
    {
        LayoutPasses++;
        var root = new RectF(0, 0, Screen.CanvasWidth, Screen.CanvasHeight);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            var r = c.Rect;
            // A root canvas always covers the reference canvas, whatever its own anchors say.
            r.LayoutRect = root;
            r.ApplyState(Vector2.One, Vector2.Zero, 1, true, true, false, default);
            var children = r.Transform.Children;
            for (var k = 0; k < children.Count; k++)
            {
                var o = children[k].SceneObject;
                if (!o.ActiveInHierarchy) continue;
                o.GetComponent<UIRect>()?.LayoutIn(root, r.WorldScale, r.WorldOffset, r.EffectiveAlpha, r.EffectiveInteractable, r.EffectiveBlocksPointer, r.HasClip, r.WorldClip);
            }
        }
        if (_orderDirty) SortLayers();
        _drawList.Clear();
        _selectables.Clear();
        _texts.Clear();
        _backTargets.Clear();
        _pass++;
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            if (!layer.IsActiveAndEnabled) continue;
            Collect(layer.Rect, layer);
        }
        // Taken before the looks: a press squash they set is laid out next frame, as always.
        // What the layout itself set (fitters, grids) is its own result and counts as laid out.
        _laidOut = true;
        _laidOutVersion = GameHost.Current.LayoutVersion;
        _laidOutCanvas = new Vector2(root.Width, root.Height);
        RefreshLooks();
    }

    private void RefreshLooks()
    {
        for (var i = 0; i < _texts.Count; i++) _texts[i].EnsureLayout();
        for (var i = 0; i < _selectables.Count; i++) _selectables[i].ApplyLook();
    }

    private void CheckSkippedLayout()
    {
        var kept = LayoutSnapshot.Take(_canvases, _drawList, _selectables, _texts, _backTargets);
        Layout();
        LayoutPasses--;
        var fresh = LayoutSnapshot.Take(_canvases, _drawList, _selectables, _texts, _backTargets);
        if (SkippedLayoutDifference == null && kept.Difference(fresh) is { } difference)
        {
            SkippedLayoutDifference = difference;
            Log.Error("[UI] A kept layout differs from a fresh one: " + difference);
        }
    }

    private void Collect(UIRect r, UICanvas layer)
    {
        if (r.Canvas != null && r.Canvas != layer && r.Canvas.OverrideSorting && r.Canvas.IsActiveAndEnabled) return;
        if (r.Graphic != null && r.Graphic.Enabled) _drawList.Add(r);
        if (r.Graphic is UIText t && t.Enabled) _texts.Add(t);
        if (r.Handler is UISelectable s) _selectables.Add(s);
        if (r.BackTarget is { Enabled: true } back)
        {
            back.Pass = _pass;
            _backTargets.Add(back);
        }
        var children = r.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var child = o.GetComponent<UIRect>();
            if (child != null) Collect(child, layer);
        }
    }

    private void SortLayers()
    {
        _orderDirty = false;
        _layers.Clear();
        foreach (var c in _canvases)
            if (c.IsRoot || c.OverrideSorting) _layers.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < _layers.Count; i++)
        {
            var x = _layers[i];
            var j = i - 1;
            while (j >= 0 && Compare(_layers[j], x) > 0) { _layers[j + 1] = _layers[j]; j--; }
            _layers[j + 1] = x;
        }
    }

    private static int Compare(UICanvas a, UICanvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    /// <summary>Elements in draw order from the last layout (bottom first).</summary>
    public IReadOnlyList<UIRect> DrawList => _drawList;

    protected override void Render(IGraphicsDevice graphics)
    {
        if (_drawList.Count == 0) return;
        var r = graphics.Renderer2D;
        r.Begin();
        var clipped = false;
        var clip = default(RectF);
        for (var i = 0; i < _drawList.Count; i++)
        {
            var e = _drawList[i];
            if (e.IsDestroyed || e.Graphic == null) continue;
            if (e.SelfHasClip != clipped || (clipped && e.SelfClip != clip))
            {
                clipped = e.SelfHasClip;
                clip = e.SelfClip;
                if (clipped) r.SetClip(clip); else r.ResetClip();
            }
            if (clipped && (clip.Width <= 0 || clip.Height <= 0)) continue;
            try { e.Graphic.Draw(r, e); }
            catch (Exception ex) { Log.Exception(ex, $"[UI] Drawing '{e.Name}' failed"); }
        }
        if (clipped) r.ResetClip();
        r.End();
    }
}
