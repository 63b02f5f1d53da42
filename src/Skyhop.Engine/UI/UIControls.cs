// Interactive UI: pointer handling, click listener lists, buttons, toggles, sliders, scroll views
// and a plain pointer panel. Listener lists copy into a reused array before calling out, so a
// listener may add or remove listeners (itself included) while being called.
using System.Numerics;

namespace Skyhop.Engine.UI;

/// <summary>One pointer (mouse or touch) in canvas units; the same instance is reused every event.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event, canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public bool IsDragging { get; internal set; }
}

/// <summary>Implemented by UI parts that take the pointer; every method has an empty default.</summary>
public interface IPointerHandler
{
    bool IsInteractable { get; }
    bool HandlesDrag => false;
    bool HandlesScroll => false;
    void OnPointerDown(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
    void OnPointerClick(PointerEvent e) { }
    void OnBeginDrag(PointerEvent e) { }
    void OnDrag(PointerEvent e) { }
    void OnEndDrag(PointerEvent e) { }
    void OnScroll(PointerEvent e) { }
}

public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _calling = new Action[4];
    private int _depth;

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var n = _listeners.Count;
        if (n == 0) return;
        // A nested call gets its own copy so the outer loop's snapshot stays intact.
        var buffer = _depth == 0 ? Snapshot(ref _calling, n) : _listeners.ToArray();
        if (_depth == 0) _listeners.CopyTo(buffer);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { buffer[i](); }
                catch (Exception e) { Log.Exception(e, "[UI] Listener failed"); }
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0) Array.Clear(buffer, 0, n);
        }
    }

    internal static T[] Snapshot<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        return buffer;
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = new Action<T>[4];
    private int _depth;

    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        var buffer = _depth == 0 ? UIEvent.Snapshot(ref _calling, n) : _listeners.ToArray();
        if (_depth == 0) _listeners.CopyTo(buffer);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { buffer[i](value); }
                catch (Exception e) { Log.Exception(e, "[UI] Listener failed"); }
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0) Array.Clear(buffer, 0, n);
        }
    }
}

public enum SelectableState { Normal, Pressed, Disabled }

/// <summary>A control with normal, pressed and disabled looks (tint, optional textures, a press squash).</summary>
public abstract class UISelectable : UIBehaviour, IPointerHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the graphic on this object when unset.</summary>
    public UIGraphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.86f);
    public Color DisabledTint { get; set; } = new(0.9f, 0.9f, 0.93f, 0.45f);
    public TextureHandle NormalTexture { get; set; }
    public TextureHandle PressedTexture { get; set; }
    public TextureHandle DisabledTexture { get; set; }
    /// <summary>Scale while pressed; 1 for none.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool IsPressed { get; private set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && Rect.EffectiveInteractable;

    public SelectableState State => !IsInteractable ? SelectableState.Disabled : IsPressed ? SelectableState.Pressed : SelectableState.Normal;

    private protected override void Attach(UIRect rect) => rect.Handler = this;
    private protected override void Detach(UIRect rect) { if (rect.Handler == this) rect.Handler = null; }

    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable) IsPressed = true; }
    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;
    public virtual void OnPointerClick(PointerEvent e) { }

    protected override void OnDisable() => IsPressed = false;

    /// <summary>Applies the state's look; the UI system calls it before drawing.</summary>
    internal void ApplyLook()
    {
        var g = TargetGraphic ?? Rect.Graphic;
        var state = State;
        if (g != null)
        {
            g.Tint = state switch { SelectableState.Pressed => PressedTint, SelectableState.Disabled => DisabledTint, _ => NormalTint };
            if (g is UIImage img)
            {
                var tex = state switch { SelectableState.Pressed => PressedTexture, SelectableState.Disabled => DisabledTexture, _ => NormalTexture };
                if (tex.IsValid) img.Texture = tex;
                else if (NormalTexture.IsValid) img.Texture = NormalTexture;
            }
        }
        Rect.VisualScale = state == SelectableState.Pressed ? PressedScale : 1;
    }
}

public sealed class UIButton : UISelectable
{
    public UIEvent OnClick { get; } = new();

