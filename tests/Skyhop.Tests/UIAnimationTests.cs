/*
 * Runs UI show and hide animations frame by frame and checks the order of statuses, the callbacks
 * and the final visibility. Element builds the test objects; each test steps a few frames first so
 * that the elements start and hide themselves, and then calls Show or Hide. Most waits go by
 * status rather than by a frame count. Several tests nest elements, because a parent's show and
 * hide also drive its children, whose animations may outlast the parent's own.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.UI;

namespace Skyhop.Tests;

public class UIAnimationTests
{
    /// <summary>
    /// Makes a centred 100 x 50 element with an image and an animation. Its half sizes, 50 and 25,
    /// are what the edge-position test adds to the canvas edges. Slides enter from the left edge
    /// and leave by the right one.
    /// </summary>
    private static UIAnimation Element(UIRect parent, string name, UIAnimation.Type animIn = UIAnimation.Type.FadeIn, UIAnimation.Type animOut = UIAnimation.Type.FadeOut)
    {
        var r = parent.Child(name).At(new Vector2(0.5f, 0.5f), new Vector2(100, 50), pivot: new Vector2(0.5f, 0.5f));
        r.Add<UIImage>();
        var a = r.SceneObject.AddComponent<UIAnimation>();
        a.animationIn = animIn;
        a.animationOut = animOut;
        a.startPos = UIAnimation.MovePosition.LeftScreenEdge;
        a.endPos = UIAnimation.MovePosition.RightScreenEdge;
        return a;
    }

    // UI animations run in real time: a paused game (time scale 0) still shows and hides its screens.
    [Theory]
    [InlineData(UIAnimation.Type.FadeIn, UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.SlideIn, UIAnimation.Type.SlideOut)]
    public void ShowAndHideRunTheStatusSequenceUnderTimeScaleZero(UIAnimation.Type animIn, UIAnimation.Type animOut)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        var a = Element(canvas.Rect, "screen", animIn, animOut);
        var statuses = new List<UIAnimStatus>();
        a.OnStatusChanged += statuses.Add;
        var calls = new List<string>();
        a.OnStart.AddListener(() => calls.Add("start-event"));
        a.OnShowCompleted.AddListener(() => calls.Add("shown-event"));
        a.OnHideCompleted.AddListener(() => calls.Add("hidden-event"));
        // These frames let the element start and hide itself; Show must come after them.
        t.Step(2);
        Assert.False(a.SceneObject.ActiveSelf); // hideAtStart
        Time.TimeScale = 0;
        // Kept to prove at the end that game time stood still through both animations.
        var gameTime = t.Host.Time.GameTime;

        var shownAt = 0.0;
        a.Show(() => calls.Add("start"), () => { calls.Add("shown"); shownAt = t.Host.Time.RealTime; });
        // Read straight after Show and before any step, so the span measured below covers just the
        // animation's frames.
        var from = t.Host.Time.RealTime;
        Assert.True(a.SceneObject.ActiveSelf);
        t.StepUntil(() => a.Status == UIAnimStatus.IsShow);
        Assert.InRange(shownAt - from, 0.25, 0.35);
        // Each kind has its own sign of a finished show: a slide is back at its anchored position
        // of zero, a fade has its group at full alpha.
        if (animIn == UIAnimation.Type.SlideIn) Assert.Equal(Vector2.Zero, a.RectTransform.AnchoredPosition);
        else Assert.Equal(1f, a.GetComponent<UIGroup>()!.Alpha);

        a.Hide(() => calls.Add("hidden"));
        t.StepUntil(() => a.Status == UIAnimStatus.IsHide);
        Assert.False(a.SceneObject.ActiveSelf);
        // The listener was attached before the first steps, so this exact list also proves that
        // hiding at start reports no status change.
        Assert.Equal(new[] { UIAnimStatus.IsAnimationShow, UIAnimStatus.IsShow, UIAnimStatus.IsAnimationHide, UIAnimStatus.IsHide }, statuses);
        // At each stage the callback passed to the call runs before the event of the same stage.
        Assert.Equal(new[] { "start", "start-event", "shown", "shown-event", "hidden", "hidden-event" }, calls);
        Assert.Equal(gameTime, t.Host.Time.GameTime);
    }

    [Fact]
    public void RequestsWaitForTheRunningAnimationAndRedundantOnesRunNoCallbacks()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var a = Element(UICanvas.Create("c").Rect, "e");
        t.Step(2);
        var hiddenOfHidden = 0;
        // The element is already hidden, so this request is dropped together with its callback; it
        // is not kept for a later hide.
        a.Hide(() => hiddenOfHidden++);
        t.Step(30);
        Assert.Equal(0, hiddenOfHidden);

        var statuses = new List<UIAnimStatus>();
        a.OnStatusChanged += statuses.Add;
        var onceHide = 0;
        // The third argument is a callback for the next hide, used up when it runs. Two more hides
        // follow, and the count must stay at 1.
        a.Show(null, null, () => onceHide++);
        t.Step(2);
        a.Hide(); // waits for the show
        // Hide does not cut the show short: straight after the call the status is still that of
        // the running show.
        Assert.Equal(UIAnimStatus.IsAnimationShow, a.Status);
        t.StepUntil(() => a.Status == UIAnimStatus.IsHide);
        Assert.Equal(1, onceHide);
        a.Show();
        t.StepUntil(() => a.Status == UIAnimStatus.IsShow);
        a.Hide();
        t.StepUntil(() => a.Status == UIAnimStatus.IsAnimationHide);
        a.Show(); // waits for the hide, then shows again
        t.StepUntil(() => a.Status == UIAnimStatus.IsShow);
        var shownAgain = 0;
        // The element is already shown, so no status is reported and this callback must not run.
        a.Show(null, () => shownAgain++);
        t.Step(30);
        a.Hide();
        t.StepUntil(() => a.Status == UIAnimStatus.IsHide);

        // Three full rounds, one for each Show that took effect. The redundant Show near the end
        // adds no entry, and the waiting requests add theirs only after the animation before them
        // has ended.
        Assert.Equal(new[]
        {
            UIAnimStatus.IsAnimationShow, UIAnimStatus.IsShow, UIAnimStatus.IsAnimationHide, UIAnimStatus.IsHide,
            UIAnimStatus.IsAnimationShow, UIAnimStatus.IsShow, UIAnimStatus.IsAnimationHide, UIAnimStatus.IsHide,
            UIAnimStatus.IsAnimationShow, UIAnimStatus.IsShow, UIAnimStatus.IsAnimationHide, UIAnimStatus.IsHide,
        }, statuses);
        Assert.Equal(0, shownAgain);  // a show of a shown element
        Assert.Equal(1, onceHide);    // the one-shot hide callback ran at the first hide only
    }

    [Fact]
    public void PopupGateDropsASecondShowAndChildrenCompleteTheShow()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        canvas.SceneObject.AddComponent<UIManager>();
        var popup = Element(canvas.Rect, "popup");
        popup.navigation = UIAnimation.NavigationType.Popup;
        var child1 = Element(popup.RectTransform, "child1", UIAnimation.Type.SlideIn, UIAnimation.Type.SlideOut);
        // Shorter than child2's time. If the parent waited for this child instead, it would finish
        // near 0.25 + 0.5 = 0.75 s, outside the range checked below.
        child1.timeAnimationIn = 0.5f;
        var loner = Element(popup.RectTransform, "loner");
        // Takes this child out of the parent's show, so it must still be hidden when the pop-up is
        // done.
        loner.dontPlayWithParent = true;
        var child2 = Element(popup.RectTransform, "child2");
        // child2 is the last child added that plays with the parent, so its time ends the show:
        // 0.25 + 0.75 = 1.0 s.
        child2.timeAnimationIn = 0.75f;
        t.Step(2);

        var starts = 0;
        var shownAt = 0.0;
        popup.Show(() => starts++, () => shownAt = t.Host.Time.RealTime);
        // Asked for in the same frame as the first Show, so it must be dropped. Adding 100 makes a
        // wrongly run callback easy to tell: starts would be 101.
        popup.Show(() => starts += 100, null);
        var from = t.Host.Time.RealTime;
        t.StepUntil(() => popup.Status == UIAnimStatus.IsShow);
        Assert.Equal(1, starts);
        Assert.Single(UIManager.listPopup);
        Assert.Same(popup, UIManager.CurPopup);
        // The parent's 0.25 s fade, then the last collected child's 0.75 s fade.
        Assert.InRange(shownAt - from, 0.95, 1.1);
        Assert.Equal(UIAnimStatus.IsShow, child2.Status);
        Assert.Equal(UIAnimStatus.IsHide, loner.Status);
    }

    // A child without an animation of its own lands in the parent's end state: hidden with it, not shown again.
    [Theory]
    [InlineData(UIAnimation.Type.FadeIn, UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.None, UIAnimation.Type.None)]
    public void ChildWithoutAnimationHidesWithItsParent(UIAnimation.Type parentIn, UIAnimation.Type parentOut)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        var parent = Element(canvas.Rect, "parent", parentIn, parentOut);
        var child = Element(parent.RectTransform, "child", UIAnimation.Type.None, UIAnimation.Type.None);
        var calls = new List<string>();
        child.OnStart.AddListener(() => calls.Add("start"));
        child.OnShowCompleted.AddListener(() => calls.Add("shown"));
        child.OnHideCompleted.AddListener(() => calls.Add("hidden"));
        t.Step(2);

        parent.Show();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsShow);
        Assert.Equal((UIAnimStatus.IsShow, true), (child.Status, child.SceneObject.ActiveSelf));
        parent.Hide();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsHide);
        // Two more frames, so that a child brought back after the parent's hide would be caught by
        // the next check.
        t.Step(2);
        Assert.Equal((UIAnimStatus.IsHide, false), (child.Status, child.SceneObject.ActiveSelf));
        // Each event fires once, so the child without an animation still goes through one whole
        // show and hide with its parent.
        Assert.Equal(new[] { "start", "shown", "hidden" }, calls);

        // A second show proves that the hide left the child able to follow its parent again.
        parent.Show();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsShow);
        Assert.Equal((UIAnimStatus.IsShow, true), (child.Status, child.SceneObject.ActiveSelf));
    }

    // Shown again while a child is still fading out from the last hide: the child ends up visible, not shown-but-inactive.
    [Theory]
    [InlineData(UIAnimation.Type.FadeIn, UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.FadeIn, UIAnimation.Type.SlideOut)]
    [InlineData(UIAnimation.Type.SlideIn, UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.SlideIn, UIAnimation.Type.SlideOut)]
    public void ChildStillLeavingWhenItsParentShowsAgainComesBackVisible(UIAnimation.Type childIn, UIAnimation.Type childOut)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        var parent = Element(canvas.Rect, "parent");
        var child = Element(parent.RectTransform, "child", childIn, childOut);
        // Much longer than the parent's own fade, so the child is still leaving when the parent
        // already reports IsHide and is shown again.
        child.timeAnimationOut = 1f;
        t.Step(2);
        parent.Show();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsShow);
        parent.Hide();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsHide);
        parent.Show();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsShow);
        // Extra frames let a hide left over from the first round run out; if it still counted, it
        // would switch the child off here.
        t.Step(90);
        // A child that only slides may have no UIGroup; it then counts as fully opaque.
        Assert.Equal((UIAnimStatus.IsShow, true, 1f), (child.Status, child.SceneObject.ActiveSelf, child.GetComponent<UIGroup>()?.Alpha ?? 1f));
    }

    // Hidden while a slow child is still coming in: that child ends hidden with its parent, not shown.
    [Theory]
    [InlineData(UIAnimation.Type.FadeIn, UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.FadeIn, UIAnimation.Type.SlideOut)]
    [InlineData(UIAnimation.Type.SlideIn, UIAnimation.Type.FadeOut)]
    [InlineData(UIAnimation.Type.SlideIn, UIAnimation.Type.SlideOut)]
    public void ChildStillComingInWhenItsParentHidesEndsHidden(UIAnimation.Type childIn, UIAnimation.Type childOut)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var canvas = UICanvas.Create("c");
        var parent = Element(canvas.Rect, "parent");
        var slow = Element(parent.RectTransform, "slow", childIn, childOut);
        // Outlasts the parent's show, which ends with the element added after this one, so Hide
        // arrives while this child is still coming in.
        slow.timeAnimationIn = 1f;
        Element(parent.RectTransform, "last"); // the parent counts as shown once this one is in
        t.Step(2);
        parent.Show();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsShow);
        parent.Hide();
        t.StepUntil(() => parent.Status == UIAnimStatus.IsHide);
        t.Step(90);
        Assert.Equal((UIAnimStatus.IsHide, false), (slow.Status, slow.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The expected numbers are half the canvas plus half the element. The canvas is 540 x 960
    /// units, so the right edge gives 270 + 50 = 320: the element's left side then lies exactly on
    /// the canvas edge at 270. The top gives 480 + 25 = 505, with y growing upwards.
    /// </summary>
    [Theory]
    [InlineData(UIAnimation.MovePosition.LocalPosition, 0, 0)]
    [InlineData(UIAnimation.MovePosition.TopScreenEdge, 0, 480 + 25)]
    [InlineData(UIAnimation.MovePosition.RightScreenEdge, 270 + 50, 0)]
    [InlineData(UIAnimation.MovePosition.BottomScreenEdge, 0, -(480 + 25))]
    [InlineData(UIAnimation.MovePosition.LeftScreenEdge, -(270 + 50), 0)]
    public void EdgePositionsPutACentredElementJustOutsideTheCanvas(UIAnimation.MovePosition where, float x, float y)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var a = Element(UICanvas.Create("c").Rect, "e");
        Assert.Equal(new Vector2(x, y), a.GetPosition(where));
    }

    [Fact]
    public void DoScaleGrowsThenReturnsInGameTime()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true, frameTime: 0.0125);
        var o = new SceneObject("pop");
        UIAnimation.DoScale(o.Transform, 1.2f, 0.25f, 0, true);
        t.Step(8); // 0.1 s: past the 0.0875 s growth
        Assert.InRange(o.Transform.LocalScale.X, 1.15f, 1.2f);
        // 24 frames of 0.0125 s make 0.3 s, past the whole 0.25 s effect, so the scale must be
        // back at 1.
        t.Step(16);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
    }
}
