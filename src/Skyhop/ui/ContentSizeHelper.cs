// Re-measures a panel after its text changed: the fitter is switched off and on across two frame ends.
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

/// <summary>
/// Switches the size fitter off at one frame end and back on at the next after each layout change
/// of the text, but only while this component is active.
/// </summary>
public sealed class ContentSizeHelper : Component
{
    public UIContentSizeFitter? contentSizeFitter;
    public UIText? contentText;
    private Action? _onChanged;

    protected override void OnStart()
    {
        if (contentText == null) return;
        // Kept in a field so OnDestroy removes the same delegate; null means nothing was
        // subscribed.
        _onChanged = OnLayoutChanged;
        contentText.LayoutChanged += _onChanged;
    }

    protected override void OnDestroy()
    {
        if (contentText != null && _onChanged != null) contentText.LayoutChanged -= _onChanged;
    }

    private void OnLayoutChanged()
    {
        if (IsActiveAndEnabled) StartRoutine(Refresh());
    }

    private System.Collections.IEnumerator Refresh()
    {
        if (contentSizeFitter == null) yield break;
        yield return Wait.EndOfFrame;
        contentSizeFitter.Enabled = false;
        yield return Wait.EndOfFrame;
        contentSizeFitter.Enabled = true;
    }
}
