/*
 * Steps the toast and the message pop-up frame by frame and checks their status, animations,
 * timers and callbacks. UIToast and PopupMes are static front ends, so each test first builds the
 * view with UIBuilders and steps two frames before showing anything. From there a show call starts
 * an animation, StepUntil waits for the status to settle, and the view's own parts are inspected.
 * A toast leaves when its time is up, while a pop-up waits for a button or the back key.
 */
using Skyhop.Engine;
using Skyhop.UI;

namespace Skyhop.Tests;

public class ToastAndPopupTests
{
    [Fact]
    public void ToastSlidesInRestartsForTheSameMessageCrossFadesANewOneAndHidesByItself()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var sounds = new List<string>();
        var before = UISeams.PlaySound;
        // The sound hook is static: it is swapped for a recorder of names and put back in the
        // finally block, or later tests would write into this list.
        UISeams.PlaySound = sounds.Add;
        try
        {
            var toast = UIBuilders.Toast();
            t.Step(2);
            UIToast.ShowNotice("Saved");
            Assert.Equal(UIAnimStatus.IsAnimationShow, UIToast.Status);
            t.StepUntil(() => UIToast.Status == UIAnimStatus.IsShow, 30);
            Assert.Equal("Saved", toast.message!.Text);
            Assert.Equal(System.Numerics.Vector2.Zero, toast.contentTransform!.AnchoredPosition);
            Assert.False(toast.deActive!.ActiveSelf);

            t.Step(120); // 2 of its 3 seconds
            UIToast.ShowNotice("  Saved ");
            Assert.Equal(3f, UIToast.elapsedTime, 3); // same message: one banner, timer restarted
            // 2.5 seconds more makes 4.5 since the first call, beyond the 3 a notice lasts. The
            // toast is still up only because the repeat set its timer back to 3.
            t.Step(150);
            Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);

            UIToast.ShowError("No connection");
            var errorAt = t.Host.Time.GameTime;
            t.Step(3);
            Assert.Equal(System.Numerics.Vector2.Zero, toast.contentTransform.AnchoredPosition); // cross-fade, no slide
            Assert.True(toast.contents!.Alpha < 1);
            t.Step(30);
            Assert.Equal("No connection", toast.message.Text);
            Assert.Equal(1f, toast.contents.Alpha);
            // An error stays for 5 seconds, not 3. The 30 extra frames and the upper bound of 5.3
            // leave room for the hide animation.
            t.StepUntil(() => UIToast.Status == UIAnimStatus.IsHide, 5 * 60 + 30);
            Assert.InRange(t.Host.Time.GameTime - errorAt, 5.0, 5.3);
            Assert.False(toast.contentTransform.SceneObject.ActiveSelf);
            // The repeated notice plays its sound again although the banner did not move.
            Assert.Equal(new[] { "sfx_toast_notification", "sfx_toast_notification", "sfx_toast_error" }, sounds);
        }
        finally { UISeams.PlaySound = before; }
    }

    // Asked while its banner is sliding away, the toast comes back with the message and stays its full time.
    [Theory]
    [InlineData("Saved")]
    [InlineData("  Saved ")]
    [InlineData("No connection")]
    public void AToastAskedAgainWhileLeavingComesBack(string again)
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var toast = UIBuilders.Toast();
        t.Step(2);
        UIToast.ShowNotice("Saved");
        t.StepUntil(() => UIToast.Status == UIAnimStatus.IsShow, 30);
        var banner = toast.contentTransform!;
        // The notice lasts 3 seconds, so 4 are enough to reach the slide out. The first position
        // away from zero catches the banner midway, before it is deactivated.
        t.StepUntil(() => banner.AnchoredPosition != System.Numerics.Vector2.Zero, 4 * 60);
        Assert.True(banner.SceneObject.ActiveSelf, "the banner should still be on its way out");

        UIToast.ShowNotice(again);
        t.Step(60);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector2.Zero, banner.AnchoredPosition);
        Assert.Equal(again.Trim(), toast.message!.Text);
        t.Step(60); // still there a second later: the new message got its own time
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Assert.Equal(System.Numerics.Vector2.Zero, banner.AnchoredPosition);
    }

    [Fact]
    public void LoadingToastBlocksAndIgnoresCloseButHideSendsItAway()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        var toast = UIBuilders.Toast();
        t.Step(2);
        UIToast.ShowLoading("Loading", 30);
        t.Step(20);
        Assert.True(toast.deActive!.ActiveSelf);
        // Close leaves a loading toast alone, so code that shows one must call Hide to end it
        // before its time.
        UIToast.Close();
        t.Step(30);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        UIToast.Hide(true);
        t.StepUntil(() => UIToast.Status == UIAnimStatus.IsHide, 20);
        Assert.False(toast.deActive.ActiveSelf);

        // Paused game: the toast's timer runs in game time and waits.
        UIToast.ShowNotice("Paused");
        t.Step(20);
        Time.TimeScale = 0;
        // 400 frames are more than twice the notice's 3 seconds, yet no game time passes. After
        // the scale returns to 1, the rest of the time and the hide animation must fit into 200
        // frames.
        t.Step(400);
        Assert.Equal(UIAnimStatus.IsShow, UIToast.Status);
        Time.TimeScale = 1;
        t.StepUntil(() => UIToast.Status == UIAnimStatus.IsHide, 200);
    }

    [Fact]
    public void PopupRunsTheChosenActionAfterClosingAndTheBackKeyClosesWithoutOne()
    {
        using var t = new GameHarness(stateManager: false, ownTexts: true);
        // The field is static and may still hold a pop-up from another test; clearing it lets the
        // one built next take its place.
        PopupMes.instance = null;
        var popup = UIBuilders.Popup();
        t.Step(2);
        var log = new List<string>();

        PopupMes.Show("Title", "Body", "OK", () => log.Add("confirm"), "Cancel", () => log.Add("cancel"));
        PopupMes.Show("Other", "Ignored", "Yes"); // during the show animation: ignored
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);
        Assert.Equal("Title", popup.title!.Text);
        Assert.True(popup.cancelButton!.SceneObject.ActiveSelf);

        popup.confirmButton!.Click();
        Assert.Empty(log); // not at the click
        // The click only starts the closing; the chosen action has run by the time the status
        // reaches IsHide, so it could open another pop-up.
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsHide);
        Assert.Equal(new[] { "confirm" }, log);

        PopupMes.Show("Quit?", "Sure", "Yes", () => log.Add("yes"));
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);
        Assert.False(popup.cancelButton.SceneObject.ActiveSelf); // no cancel label, no cancel button
        t.PressKey(Key.Escape, true);
        t.Step();
        // Without this release the Escape further down would not be a fresh press.
        t.PressKey(Key.Escape, false);
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsHide);
        // The log is unchanged: the back key closed the pop-up without running its confirm action.
        Assert.Equal(new[] { "confirm" }, log);

        // A pop-up that must be answered ignores the back key.
        PopupMes.Show("Update", "Required", "Update", () => log.Add("update"), canHideOnHardwareButton: false);
        t.StepUntil(() => PopupMes.Status == UIAnimStatus.IsShow);
        t.PressKey(Key.Escape, true);
        t.Step(30);
        Assert.Equal(UIAnimStatus.IsShow, PopupMes.Status);
    }
}
