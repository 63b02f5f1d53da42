// A small lit scene with a moving object and a line of text: proves the drawing pipeline end to
// end until the home screen takes the start-up scene over.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Builds a small display scene without physics and keeps it moving from game time. Build sets the
/// fog and shadow range, registers the title overlay, then creates the camera, light, static props,
/// a floating cube and a dancer. After that the components drive themselves: Spinner places the
/// cube, and DanceRoutine asks the dancer's Animator for the next state. The state names registered
/// in Build and those in DanceRoutine.Order must match, because strings are the only link between
/// them.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(GameHost host)
    {
        var render = RenderSystem.For(host);
        render.FogStart = 18;
        render.FogEnd = 70;
        render.ShadowExtent = 18;
        host.AddSystem(new TitleOverlay());

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2.4f, 5.4f);
        cam.Transform.LookAt(new Vector3(0, 1.05f, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;

        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-0.45f, -1f, -0.6f));

        var grass = new Material(Color.FromHex("#7DD35F"));
        var sand = new Material(Color.FromHex("#F7C873"));
        var coral = new Material(Color.FromHex("#FF7A8A"));
        var sky = new Material(Color.FromHex("#6FA8FF"));
        var trunk = new Material(Color.FromHex("#A86F4C"));
        var leaves = new Material(Color.FromHex("#4DBA6A"));

        Primitives.Create("Island", Mesh.RoundedBoxOf(new Vector3(12, 1, 16), 0.45f), grass, new Vector3(0, -0.5f, -3f));
        // Each centre is half the block's height, so the blocks stand on the island's top at y =
        // 0: for i = 4 the height is 1.6 and the centre 0.8.
        for (var i = 0; i < 5; i++)
            Primitives.Create($"Step {i}", Mesh.RoundedBoxOf(new Vector3(1.2f, 0.4f + i * 0.3f, 1.2f), 0.12f), i % 2 == 0 ? sand : sky,
                new Vector3(-3f + i * 1.5f, 0.2f + i * 0.15f, -4.2f));
        for (var i = 0; i < 3; i++)
        {
            var x = -3.4f + i * 3.4f;
            Primitives.Create("Trunk", Mesh.Cylinder, trunk, new Vector3(x, 0.6f, -6f), new Vector3(0.25f, 1.2f, 0.25f));
            Primitives.Create("Crown", Mesh.Sphere, leaves, new Vector3(x, 1.55f, -6f), new Vector3(1.3f));
        }

        // Spinner overwrites this position on its first update; the 0.7 scale stays.
        var cube = Primitives.Create("Showcase Cube", Mesh.RoundedBoxOf(Vector3.One, 0.18f), coral, new Vector3(2.2f, 1.6f, -0.6f), new Vector3(0.7f));
        cube.AddComponent<Spinner>();

        Primitives.Create("Ball", Mesh.Sphere, sky, new Vector3(-1.35f, 0.3f, -0.2f), new Vector3(0.6f));

        var dancer = Humanoid.Build("Dancer");
        dancer.Transform.Position = new Vector3(0, 0, 0.6f);
        // Half a turn points the dancer at the camera, which stands on the +Z side.
        dancer.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        dancer.AddComponent<BlobShadow>();
        var clips = CharacterClips.Create();
        var dances = new AnimatorController("Showcase Dancer");
        dances.AddState("Dance1", clips.Dance1);
        dances.AddState("Dance2", clips.Dance2);
        dances.AddState("Dance3", clips.Dance3);
        dances.AddState("CheckPoint", clips.CheckPoint);
        dancer.AddComponent<Animator>().Controller = dances;
        dancer.AddComponent<DanceRoutine>();

        var sparkles = new SceneObject("Sparkles");
        // As a child of the cube, the emitter travels with it.
        sparkles.Transform.SetParent(cube.Transform, false);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.RateOverTime = 14;
        ps.StartLifetime = new MinMax(0.6f, 1.1f);
        ps.StartSpeed = new MinMax(0.4f, 1.2f);
        ps.StartSize = new MinMax(0.08f, 0.18f);
        ps.ShapeRadius = 0.55f;
        ps.GravityModifier = -0.05f;
        ps.StartColor = Color.FromHex("#FFF3B0");
        ps.ColorOverLifetime = ColorGradient.Fade(Color.White, Color.FromHex("#FFB0D0"));
        ps.SizeOverLifetime = FloatCurve.Linear(1f, 0.2f);
        ps.Blend = BlendMode.Additive;
    }

    public sealed class Spinner : Component
    {
        protected override void OnUpdate()
        {
            var t = Time.GameTime;
            // Rotation and position are computed from the time itself rather than added up, so
            // frame rate causes no drift. The cube sways between x 1.1 and 1.4 and bobs between y
            // 1.8 and 2.2, two bobs to each sway.
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(t * 0.9f, t * 0.4f, 0);
            Transform.LocalPosition = new Vector3(1.25f + MathF.Sin(t) * 0.15f, 2.0f + MathF.Sin(t * 2f) * 0.2f, -1.4f);
        }
    }

    /// <summary>Moves through the dances, with a cheer between them.</summary>
    public sealed class DanceRoutine : Component
    {
        /// <summary>
        /// The cheer comes once per round, after Dance1; Dance2 leads straight into Dance3.
        /// </summary>
        private static readonly string[] Order = ["Dance1", "CheckPoint", "Dance2", "Dance3"];
        /// <summary>
        /// A point in game time, not a countdown. Until then no state is requested, so the opening
        /// pose is whatever the controller starts with.
        /// </summary>
        private float _next = 3.2f;
        private int _index;

        protected override void OnUpdate()
        {
            if (Time.GameTime < _next) return;
            // Advances before playing, so the first request is CheckPoint, and Dance1 is requested
            // only when the index wraps.
            _index = (_index + 1) % Order.Length;
            GetComponent<Animator>()?.CrossFade(Order[_index], 0.25f);
            // Cheers hold for 1.7 seconds and dances for 3.6. From 3.2 the changes fall at about
            // 4.9, 8.5, 12.1 and 15.7, each slipping by up to a frame because the next is timed
            // from the current update.
            _next = Time.GameTime + (Order[_index] == "CheckPoint" ? 1.7f : 3.6f);
        }
    }

    private sealed class TitleOverlay : EngineSystem
    {
        protected override void Render(IGraphicsDevice g)
        {
            var r2 = g.Renderer2D;
            r2.Begin();
            // The panel is fixed at x 70 to 470, while the title is centred on the canvas width;
            // their middles coincide at a width of 540.
            r2.FillRect(new RectF(70, 70, 400, 90), new Color(1, 1, 1, 0.85f), 24);
            var size = r2.MeasureText("Skyhop", 56);
            r2.DrawText("Skyhop", new Vector2((Screen.CanvasWidth - size.X) / 2, 86), 56, Color.FromHex("#2B2D42"));
            r2.End();
        }
    }
}
