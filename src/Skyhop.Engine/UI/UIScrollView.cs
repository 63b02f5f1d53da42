// A clipped viewport over a taller (or wider) content rectangle, dragged with the pointer or the
// wheel, with inertia and a soft pull back at the ends.
using System.Numerics;

namespace Skyhop.Engine.UI;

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
