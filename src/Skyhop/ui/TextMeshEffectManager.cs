// Floating texts in the world ("+10", "Perfect!"): pooled labels that rise and go back.
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Core;

namespace Skyhop.UI;

/// <summary>
/// Shows short rising texts in the world from a pool of labels styled after textMesh. OnStart
/// builds and warms the pool; DoAnimation takes a label, lets TextMeshExtend move it up and
/// recycles it when the tween completes. Calls before OnStart, or without a textMesh, do nothing.
/// </summary>
public sealed class TextMeshEffectManager : Component
{
    public WorldText? textMesh;
    public float moveYOffset = 1;
    public float timeAnimation = 0.25f;
    public int initialPoolSize = 10;

    private PoolTemplate? _template;

    protected override void OnStart()
    {
        if (textMesh == null) return;
        var template = textMesh;
        _template = new PoolTemplate("TextMeshEffect", () =>
        {
            var o = new SceneObject("TextMeshEffect");
            var t = o.AddComponent<WorldText>();
            t.FontSize = template.FontSize;
            t.Color = template.Color;
            t.Background = template.Background;
            return o;
        });
        var warm = new List<SceneObject>();
        for (var i = 0; i < initialPoolSize; i++)
            if (ObjectPool.Spawn(_template, Transform.Position, Transform) is { } o) warm.Add(o);
        // Recycled only after all are spawned; doing it inside the loop could hand the same label
        // out again and again.
        foreach (var o in warm) ObjectPool.Recycle(o);
        template.SceneObject.SetActive(false);
    }

    public void DoAnimation(string text, Color color, Vector3 startPos) => DoAnimation(text, color, startPos, moveYOffset, timeAnimation);

    /// <summary>
    /// A three-argument call picks the overload above with the fields' values; here an omitted
    /// offset or time is 0.
    /// </summary>
    public void DoAnimation(string text, Color color, Vector3 startPos, float moveYOffset = 0, float timeAnimation = 0)
    {
        if (_template == null) return;
        var o = ObjectPool.Spawn(_template, startPos, Transform);
        var label = o?.GetComponent<WorldText>();
        if (o == null || label == null) return;
        label.Color = color;
        // DoMoveY wants an absolute height: a start at 2 with offset 1 rises to 3.
        TextMeshExtend.DoMoveY(label, text, startPos.Y + moveYOffset, timeAnimation, () => ObjectPool.Recycle(o));
    }
}
