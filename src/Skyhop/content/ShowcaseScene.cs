// A small lit scene with a moving object and a line of text: proves the drawing pipeline end to
// end until the home screen takes the start-up scene over.
using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Content;

/// <summary>
/// Builds a demo scene and draws it through both the 3D and the 2D renderer. Build registers the
/// ShowcaseRenderer system and creates one object carrying a Spinner. The Spinner moves that
/// object's transform from the game time, while the renderer looks the object up by name and draws
/// a box with its world matrix. The two sides are linked only by that name, so it must match in
/// both places.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(GameHost host)
    {
        host.AddSystem(new ShowcaseRenderer());
        var cube = new SceneObject("Showcase Cube");
        cube.Transform.Position = new Vector3(0, 1.2f, 0);
        cube.AddComponent<Spinner>();
    }

    public sealed class Spinner : Component
    {
        protected override void OnUpdate()
        {
            var t = Time.GameTime;
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(t * 0.9f, t * 0.4f, 0);
            // Position comes straight from the time, so nothing accumulates: x swings within ±0.8
            // and the height between 0.95 and 1.45, replacing the position set in Build.
            Transform.LocalPosition = new Vector3(MathF.Sin(t) * 0.8f, 1.2f + MathF.Sin(t * 2f) * 0.25f, 0);
        }
    }

    private sealed class ShowcaseRenderer : EngineSystem
    {
        private static readonly Color Sky = Color.FromHex("#7EC8F2");
        private Transform? _cube;

        protected override void Render(IGraphicsDevice g)
        {
            // Looked up until found, then kept; until then the cube is skipped and the rest is
            // still drawn.
            _cube ??= GameHost.Current.FindObject("Showcase Cube")?.Transform;
            var camera = new CameraParams(new Vector3(0, 3.2f, 6.5f), new Vector3(0, 1, 0), Vector3.UnitY, 50, 0.1f, 200);
            var light = new LightingParams(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Color.White,
                new Color(0.45f, 0.5f, 0.6f), Sky, 20, 80);
            var r3 = g.Renderer3D;
            r3.Begin(camera, light);
            // Scale comes before translation, or the offset would be scaled too.
            r3.DrawBox(Matrix4x4.CreateScale(8, 0.3f, 8) * Matrix4x4.CreateTranslation(0, -0.15f, 0), Color.FromHex("#8BD36B"));
            for (var i = 0; i < 5; i++)
            {
                var x = -3f + i * 1.5f;
                r3.DrawBox(Matrix4x4.CreateScale(1, 0.3f + i * 0.25f, 1) * Matrix4x4.CreateTranslation(x, 0.15f + i * 0.12f, -2.5f), Color.FromHex("#F6B352"));
            }
            if (_cube != null) r3.DrawBox(_cube.LocalToWorld, Color.FromHex("#FF6F91"));
            r3.DrawSphere(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(2.2f, 0.5f, 0.5f), Color.FromHex("#6C8CFF"));
            r3.End();

            var r2 = g.Renderer2D;
            r2.Begin();
            r2.FillRect(new RectF(70, 70, 400, 90), new Color(1, 1, 1, 0.85f), 24);
            var size = r2.MeasureText("Skyhop", 56);
            r2.DrawText("Skyhop", new Vector2((Screen.CanvasWidth - size.X) / 2, 86), 56, Color.FromHex("#2B2D42"));
            r2.End();
        }
    }
}
