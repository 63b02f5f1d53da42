// The rectangle of a UI element, laid out inside its parent's rectangle.
//
// Layout space: anchors, pivot and anchored position are y-up (anchor (0,0) is the parent's
// bottom-left corner, a positive anchored Y moves up), the way layouts are authored. Computed
// rectangles are in canvas units with Y down (the renderer's space). Every rectangle is laid out
// unscaled; the object's LocalScale (x, y) then scales the element and its children about its
// pivot, which is how pops and bounces look right without disturbing the layout.
//
// Every input of the layout marks GameHost.LayoutVersion when it changes, so the UI system can
// skip frames in which nothing it reads moved.
using System.Numerics;

namespace Skyhop.Engine.UI;

public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _clipChildren;
    private float _visualScale = 1;

    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }

    /// <summary>The pivot's offset from its anchor reference point, y-up.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Change(ref _anchoredPosition, value); }

    /// <summary>Size beyond the anchors' span: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    /// <summary>Children outside this rectangle are cut off (scroll views, masks).</summary>
    public bool ClipChildren { get => _clipChildren; set => Change(ref _clipChildren, value); }

    private static void Change<T>(ref T field, T value) => GameHost.SetLayoutField(ref field, value);

    protected override void OnCreate() => Transform.LaidOut = true;

    // --- computed by the layout pass ----------------------------------------------------------

    /// <summary>Laid-out rectangle in unscaled canvas units (Y down).</summary>
    public RectF LayoutRect { get; internal set; }

    /// <summary>Rectangle on the canvas after every scale on the way up (what is drawn and hit).</summary>
    public RectF WorldRect { get; internal set; }

    public Vector2 WorldScale { get; internal set; } = Vector2.One;
    /// <summary>Extra scale about the pivot for transient looks (a pressed button), on top of LocalScale.</summary>
    internal float VisualScale { get => _visualScale; set => Change(ref _visualScale, value); }
    internal Vector2 WorldOffset;
    // WorldClip cuts the children; SelfClip (the ancestors' clip) cuts this element itself.
    internal RectF WorldClip;
    internal bool HasClip;
    internal RectF SelfClip;
    internal bool SelfHasClip;

    public float EffectiveAlpha { get; internal set; } = 1;
    public bool EffectiveInteractable { get; internal set; } = true;
    public bool EffectiveBlocksPointer { get; internal set; } = true;

    /// <summary>Width and height from the last layout.</summary>
    public Vector2 Size => new(LayoutRect.Width, LayoutRect.Height);
    public float Width => LayoutRect.Width;
    public float Height => LayoutRect.Height;

    // --- parts on the same object, registered by the UI components themselves ------------------

    public UIGraphic? Graphic { get; internal set; }
    public UIGroup? Group { get; internal set; }
    public UICanvas? Canvas { get; internal set; }
    internal IPointerHandler? Handler;
    internal UIBackTarget? BackTarget;
    internal UILayoutController? Layout;
    internal UILayoutController? SelfLayout;

    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public UIRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, top, right, bottom).</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1, y-up) with a fixed size.</summary>
    public UIRect At(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        return this;
    }

    /// <summary>
    /// The size as the next layout will make it, from the parent's last rectangle (or the root
    /// canvas); usable for elements that are hidden and so were never laid out.
    /// </summary>
    public Vector2 MeasureNow()
    {
        var parent = ParentRect;
        var p = parent != null && (parent.LayoutRect.Width > 0 || parent.LayoutRect.Height > 0)
            ? parent.LayoutRect
            : new RectF(0, 0, Screen.CanvasWidth, Screen.CanvasHeight);
        if (SelfLayout is { Enabled: true } self) self.BeforeLayout(this, p);
        var r = Compute(p, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>True when a canvas point lies inside the drawn rectangle and inside every clipping ancestor.</summary>
    public bool ContainsCanvasPoint(Vector2 p) => WorldRect.Contains(p) && (!SelfHasClip || SelfClip.Contains(p));

    /// <summary>Lays out this rectangle inside a parent rectangle (both unscaled, canvas units, Y down).</summary>
    public static RectF Compute(RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var minX = anchorMin.X * parent.Width;
        var maxX = anchorMax.X * parent.Width;
        var minY = anchorMin.Y * parent.Height;
        var maxY = anchorMax.Y * parent.Height;
        var w = maxX - minX + sizeDelta.X;
        var h = maxY - minY + sizeDelta.Y;
        var px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        var py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        var left = px - w * pivot.X;
        var bottomUp = py - h * pivot.Y;
        return new RectF(parent.X + left, parent.Y + parent.Height - (bottomUp + h), w, h);
    }

    /// <summary>Lays out this element and its active children inside a parent's state.</summary>
    internal void LayoutIn(RectF parentRect, Vector2 parentScale, Vector2 parentOffset, float parentAlpha, bool parentInteractable, bool parentBlocks, bool parentHasClip, RectF parentClip)
    {
        if (SelfLayout is { Enabled: true } self) self.BeforeLayout(this, parentRect);
        LayoutRect = Compute(parentRect, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
        ApplyState(parentScale, parentOffset, parentAlpha, parentInteractable, parentBlocks, parentHasClip, parentClip);
        if (Layout is { Enabled: true } layout) layout.LayoutChildren(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var child = o.GetComponent<UIRect>();
            child?.LayoutIn(LayoutRect, WorldScale, WorldOffset, EffectiveAlpha, EffectiveInteractable, EffectiveBlocksPointer, HasClip, WorldClip);
        }
    }

    internal void ApplyState(Vector2 parentScale, Vector2 parentOffset, float parentAlpha, bool parentInteractable, bool parentBlocks, bool parentHasClip, RectF parentClip)
    {
        var r = LayoutRect;
        var ls = Transform.LocalScale;
        var k = new Vector2(ls.X, ls.Y) * _visualScale;
        var pivotPoint = new Vector2(r.X + r.Width * _pivot.X, r.Y + r.Height * (1 - _pivot.Y));
        WorldScale = parentScale * k;
        WorldOffset = parentOffset + (pivotPoint - pivotPoint * k) * parentScale;
        var x0 = r.X * WorldScale.X + WorldOffset.X;
        var y0 = r.Y * WorldScale.Y + WorldOffset.Y;
        var x1 = r.Right * WorldScale.X + WorldOffset.X;
        var y1 = r.Bottom * WorldScale.Y + WorldOffset.Y;
        WorldRect = new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));

        var g = Group;
        if (g != null && g.Enabled)
        {
            EffectiveAlpha = (g.IgnoreParentGroups ? 1 : parentAlpha) * g.Alpha;
            EffectiveInteractable = (g.IgnoreParentGroups || parentInteractable) && g.Interactable;
            EffectiveBlocksPointer = (g.IgnoreParentGroups || parentBlocks) && g.BlocksPointer;
        }
        else
        {
            EffectiveAlpha = parentAlpha;
            EffectiveInteractable = parentInteractable;
            EffectiveBlocksPointer = parentBlocks;
        }
        HasClip = SelfHasClip = parentHasClip;
        WorldClip = SelfClip = parentClip;
        if (_clipChildren)
        {
            WorldClip = parentHasClip ? RectF.Intersect(parentClip, WorldRect) : WorldRect;
            HasClip = true;
        }
    }
}
