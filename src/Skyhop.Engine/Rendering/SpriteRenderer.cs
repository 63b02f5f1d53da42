// A world-space picture that always faces the camera (coins, thought bubbles, markers).
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class SpriteRenderer : Component
{
    internal int RegistryIndex = -1;

    /// <summary>None draws a soft round dot.</summary>
    public TextureHandle Texture { get; set; }
    /// <summary>World units, multiplied by the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    /// <summary>Degrees around the view axis.</summary>
    public float Rotation { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);
}
