/*
 * Checks which of three overlapping UI pieces is drawn on top and which one receives a hit: a
 * screen's debug panel, its log text and the message pop-up. The test builds them on a stepped
 * game harness, fills the log, shows the pop-up and waits until it is fully shown. Only then does
 * it read the UI system's draw list, hit-test the two debug toggles and compare the log's text
 * height with its box. DebugMode.IsDebugMode is static, so the finally block switches it off for
 * the tests that follow.
 */
using System.Numerics;
using Skyhop.Diagnostics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests.UI;

public class UILayerTests
{
    // The debug panel on a screen, the message pop-up over it, the log full of long lines.
    [Fact]
    public void ThePopupDrawsOverTheDebugLogAndTheDebugSwitchesStayAboveItsDimmer()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        try
        {
            var screen = UICanvas.Create("Screen");
            var hidden = screen.Rect.Child("hidden").Add<UIButton>();
            var debug = DebugPanel.Build(screen.Rect, "Debug", hidden, out _);
            var popup = UIBuilders.Popup();
            t.Step(2);
            DebugMode.IsDebugMode = true;
            debug.showLogPanelToggle!.IsOn = true;
            for (var i = 0; i < 20; i++) DebugMode.Log("A long line of the in-game log that wraps over the width of the panel, number " + i);
            PopupMes.Show("Title", "The message of the pop-up", "OK");
            t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);
            t.Step(1);

            var ui = GameHost.Current.GetSystem<UISystem>()!;
            var order = ui.DrawList.ToList();
            // A higher index in the draw list means drawn later, and so on top.
            Assert.True(order.IndexOf(popup.message!.Rect) > order.IndexOf(debug.textLog!.Rect), "the pop-up's text is drawn under the debug log");

            foreach (var toggle in new[] { debug.debugModeToggle!, debug.showLogPanelToggle! })
            {
                var wr = toggle.Rect.WorldRect;
                // The hit point is the toggle's centre, corner plus half the size. A dimmer lying
                // above the toggle would be returned instead of it.
                var hit = ui.HitTest(new Vector2(wr.X + wr.Width / 2, wr.Y + wr.Height / 2));
                Assert.Same(toggle.Rect, hit);
            }

            // What the log draws stays inside its panel.
            var panel = debug.logPanel!.GetComponent<UIRect>()!.WorldRect;
            var text = debug.textLog!;
            var lines = text.TextHeight;
            // The half unit of slack absorbs float rounding in the text layout.
            Assert.True(lines <= text.Rect.Height + 0.5f, $"the log draws {lines} units in a {text.Rect.Height} box");
            Assert.True(text.Rect.WorldRect.Bottom <= panel.Bottom + 0.5f);
        }
        finally
        {
            DebugMode.IsDebugMode = false;
        }
    }
}
