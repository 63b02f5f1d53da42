// Surface appearance shared by any number of renderers: change one material and everything
// drawn with it follows (a flash, a fade). Cheap to read every frame: no allocation.
namespace Skyhop.Engine.Rendering;

public sealed class Material
{
    public Material(Color color) => Color = color;

    public Material(Color color, Color emission) : this(color) => Emission = emission;

    public Color Color { get; set; }
    /// <summary>Added after lighting: glowing pick-ups, lamps, the target.</summary>
    public Color Emission { get; set; } = Color.Black;
    public TextureHandle Texture { get; set; }
    public MaterialFlags Flags { get; set; }
    /// <summary>Strength of the bright outline light at grazing angles.</summary>
    public float Rim { get; set; } = 0.35f;

    public bool IsTransparent => (Flags & MaterialFlags.Transparent) != 0 || Color.A < 0.999f;

    public MaterialParams ToParams()
    {
        var flags = Flags;
        if (Color.A < 0.999f) flags |= MaterialFlags.Transparent;
        return new MaterialParams(Color, Emission, Texture, flags, Rim);
    }

    public Material Clone() => new(Color, Emission) { Texture = Texture, Flags = Flags, Rim = Rim };

    public static Material Unlit(Color color) => new(color) { Flags = MaterialFlags.Unlit };
}
