// Moves a world text up while it shows a value: the floating texts' animation.
using Skyhop.Engine;

namespace Skyhop.UI;

public static class TextMeshExtend
{
    /// <summary>Sets the text and moves the label to an absolute world height.</summary>
    public static Tween DoMoveY(WorldText textMesh, string text, float yOffset = 1, float timeAnimation = 0.25f, Action? actionOnDone = null)
    {
        textMesh.Text = text;
        var t = textMesh.Transform;
        var tween = Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, yOffset, timeAnimation);
        if (actionOnDone != null) tween.OnComplete(actionOnDone);
        return tween;
    }
}
