/*
 * Plays scripted mouse and key input into a running UI and checks which element gets a click, how
 * a scroll view follows a drag, and when the back key fires. Each test makes its TestHost first,
 * then builds canvases and steps frames; input written to the scripted state takes effect when a
 * frame is stepped. Points are given on a 540 by 960 canvas with y running down, while anchors run
 * up, so anchor (0.5, 0.1) lies at point (270, 864). Screen.CanvasToWindow turns such a point into
 * the window position that the input state holds.
 */
using System.Numerics;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

/// <summary>
/// xUnit does not run two tests of one collection at the same time, which matters here because the
/// host and the screen mapping are reached through statics (GameHost.Current, Screen).
/// </summary>
[Collection(Serial.Name)]
public class UIPointerTests
{
    private sealed class Scene
    {
        public readonly UIButton Back, Front, Under;
        /// <summary>
        /// Switches pointer blocking and interactivity for the whole pop-up at once, the front
        /// button included.
        /// </summary>
        public readonly UIGroup PopupGroup;
        public readonly UIRect Popup;
        public int BackClicks, FrontClicks, UnderClicks;

        public Scene()
        {
            var main = UICanvas.Create("main");
            // Centred on (270, 480) with sides of 300, so it covers x from 120 to 420 and y from
            // 330 to 630.
            Back = MakeButton(main.Rect, "back", new Vector2(0.5f, 0.5f), new Vector2(300, 300));
            Back.OnClick.AddListener(() => BackClicks++);
            Under = MakeButton(main.Rect, "under", new Vector2(0.5f, 0.1f), new Vector2(200, 80));
            Under.OnClick.AddListener(() => UnderClicks++);

            // Sort order 10 puts this canvas above the main one, so a hit in the pop-up wins over
            // Back and Under for as long as its group blocks the pointer.
            var popupCanvas = UICanvas.Create("popups", sortOrder: 10);
            Popup = popupCanvas.Rect.Child("popup").Stretch();
            PopupGroup = Popup.Add<UIGroup>();
            Popup.Add<UIImage>(i => i.Color = new Color(0, 0, 0, 0.5f)); // dimmer: swallows everything behind
            // Covers x from 220 to 320 and y from 450 to 510. A tap at (140, 480) therefore misses
            // it but would land on Back if the dimmer were not there.
            Front = MakeButton(Popup, "front", new Vector2(0.5f, 0.5f), new Vector2(100, 60));
            Front.OnClick.AddListener(() => FrontClicks++);
        }

        /// <summary>
        /// The centre pivot makes the anchor the middle of the button; the tap coordinates in the
        /// tests are worked out from that.
        /// </summary>
        private static UIButton MakeButton(UIRect parent, string name, Vector2 anchor, Vector2 size)
        {
            var r = parent.Child(name).At(anchor, size, pivot: new Vector2(0.5f, 0.5f));
            r.Add<UIImage>();
            return r.Add<UIButton>();
        }
    }

    /// <summary>
    /// Clicks by stepping one frame with the button down and one with it up, because a click needs
    /// the UI to see both states. The canvas point is converted at call time, so the window size
    /// has to be set before. The pointer stays where it was tapped.
    /// </summary>
    private static void Tap(TestHost t, Vector2 canvasPoint)
    {
        var state = t.Backend.ScriptedInput.State;
        state.MousePosition = Screen.CanvasToWindow(canvasPoint);
        state.MouseButtons[(int)MouseButton.Left] = true;
        t.Step();
        state.MouseButtons[(int)MouseButton.Left] = false;
        t.Step();
    }

    // Letterboxed at every window size: a canvas point maps to the same element.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    [InlineData(400, 1000)]
    public void TopMostBlockingElementGetsTheClick(int width, int height)
    {
        using var t = new TestHost();
        // Set before the scene is built and stepped, so that layout and the conversion in Tap work
        // with the same size.
        t.Backend.WindowWidth = width;
        t.Backend.WindowHeight = height;
        var s = new Scene();
        t.Step();

        Tap(t, new Vector2(270, 480));      // the pop-up's button, above the big button
        Tap(t, new Vector2(140, 480));      // the dimmer over the big button: swallowed
        Assert.Equal((1, 0, 0), (s.FrontClicks, s.BackClicks, s.UnderClicks));

        s.PopupGroup.BlocksPointer = false; // a pop-up that lets the pointer through
        t.Step();
        Tap(t, new Vector2(270, 480));
        Tap(t, new Vector2(270, 864));
        // FrontClicks stays at 1 because the front button belongs to the group too: the second
        // centre tap passes through it to Back.
        Assert.Equal((1, 1, 1), (s.FrontClicks, s.BackClicks, s.UnderClicks));
    }