    public override void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    /// <summary>Clicks as a pointer would (developer tools, tests).</summary>
    public void Click()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>An on/off switch: the target graphic takes the on or off colour, a knob slides, a check mark shows.</summary>
public sealed class UISwitch : UISelectable
{
    private bool _isOn;
    private float _knobT;

    public UIEvent<bool> OnValueChanged { get; } = new();
    public Color OnColor { get; set; } = Color.FromHex("#4CD964");
    public Color OffColor { get; set; } = Color.FromHex("#C7CBD6");
    /// <summary>Colours the target graphic by state when set.</summary>
    public bool UseStateColors { get; set; } = true;
    public UIRect? Knob { get; set; }
    /// <summary>Knob anchor x when off and when on.</summary>
    public Vector2 KnobTravel { get; set; } = new(0.27f, 0.73f);
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh(false);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh(true);
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    protected override void OnEnable() => Refresh(true);

    protected override void OnUpdate()
    {
        var target = _isOn ? 1f : 0f;
        if (_knobT == target) return;
        var step = Time.UnscaledDeltaTime / 0.12f;
        _knobT = _knobT < target ? MathF.Min(target, _knobT + step) : MathF.Max(target, _knobT - step);
        PlaceKnob();
    }

    private void Refresh(bool instant)
    {
        if (instant) _knobT = _isOn ? 1 : 0;
        if (UseStateColors && (TargetGraphic ?? Rect.Graphic) is { } g) g.Color = _isOn ? OnColor : OffColor;
        Checkmark?.SetActive(_isOn);
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Knob == null) return;
        var e = Easing.Evaluate(Ease.OutCubic, _knobT);
        var x = KnobTravel.X + (KnobTravel.Y - KnobTravel.X) * e;
        Knob.AnchorMin = new Vector2(x, Knob.AnchorMin.Y);
        Knob.AnchorMax = new Vector2(x, Knob.AnchorMax.Y);
    }
}

/// <summary>A horizontal slider: the fill grows from the left, the handle follows the pointer.</summary>
public sealed class UISlider : UISelectable, IPointerHandler
{
    private float _value;

    public UIEvent<float> OnValueChanged { get; } = new();
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public UIRect? FillRect { get; set; }
    public UIRect? Handle { get; set; }

    public UISlider() => PressedScale = 1;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool IPointerHandler.HandlesDrag => true;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    void IPointerHandler.OnDrag(PointerEvent e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    protected override void OnEnable() => Place();

    private void SetFromPointer(Vector2 p)
    {
        var wr = Rect.WorldRect;
        if (wr.Width <= 0) return;
        var t = Math.Clamp((p.X - wr.X) / wr.Width, 0, 1);
        Set(MinValue + (MaxValue - MinValue) * t, true);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { Place(); return; }
        _value = v;
        Place();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Place()
    {
        var t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
        }
    }
}

/// <summary>
/// A clipped viewport over a taller (or wider) content rectangle, dragged with the pointer or the
/// wheel, with inertia and a soft pull back at the ends. Time is real time: it scrolls in pause.
/// </summary>
public sealed class UIScrollView : UIBehaviour, IPointerHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public UIRect? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Velocity kept per second after release.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float WheelStep { get; set; } = 60;

    public bool IsInteractable => IsActiveAndEnabled && Rect.EffectiveInteractable;
    bool IPointerHandler.HandlesDrag => true;
    bool IPointerHandler.HandlesScroll => true;

    private protected override void Attach(UIRect rect)
    {
        rect.Handler = this;
        rect.ClipChildren = true;
    }

    private protected override void Detach(UIRect rect) { if (rect.Handler == this) rect.Handler = null; }

