// The character's particle effects, built from engine particle systems. The portal and the
// change-character burst come and go many times per level, so they are pool templates; confetti
// and the buff sparkle live on the character and are replayed.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.Character;

public static class EffectTemplates
{
    public static readonly PoolTemplate Portal = new("Portal", BuildPortal);
    public static readonly PoolTemplate ChangeCharacter = new("Change Character", BuildChangeCharacter);

    private static SceneObject BuildPortal()
    {
        var root = new SceneObject("Portal");
        var ring = Primitives.Create("Portal Ring", Mesh.SoftDisc, new Material(new Color(0.55f, 0.35f, 1f, 0.85f), new Color(0.35f, 0.2f, 0.8f)) { Rim = 0 },
            Vector3.Zero, new Vector3(1.6f, 1f, 1.6f));
        ring.Transform.SetParent(root.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        var core = Primitives.Create("Portal Core", Mesh.SoftDisc, new Material(new Color(0.85f, 0.95f, 1f, 0.9f), new Color(0.6f, 0.7f, 1f)) { Rim = 0 },
            Vector3.Zero, new Vector3(0.9f, 1f, 0.9f));
        core.Transform.SetParent(root.Transform, false);
        core.Transform.LocalPosition = new Vector3(0, 0.03f, 0);

        var swirl = new SceneObject("Portal Swirl", root.Transform);
        var ps = swirl.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1;
        ps.RateOverTime = 45;
        ps.MaxParticles = 90;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.75f;
        ps.StartLifetime = new MinMax(0.6f, 1.0f);
        ps.StartSpeed = new MinMax(0.6f, 1.4f);
        ps.StartSize = new MinMax(0.08f, 0.16f);
        ps.GravityModifier = -0.12f;
        ps.SimulationSpace = ParticleSpace.Local;
        ps.StartColor = Color.FromHex("#B89CFF");
        ps.ColorOverLifetime = ColorGradient.Fade(Color.FromHex("#E6DCFF"), Color.FromHex("#7A5CFF"));
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.1f);
        ps.Blend = BlendMode.Additive;
        return root;
    }

    private static SceneObject BuildChangeCharacter()
    {
        var root = new SceneObject("Change Character");
        var ps = root.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1;
        ps.RateOverTime = 60;
        ps.MaxParticles = 120;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.6f;
        ps.StartLifetime = new MinMax(0.5f, 0.9f);
        ps.StartSpeed = new MinMax(1.2f, 2.4f);
        ps.StartSize = new MinMax(0.1f, 0.2f);
        ps.GravityModifier = -0.2f;
        ps.SimulationSpace = ParticleSpace.Local;
        ps.StartColor = Color.FromHex("#FFF3B0");
        ps.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.FromHex("#FFC24B"));
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
        ps.Blend = BlendMode.Additive;
        return root;
    }

    /// <summary>A one-shot burst of coloured paper above the character's head.</summary>
    public static ParticleSystem AddConfetti(Transform parent)
    {
        var o = new SceneObject("Confetti", parent);
        o.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
        // Attached already quiet: a system added enabled would play once on the spot.
        var ps = o.AddComponent(new ParticleSystem { PlayOnEnable = false });
        ps.Looping = false;
        ps.Duration = 0.3f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0, 70));
        ps.MaxParticles = 80;
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.2f;
        ps.StartLifetime = new MinMax(1.2f, 1.8f);
        ps.StartSpeed = new MinMax(3f, 5.5f);
        ps.StartSize = new MinMax(0.14f, 0.24f);
        ps.StartRotation = new MinMax(0, 360);
        ps.AngularVelocity = new MinMax(-360, 360);
        ps.GravityModifier = 0.45f;
        ps.Drag = 1.6f;
        // Each scrap keeps its own bright colour; the curve only fades it at the end. (A colour
        // curve multiplies the start colour, so a rainbow curve over a pink start went muddy.)
        ps.StartColors = [Color.FromHex("#FF5E7E"), Color.FromHex("#FFD23F"), Color.FromHex("#3BCEAC"), Color.FromHex("#5B8CFF"), Color.FromHex("#FF9F1C"), Color.White];
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.8f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.Texture = ConfettiTexture();
        return ps;
    }

    private static readonly HostLocal<TextureHandle> _paper = new();

    // A crisp paper scrap (a rectangle with a light edge), made once per running game: the soft
    // default dot reads as a blur at confetti size.
    private static TextureHandle ConfettiTexture()
    {
        var host = GameHost.Current;
        if (_paper.Value.IsValid) return _paper.Value;
        const int w = 16, h = 16;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var inside = y >= 4 && y < 12;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = inside ? (byte)255 : (byte)0;
            }
        return _paper.Value = host.Backend.Graphics.CreateTexture(w, h, px);
    }

    /// <summary>A rising golden sparkle around the body for the power-up.</summary>
    public static ParticleSystem AddBuff(Transform parent)
    {
        var o = new SceneObject("Buff", parent);
        o.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        // Attached already quiet: a system added enabled would play once on the spot.
        var ps = o.AddComponent(new ParticleSystem { PlayOnEnable = false });
        ps.Looping = false;
        ps.Duration = 1.2f;
        ps.RateOverTime = 55;
        ps.MaxParticles = 90;
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = 0.55f;
        ps.StartLifetime = new MinMax(0.7f, 1.1f);
        ps.StartSpeed = new MinMax(1.2f, 2.2f);
        ps.StartSize = new MinMax(0.08f, 0.15f);
        ps.GravityModifier = -0.15f;
        ps.SimulationSpace = ParticleSpace.Local;
        ps.StartColor = Color.FromHex("#FFE066");
        ps.ColorOverLifetime = ColorGradient.Fade(Color.FromHex("#FFF6C0"), Color.FromHex("#FFB000"));
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
        ps.Blend = BlendMode.Additive;
        return ps;
    }
}
