// The home's content scene "2_Idle". The decorated room registers itself under this name; until it
// does, a plain backdrop (sky, a floor, a light and a camera) stands behind the home screen.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;
using Skyhop.Data;
using Skyhop.UI;

namespace Skyhop.Content;

public static class IdleScene
{
    public const string SceneName = "2_Idle";

    /// <summary>Registers the backdrop only when no room was registered first.</summary>
    public static void RegisterFallback(GameHost host)
    {
        if (host.Scenes.IsRegistered(SceneName)) return;
        host.Scenes.Register(SceneName, static _ => Build());
    }

    private static void Build()
    {
        var root = new SceneObject("Idle Backdrop");
        var render = RenderSystem.For(GameHost.Current);
        render.SkyTop = Color.FromHex("#5AB4F0");
        render.SkyHorizon = Color.FromHex("#CDEBFA");
        render.FogEnabled = false;
        var sun = new SceneObject("Sun", root.Transform).AddComponent<Light>();
        sun.Aim(new Vector3(-0.4f, -1f, -0.55f));
        sun.Intensity = 0.8f;
        Primitives.Create("Floor", Mesh.RoundedBoxOf(new Vector3(30, 1, 30), 0.4f), new Material(Color.FromHex("#8BD36B")), new Vector3(0, -0.5f, 0), parent: root.Transform);
        var cam = new SceneObject("Main Camera", root.Transform) { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 4f, 11f);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
    }
}
