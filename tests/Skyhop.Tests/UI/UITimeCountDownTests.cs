/*
 * Drives a countdown's button through both outcomes of a click, too early and on time, by moving
 * the countdown's target time. The label and the button are assigned after the component is
 * created, and the first steps must run before a click is counted. Two counters record which event
 * fired, and a disable and enable at the end shows that the button is not wired twice.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;
using Skyhop.Data;

namespace Skyhop.Tests.UI;

public class UITimeCountDownTests
{
    // Scenes add the component first and wire its fields after, as every builder does.
    [Fact]
    public void AButtonWiredAfterCreationRunsTheClickStep()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        var label = UIKit.Label(canvas.Rect.Child("Label"), "", 20, Color.White);
        var b = canvas.Rect.Child("Button");
        b.Add<UIImage>();
        var button = b.Add<UIButton>();
        var countdown = new SceneObject("GiftTimer").AddComponent<UITimeCountDown>();
        countdown.countDownStatus = label;
        countdown.button = button;
        var early = 0;
        var onTime = 0;
        countdown.EventIsNotTime.AddListener(() => early++);
        countdown.EventIsTime.AddListener(() => onTime++);
        t.Step(2);

        countdown.TimeInSeconds = 60;
        button.Click();
        Assert.Equal((1, 0), (early, onTime));

        countdown.ResetTime();
        // A target one second in the past makes the next click count as on time without waiting.
        countdown.PointTime = DateTimeConverter.Now().AddSeconds(-1);
        button.Click();
        Assert.Equal((1, 1), (early, onTime));
        Assert.Equal("--", label.Text);

        // Wiring is done once: a second start (re-enable) does not double the listener.
        countdown.Enabled = false;
        // With a doubled listener the next click would take early from 1 to 3 instead of 2.
        countdown.Enabled = true;
        t.Step(1);
        button.Click();
        Assert.Equal((2, 1), (early, onTime));
    }
}
