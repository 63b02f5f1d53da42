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
        ps.StartSize = new MinMax(0.07f, 0.13f);
        ps.StartRotation = new MinMax(0, 360);
        ps.AngularVelocity = new MinMax(-360, 360);
        ps.GravityModifier = 0.45f;
        ps.Drag = 1.6f;
        ps.StartColor = Color.FromHex("#FF5E7E");
        ps.ColorOverLifetime = new ColorGradient(
            (0f, Color.FromHex("#FF5E7E")), (0.25f, Color.FromHex("#FFD23F")), (0.5f, Color.FromHex("#3BCEAC")),
            (0.75f, Color.FromHex("#5B8CFF")), (1f, new Color(1f, 1f, 1f, 0f)));
        return ps;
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
