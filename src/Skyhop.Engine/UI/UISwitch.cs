// An on/off switch: the target graphic takes the on or off colour, a knob slides, a check mark shows.
using System.Numerics;

namespace Skyhop.Engine.UI;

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
