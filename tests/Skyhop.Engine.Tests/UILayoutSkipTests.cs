// The UI keeps its last layout in frames where nothing it reads changed; every change of an
// input must still be laid out in its frame. Each frame that keeps a layout here is laid out
// again and compared, so a change the layout misses shows as a difference.
using System.Numerics;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

/// <summary>
/// Counts layout passes to show that a change causes a new layout and that the layout is then kept
/// again. UISystem itself does the comparison of kept and fresh layouts once CheckSkippedLayouts is
/// set, and reports a mismatch through SkippedLayoutDifference.
/// </summary>
public class UILayoutSkipTests
{
    /// <summary>
    /// One screen with a member for each thing the list of changes alters: rectangles, group, grid,
    /// fitters, text, image, button and a second canvas. It must be built while a host is running,
    /// as the canvases are created in the constructor.
    /// </summary>
    private sealed class Screen2D
    {
        public readonly UICanvas Canvas, Popups;
        public readonly UIRect Panel, Cell0, Label, Square, Other;
        public readonly UIGroup Group;
        public readonly UIGrid Grid;
        public readonly UIAspectFitter Fitter;
        public readonly UIText Text;
        public readonly UIImage Image;
        public readonly UIButton Button;
        public readonly UIContentSizeFitter TextFitter;

