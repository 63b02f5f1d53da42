// A soft contact shadow under a moving object: a dark disc laid on the nearest surface below,
// shrinking and fading with height. Robust on any GPU, and it reads the way players expect a
// jump's landing spot to read.
namespace Skyhop.Engine.Rendering;

public sealed class BlobShadow : Component
{
    internal int RegistryIndex = -1;

    public float Radius { get; set; } = 0.45f;
    public float Opacity { get; set; } = 0.38f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float MaxDistance { get; set; } = 6f;

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);
}
