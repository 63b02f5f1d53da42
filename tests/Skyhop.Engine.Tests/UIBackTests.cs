/*
 * Checks which UIBackTarget receives the Escape key when several are on screen. Targets fill their
 * canvas and log their name when called, so the log gives the order in which presses were handled.
 * PressEscape drives the scripted keyboard through whole frames, and UISystem picks the target
 * while those frames run.
 */
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

public class UIBackTests
{
    private static UIBackTarget Target(UICanvas canvas, string name, List<string> log, bool withAction = true)
    {
        var r = canvas.Rect.Child(name).Stretch();
        r.Add<UIImage>();
        var t = r.Add<UIBackTarget>();
        if (withAction) t.OnBack = () => log.Add(name);
        return t;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another; without the release the next call
    /// would find the key still down and not count as a new press.
    /// </summary>
    private static void PressEscape(TestHost t)
    {
        var keys = t.Backend.ScriptedInput.State.Keys;
        keys[(int)Key.Escape] = true;
        t.Step(1);
        keys[(int)Key.Escape] = false;
        t.Step(1);
    }

    // The top-most open target takes the key; closed, inactive and higher-but-hidden ones do not.
    [Fact]
    public void EscapeGoesToTheTopMostOpenTargetAsDrawn()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var screens = UICanvas.Create("screens", 0);
        var popups = UICanvas.Create("popups", 20);
        var home = Target(screens, "home", log);
        var shop = Target(screens, "shop", log);
        var popup = Target(popups, "popup", log);
        var popupOpen = true;
        // IsOpen is a delegate, so flipping the local closes the popup without touching the
        // target.
        popup.IsOpen = () => popupOpen;
        // Registered first but drawn on the higher layer: order is what the player sees.
        t.Step(1);

        PressEscape(t);
        Assert.Equal(new[] { "popup" }, log);
        popupOpen = false;
        PressEscape(t);
        Assert.Equal(new[] { "popup", "shop" }, log);
        // Later siblings draw on top, so shop hid home until now.
        shop.SceneObject.SetActive(false);
        t.Step(1);
        PressEscape(t);
        Assert.Equal(new[] { "popup", "shop", "home" }, log);
        Assert.Same(home, GameHost.Current.GetSystem<UISystem>()!.TopBackTarget());
    }

    [Fact]
    public void ATargetWithoutAnActionSwallowsTheKeyAndNoTargetLeavesIt()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var canvas = UICanvas.Create("c");
        Target(canvas, "home", log);
        var modal = Target(canvas, "modal", log, withAction: false);
        t.Step(1);
        var consumedByOthers = 0;
        PressEscape(t);
        Assert.Empty(log);

        modal.SceneObject.SetActive(false);
        canvas.Rect.Transform.Find("home")!.SceneObject.SetActive(false);
        t.Step(1);
        var keys = t.Backend.ScriptedInput.State.Keys;
        keys[(int)Key.Escape] = true;
        t.Step(1);
        // Asked while the key is still down in its frame: true means that no target had taken the
        // press, so it is left for other code.
        if (GameHost.Current.GetSystem<UISystem>()!.ConsumeBack()) consumedByOthers++;
        keys[(int)Key.Escape] = false;
        t.Step(1);
        Assert.Equal(1, consumedByOthers);
        Assert.Empty(log);
    }
}
