/*
 * Checks which open screen or pop-up answers Escape. Screen builds bare screens with a UIAnimation
 * of the Screen navigation type, SetBack gives them a back action, and Escape presses the key and
 * waits for the result. The key goes to the top-most open one alone, so each press closes one
 * layer or, on the home screen, raises the quit question.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests.UI;

public class BackKeyTests
{
    /// <summary>
    /// The screen is only built here: the caller must show it, and its close button does nothing
    /// until a listener is added.
    /// </summary>
    private static UIAnimation Screen(string name, int layer, out UIButton close)
    {
        var canvas = UICanvas.Create(name, layer);
        var root = canvas.Rect.Child("Root").Stretch();
        root.Add<UIImage>();
        var anim = root.SceneObject.AddComponent<UIAnimation>();
        anim.navigation = UIAnimation.NavigationType.Screen;
        close = UIKit.Button(root.Child("Close").Place(10, 10, 100, 60), UIKit.Red, null, "x");
        return anim;
    }

    /// <summary>
    /// Holds the key for two frames so the press is seen, then releases it so the next call is a
    /// new press. The 30 frames after that let a hide animation finish, which is why callers can
    /// expect IsHide at once.
    /// </summary>
    private static void Escape(GameHarness t)
    {
        t.PressKey(Key.Escape, true);
        t.Step(2);
        t.PressKey(Key.Escape, false);
        t.Step(30);
    }

    // Home, a shop over it, the message pop-up over both: each Escape closes the top-most one, and
    // on the home screen with nothing open it asks before quitting.
    [Fact]
    public void EscapeClosesTheTopMostScreenOrPopupThenAsksBeforeQuitting()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        t.WriteTexts("en-UK", ("base_QuitTitle", "Quit?"), ("base_QuitMessage", "Do you want to quit the game?"), ("base_Quit", "Quit"), ("base_Cancel", "Cancel"));
        var loc = new SceneObject("LocalizedManager").AddComponent<LocalizedManager>();
        // Set before the first step, so the manager starts with the texts written above.
        loc.runLanguage = "en-UK";
        UIBuilders.Popup();
        var home = Screen("Home", UILayers.Screens, out _);
        home.SetBack(UIBack.AskToQuit);
        // Home and shop share a layer, so the layer alone does not say which of them is on top.
        var shop = Screen("Shop", UILayers.Screens, out var shopClose);
        var shopClosed = 0;
        shopClose.OnClick.AddListener(() => { shopClosed++; shop.Hide(); });
        // Given a button, back acts as a click on it, so the listener above both counts the press
        // and hides the shop.
        shop.SetBack(shopClose);
        t.Step(2);
        home.Show();
        t.StepUntil(() => home.Status == UIAnimStatus.IsShow);
        shop.Show();
        t.StepUntil(() => shop.Status == UIAnimStatus.IsShow);
        PopupMes.Show("Title", "Message", "OK");
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);

        Escape(t);
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        Assert.Equal(UIAnimStatus.IsShow, shop.Status);

        Escape(t);
        Assert.Equal(1, shopClosed);
        Assert.Equal(UIAnimStatus.IsHide, shop.Status);
        Assert.Equal(UIAnimStatus.IsShow, home.Status);

        // Home with nothing open: the question, not a quit.
        Escape(t);
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);
        Assert.Equal("Quit?", PopupMes.instance!.title!.Text);
        Assert.False(t.Host.QuitRequested);
        // Escape on the question is "no".
        Escape(t);
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        Assert.False(t.Host.QuitRequested);

        Escape(t);
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);
        PopupMes.instance!.confirmButton!.Click();
        // The quit action waits for the pop-up to close, so the request appears only after some
        // frames.
        t.Step(30);
        Assert.True(t.Host.QuitRequested);
    }

    // A screen that never said what back does still holds the key while it is open.
    [Fact]
    public void AScreenWithoutABackActionKeepsEscapeFromTheScreenUnderIt()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        UIBuilders.Popup();
        var home = Screen("Home", UILayers.Screens, out _);
        home.SetBack(UIBack.AskToQuit);
        var level = Screen("Levels", UILayers.Screens, out _);
        t.Step(2);
        home.Show();
        t.StepUntil(() => home.Status == UIAnimStatus.IsShow);
        level.Show();
        t.StepUntil(() => level.Status == UIAnimStatus.IsShow);
        Escape(t);
        // Had the key passed through to the home screen, its AskToQuit would have opened the
        // pop-up.
        Assert.Equal(UIAnimStatus.IsHide, PopupMes.Status);
        Assert.Equal(UIAnimStatus.IsShow, level.Status);
    }
}
