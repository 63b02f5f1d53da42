// A button: a selectable that calls its click listeners.

namespace Skyhop.Engine.UI;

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
