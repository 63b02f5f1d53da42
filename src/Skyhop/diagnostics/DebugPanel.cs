// Builds the debug panel in the game's look: the debug switch, the log switch, the send and
// screenshot buttons, and the log panel. It lives with the debug mode rather than in ui/, so the
// UI never depends on the diagnostics built on top of it.
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Diagnostics;

public static class DebugPanel
{
    /// <summary>
    /// The debug panel inside <paramref name="parent"/>: the debug switch, the log switch, send and
    /// screenshot buttons (on a layer above the message pop-up), and the log panel (on its own
    /// canvas, above the screens and below the pop-up).
    /// </summary>
    public static DebugMode Build(UIRect parent, string name, UIButton hiddenButton, out UIButton screenshotButton)
    {
        var panel = parent.Child("DebugPanel").Stretch();
        // Its own layer: the switches that close the log must not end up under a pop-up's dimmer.
        var controls = panel.Add<UICanvas>();
        controls.OverrideSorting = true;
        controls.SortOrder = UILayers.DebugControls;
        var debugLabel = UIKit.LocalizedLabel(panel.Child("DebugLabel").Place(18, 14, 100, 32), "base_DebugMode", 20, UIKit.InkSoft, TextAlign.Left);
        debugLabel.BestFit = true;
        debugLabel.Wrap = false;
        var debugSwitch = UIKit.Switch(panel.Child("DebugSwitch").Place(18, 50, 84, 44), true);
        var logLabel = UIKit.LocalizedLabel(panel.Child("LogLabel").Place(128, 14, 100, 32), "base_ShowLog", 20, UIKit.InkSoft, TextAlign.Left);
        logLabel.BestFit = true;
        logLabel.Wrap = false;
        var logSwitch = UIKit.Switch(panel.Child("LogSwitch").Place(128, 50, 84, 44), false);
        var send = UIKit.Button(panel.Child("Send").Place(236, 40, 120, 56), UIKit.Blue, "base_SendLog", fontSize: 20);
        screenshotButton = UIKit.Button(panel.Child("Screenshot").Place(368, 40, 120, 56), UIKit.Purple, "base_Screenshot", fontSize: 20);

        var logCanvas = UICanvas.Create("DebugLog", UILayers.DebugLog);
        var logPanel = logCanvas.Rect.Child("LogPanel").Place(20, 120, 500, 420);
        logPanel.ClipChildren = true;
        UIKit.Panel(logPanel, new Color(0.07f, 0.09f, 0.16f, 0.95f), 20);
        var logText = UIKit.Label(logPanel.Child("Text").Stretch(16, 14, 16, 14), "", 16, Color.FromHex("#B8FFCF"), TextAlign.TopLeft, bold: false);

        var holder = new SceneObject(name);
        holder.SetActive(false);
        var debug = holder.AddComponent<DebugMode>();
        debug.debugModeToggle = debugSwitch;
        debug.buttonDebugModeButton = hiddenButton;
        debug.showLogPanelToggle = logSwitch;
        debug.sendDebugButton = send;
        debug.logPanel = logPanel.SceneObject;
        debug.textLog = logText;
        debug.debugGroup.Add(logSwitch.SceneObject);
        debug.debugGroup.Add(logLabel.SceneObject);
        debug.debugGroup.Add(send.SceneObject);
        debug.debugGroup.Add(screenshotButton.SceneObject);
        logPanel.SceneObject.SetActive(false);
        holder.SetActive(true);
        return debug;
    }
}
