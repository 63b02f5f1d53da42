// A crowd of roster figures beside the sandbox course, each animated on its own (running on the
// spot, dancing, cheering), so the cost of many animated characters can be measured in one scene.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Character;

namespace Skyhop.DevTools.Scenes;

public static class SandboxCrowd
{
    private const int PerRow = 8;
    private const float Spacing = 1.3f;

    /// <summary>Adds <paramref name="count"/> figures in rows centred on <paramref name="front"/>, facing the course.</summary>
    public static SceneObject Add(int count, Vector3 front)
    {
        var crowd = new SceneObject("Crowd");
        string[] states = ["Locomotion", "Dance", "CheckPoint", "PowerUp"];
        for (var i = 0; i < count; i++)
        {
            var row = i / PerRow;
            var inRow = Math.Min(PerRow, count - row * PerRow);
            var x = (i % PerRow - (inRow - 1) / 2f) * Spacing;
            var root = new SceneObject("Figure " + (i + 1), crowd.Transform);
            root.Transform.Position = front + new Vector3(x, 0, row * Spacing);
            root.Transform.Rotation = MathUtil.Euler(0, 180, 0);
            var model = CharacterRoster.BuildModel(i % CharacterRoster.Count, root.Transform);
            root.AddComponent<BlobShadow>();
            root.AddComponent<CrowdFigure>();
            var animator = root.AddComponent<Animator>();
            animator.Skeleton = model.GetComponent<Skeleton>();
            animator.Controller = CharacterAnimation.Shared;
            // Running figures run at different paces; the others pick a dance.
            animator.SetFloat(CharacterAnimation.InputMagnitude, 0.4f + 0.6f * (i % 5) / 4f);
            animator.SetFloat(CharacterAnimation.Dance, (i % 3) * 0.5f);
            animator.Play(states[i % states.Length]);
        }
        return crowd;
    }
}

/// <summary>Takes the end-of-cheer event a crowd figure's clips send; nobody waits for it here.</summary>
public sealed class CrowdFigure : Component
{
    public void Ins_Anim_AnimatedComplete() { }
}
