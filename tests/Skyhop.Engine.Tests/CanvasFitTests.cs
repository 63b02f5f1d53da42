using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Engine.Tests;

// The reference canvas meets windows of any shape: letterboxed whole, or its short side on the
// window's short side so the canvas takes the window's shape and fills it.
public class CanvasFitTests
{
    [Theory]
    // window, canvas it lays out on
    [InlineData(540, 960, 540, 960)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(1920, 1080, 960, 540)]
    [InlineData(800, 600, 720, 540)]
    [InlineData(2000, 800, 1350, 540)]
    [InlineData(360, 640, 540, 960)]
    public void TheShortSideFitFillsTheWindowWithACanvasOfItsShape(int w, int h, float cw, float ch)
    {
        using var host = new GameHost(new HeadlessBackend(1.0 / 60.0, w, h),
            new HostOptions { CanvasSize = new Vector2(540, 960), CanvasFit = CanvasFit.ShortSide, MinTextPixels = 12 });
        Assert.Equal(cw, Screen.CanvasWidth, 0.01f);
        Assert.Equal(ch, Screen.CanvasHeight, 0.01f);
        Assert.Equal(new RectF(0, 0, w, h), Screen.Viewport);
        var corner = Screen.CanvasToWindow(new Vector2(cw, ch));
        Assert.Equal(w, corner.X, 0.01f);
        Assert.Equal(h, corner.Y, 0.01f);
        // The UI's least text (18 units) stays legible at the least window size and up.
        Assert.True(Screen.TextPixels(18) >= 12f);
        Assert.Equal(12f, Screen.TextPixels(1));
    }

    [Theory]
    // window, canvas it lays out on: the reference's shape and taller as the short-side fit, wider
    // windows keep the reference's full height
    [InlineData(540, 960, 540, 960)]
    [InlineData(360, 640, 540, 960)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(540, 1200, 540, 1200)]
    [InlineData(1920, 1080, 1706.67f, 960)]
    [InlineData(800, 600, 1280, 960)]
    [InlineData(800, 800, 960, 960)]
    public void TheExpandFitKeepsTheWholeReferenceAndFillsTheWindow(int w, int h, float cw, float ch)
    {
        using var host = new GameHost(new HeadlessBackend(1.0 / 60.0, w, h),
            new HostOptions { CanvasSize = new Vector2(540, 960), CanvasFit = CanvasFit.Expand, MinTextPixels = 12 });
        Assert.Equal(cw, Screen.CanvasWidth, 0.01f);
        Assert.Equal(ch, Screen.CanvasHeight, 0.01f);
        Assert.Equal(new RectF(0, 0, w, h), Screen.Viewport);
        Assert.True(Screen.CanvasWidth >= 540 - 0.01f && Screen.CanvasHeight >= 960 - 0.01f, "the reference does not fit");
        var corner = Screen.CanvasToWindow(new Vector2(cw, ch));
        Assert.Equal(w, corner.X, 0.01f);
        Assert.Equal(h, corner.Y, 0.01f);
        Assert.True(Screen.TextPixels(18) >= 12f);
    }

    [Fact]
    public void TheLetterboxFitKeepsTheReferenceAndBarsTheRest()
    {
        using var host = new GameHost(new HeadlessBackend(1.0 / 60.0, 1200, 800), new HostOptions { CanvasSize = new Vector2(540, 960) });
        Assert.Equal((540f, 960f), (Screen.CanvasWidth, Screen.CanvasHeight));
        Assert.Equal(new RectF(375, 0, 450, 800), Screen.Viewport);
        Assert.Equal(18f * 800 / 960, Screen.TextPixels(18), 0.01f);
    }
}
