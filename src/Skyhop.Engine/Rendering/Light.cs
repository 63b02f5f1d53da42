// The sun: a directional light shining along its object's forward, with the hemisphere ambient
// that fills the shadowed sides (sky colour from above, ground colour from below).
using System.Numerics;

namespace Skyhop.Engine.Rendering;

public sealed class Light : Component
{
    internal int RegistryIndex = -1;

    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 0.72f;
    public Color Ambient { get; set; } = new(0.44f, 0.49f, 0.6f);
    public Color GroundAmbient { get; set; } = new(0.32f, 0.3f, 0.3f);

    /// <summary>The direction light travels in (world).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Points the light along <paramref name="direction"/>.</summary>
    public Light Aim(Vector3 direction)
    {
        Transform.Rotation = MathUtil.LookRotation(direction, MathF.Abs(Vector3.Normalize(direction).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return this;
    }

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);
}
