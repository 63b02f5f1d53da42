// What one UI layout pass produced, for checking that a layout the UI system kept is the one a
// fresh pass would make: every rectangle's computed state under the canvases, and the draw,
// control, text and back-key lists in order.
using System.Numerics;

namespace Skyhop.Engine.UI;

internal sealed class LayoutSnapshot
{
    private readonly record struct RectState(
        UIRect Rect, RectF Layout, RectF World, Vector2 Scale, Vector2 Offset, float Alpha, bool Interactable, bool Blocks,
        bool HasClip, RectF Clip, bool SelfHasClip, RectF SelfClip, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot,
        Vector2 Position, Vector2 SizeDelta);

    private readonly List<RectState> _rects = new();
    private readonly List<object> _lists = new();

    public static LayoutSnapshot Take(List<UICanvas> canvases, List<UIRect> draw, List<UISelectable> selectables, List<UIText> texts, List<UIBackTarget> backs)
    {
        var s = new LayoutSnapshot();
        foreach (var c in canvases)
            if (c.IsRoot) s.Add(c.Transform);
        s._lists.Add(draw.Count);
        s._lists.AddRange(draw);
        s._lists.Add(selectables.Count);
        s._lists.AddRange(selectables);
        s._lists.Add(texts.Count);
        s._lists.AddRange(texts);
        s._lists.Add(backs.Count);
        s._lists.AddRange(backs);
        return s;
    }

    private void Add(Transform t)
    {
        if (t.SceneObject.GetComponent<UIRect>() is { } r)
            _rects.Add(new RectState(r, r.LayoutRect, r.WorldRect, r.WorldScale, r.WorldOffset, r.EffectiveAlpha, r.EffectiveInteractable,
                r.EffectiveBlocksPointer, r.HasClip, r.WorldClip, r.SelfHasClip, r.SelfClip, r.AnchorMin, r.AnchorMax, r.Pivot,
                r.AnchoredPosition, r.SizeDelta));
        for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
    }

    /// <summary>The first difference from another snapshot, or null when they are the same.</summary>
    public string? Difference(LayoutSnapshot other)
    {
        if (_rects.Count != other._rects.Count) return $"{_rects.Count} rectangles against {other._rects.Count}";
        for (var i = 0; i < _rects.Count; i++)
            if (_rects[i] != other._rects[i]) return $"'{_rects[i].Rect.Name}': {_rects[i]} against {other._rects[i]}";
        if (_lists.Count != other._lists.Count) return "the draw, control, text or back-key lists differ in length";
        for (var i = 0; i < _lists.Count; i++)
            if (!Equals(_lists[i], other._lists[i])) return $"list entry {i}: {_lists[i]} against {other._lists[i]}";
        return null;
    }
}
