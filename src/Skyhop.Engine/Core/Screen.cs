// The canvas: UI is laid out in canvas units, and the 3D view's aspect is the canvas's. The game
// hands its host a reference canvas (ReferenceWidth x ReferenceHeight) and a fit:
//   Letterbox  the canvas is the reference, letterboxed into the window at the largest scale that
//              fits (bars where the shapes differ);
//   ShortSide  the reference's short side maps onto the window's short side and the canvas takes
//              the window's shape: it fills the window, and a wider or taller window shows more.
//   Expand     the scale is Letterbox's (the whole reference fits) and the canvas takes the window's
//              shape as in ShortSide: for windows of the reference's shape or taller the two agree;
//              in a wide window the canvas keeps the reference's full height.
using System.Numerics;

namespace Skyhop.Engine.Core;

public static class Screen
{
    public static float ReferenceWidth => GameHost.Current.CanvasSize.X;
    public static float ReferenceHeight => GameHost.Current.CanvasSize.Y;

    /// <summary>Width of the canvas the UI lays out in this frame (the reference's unless the fit adapts it).</summary>
    public static float CanvasWidth => Canvas(WindowWidth, WindowHeight).X;
    public static float CanvasHeight => Canvas(WindowWidth, WindowHeight).Y;

    /// <summary>The canvas for a window of the given size.</summary>
    public static Vector2 Canvas(int windowWidth, int windowHeight)
    {
        var host = GameHost.Current;
        var reference = host.CanvasSize;
        if (host.CanvasFit == CanvasFit.Letterbox || windowWidth <= 0 || windowHeight <= 0) return reference;
        var scale = host.CanvasFit == CanvasFit.Expand
            ? MathF.Min(windowWidth / reference.X, windowHeight / reference.Y)
            : MathF.Min(windowWidth, windowHeight) / MathF.Min(reference.X, reference.Y);
        return new Vector2(windowWidth / scale, windowHeight / scale);
    }

    public static int WindowWidth => GameHost.Current.Backend.WindowWidth;
    public static int WindowHeight => GameHost.Current.Backend.WindowHeight;

    /// <summary>The canvas's rectangle inside the window, in window pixels.</summary>
    public static RectF Viewport => ComputeViewport(WindowWidth, WindowHeight);

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale => Viewport.Width / CanvasWidth;

    public static RectF ComputeViewport(int windowWidth, int windowHeight)
    {
        var canvas = Canvas(windowWidth, windowHeight);
        if (windowWidth <= 0 || windowHeight <= 0) return new RectF(0, 0, canvas.X, canvas.Y);
        if (GameHost.Current.CanvasFit != CanvasFit.Letterbox) return new RectF(0, 0, windowWidth, windowHeight);
        var scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        var w = canvas.X * scale;
        var h = canvas.Y * scale;
        return new RectF((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>Window pixels of text drawn at <paramref name="canvasSize"/> units: the scale, but never under the host's least.</summary>
    public static float TextPixels(float canvasSize) => MathF.Max(canvasSize * Scale, GameHost.Current.MinTextPixels);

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
