// The pointer as UI parts see it: one reused event object in canvas units, and the handler
// interface whose methods all have empty defaults.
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
