// Something Escape (the back key) can close: a screen, a pop-up, a panel. On Escape the UI system
// gives the key to the top-most open target, top-most as drawn (layer order, then draw order), so
// back always acts on what the player sees in front. A target without an action swallows the key:
// nothing under an open modal reacts to it.
namespace Skyhop.Engine.UI;

public sealed class UIBackTarget : UIBehaviour
{
    /// <summary>Whether the target is open now; unset means "active and laid out".</summary>
    public Func<bool>? IsOpen { get; set; }

    /// <summary>What back does while this is the top-most open target; unset swallows the key.</summary>
    public Action? OnBack { get; set; }

    // The layout pass that last reached this target (an unreached one is not on screen).
    internal int Pass;

    internal bool Open => IsActiveAndEnabled && (IsOpen?.Invoke() ?? true);

    private protected override void Attach(UIRect rect) => rect.BackTarget = this;
    private protected override void Detach(UIRect rect) { if (rect.BackTarget == this) rect.BackTarget = null; }
}