        public Screen2D()
        {
            Canvas = UICanvas.Create("main");
            Panel = Canvas.Rect.Child("panel").At(new Vector2(0.5f, 0.5f), new Vector2(400, 600));
            Image = Panel.Add<UIImage>();
            Group = Panel.Add<UIGroup>();
            var content = Panel.Child("grid").Stretch(10, 10, 10, 10);
            // FitHeight ties the height of the content to its number of rows, so hiding or adding
            // a cell affects more than the cells.
            Grid = content.Add<UIGrid>(g => { g.CellSize = new Vector2(80, 60); g.FitHeight = true; });
            for (var i = 0; i < 7; i++) content.Child($"cell{i}").Add<UIImage>();
            // The first child created in the loop above; the lookup breaks if something is added
            // to the content before the cells.
            Cell0 = content.Transform.GetChild(0).SceneObject.GetComponent<UIRect>()!;
            Label = Panel.Child("label").At(new Vector2(0.5f, 0), new Vector2(100, 40));
            Text = Label.Add<UIText>(t => t.Text = "Hello");
            // The label's width follows its text, so a new text changes a rectangle and not just
            // the lines inside it.
            TextFitter = Label.Add<UIContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.Padding = new Vector2(8, 4); });
            Square = Canvas.Rect.Child("square").Stretch();
            Fitter = Square.Add<UIAspectFitter>(f => f.AspectRatio = 2);
            Square.Add<UIImage>();
            var buttonRect = Canvas.Rect.Child("button").At(new Vector2(0.5f, 0.1f), new Vector2(200, 80));
            buttonRect.Add<UIImage>();
            Button = buttonRect.Add<UIButton>();
            // Starts directly under the canvas so that it can later be moved under the panel,
            // which tests a change of parent.
            Other = Canvas.Rect.Child("other").At(new Vector2(0.2f, 0.8f), new Vector2(60, 60));
            Other.Add<UIImage>();
            // A separate canvas above the main one; the changes reorder it, nest it in the main
            // canvas and then let it override its sorting.
            Popups = UICanvas.Create("popups", sortOrder: 5);
            Popups.Rect.Child("dimmer").Stretch().Add<UIImage>();
        }
    }

    [Fact]
    public void EveryChangeOfWhatTheLayoutReadsIsLaidOutAndOtherFramesKeepTheSameLayout()
    {
        using var t = new TestHost();
        var ui = UISystem.For(GameHost.Current);
        // Set before the screen exists, so that the first kept frames are compared too.
        ui.CheckSkippedLayouts = true;
        var s = new Screen2D();
        var press = t.Backend.ScriptedInput.State;
        // The entries run in order on the same screen and each has to alter something, as setting
        // a value it already has may not count as a change. Group and Grid are switched off after
        // their other properties have been tried, Cell0 is destroyed after its last use, and
        // OverrideSorting follows the nesting of the popups canvas. A new entry should fit into
        // that sequence.
        Action[] changes =
        [
            () => s.Panel.AnchoredPosition += new Vector2(5, 0),
            () => s.Panel.SizeDelta += new Vector2(0, 20),
            () => s.Panel.Pivot = new Vector2(0, 1),
            () => s.Panel.AnchorMin = new Vector2(0.4f, 0.4f),
            () => s.Panel.AnchorMax = new Vector2(0.6f, 0.6f),
            () => s.Panel.Stretch(20, 20, 20, 20),
            () => s.Panel.At(new Vector2(0.5f, 0.6f), new Vector2(300, 500)),
            () => s.Panel.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -40)),
            () => s.Panel.ClipChildren = true,
            () => s.Panel.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1),
            () => s.Cell0.SceneObject.SetActive(false),
            () => s.Cell0.SceneObject.SetActive(true),
            () => s.Panel.SceneObject.SetActive(false),
            () => s.Panel.SceneObject.SetActive(true),
            () => s.Image.Enabled = false,
            () => s.Image.Enabled = true,
            () => s.Group.Alpha = 0.5f,
            () => s.Group.Interactable = false,
            () => s.Group.BlocksPointer = false,
            () => s.Group.IgnoreParentGroups = true,
            () => s.Group.Enabled = false,
            () => s.Grid.CellSize = new Vector2(90, 50),
            () => s.Grid.Spacing = new Vector2(4, 4),
            () => s.Grid.Padding = new Thickness(6),
            () => s.Grid.Columns = 2,
            () => s.Grid.CenterRows = false,
            () => s.Grid.Enabled = false,
            () => s.Cell0.Transform.Parent!.SceneObject.GetComponent<UIRect>()!.Child("new cell").Add<UIImage>(),
            () => s.Cell0.SceneObject.Destroy(),
            () => s.Fitter.AspectRatio = 0.5f,
            () => s.Fitter.Mode = AspectMode.EnvelopeParent,
            () => s.Text.Text = "A much longer greeting",
            () => s.Text.SetText("Short"),
            () => s.Text.FontSize = 40,
            () => s.Text.Wrap = false,
            () => s.TextFitter.Padding = new Vector2(20, 10),
            () => s.TextFitter.VerticalFit = FitMode.Unconstrained,
            () => s.Other.Transform.SetParent(s.Panel.Transform, worldPositionStays: false),
            () => s.Popups.SortOrder = -1,
            () => s.Popups.Transform.SetParent(s.Canvas.Transform, worldPositionStays: false),
            () => s.Popups.OverrideSorting = true,
            () => { press.MousePosition = Screen.CanvasToWindow(s.Button.Rect.WorldRect.Center); press.MouseButtons[(int)MouseButton.Left] = true; },
            () => press.MouseButtons[(int)MouseButton.Left] = false,
            () => UIText.InvalidateAllLayouts(),
        ];
        // Lets the new screen settle, so that the layout of its creation is not counted for the
        // first change.
        t.Step(3);
        for (var i = 0; i < changes.Length; i++)
        {
            // Read before the change, because the change itself may already trigger work in the
            // frames that follow.
            var passes = ui.LayoutPasses;
            changes[i]();
            t.Step(3);
            Assert.True(ui.SkippedLayoutDifference == null, $"change {i}: {ui.SkippedLayoutDifference}");
            // Three frames ran, so the allowed number of passes is one or two. None would mean
            // that the change was missed; three would mean that a layout was made in every frame
            // and never kept.
            Assert.True(ui.LayoutPasses > passes, $"change {i} was not laid out");
            Assert.True(ui.LayoutPasses < passes + 3, $"change {i} kept the layout from being kept");
        }
    }

    [Fact]
    public void ANewWindowSizeIsLaidOut()
    {
        // Builds its own host because TestHost does not set CanvasFit, and with Expand the canvas
        // takes its size from the shape of the window.
        var backend = new HeadlessBackend(1.0 / 60.0);
        using var host = new GameHost(backend, new HostOptions { CanvasSize = TestHost.Canvas, CanvasFit = CanvasFit.Expand });
        var ui = UISystem.For(host);
        ui.CheckSkippedLayouts = true;
        var bar = UICanvas.Create("main").Rect.Child("bar");
        // Anchored from the left edge to the right with no extra width, so the bar is as wide as
        // the canvas and shows a change of its size directly.
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        host.StepFrames(3);
        var width = bar.Width;
        // 1280 x 960 is wider in shape than the 540 x 960 reference canvas. Nothing in the UI tree
        // is touched, so the window size alone has to trigger the layout.
        backend.WindowWidth = 1280;
        backend.WindowHeight = 960;
        host.StepFrames(3);
        // Null means no kept layout differed from a fresh one; the width check then shows that the
        // new size really arrived.
        Assert.Null(ui.SkippedLayoutDifference);
        Assert.NotEqual(width, bar.Width);
    }
}
