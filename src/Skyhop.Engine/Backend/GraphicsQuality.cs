// How much a window backend spends on looks. Auto lets the backend pick from the renderer it finds:
// a software rasteriser gets Low (no multisampling, a smaller shadow map, cheaper filtering), a
// graphics card gets High. A setting or the command line may ask for one level outright.
namespace Skyhop.Engine.Backend;

public enum GraphicsQuality { Auto, Low, High }

public static class GraphicsQualityNames
{
    /// <summary>The names a setting or the command line uses: "auto", "low", "high".</summary>
    public static readonly string[] All = ["auto", "low", "high"];

    public static string Name(GraphicsQuality q) => All[(int)q];

    /// <summary>Case-insensitive; false (and Auto) for anything else.</summary>
    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        for (var i = 0; i < All.Length; i++)
        {
            if (!string.Equals(text?.Trim(), All[i], StringComparison.OrdinalIgnoreCase)) continue;
            quality = (GraphicsQuality)i;
            return true;
        }
        quality = GraphicsQuality.Auto;
        return false;
    }

    /// <summary>Whether a GL renderer name is a software rasteriser rather than a graphics card.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "SWR", "lavapipe", "Software Renderer", "GDI Generic", "Basic Render"];
}
