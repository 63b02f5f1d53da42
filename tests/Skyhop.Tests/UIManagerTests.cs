/*
 * Tests the UI manager's window reports and its list of screens, along with two edge cases of
 * showing: an element with no animation kind and a toast with a blank message. Each test builds
 * its own canvas on a stepped harness and lets the components start before it acts. The manager's
 * events and lists are static, so handlers added here have to be removed again.
 */
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests;

public class UIManagerTests
{
    [Fact]
    public void ResizingTheWindowReportsTheSizeAndAWideWindowCountsAsLandscape()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        var m = canvas.SceneObject.AddComponent<UIManager>();
        var sizes = 0;
        var orientations = new List<Orientation>();
        // Kept in a variable because the same delegate is needed to unsubscribe from the static
        // event; a second, identical lambda would not match.
        Action onSize = () => sizes++;
        Action<Orientation> onOrientation = orientations.Add;
        UIManager.OnSizeChanged += onSize;
        UIManager.OnOrientationChanged += onOrientation;
        try
        {
            // The first frames may report the starting size, so the count is taken after them and
            // later checks are relative to it.
            t.Step(3);
            Assert.Equal(Orientation.Portrait, m.CurrentOrientation);
            Assert.Equal(1.0f, m.scaleRatio);
            var before = sizes;
            t.Step(10);
            Assert.Equal(before, sizes); // nothing changed, nothing reported
            t.Backend.WindowWidth = 1600;
            t.Backend.WindowHeight = 900;
            t.Step();
            // Width and height were both changed before this one step, and they are reported
            // together as one change.
            Assert.Equal(before + 1, sizes);
            Assert.Equal(Orientation.Landscape, m.CurrentOrientation);
            // The starting orientation is reported as well, and each orientation just once.
            Assert.Equal(new[] { Orientation.Portrait, Orientation.Landscape }, orientations);
        }
        finally
        {
            UIManager.OnSizeChanged -= onSize;
            UIManager.OnOrientationChanged -= onOrientation;
        }
    }

    [Fact]
    public void RegisteringAScreenTwiceKeepsOneEntryAndResetRunsItsActionAtOnce()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        canvas.SceneObject.AddComponent<UIManager>();
        var screen = canvas.Rect.Child("s").SceneObject.AddComponent<UIAnimation>();
        screen.navigation = UIAnimation.NavigationType.Screen;
        t.Step(2);
        UIAnimation.AddNewScreen(screen);
        UIAnimation.AddNewScreen(screen);
        Assert.Single(UIManager.listScreen);
        Assert.Same(screen, UIManager.CurScreen);

        screen.Show();
        t.StepUntil(() => screen.Status == UIAnimStatus.IsShow);
        var done = false;
        UIManager.ResetAllUIAnimaion(() => done = true);
        // The action runs inside the call and does not wait for the hides it started.
        Assert.True(done);
        Assert.Equal(UIAnimStatus.IsAnimationHide, screen.Status); // the hides are still running
        t.StepUntil(() => screen.Status == UIAnimStatus.IsHide);
    }

    [Fact]
    public void AnElementWithoutAnAnimationKindLandsInItsEndStateAtOnce()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var a = UICanvas.Create("c").Rect.Child("e").SceneObject.AddComponent<UIAnimation>();
        a.animationIn = UIAnimation.Type.None;
        a.animationOut = UIAnimation.Type.None;
        t.Step(2);
        // No step follows Show or Hide here: both must reach their end status within the call
        // itself.
        a.Show();
        Assert.Equal(UIAnimStatus.IsShow, a.Status);
        a.Hide();
        Assert.Equal(UIAnimStatus.IsHide, a.Status);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyToastMessageShowsTheBannerInvisibleForItsTime()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var toast = UIBuilders.Toast();
        t.Step(2);
        UIToast.ShowNotice("   ");
        t.StepUntil(() => UIToast.Status == UIAnimStatus.IsShow, 30);
        // Blank text is not refused: the banner runs its normal course and is active, but its
        // contents have zero alpha.
        Assert.Equal(0f, toast.contents!.Alpha);
        Assert.True(toast.contentTransform!.SceneObject.ActiveSelf);
        // The step limit bounds the wait, so a banner that never leaves fails the test instead of
        // hanging it.
        t.StepUntil(() => UIToast.Status == UIAnimStatus.IsHide, 4 * 60);
    }
}
