// Tells the host's statistics the first frame in which the home screen takes a press: the game is
// at home and a click on Play (or, at the first start, on the consent prompt that stands over the
// home screen) would reach the button, nothing covering it. Disables itself then.
using Skyhop.Core;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Loop;

namespace Skyhop.Content;

public sealed class InteractiveProbe : Component
{
    protected override void OnUpdate()
    {
        if (GameStateManager.CurrentState != GameState.Idle) return;
        if (GameHost.Current.GetSystem<UISystem>() is not { } ui) return;
        var flow = GameUIManager.instance;
        if (!Reachable(ui, flow?.mainScreen?.playBtn) && !Reachable(ui, flow?.consent?.allowButton)) return;
        GameHost.Current.Stats.MarkInteractive();
        Enabled = false;
    }

    // The hit test reads the layout drawn last frame: what the player saw.
    private static bool Reachable(UISystem ui, UIButton? button)
    {
        if (button is not { IsInteractable: true } || !button.IsActiveAndEnabled) return false;
        for (var t = ui.HitTest(button.Rect.WorldRect.Center)?.Transform; t != null; t = t.Parent)
            if (t == button.Transform) return true;
        return false;
    }
}
