/*
 * Checks where a rotated UIImage asks the renderer to draw and about which point it turns.
 * DrawOnce lays out one image on a TestHost canvas, draws it into a Recorder and returns the
 * single texture call, so the tests compare rectangles and pivot points and need no pixels. The
 * pivot is given as a fraction of the image, measured from its top-left corner with Y down, and
 * reaches the renderer as a canvas point.
 */
using System.Numerics;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests;

public class UIImageRotationTests
{
    /// <summary>
    /// The size of 64 x 32 matters: it is what the expected source rectangles are derived from.
    /// </summary>
    private static readonly TextureHandle Picture = new(7, 64, 32);

    // Records the texture draws an image makes.
    private sealed class Recorder : IRenderer2D
    {
        /// <summary>
        /// A null Pivot marks a call to the plain DrawTexture, which lets a test tell it from a
        /// turn by 0 degrees.
        /// </summary>
        public readonly List<(RectF Dest, RectF Source, Vector2? Pivot, float Degrees)> Draws = new();
        public string TextLanguage { get; set; } = "";
        public void Begin() { }
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void StrokeRect(RectF rect, float thickness, Color color, float cornerRadius = 0) { }
        public void FillGradient(RectF rect, Color top, Color bottom) { }
        public void FillEllipse(RectF rect, Color color) { }
        public void FillRadial(RectF rect, float startDegrees, float sweepDegrees, Color color, RadialShape shape = RadialShape.Ellipse, float innerRatio = 0) { }
        public void DrawTexture(TextureHandle texture, RectF dest, RectF source, Color tint) => Draws.Add((dest, source, null, 0));
        public void DrawTextureRotated(TextureHandle texture, RectF dest, RectF source, Vector2 pivot, float degrees, Color tint) => Draws.Add((dest, source, pivot, degrees));
        public void DrawNineSlice(TextureHandle texture, RectF dest, Thickness border, float borderScale, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontHandle font = default) { }
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, FontHandle font = default) => TextMetrics.MeasureFixed(text, size);
        public bool CanDraw(ReadOnlySpan<char> text, string language) => true;
        public void SetClip(RectF clip) { }
        public void ResetClip() { }
        public void End() { }
    }

    /// <summary>
    /// Lays out by calling Layout directly rather than stepping a frame, so the sole draw comes
    /// from the explicit Draw call. Assert.Single fails if the image makes no texture call or more
    /// than one.
    /// </summary>
    private static (RectF Dest, RectF Source, Vector2? Pivot, float Degrees) DrawOnce(Action<UIImage> setup, float parentScale = 1)
    {
        using var t = new TestHost();
        var canvas = UICanvas.Create("c");
        // A 200 x 100 image whose top-left corner is at (100, 200) of the 540 x 960 canvas.
        var panel = canvas.Rect.Child("panel").At(new Vector2(0, 1), new Vector2(200, 100), new Vector2(100, -200), new Vector2(0, 1));
        panel.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
        var image = panel.Add<UIImage>(i => i.Texture = Picture);
        setup(image);
        UISystem.For(GameHost.Current).Layout();
        var r = new Recorder();
        image.Draw(r, image.Rect);
        return Assert.Single(r.Draws);
    }

    /// <summary>
    /// The expected point is corner + pivot * size: (0.5, 0.5) gives (100 + 100, 200 + 50) = (200,
    /// 250). A full turn of 360 counts as unturned and takes the plain call.
    /// </summary>
    public static TheoryData<float, float, float, float?, float?> Cases => new()
    {
        // rotation, pivot x, pivot y, expected pivot point (null: drawn unturned)
        { 0, 0.5f, 0.5f, null, null },
        { 360, 0.5f, 0.5f, null, null },
        { 90, 0.5f, 0.5f, 200, 250 },
        { -30, 0, 0, 100, 200 },
        // A pivot outside the rectangle: turning about a point 100 below its bottom middle.
        { 45, 0.5f, 2f, 200, 400 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void ATexturedImageTurnsAboutItsPivot(float degrees, float px, float py, float? ex, float? ey)
    {
        var draw = DrawOnce(i => { i.Rotation = degrees; i.RotationPivot = new Vector2(px, py); });
        // The destination stays the unrotated rectangle; the turn travels separately as pivot and
        // degrees.
        Assert.Equal(new RectF(100, 200, 200, 100), draw.Dest);
        Assert.Equal(new RectF(0, 0, 64, 32), draw.Source);
        if (ex is null) Assert.Null(draw.Pivot);
        else
        {
            Assert.Equal(new Vector2(ex.Value, ey!.Value), draw.Pivot);
            // The angle is passed on as set, so -30 arrives as -30 and not as 330.
            Assert.Equal(degrees, draw.Degrees);
        }
    }

    [Fact]
    public void APartFillTurnsAboutThePivotOfTheWholeImage()
    {
        var draw = DrawOnce(i =>
        {
            i.Rotation = 10;
            i.Fill = FillMethod.Horizontal;
            i.FillAmount = 0.25f;
        });
        // A quarter fill cuts the destination to 50 of 200 units and the source to 16 of 64 texels
        // alike, so the picture is cropped and not squeezed.
        Assert.Equal(new RectF(100, 200, 50, 100), draw.Dest);
        Assert.Equal(new RectF(0, 0, 16, 32), draw.Source);
        // The centre of the whole image. Taken from the filled part it would be (125, 250), and
        // the picture would shift as the fill amount changed.
        Assert.Equal(new Vector2(200, 250), draw.Pivot);
    }

    [Fact]
    public void ThePivotFollowsTheScaledRectangle()
    {
        // Doubled about the panel's own top-left pivot: 400 x 200 from (100, 200).
        var draw = DrawOnce(i => { i.Rotation = 20; i.RotationPivot = new Vector2(1, 1); }, parentScale: 2);
        Assert.Equal(new RectF(100, 200, 400, 200), draw.Dest);
        // The pivot fraction applies to the scaled size: (100 + 400, 200 + 200).
        Assert.Equal(new Vector2(500, 400), draw.Pivot);
    }
}