    /// <summary>How far the content can move (canvas units) on each axis.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = Rect.LayoutRect;
            var c = Content.LayoutRect;
            return new Vector2(MathF.Max(0, c.Width - v.Width), MathF.Max(0, c.Height - v.Height));
        }
    }

    /// <summary>0 at the top (left), 1 at the bottom (right).</summary>
    public float VerticalPosition
    {
        get { var r = ScrollRange.Y; return r > 0 && Content != null ? Math.Clamp(Content.AnchoredPosition.Y / r, 0, 1) : 0; }
        set { if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0, 1) * ScrollRange.Y); }
    }

    void IPointerHandler.OnBeginDrag(PointerEvent e) { _dragging = true; _velocity = Vector2.Zero; }

    void IPointerHandler.OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        var s = Rect.WorldScale;
        // Scaled away to nothing (a pop-up closing mid-drag): a step would divide by zero and leave the content at NaN.
        if (s.X == 0 || s.Y == 0) return;
        var d = new Vector2(Horizontal ? e.Delta.X / s.X : 0, Vertical ? -e.Delta.Y / s.Y : 0);
        var over = Overshoot(Content.AnchoredPosition);
        // Past an end the content follows at half speed, which reads as a rubber band.
        // Both axes keep the overshoot's sign in anchored units, so moving further out shares it.
        if (over.X != 0 && MathF.Sign(over.X) == MathF.Sign(d.X)) d.X *= 0.5f;
        if (over.Y != 0 && MathF.Sign(over.Y) == MathF.Sign(d.Y)) d.Y *= 0.5f;
        Content.AnchoredPosition += d;
        var dt = MathF.Max(Time.UnscaledDeltaTime, 1e-3f);
        _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    void IPointerHandler.OnEndDrag(PointerEvent e) => _dragging = false;

    void IPointerHandler.OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        _velocity = Vector2.Zero;
        // The wheel scrolls the only axis a horizontal list has.
        var step = e.ScrollDelta * WheelStep;
        var p = Content.AnchoredPosition + (Vertical ? new Vector2(0, -step) : Horizontal ? new Vector2(step, 0) : Vector2.Zero);
        Content.AnchoredPosition = Clamp(p);
    }

    protected override void OnUpdate()
    {
        if (Content == null || _dragging) return;
        var dt = Time.UnscaledDeltaTime;
        var p = Content.AnchoredPosition;
        var over = Overshoot(p);
        if (over != Vector2.Zero)
        {
            _velocity = Vector2.Zero;
            // Spring back: close most of the gap in about a fifth of a second.
            var k = 1 - MathF.Exp(-dt * 14);
            p -= over * k;
            if (over.LengthSquared() < 0.25f) p -= over * (1 - k);
            Content.AnchoredPosition = p;
            return;
        }
        if (!Inertia || _velocity.LengthSquared() < 1) { _velocity = Vector2.Zero; return; }
        _velocity *= MathF.Pow(DecelerationRate, dt);
        Content.AnchoredPosition = Clamp(p + _velocity * dt);
    }

    private Vector2 Overshoot(Vector2 p)
    {
        var range = ScrollRange;
        // Content anchored at the top-left: y runs 0..range.Y (up), x runs -range.X..0.
        var ox = p.X > 0 ? p.X : p.X < -range.X ? p.X + range.X : 0;
        var oy = p.Y < 0 ? p.Y : p.Y > range.Y ? p.Y - range.Y : 0;
        return new Vector2(Horizontal ? ox : 0, Vertical ? oy : 0);
    }

    private Vector2 Clamp(Vector2 p) => p - Overshoot(p);
}

/// <summary>A rectangle that reports raw pointer events: camera drag areas, tap catchers, dimmers.</summary>
public sealed class UIPointerPanel : UIBehaviour, IPointerHandler
{
    public event Action<PointerEvent>? Down, Up, Click, Dragged;
    public bool Interactable { get; set; } = true;
    public bool IsInteractable => Interactable && IsActiveAndEnabled && Rect.EffectiveInteractable;
    public bool DragEvents { get; set; }
    bool IPointerHandler.HandlesDrag => DragEvents;

    private protected override void Attach(UIRect rect) => rect.Handler = this;
    private protected override void Detach(UIRect rect) { if (rect.Handler == this) rect.Handler = null; }

    void IPointerHandler.OnPointerDown(PointerEvent e) => Down?.Invoke(e);
    void IPointerHandler.OnPointerUp(PointerEvent e) => Up?.Invoke(e);
    void IPointerHandler.OnPointerClick(PointerEvent e) => Click?.Invoke(e);
    void IPointerHandler.OnDrag(PointerEvent e) => Dragged?.Invoke(e);
}
