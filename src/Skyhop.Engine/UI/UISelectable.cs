// The base of the controls that take the pointer: normal, pressed and disabled looks (tint,
// optional textures, a press squash).
namespace Skyhop.Engine.UI;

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
