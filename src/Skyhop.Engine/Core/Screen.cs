// The reference canvas: UI is laid out in canvas units of CanvasWidth x CanvasHeight (the size the
// game hands its host) and the backend letterboxes that canvas into the window at the largest
// scale that fits.
using System.Numerics;

namespace Skyhop.Engine.Core;

public static class Screen
{
    public static float CanvasWidth => GameHost.Current.CanvasSize.X;
    public static float CanvasHeight => GameHost.Current.CanvasSize.Y;

    public static int WindowWidth => GameHost.Current.Backend.WindowWidth;
    public static int WindowHeight => GameHost.Current.Backend.WindowHeight;

    /// <summary>The canvas's rectangle inside the window, in window pixels.</summary>
    public static RectF Viewport => ComputeViewport(WindowWidth, WindowHeight);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale => Viewport.Width / CanvasWidth;

    public static RectF ComputeViewport(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new RectF(0, 0, CanvasWidth, CanvasHeight);
        var scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        var w = CanvasWidth * scale;
        var h = CanvasHeight * scale;
        return new RectF((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    public static Vector2 WindowToCanvas(Vector2 windowPixels)
    {
        var vp = Viewport;
        var s = vp.Width / CanvasWidth;
        return new Vector2((windowPixels.X - vp.X) / s, (windowPixels.Y - vp.Y) / s);
    }

    public static Vector2 CanvasToWindow(Vector2 canvas)
    {
        var vp = Viewport;
        var s = vp.Width / CanvasWidth;
        return new Vector2(vp.X + canvas.X * s, vp.Y + canvas.Y * s);
    }
}
