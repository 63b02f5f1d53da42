/*
 * Checks the rectangles, line breaks and font sizes that the UI layout works out on the 540 x 960
 * canvas. The anchor test calls the pure function UIRect.Compute; the others build a small tree on
 * a TestHost, call Layout by hand and read the results, so no frame has to run. A change made
 * after that call needs another Layout before it can be read. Expected text sizes rest on the
 * fixed glyph widths of the headless backend.
 */
using System.Numerics;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

public class UILayoutTests
{
    // Anchors and pivot are y-up; results are canvas rectangles with Y down (root 540 x 960).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 220, 455, 100, 50)]      // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10, -20, 100, 50, 10, 20, 100, 50)]                   // top-left corner, inset
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10, 10, 80, 40, 450, 910, 80, 40)]                   // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -60, 20, 30, 500, 900)]                // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -100, 0, 120, 0, 100, 540, 120)]                 // top bar
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0, 0, 100, 100, 270, 380, 100, 100)]          // pivot at its bottom-left
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 1f, 0, 0, 200, 60, 170, 960, 200, 60)]              // hangs just below the bottom edge
    public void AnchorsAndPivotsPlaceTheRectangle(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        // The size is the anchor span plus the size delta, and the pivot sits at the anchor point
        // plus the offset. The stretched case gives 540 - 40 by 960 - 60, centred at (20, 30); for
        // the top bar, an offset of -100 in y-up terms becomes a top edge at 100.
        var r = UIRect.Compute(new RectF(0, 0, 540, 960), new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(px, py), new Vector2(ax, ay), new Vector2(sx, sy));
        Assert.Equal(new RectF(ex, ey, ew, eh), r);
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndScaleAboutThePivot()
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        var panel = canvas.Rect.Child("panel").At(new Vector2(0.5f, 0.5f), new Vector2(200, 100), pivot: new Vector2(0.5f, 0.5f));
        panel.Add<UIImage>();
        // No pivot is passed, and the result below shows that it then follows the anchor: the
        // button's top-right corner sits on the panel's.
        var button = panel.Child("button").At(new Vector2(1, 1), new Vector2(40, 20));
        button.Add<UIImage>();
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        panel.Add<UIGroup>().Alpha = 0.5f;
        button.Add<UIGroup>(g => { g.Alpha = 0.5f; g.Interactable = false; });
        UISystem.For(GameHost.Current).Layout();
        // Alpha multiplies down the tree, 0.5 * 0.5, and a group that is not interactable affects
        // its own branch but not its parent.
        Assert.Equal((0.25f, false, true), (button.EffectiveAlpha, button.EffectiveInteractable, panel.EffectiveInteractable));

        // LayoutRect ignores scale: the button ends at the panel's right edge, 170 + 200 = 370,
        // and so starts at 330.
        Assert.Equal(new RectF(170, 430, 200, 100), panel.LayoutRect);
        Assert.Equal(new RectF(330, 430, 40, 20), button.LayoutRect);
        // Doubled about the panel's centre (270, 480).
        Assert.Equal(new RectF(70, 380, 400, 200), panel.WorldRect);
        // The parent's scale moves the button as well: 270 + 2 * (330 - 270) = 390 and 480 + 2 *
        // (430 - 480) = 380.
        Assert.Equal(new RectF(390, 380, 80, 40), button.WorldRect);
    }

    [Fact]
    public void GridAndFittersPlaceCells()
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        var content = canvas.Rect.Child("content");
        // The height starts at 0, so the height checked below comes from the grid's FitHeight
        // alone.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var grid = content.Add<UIGrid>(g => { g.CellSize = new Vector2(100, 80); g.Spacing = new Vector2(20, 10); g.Padding = new Thickness(10); g.FitHeight = true; g.CenterRows = false; });
        for (var i = 0; i < 9; i++) content.Child($"cell{i}").Add<UIImage>();
        var square = canvas.Rect.Child("square").Stretch();
        square.Add<UIAspectFitter>(f => { f.Mode = AspectMode.FitInParent; f.AspectRatio = 1; });
        UISystem.For(GameHost.Current).Layout();

        // The padding leaves 520 units. Four cells with three gaps take 460, while five would need
        // 580.
        Assert.Equal(4, grid.ColumnsFor(540));
        // Nine cells in four columns make three rows, with two gaps between them and the padding
        // at both ends.
        Assert.Equal(10 + 3 * 80 + 2 * 10 + 10, content.Height);
        var cells = content.Transform.Children;
        Assert.Equal(new RectF(10, 10, 100, 80), cells[0].SceneObject.GetComponent<UIRect>()!.LayoutRect);
        // Index 5 is the second cell of the second row: x = 10 + 120 and y = 10 + 90.
        Assert.Equal(new RectF(130, 100, 100, 80), cells[5].SceneObject.GetComponent<UIRect>()!.LayoutRect);
        // The largest square in 540 x 960 has a side of 540, and the spare 420 units are split
        // above and below.
        Assert.Equal(new RectF(0, 210, 540, 540), square.LayoutRect);
    }

    [Fact]
    public void TextWrapsAndBestFitShrinksToFit()
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        var label = canvas.Rect.Child("label").At(new Vector2(0.5f, 0.5f), new Vector2(200, 100)).Add<UIText>(x => { x.FontSize = 20; x.Text = "one two three four five six"; });
        var fit = canvas.Rect.Child("fit").At(new Vector2(0.5f, 0.5f), new Vector2(100, 40)).Add<UIText>(x => { x.FontSize = 40; x.Wrap = false; x.BestFit = true; x.MinSize = 8; x.Text = "Settings"; });
        var cjk = canvas.Rect.Child("cjk").At(new Vector2(0.5f, 0.5f), new Vector2(100, 100)).Add<UIText>(x => { x.FontSize = 20; x.Text = "日本語のテキストです"; });
        var box = canvas.Rect.Child("box").At(new Vector2(0.5f, 1), new Vector2(200, 10), pivot: new Vector2(0.5f, 1));
        var boxText = box.Add<UIText>(x => { x.FontSize = 20; x.Text = "one two three four five six"; });
        box.Add<UIContentSizeFitter>(f => f.Padding = new Vector2(0, 10));
        UISystem.For(GameHost.Current).Layout();
        // Two lines of 24 units at font size 20, plus the padding, which is added once as a total
        // and not once per side.
        Assert.Equal(2 * 24 + 10, box.Height);
        // The fitter has to shrink again as well as grow: one line remains, so the box falls from
        // 58 to 34.
        boxText.Text = "one";
        UISystem.For(GameHost.Current).Layout();
        Assert.Equal(24 + 10, box.Height);

        // Headless advance is 0.55 em: 200 units hold 18 characters of size 20.
        Assert.Equal(new[] { "one two three four", "five six" }, Enumerable.Range(0, label.LineCount).Select(i => label.Line(i).ToString()));
        Assert.Equal(22, fit.DrawnSize); // 8 chars * 0.55 * 22 = 96.8 <= 100 < 8 * 0.55 * 23
        // The text has no spaces, so it breaks between characters: at 1 em each, five of size 20
        // fill the 100 units.
        Assert.Equal(new[] { "日本語のテ", "キストです" }, Enumerable.Range(0, cjk.LineCount).Select(i => cjk.Line(i).ToString()));
    }
    // Closing punctuation never starts a line: the character before it moves down with it.
    [Theory]
    [InlineData("あいう。", "あい|う。")]
    [InlineData("あいうえ、お", "あいう|え、お")]
    [InlineData("あい」う", "あい」|う")]
    // Korean breaks at its spaces; a word wider than the line still breaks where it must.
    [InlineData("가 나다라", "가|나다라")]
    [InlineData("가나다라마", "가나다|라마")]
    public void EastAsianWrapBreaksWhereTheScriptAllows(string text, string expected)
    {
        // In the first case three characters would fit, but the full stop would then open the
        // second line, so the third moves down with it. In the case with the closing bracket, the
        // bracket is itself the third character and stays.
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        // Headless wide glyphs are 1 em: 65 units at size 20 hold three of them.
        var label = canvas.Rect.Child("label").At(new Vector2(0.5f, 0.5f), new Vector2(65, 200)).Add<UIText>(x => { x.FontSize = 20; x.Text = text; });
        UISystem.For(GameHost.Current).Layout();
        // Joining with "|" makes the break positions visible in one string. The space at which a
        // Korean line breaks belongs to neither line.
        Assert.Equal(expected, string.Join("|", Enumerable.Range(0, label.LineCount).Select(i => label.Line(i).ToString())));
    }
}
