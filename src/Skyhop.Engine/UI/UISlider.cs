// A horizontal slider: the fill grows from the left, the handle follows the pointer.
using System.Numerics;

namespace Skyhop.Engine.UI;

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

    /// <summary>
    /// Turns off the press squash, which would shrink the WorldRect that pointer positions are
    /// measured against.
    /// </summary>
    public UISlider() => PressedScale = 1;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// An empty or reversed range gives 0, which also avoids dividing by zero.
    /// </summary>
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

    /// <summary>
    /// Changing the range or assigning the parts moves nothing by itself, so enabling places them
    /// again.
    /// </summary>
    protected override void OnEnable() => Place();

    private void SetFromPointer(Vector2 p)
    {
        var wr = Rect.WorldRect;
        if (wr.Width <= 0) return;
        // With X 100 and width 200, a pointer at 150 gives 0.25, so a range of 0 to 10 yields 2.5.
        // Beyond the ends it sticks at 0 or 1.
        var t = Math.Clamp((p.X - wr.X) / wr.Width, 0, 1);
        Set(MinValue + (MaxValue - MinValue) * t, true);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // Ordering the bounds first matters because Math.Clamp throws when min exceeds max.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        // Midpoints round to the even number: 2.5 becomes 2.
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but is still placed, since the range or parts may
        // have changed.
        if (v == _value) { Place(); return; }
        _value = v;
        Place();
        // Raised last, so listeners see the new value and the moved parts.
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
            // Both anchors share one x, so the handle keeps its own width while the fill stretches
            // from 0 to t.
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
        }
    }
}
