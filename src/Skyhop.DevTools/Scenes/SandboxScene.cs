// Developer scene "sandbox": a lit course to try the character on. Boxes, a staircase whose last
// step is too tall, a walkable ramp and one too steep to climb, a moving platform between two
// ledges, a lift, crates to hop across and a goal with sparkles; a figure steered with keyboard,
// mouse or gamepad under an orbit camera; ragdolls to drop; particle bursts on jumps, landings
// and on demand.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;

namespace Skyhop.DevTools.Scenes;

public static class SandboxScene
{
    public const int PlayerLayer = 8;
    public const int RagdollLayer = 9;

    /// <param name="figures">Animated figures in all, the player's included; more than one adds a crowd.</param>
    public static void Build(GameHost host, int figures = 0)
    {
        PhysicsWorld.For(host);
        Physics.Gravity = new Vector3(0, -JumpTuning.Default.Gravity, 0);
        var render = RenderSystem.For(host);
        render.FogStart = 35;
        render.FogEnd = 120;
        render.SkyTop = Color.FromHex("#3E9BEA");
        render.SkyHorizon = Color.FromHex("#C9E9FF");

        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-0.5f, -1f, -0.35f));
        BuildCourse();

        var effects = new SceneObject("Effects").AddComponent<SandboxEffects>();
        var player = SandboxPlayer.Create(new Vector3(0, 0.05f, 2f), effects);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 500;
        cam.AddComponent<OrbitCamera>().Target = player.Transform;

        // One ragdoll already lies on the course; more drop on demand.
        var dropper = new SceneObject("Ragdolls").AddComponent<RagdollDropper>();
        dropper.Effects = effects;
        dropper.Player = player.Transform;
        dropper.Drop(new Vector3(3.2f, 2.5f, -1.5f));

        if (figures > 1) SandboxCrowd.Add(figures - 1, new Vector3(0, 0, 7f));
        host.AddSystem(new SandboxHud());
    }

    private static readonly Material Grass = new(Color.FromHex("#7CCF5B"));
    private static readonly Material GrassEdge = new(Color.FromHex("#C99A6B"));
    private static readonly Material Sand = new(Color.FromHex("#F6C86F"));
    private static readonly Material Coral = new(Color.FromHex("#FF7B7B"));
    private static readonly Material Sky = new(Color.FromHex("#6FA8FF"));
    private static readonly Material Mint = new(Color.FromHex("#5FD3B3"));
    private static readonly Material Lilac = new(Color.FromHex("#B08CFF"));
    private static readonly Material Cream = new(Color.FromHex("#FFF1D6"));
    private static readonly Material Trunk = new(Color.FromHex("#A8704D"));
    private static readonly Material Leaves = new(Color.FromHex("#49B865"));
    private static readonly Material Cloud = new(Color.FromHex("#FFFFFF"), new Color(0.5f, 0.52f, 0.55f)) { Rim = 0.3f };
    private static readonly Material Gold = new(Color.FromHex("#FFC83D"), new Color(0.25f, 0.16f, 0f)) { Rim = 0.6f };

    private static void BuildCourse()
    {
        // The island: grass on a soil slab.
        Solid("Ground", new Vector3(36, 1, 56), 0.5f, Grass, new Vector3(0, -0.5f, -16));
        Primitives.Create("Soil", Mesh.RoundedBoxOf(new Vector3(35, 4, 55), 0.8f), GrassEdge, new Vector3(0, -2.8f, -16));

        // Staircase of 0.25 steps on the left; its tall neighbour (0.7) must be jumped.
        for (var i = 0; i < 6; i++)
        {
            var h = 0.25f * (i + 1);
            Solid($"Step {i}", new Vector3(2.4f, h, 1f), 0.06f, i % 2 == 0 ? Sand : Cream, new Vector3(-5f, h / 2, -3f - i));
        }
        Solid("Top Landing", new Vector3(4f, 1.5f, 4f), 0.1f, Sand, new Vector3(-5f, 0.75f, -10.5f));
        Solid("Tall Step", new Vector3(1.6f, 0.7f, 1.6f), 0.08f, Coral, new Vector3(-8.2f, 0.35f, -3.5f));

        // A walkable ramp (20 degrees) up to a ledge on the right, and a steep one (55) beside it.
        Ramp("Gentle Ramp", new Vector3(5.5f, 0, -4f), 20f, 4.4f, 3f, Mint);
        Solid("Right Ledge", new Vector3(5f, 1.5f, 5f), 0.12f, Mint, new Vector3(5.5f, 0.75f, -10.5f));
        Ramp("Steep Ramp", new Vector3(9.5f, 0, -6f), 55f, 3.6f, 2.5f, Coral);

        // Moving platform between the two ledges, and a lift at the far right.
        var shuttle = Solid("Shuttle", new Vector3(2.6f, 0.4f, 2.6f), 0.12f, Lilac, new Vector3(0, 1.3f, -10.5f));
        var m = shuttle.AddComponent<PingPongMover>();
        m.From = new Vector3(-1.55f, 1.3f, -10.5f);
        m.To = new Vector3(1.55f, 1.3f, -10.5f);
        m.Period = 4f;
        var lift = Solid("Lift", new Vector3(2.4f, 0.4f, 2.4f), 0.12f, Sky, new Vector3(11f, 0.2f, -13f));
        var l = lift.AddComponent<PingPongMover>();
        l.From = new Vector3(11f, 0.2f, -13f);
        l.To = new Vector3(11f, 4.2f, -13f);
        l.Period = 6f;
        Solid("High Perch", new Vector3(3f, 0.6f, 3f), 0.12f, Sky, new Vector3(11f, 4.1f, -16.4f));

        // Crates to hop across toward the goal.
        var crates = new[] { new Vector3(-2f, 0.5f, -18f), new Vector3(0.2f, 0.9f, -20f), new Vector3(-1.5f, 1.4f, -22.5f), new Vector3(1f, 1.9f, -24.5f), new Vector3(0, 2.4f, -27f) };
        for (var i = 0; i < crates.Length; i++)
        {
            var c = crates[i];
            var size = new Vector3(1.6f, c.Y * 2, 1.6f);
            Solid($"Crate {i}", size, 0.1f, i % 2 == 0 ? Coral : Sand, new Vector3(c.X, c.Y, c.Z));
        }
        Solid("Goal Pad", new Vector3(4f, 5f, 4f), 0.2f, Cream, new Vector3(0, 2.5f, -31f));
        var goal = Primitives.Create("Goal Star", StarMesh(), Gold, new Vector3(0, 6.1f, -31f));
        goal.AddComponent<Spin>();
        var sparkle = new SceneObject("Goal Sparkles", goal.Transform).AddComponent<ParticleSystem>();
        sparkle.Looping = true;
        sparkle.RateOverTime = 18;
        sparkle.ShapeRadius = 0.7f;
        sparkle.StartLifetime = new MinMax(0.6f, 1.2f);
        sparkle.StartSpeed = new MinMax(0.3f, 1f);
        sparkle.StartSize = new MinMax(0.1f, 0.22f);
        sparkle.GravityModifier = -0.04f;
        sparkle.StartColor = Color.FromHex("#FFF2A8");
        sparkle.SizeOverLifetime = FloatCurve.Linear(1f, 0f);
        sparkle.Blend = BlendMode.Additive;

        // A checkpoint flag on the stairs' landing and the goal: touching them makes the figure celebrate.
        Flag(new Vector3(-5.8f, 1.5f, -11.2f));
        var goalZone = new SceneObject("Goal Zone");
        goalZone.Transform.Position = new Vector3(0, 6f, -31f);
        var gz = goalZone.AddComponent<BoxCollider>();
        gz.Size = new Vector3(4f, 2f, 4f);
        gz.IsTrigger = true;
        goalZone.AddComponent<CelebrationZone>().Kind = CelebrationZone.Celebration.Dance;

        Label("Steps of 0.25", new Vector3(-5f, 1.1f, -4.5f));
        Label("0.7: jump it", new Vector3(-8.2f, 1.3f, -3.5f));
        Label("20° ramp", new Vector3(5.5f, 1.4f, -5.5f));
        Label("55°: too steep", new Vector3(9.5f, 3.4f, -7f));
        Label("Moving platform", new Vector3(0, 2.3f, -10.5f));
        Label("Lift", new Vector3(12.4f, 1.4f, -13f));
        Label("Goal", new Vector3(0, 7.3f, -31f));

        // A few loose boxes and a low wall to bump into.
        Solid("Wall", new Vector3(6f, 1.2f, 0.6f), 0.1f, Lilac, new Vector3(-6f, 0.6f, 3.5f));
        Solid("Block A", new Vector3(1.2f), 0.12f, Sky, new Vector3(4f, 0.6f, 3f), MathUtil.Euler(0, 25, 0));
        Solid("Block B", new Vector3(0.8f), 0.1f, Sand, new Vector3(5.3f, 0.4f, 2.2f), MathUtil.Euler(0, -10, 0));

        // Scenery: trees along the edges, clouds and far islands for depth.
        var trees = new[] { new Vector3(-14, 0, 4), new Vector3(-13, 0, -8), new Vector3(-15, 0, -22), new Vector3(14, 0, 3), new Vector3(15, 0, -24), new Vector3(-9, 0, -36), new Vector3(9, 0, -38) };
        foreach (var p in trees) Tree(p);
        var clouds = new[] { new Vector3(-18, 14, -40), new Vector3(12, 17, -55), new Vector3(26, 11, -20), new Vector3(-30, 19, -10), new Vector3(0, 22, -80) };
        for (var i = 0; i < clouds.Length; i++)
            Primitives.Create("Cloud", CloudMesh(), Cloud, clouds[i], new Vector3(1.6f + i % 2), MathUtil.Euler(0, i * 40, 0)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Primitives.Create("Far Island", Mesh.RoundedBoxOf(new Vector3(14, 3, 10), 1f), Grass, new Vector3(-38, -4, -70));
        Primitives.Create("Far Island", Mesh.RoundedBoxOf(new Vector3(10, 3, 12), 1f), Grass, new Vector3(34, 2, -90));
    }

    private static void Label(string text, Vector3 at)
    {
        var o = new SceneObject("Label " + text);
        o.Transform.Position = at;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = 17;
        t.ScaleWithDistance = false;
    }

    private static void Flag(Vector3 foot)
    {
        var pole = Primitives.Create("Flag Pole", Mesh.Cylinder, Cream, foot + new Vector3(0, 1.1f, 0), new Vector3(0.08f, 2.2f, 0.08f));
        Span<Vector2> pennant = [new(0, 0), new(0.9f, -0.28f), new(0, -0.56f)];
        var cloth = Primitives.Create("Flag", new MeshBuilder().AddExtrusion(pennant, 0.05f).ToMesh("Pennant"), new Material(Color.FromHex("#FF5D73")) { Flags = MaterialFlags.DoubleSided },
            foot + new Vector3(0.04f, 2.2f, 0));
        var zone = new SceneObject("Checkpoint Zone");
        zone.Transform.Position = foot + new Vector3(0, 1f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 2f, 2.4f);
        box.IsTrigger = true;
        var c = zone.AddComponent<CelebrationZone>();
        c.Kind = CelebrationZone.Celebration.Cheer;
        c.Flag = cloth.GetComponent<MeshRenderer>();
    }

    /// <summary>A rounded box whose collider matches its mesh, walkable as ground.</summary>
    private static SceneObject Solid(string name, Vector3 size, float cornerRadius, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var o = Primitives.Create(name, Mesh.RoundedBoxOf(size, cornerRadius), material, position, null, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        o.Tag = "Ground";
        return o;
    }

    private static void Ramp(string name, Vector3 foot, float degrees, float length, float width, Material material)
    {
        // A slab tilted about X, placed so its low end rests on the ground at `foot` and it rises toward -Z.
        const float thickness = 0.4f;
        var rot = MathUtil.Euler(degrees, 0, 0);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var along = Vector3.Transform(-Vector3.UnitZ, rot);
        var centre = foot + along * (length / 2) - up * (thickness / 2);
        Solid(name, new Vector3(width, thickness, length), 0.08f, material, centre, rot);
    }

    private static void Tree(Vector3 at)
    {
        var trunk = Primitives.Create("Tree", Mesh.Cylinder, Trunk, at + new Vector3(0, 1f, 0), new Vector3(0.4f, 2f, 0.4f));
        trunk.AddComponent<BoxCollider>().Size = Vector3.One;
        Primitives.Create("Crown", Mesh.Sphere, Leaves, at + new Vector3(0, 2.6f, 0), new Vector3(2.2f, 2f, 2.2f));
        Primitives.Create("Crown", Mesh.Sphere, Leaves, at + new Vector3(0.5f, 3.3f, 0.2f), new Vector3(1.3f));
    }

    // Made once per running game, like any other scene content.
    private static readonly HostLocal<Mesh?> _cloudLocal = new(), _starLocal = new();

    private static Mesh CloudMesh() => _cloudLocal.Value ??= new MeshBuilder()
        .AddSphere(new Vector3(0, 0, 0), 1.2f).AddSphere(new Vector3(1.3f, -0.2f, 0.2f), 0.9f)
        .AddSphere(new Vector3(-1.3f, -0.3f, -0.1f), 0.85f).AddSphere(new Vector3(0.4f, 0.6f, -0.3f), 0.8f)
        .ToMesh("Cloud");

    private static Mesh StarMesh()
    {
        if (_starLocal.Value is { } star) return star;
        Span<Vector2> outline = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.8f : 0.36f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return _starLocal.Value = new MeshBuilder().AddExtrusion(outline, 0.28f).ToMesh("Star");
    }

    /// <summary>Moves back and forth between two points with eased turns; its collider carries what stands on it.</summary>
    public sealed class PingPongMover : Component
    {
        public Vector3 From { get; set; }
        public Vector3 To { get; set; }
        public float Period { get; set; } = 4f;

        protected override void OnUpdate()
        {
            var phase = Time.GameTime / MathF.Max(Period, 0.1f) * MathF.Tau;
            var k = 0.5f - 0.5f * MathF.Cos(phase);
            Transform.Position = Vector3.Lerp(From, To, k);
        }
    }

    /// <summary>A trigger volume that makes the figure celebrate the first time it enters.</summary>
    public sealed class CelebrationZone : Component, ITriggerListener
    {
        public enum Celebration { Cheer, Dance }

        public Celebration Kind { get; set; }
        public MeshRenderer? Flag { get; set; }
        public bool Reached { get; private set; }

        public void OnTriggerEnter(Collider other)
        {
            var player = other.GetComponent<SandboxPlayer>();
            if (player == null || Reached) return;
            Reached = true;
            player.Celebrate(Kind == Celebration.Dance);
            if (Flag?.Material != null) Flag.Material = Gold;
        }

        public void OnTriggerExit(Collider other) { }
    }

    public sealed class Spin : Component
    {
        protected override void OnUpdate() =>
            Transform.LocalRotation = MathUtil.Euler(0, Time.GameTime * 90f, 0);
    }
}
