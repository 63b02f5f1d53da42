// Developer scene "roster": every character of the roster side by side on a lit stage, each
// playing a different clip, to judge the looks without playing a level.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;

namespace Skyhop.DevTools.Scenes;

/// <summary>
/// Sets up the fog, camera, sun and stage, then adds one animated figure for each roster entry in a
/// single pass. Row width, stage size and figure positions all follow from the roster count, while
/// the camera stays at a fixed distance.
/// </summary>
public static class RosterScene
{
    public static void Build(GameHost host)
    {
        var render = RenderSystem.For(host);
        render.FogStart = 30;
        render.FogEnd = 90;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var n = CharacterRoster.Count;
        // Gaps between figures, not figures: five of them span 4 * 1.1 = 4.4 and stand from x =
        // -2.2 to 2.2.
        var width = (n - 1) * 1.1f;
        cam.Transform.Position = new Vector3(0, 1.7f, 8.6f);
        cam.Transform.LookAt(new Vector3(0, 0.95f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50;
        new SceneObject("Sun").AddComponent<Light>().Aim(new Vector3(-0.4f, -1f, -0.6f));
        // Centred 0.2 below zero and 0.4 thick, so its top is at the figures' feet; the extra 3
        // leaves 1.5 beyond each end figure.
        Primitives.Create("Stage", Mesh.RoundedBoxOf(new Vector3(width + 3, 0.4f, 3), 0.15f), new Material(Color.FromHex("#8BD36B")), new Vector3(0, -0.2f, 0));
        string[] states = ["Locomotion", "CheckPoint", "Dance", "PowerUp"];
        for (var i = 0; i < n; i++)
        {
            var root = new SceneObject("Showcase " + CharacterRoster.Looks[i].Name);
            root.Transform.Position = new Vector3(-width / 2 + i * 1.1f, 0, 0);
            // Figures face -Z unturned, and the camera stands on +Z.
            root.Transform.Rotation = MathUtil.Euler(0, 180, 0);
            var model = CharacterRoster.BuildModel(i, root.Transform);
            root.AddComponent<BlobShadow>();
            var animator = root.AddComponent<Animator>();
            animator.Skeleton = model.GetComponent<Skeleton>();
            animator.Controller = CharacterAnimation.Shared;
            // Only figures in the Dance state show this. Those are i = 2, 6 and 10, which get 1, 0
            // and 0.5, so neighbouring dancers differ.
            animator.SetFloat(CharacterAnimation.Dance, (i % 3) * 0.5f);
            animator.Play(states[i % states.Length]);
        }
    }
}
