// A soft contact shadow under a moving object: a dark disc laid on the nearest surface below,
// shrinking and fading with height. Robust on any GPU, and it reads the way players expect a
// jump's landing spot to read.
namespace Skyhop.Engine.Rendering;

public sealed class BlobShadow : Component
{
    internal int RegistryIndex = -1;

    // The ground found last (see BlobGround).
    internal int GroundEpoch = -1;
    internal int GroundVersion;
    internal float GroundReach;
    internal bool GroundFound;
    internal System.Numerics.Vector3 GroundPoint, GroundNormal;

    public float Radius { get; set; } = 0.45f;
    public float Opacity { get; set; } = 0.38f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float MaxDistance { get; set; } = 6f;

    protected override void OnEnable() => RenderSystem.For(GameHost.Current).Add(this);
    protected override void OnDisable() => RenderSystem.For(GameHost.Current).Remove(this);
}