    [Fact]
    public void DisabledGroupAndDisabledButtonGetNoClickButStillBlock()
    {
        using var t = new TestHost();
        var s = new Scene();
        // Front is disabled through its group, not by its own flag, and must still keep the tap
        // from reaching Back.
        s.PopupGroup.Interactable = false;
        t.Step();
        Tap(t, new Vector2(270, 480));
        Assert.Equal((0, 0), (s.FrontClicks, s.BackClicks));
        Assert.Equal(SelectableState.Disabled, s.Front.State);

        // With the pop-up inactive nothing lies over Back any more, so the next zero comes from
        // Back's own flag.
        s.Popup.SceneObject.SetActive(false);
        s.Back.Interactable = false;
        t.Step();
        Tap(t, new Vector2(270, 480));
        Assert.Equal(0, s.BackClicks);
        s.Back.Interactable = true;
        // No separate step is needed after enabling the button, since Tap steps the frame that
        // sees the press.
        Tap(t, new Vector2(270, 480));
        Assert.Equal(1, s.BackClicks);
    }

    [Fact]
    public void ReleasingOutsideOrDraggingCancelsTheClickAndListenersCanBeRemoved()
    {
        using var t = new TestHost();
        var s = new Scene();
        s.Popup.SceneObject.SetActive(false);
        t.Step();
        var state = t.Backend.ScriptedInput.State;
        // Press, move and release are stepped one by one instead of through Tap, because the
        // pointer has to leave the button while it is held.
        state.MousePosition = Screen.CanvasToWindow(new Vector2(270, 480));
        state.MouseButtons[0] = true;
        t.Step();
        Assert.True(s.Back.IsPressed);
        // Outside Back, so the release does not end on the element that took the press.
        state.MousePosition = Screen.CanvasToWindow(new Vector2(10, 10));
        t.Step();
        state.MouseButtons[0] = false;
        t.Step();
        Assert.Equal(0, s.BackClicks);

        // Kept in a variable because removal needs an equal delegate, and a second lambda with the
        // same body would not be one. The first tap adds 1 + 10 and the second only 1, which makes
        // 12.
        Action second = () => s.BackClicks += 10;
        s.Back.OnClick.AddListener(second);
        Tap(t, new Vector2(270, 480));
        s.Back.OnClick.RemoveListener(second);
        Tap(t, new Vector2(270, 480));
        Assert.Equal(12, s.BackClicks);
    }

