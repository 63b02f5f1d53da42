/*
 * Checks how a UIText fits its box, splits rich text into runs and takes its text from characters.
 * Label builds a text on a canvas of its own, UISystem.Layout computes sizes and lines, and Draw
 * then plays the text into a Recorder whose list of runs the tests compare. Layout has to run
 * between a change and the reading of sizes or runs. Expected widths come from NullRenderer2D, the
 * same measure the Recorder hands to the text, so the numbers do not depend on a real font.
 */
using System.Numerics;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

public class UITextTests
{
    // Records what a text draws, measuring as the headless renderer does.
    private sealed class Recorder : IRenderer2D
    {
        /// <summary>
        /// Measuring is passed on to this renderer, so a text that measures while it draws gets the
        /// same widths as the tests' own checks.
        /// </summary>
        private readonly NullRenderer2D _measure = new();
        public readonly List<(string Text, Vector2 Position, float Size, Color Color, FontHandle Font)> Texts = new();
        public string TextLanguage { get; set; } = "";
        public void Begin() { }
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) { }
        public void FillGradient(RectF rect, Color top, Color bottom) { }
        public void FillEllipse(RectF rect, Color color) { }
        public void FillRadial(RectF rect, float startDegrees, float sweepDegrees, Color color, RadialShape shape = RadialShape.Ellipse, float innerRatio = 0) { }
        public void DrawTexture(TextureHandle texture, RectF dest, RectF source, Color tint) { }
        public void DrawTextureRotated(TextureHandle texture, RectF dest, RectF source, Vector2 pivot, float degrees, Color tint) { }
        public void DrawNineSlice(TextureHandle texture, RectF dest, Thickness border, float borderScale, Color tint) { }
        /// <summary>
        /// The span is only valid during the call, so its characters are copied into a string. Runs
        /// are kept in the order drawn, which lets the tests take the last one as the end of the
        /// text.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontHandle font = default) => Texts.Add((text.ToString(), position, size, color, font));
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontHandle font = default) => _measure.MeasureText(text, size, font);
        public bool CanDraw(ReadOnlySpan<char> text, string language) => true;
        public void SetClip(RectF clip) { }
        public void ResetClip() { }
        public void End() { }
    }

    /// <summary>
    /// Nothing is measured for the caller here: sizes and line counts are to be read after a Layout
    /// call. Each label gets its own canvas and the same centre anchor, so two labels with equal
    /// boxes have equal positions.
    /// </summary>
    private static UIText Label(string text, float w, float h, float size, bool bestFit, bool wrap, float min = 12)
    {
        var canvas = UICanvas.Create("c");
        return canvas.Rect.Child("label").At(new Vector2(0.5f, 0.5f), new Vector2(w, h)).Add<UIText>(x =>
        {
            x.FontSize = size;
            x.BestFit = bestFit;
            x.Wrap = wrap;
            x.MinSize = min;
            x.Text = text;
        });
    }

    /// <summary>
    /// A fresh recorder for each call keeps runs of an earlier draw out of the result.
    /// </summary>
    private static List<(string Text, Vector2 Position, float Size, Color Color, FontHandle Font)> Draw(UIText label)
    {
        var r = new Recorder();
        label.Draw(r, label.Rect);
        return r.Texts;
    }

    /// <summary>
    /// The first row has no spaces, so its two lines can only come from a break inside the word,
    /// and they appear although wrap is off because best fit wraps once it reaches the floor. The
    /// fourth row has neither best fit nor wrap and must stay on one line and be cut.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool, bool, int> OverflowCases => new()
    {
        // text, box width, box height, size, best fit, wrap, expect cut, expected lines (0 = any)
        { new string('W', 68), 136, 40, 28, true, false, true, 2 },
        { "Möchtest du die Einstellungen wirklich zurücksetzen?", 332, 52, 30, true, false, false, 0 },
        { string.Join(' ', Enumerable.Repeat("Die Nachricht läuft weiter und weiter", 24)), 368, 150, 26, true, true, true, 0 },
        { "A label that is far too long for its box", 120, 30, 20, false, false, true, 1 },
        { "Fits well", 200, 40, 20, true, false, false, 1 },
        // One line does not fit even at the floor, wrapped lines at a larger size do: wrap, no cut.
        { "Watch a video to get coins", 100, 60, 28, true, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(OverflowCases))]
    public void TextShrinksToItsFloorThenWrapsThenEndsWithAnEllipsisAndNeverLeavesItsBox(string text, float w, float h, float size, bool bestFit, bool wrap, bool cut, int lines)
    {
        using var t = new TestHost();
        var label = Label(text, w, h, size, bestFit, wrap);
        UISystem.For(GameHost.Current).Layout();
        Assert.Equal(cut, label.IsTruncated);
        // Zero marks rows where the line count is left open and only the box and the text are
        // checked.
        if (lines > 0) Assert.Equal(lines, label.LineCount);
        Assert.True(label.DrawnSize >= UIText.LegibleFloor);
        Assert.True(label.TextHeight <= h + 0.01f, $"{label.TextHeight} high in a {h} box");
        var box = label.Rect.WorldRect;
        var measure = new NullRenderer2D();
        var drawn = Draw(label);
        Assert.NotEmpty(drawn);
        foreach (var d in drawn)
        {
            // World positions run right and down, so a run's right edge is its start plus its
            // measured width. The 0.01 absorbs float rounding.
            Assert.True(d.Position.X >= box.X - 0.01f && d.Position.X + measure.MeasureText(d.Text, d.Size).X <= box.Right + 0.01f, $"'{d.Text}' leaves the box");
            // The last line may pass the bottom by a tenth of its size, while TextHeight above is
            // held to the box itself.
            Assert.True(d.Position.Y >= box.Y - 0.01f && d.Position.Y + d.Size * TextMetrics.LineHeight <= box.Bottom + d.Size * 0.1f, $"'{d.Text}' leaves the box vertically");
        }
        // A cut text must show the ellipsis in its last run. An uncut one must lose no characters;
        // spaces are removed from both sides because a line break may swallow the space it
        // replaces, as in "video" + "to".
        if (cut) Assert.EndsWith("\u2026", drawn[^1].Text);
        else Assert.Equal(text.Replace(" ", ""), string.Concat(drawn.Select(d => d.Text)).Replace(" ", ""));
    }

    [Fact]
    public void RichTextDrawsSizeColourAndBoldRunsAndKeepsWhatIsNotATag()
    {
        using var t = new TestHost();
        var coins = Label("<size=16>+</size>150", 200, 40, 28, false, false);
        var record = Label("Wow... <size=32><color=#FFFFFF>NEW RECORD</color></size> has been set ...!", 500, 60, 20, false, false);
        var bold = Label("a <b>bold</b> word", 300, 40, 20, false, false);
        // Set explicitly so that the runs around the bold one have a known handle to be compared
        // with.
        bold.Font = FontHandle.Regular;
        // A lone bracket, an unknown tag, a size that is no number and a closing tag without an
        // opening one must each come out as typed.
        var literal = Label("a < b, <i>x</i> <size=big>y</size> </color>", 500, 40, 20, false, false);
        var typed = Label("<b>name</b>", 300, 40, 20, false, false);
        // Switched off after the text was set, so the change itself has to make the text be read
        // again as plain characters.
        typed.RichText = false;
        UISystem.For(GameHost.Current).Layout();

        var c = Draw(coins);
        Assert.Equal(new[] { ("+", 16f), ("150", 28f) }, c.Select(d => (d.Text, d.Size)));
        // Runs share a baseline: the smaller one sits lower.
        Assert.True(c[0].Position.Y > c[1].Position.Y);
        Assert.Equal("+150", coins.PlainText);
        // The line is as wide as its runs measured each at its own size, not as the whole text at
        // one size. The 3 is the number of decimals compared.
        Assert.Equal(new NullRenderer2D().MeasureText("+", 16).X + new NullRenderer2D().MeasureText("150", 28).X, coins.LineWidth(0), 3);

        var r = Draw(record);
        Assert.Equal(new[] { "Wow... ", "NEW RECORD", " has been set ...!" }, r.Select(d => d.Text));
        Assert.Equal(Color.White, r[1].Color);
        Assert.Equal(32, r[1].Size);
        // Shows that the colour tag made the middle run white, and not the label's default colour.
        Assert.NotEqual(Color.White, r[0].Color);

        var b = Draw(bold);
        Assert.Equal(new[] { FontHandle.Regular, FontHandle.Bold, FontHandle.Regular }, b.Select(d => d.Font));

        Assert.Equal("a < b, <i>x</i> <size=big>y</size> </color>", string.Concat(Draw(literal).Select(d => d.Text)));
        Assert.Equal("<b>name</b>", string.Concat(Draw(typed).Select(d => d.Text)));
    }

    // Best fit scales the size tags with the text, so a run never outgrows the fitted line.
    [Fact]
    public void BestFitScalesSizedRunsWithTheText()
    {
        using var t = new TestHost();
        var label = Label("<size=56>BIG</size> and small words", 150, 40, 28, true, false);
        UISystem.For(GameHost.Current).Layout();
        var drawn = Draw(label);
        var fitted = label.DrawnSize;
        Assert.True(fitted < 28);
        // The tag asks for 56 against a base of 28, so the run must stay twice the fitted size: if
        // the text were fitted to 14, "BIG" would be drawn at 28.
        Assert.Equal(56 * fitted / 28, drawn[0].Size, 3);
        Assert.False(label.IsTruncated);
        Assert.True(label.TextHeight <= 40.01f);
    }

    // A counter sets its text from characters; it must lay out and draw as the same string does,
    // read back as that string, and only re-measure when the characters change.
    [Fact]
    public void TextSetFromCharactersShowsAsTheSameStringWould()
    {
        using var t = new TestHost();
        var fromString = Label("12345 coins", 60, 80, 20, false, true);
        var fromChars = Label("old", 60, 80, 20, false, true);
        var changes = 0;
        // Attached after the label got its first text, so only later changes are counted.
        fromChars.LayoutChanged += () => changes++;
        fromChars.SetText("12345 coins".AsSpan());
        // The same characters from another buffer: comparing content, not the array, is what keeps
        // the count at 1.
        fromChars.SetText("12345 coins".ToCharArray());
        UISystem.For(GameHost.Current).Layout();
        Assert.Equal(1, changes);
        // Compares every run by text, position, size, colour and font.
        Assert.Equal(Draw(fromString), Draw(fromChars));
        Assert.Equal(2, fromChars.LineCount);
        Assert.Equal("12345 coins", fromChars.Text);
        Assert.Equal("12345 coins", fromChars.PlainText);

        // The string path and the character path meet: equal texts change nothing either way.
        fromChars.Text = "12345 coins";
        Assert.Equal(1, changes);
        // Tags are read on the character path too, so only the 9 is plain text.
        fromChars.SetText("<b>9</b>");
        UISystem.For(GameHost.Current).Layout();
        Assert.Equal("9", fromChars.PlainText);
        // A shorter text without tags after a tagged one: nothing of the earlier characters or
        // their bold run may remain.
        fromChars.SetText("77");
        UISystem.For(GameHost.Current).Layout();
        Assert.Equal("77", Draw(fromChars)[0].Text);
        Assert.Equal("77", fromChars.Text);
    }
}
