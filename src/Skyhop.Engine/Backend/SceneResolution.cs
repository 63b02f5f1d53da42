// How many pixels the 3D scene is drawn with. A window backend may draw the scene into an
// off-screen target smaller than the canvas viewport and stretch it over the viewport with
// filtering, while the UI still draws at the window's own pixels, so text stays sharp. Software GL
// pays for every pixel it shades, so a pixel budget keeps a large window as cheap as a small one.
namespace Skyhop.Engine.Backend;

public readonly record struct SceneResolution
{
    /// <summary>The scene at the viewport's own pixels: no off-screen target.</summary>
    public static readonly SceneResolution Full = default;

    /// <summary>At most <paramref name="pixels"/> pixels (width × height); 0 or less: no cap.</summary>
    public static SceneResolution Budget(int pixels) => new() { MaxPixels = Math.Max(0, pixels) };

    /// <summary>The cap on width × height; 0 means none.</summary>
    public int MaxPixels { get; init; }

    /// <summary>
    /// The scene's size for a viewport: the viewport itself when it fits the budget, else the
    /// viewport scaled evenly on both sides (its shape kept) to the largest size within it; never
    /// below one pixel a side.
    /// </summary>
    public (int Width, int Height) SizeFor(int viewportWidth, int viewportHeight)
    {
        var w = Math.Max(1, viewportWidth);
        var h = Math.Max(1, viewportHeight);
        if (MaxPixels <= 0 || (long)w * h <= MaxPixels) return (w, h);
        var scale = Math.Sqrt((double)MaxPixels / ((long)w * h));
        var sw = Math.Max(1, (int)Math.Floor(w * scale));
        var sh = Math.Max(1, (int)Math.Floor(h * scale));
        return (sw, sh);
    }

    /// <summary>Whether a viewport of this size is drawn through an off-screen target.</summary>
    public bool IsScaled(int viewportWidth, int viewportHeight)
    {
        var (w, h) = SizeFor(viewportWidth, viewportHeight);
        return w != Math.Max(1, viewportWidth) || h != Math.Max(1, viewportHeight);
    }
}