    [Fact]
    public void ScrollViewDragsItsContentAndButtonsInsideDoNotClick()
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        var view = canvas.Rect.Child("view").At(new Vector2(0.5f, 0.5f), new Vector2(300, 400), pivot: new Vector2(0.5f, 0.5f));
        view.Add<UIImage>();
        var scroll = view.Add<UIScrollView>();
        var content = view.Child("content").Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // Cells 280 wide leave no room for a second column in a view of 300. The content starts
        // with a height of zero, and FitHeight lets the grid set it from its rows.
        content.Add<UIGrid>(g => { g.CellSize = new Vector2(280, 100); g.FitHeight = true; });
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var cell = content.Child($"cell{i}");
            cell.Add<UIImage>();
            cell.Add<UIButton>().OnClick.AddListener(() => clicks++);
        }
        scroll.Content = content;
        t.Step();
        // Ten rows of 100 make 1000 and the nine gaps between them the other 90. The viewport's
        // 400 is taken off because only the part that does not fit can be scrolled.
        Assert.Equal(1090 - 400, scroll.ScrollRange.Y);

        var state = t.Backend.ScriptedInput.State;
        state.MousePosition = Screen.CanvasToWindow(new Vector2(270, 600));
        state.MouseButtons[0] = true;
        t.Step();
        // Twenty moves of 10 pull the content up by 200 in all, far enough that the press on a
        // cell must count as a drag and not as a click.
        for (var y = 590; y >= 400; y -= 10)
        {
            state.MousePosition = Screen.CanvasToWindow(new Vector2(270, y));
            t.Step();
        }
        state.MouseButtons[0] = false;
        // The extra frames give any movement left over from the drag time to end before the
        // position is read.
        t.Step(120);
        Assert.Equal(0, clicks);
        // The lower bound is the distance dragged; the upper one lies just above the scroll range
        // of 690, so the view may coast on but must not settle far past its end.
        Assert.InRange(content.AnchoredPosition.Y, 200, 700);

        // Cells outside the viewport are clipped: a tap above it reaches nothing inside.
        var hit = UISystem.For(GameHost.Current).HitTest(new Vector2(270, 200));
        // The viewport starts at y 280. Scrolled by 200 or more, the content's top is at 80 or
        // higher, so without clipping the content would cover this point. A hit on nothing, or on
        // something outside the content, passes.
        Assert.True(hit == null || !hit.Transform.IsChildOf(content.Transform));
    }

    // Pulled past its start on either axis, the content lags the pointer (the rubber band).
    [Theory]
    [InlineData(true, 1, 0)]   // horizontal list dragged right past its left end
    [InlineData(false, 0, 1)]  // vertical list dragged down past its top
    public void ScrollViewDraggedPastItsStartMovesAtHalfSpeed(bool horizontal, int dx, int dy)
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        var view = canvas.Rect.Child("view").At(new Vector2(0.5f, 0.5f), new Vector2(300, 400), pivot: new Vector2(0.5f, 0.5f));
        view.Add<UIImage>();
        var scroll = view.Add<UIScrollView>(s => { s.Horizontal = horizontal; s.Vertical = !horizontal; });
        // Larger than the view on both axes, so the enabled one has a real range to scroll and the
        // start is a true limit.
        var content = view.Child("content").Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(900, 1200));
        scroll.Content = content;
        t.Step();

        var state = t.Backend.ScriptedInput.State;
        var start = new Vector2(270, 480);
        state.MousePosition = Screen.CanvasToWindow(start);
        state.MouseButtons[0] = true;
        t.Step();
        for (var i = 1; i <= 10; i++)
        {
            state.MousePosition = Screen.CanvasToWindow(start + new Vector2(dx, dy) * 10 * i);
            t.Step();
        }
        // Read before the release, so that what the view does afterwards cannot change it. The
        // length serves both axes whatever the sign: the pointer went 100, half of that is 50, and
        // the bounds leave some room around it.
        var moved = content.AnchoredPosition.Length();
        state.MouseButtons[0] = false;
        t.Step();
        Assert.InRange(moved, 40, 70);
    }

    // A list whose pop-up shrinks away mid-drag (a scale-out to zero) keeps a usable position.
    [Fact]
    public void ScrollViewScaledToZeroMidDragKeepsAFinitePosition()
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        var view = canvas.Rect.Child("view").At(new Vector2(0.5f, 0.5f), new Vector2(300, 400), pivot: new Vector2(0.5f, 0.5f));
        view.Add<UIImage>();
        var scroll = view.Add<UIScrollView>();
        var content = view.Child("content").Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1200));
        scroll.Content = content;
        t.Step();

        var state = t.Backend.ScriptedInput.State;
        state.MousePosition = Screen.CanvasToWindow(new Vector2(270, 600));
        state.MouseButtons[0] = true;
        t.Step();
        for (var y = 590; y >= 500; y -= 10)
        {
            // The first five moves drag at normal scale, the last five (540 to 500) at zero. A
            // zero scale has no inverse, so mapping the pointer into the view's space could give
            // infinity or NaN, and a position once set to NaN stays NaN under further additions.
            if (y == 540) view.Transform.LocalScale = Vector3.Zero;
            state.MousePosition = Screen.CanvasToWindow(new Vector2(270, y));
            t.Step();
        }
        state.MouseButtons[0] = false;
        // Restored before the next step, so that the view settles at its normal size before its
        // position is compared with the scroll range.
        view.Transform.LocalScale = Vector3.One;
        t.Step(60);
        Assert.True(float.IsFinite(content.AnchoredPosition.X) && float.IsFinite(content.AnchoredPosition.Y), content.AnchoredPosition.ToString());
        Assert.InRange(content.AnchoredPosition.Y, 0, scroll.ScrollRange.Y);
    }

    // A nested canvas switched to its own layer after it was set up (raised above the rest) is drawn and takes the click.
    [Fact]
    public void NestedCanvasThatStartsSortingLaterIsDrawnOnTop()
    {
        using var t = new TestHost();
        var main = UICanvas.Create("main");
        var panel = main.Rect.Child("panel").Stretch();
        var nested = panel.Add<UICanvas>();
        var button = panel.Child("button").At(new Vector2(0.5f, 0.5f), new Vector2(200, 100), pivot: new Vector2(0.5f, 0.5f));
        button.Add<UIImage>();
        var clicks = 0;
        button.Add<UIButton>().OnClick.AddListener(() => clicks++);
        // Added after the panel, so it lies over the button while the nested canvas keeps its
        // place in the main one. An image without a button is enough to block the tap.
        var cover = main.Rect.Child("cover").Stretch();
        cover.Add<UIImage>();
        t.Step();
        Tap(t, new Vector2(270, 480));
        Assert.Equal(0, clicks); // under the cover

        nested.OverrideSorting = true;
        t.Step();
        var ui = UISystem.For(GameHost.Current);
        // Drawing is checked apart from the tap, since an element could take the click without
        // being drawn, or the reverse.
        Assert.Contains(button, ui.DrawList);
        Tap(t, new Vector2(270, 480));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SteadyFrameOfAWidgetScreenAllocatesNothing()
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        for (var i = 0; i < 20; i++)
        {
            var r = canvas.Rect.Child($"b{i}").At(new Vector2(0.5f, 0.05f * i), new Vector2(200, 40));
            r.Add<UIImage>(x => { x.CornerRadius = 10; x.ShadowColor = new Color(0, 0, 0, 0.2f); });
            r.Add<UIButton>();
            r.Child("label").Stretch().Add<UIText>(x => { x.Text = $"Button {i}"; x.OutlineWidth = 2; x.OutlineColor = Color.Black; });
        }
        var toggle = canvas.Rect.Child("toggle").At(new Vector2(0.2f, 0.9f), new Vector2(80, 40));
        toggle.Add<UIImage>();
        toggle.Add<UISwitch>();
        var slider = canvas.Rect.Child("slider").At(new Vector2(0.7f, 0.9f), new Vector2(200, 20));
        slider.Add<UIImage>();
        slider.Add<UISlider>();
        // Warm-up frames, so that what is allocated once on first layout and drawing stays out of
        // the measurement.
        t.Step(60);
        var state = t.Backend.ScriptedInput.State;
        state.MousePosition = Screen.CanvasToWindow(new Vector2(270, 480));
        // The button stays down through the measured frames, so they include a held pointer; ten
        // more steps absorb what the press itself may allocate.
        state.MouseButtons[0] = true;
        t.Step(10);
        // Made before the first reading, so that its own cost is not counted.
        using var noCollections = AllocationMeter.NoCollections();
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void EscapeIsTheBackKeyOnceAFrame()
    {
        using var t = new TestHost();
        var ui = UISystem.For(GameHost.Current);
        var backs = 0;
        ui.Back += () => backs++;
        var keys = t.Backend.ScriptedInput.State.Keys;
        keys[(int)Key.Escape] = true;
        t.Step();
        // The first call uses up the press and the second finds none, so one press cannot be
        // handled twice.
        Assert.True(ui.ConsumeBack());
        Assert.False(ui.ConsumeBack());
        t.Step(3);
        keys[(int)Key.Escape] = false;
        t.Step();
        keys[(int)Key.Escape] = true;
        t.Step();
        // The key was held for four frames and counted once; letting go for a frame and pressing
        // again made the second.
        Assert.Equal(2, backs);
    }
}
