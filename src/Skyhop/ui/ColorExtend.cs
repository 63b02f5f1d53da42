// Colour short-hands for renderers, materials and UI graphics, and colour text for rich text.
using System.Globalization;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.UI;

public static class ColorExtend
{
    public static Color GetColor(this SpriteRenderer obj) => obj.Color;
    public static Color SetColor(this SpriteRenderer obj, Color color) { obj.Color = color; return color; }
    public static Color SetAlpha(this SpriteRenderer obj, float alpha) { var c = obj.Color with { A = alpha }; obj.Color = c; return c; }

    public static Color GetColor(this Material obj) => obj.Color;
    public static Color SetColor(this Material obj, Color color) { obj.Color = color; return color; }
    public static Color SetAlpha(this Material obj, float alpha) { var c = obj.Color with { A = alpha }; obj.Color = c; return c; }

    /// <summary>Sets the colour of the renderer's shared material (every renderer sharing it changes).</summary>
    public static Color SetColor(this MeshRenderer obj, Color color)
    {
        if (obj.Material != null) obj.Material.Color = color;
        return color;
    }

    /// <summary>Gives the renderer a material of its own first, so only it fades.</summary>
    public static Color SetAlpha(this MeshRenderer obj, float alpha) => Own(obj).SetAlpha(alpha);

    /// <summary>Tweens the renderer's own material along a gradient from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Color DOColor(this MeshRenderer obj, ColorGradient gradient, float duration = 1, float from = 0, float to = 1)
    {
        var m = Own(obj);
        var start = gradient.Evaluate(from);
        m.Color = start;
        Tweens.Float(from, to, duration, v => m.Color = gradient.Evaluate(v)).SetEase(Ease.Linear);
        return start;
    }

    private static Material Own(MeshRenderer r)
    {
        // A renderer's "own" material is a copy made once and then kept.
        if (r.Material == null) r.Material = new Material(Color.White);
        else if (!OwnMaterials.TryGetValue(r, out var own) || own != r.Material)
        {
            r.Material = r.Material.Clone();
            OwnMaterials.AddOrUpdate(r, r.Material);
        }
        return r.Material;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshRenderer, Material> OwnMaterials = new();

    public static Color GetColor(this UIGraphic obj) => obj.Color;
    public static Color SetColor(this UIGraphic obj, Color color) { obj.Color = color; return color; }
    public static Color SetAlpha(this UIGraphic obj, float alpha) { var c = obj.Color with { A = alpha }; obj.Color = c; return c; }

    public static Color SetAlpha(this Color color, int alpha = -1) => color with { A = alpha < 0 ? 1 : alpha / 255f };
    public static Color SetAlpha(this Color color, float alpha = -1f) => color with { A = alpha < 0 ? 1 : alpha };

    public static string ConvertStringColor(string str, Color color) => "<color=#" + ConverterColor(color, 255) + ">" + str + "</color>";

    /// <summary>RRGGBBAA in upper-case hexadecimal with alpha = <paramref name="alpha"/> / 255.</summary>
    public static string ConverterColor(Color color, int alpha = 255)
    {
        try
        {
            return Color.ToByte(color.R).ToString("X2", CultureInfo.InvariantCulture) + Color.ToByte(color.G).ToString("X2", CultureInfo.InvariantCulture)
                + Color.ToByte(color.B).ToString("X2", CultureInfo.InvariantCulture) + Color.ToByte(alpha / 255f).ToString("X2", CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Error("RGBConverter: " + e.Message + "\n" + e.StackTrace);
            return "#BE0A00";
        }
    }
}
