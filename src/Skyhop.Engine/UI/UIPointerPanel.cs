// A rectangle that reports raw pointer events: camera drag areas, tap catchers, dimmers.

namespace Skyhop.Engine.UI;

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
