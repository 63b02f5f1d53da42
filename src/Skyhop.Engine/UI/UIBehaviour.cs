// The base of every UI part that sits on a rectangle, plus the canvas and the opacity group.
// Parts register themselves on their object's UIRect so the layout, draw and pointer passes read
// plain fields instead of searching components every frame.
using System.Numerics;

namespace Skyhop.Engine.UI;

public abstract class UIBehaviour : Component
{
    private UIRect? _rect;

    /// <summary>The rectangle on the same object (added when missing).</summary>
    public UIRect Rect
    {
        get
        {
            if (_rect == null)
            {
                _rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
                Attach(_rect);
                GameHost.TouchLayout();
            }
            return _rect;
        }
    }

    protected override void OnCreate() => _ = Rect;

    protected override void OnDestroy()
    {
        if (_rect != null) Detach(_rect);
    }

    /// <summary>Sets a field the layout reads, marking the change.</summary>
    private protected static void Change<T>(ref T field, T value) => GameHost.SetLayoutField(ref field, value);

    private protected abstract void Attach(UIRect rect);
    private protected abstract void Detach(UIRect rect);
}

/// <summary>
/// A layer of UI drawn over the 3D view. Root canvases span the portrait reference canvas
/// (<see cref="Screen.CanvasWidth"/> x <see cref="Screen.CanvasHeight"/>); a nested canvas with
/// <see cref="OverrideSorting"/> draws as its own layer. Layers draw by ascending sort order, so a
/// pop-up canvas with a higher order sits above everything and takes the pointer first.
/// </summary>
public sealed class UICanvas : UIBehaviour
{
    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; GameHost.TouchLayout(); GameHost.Current.GetSystem<UISystem>()?.MarkCanvasOrderDirty(); }
    }

    private bool _overrideSorting;

    // Changing it moves the canvas in or out of the layer list, which is only rebuilt when marked.
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; GameHost.TouchLayout(); GameHost.Current.GetSystem<UISystem>()?.MarkCanvasOrderDirty(); }
    }

    internal int RegistrationIndex;

    public bool IsRoot => Transform.Parent == null || Transform.Parent.SceneObject.GetComponentInParent<UICanvas>() == null;

    private protected override void Attach(UIRect rect) => rect.Canvas = this;
    private protected override void Detach(UIRect rect) { if (rect.Canvas == this) rect.Canvas = null; }

    protected override void OnEnable() => UISystem.For(GameHost.Current).Register(this);
    protected override void OnDisable() => GameHost.Current.GetSystem<UISystem>()?.Unregister(this);

    /// <summary>A root canvas on a new object in the current scene.</summary>
    public static UICanvas Create(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<UICanvas>();
        c.SortOrder = sortOrder;
        c.Rect.Stretch();
        return c;
    }
}

/// <summary>
/// Opacity group: multiplies the alpha of everything below it, and can make the subtree
/// non-interactable (controls ignore presses) or let the pointer pass through it entirely.
/// </summary>
public sealed class UIGroup : UIBehaviour
{
    private float _alpha = 1;
    private bool _interactable = true;
    private bool _blocksPointer = true;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => Change(ref _alpha, value); }
    public bool Interactable { get => _interactable; set => Change(ref _interactable, value); }
    public bool BlocksPointer { get => _blocksPointer; set => Change(ref _blocksPointer, value); }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => Change(ref _ignoreParentGroups, value); }

    private protected override void Attach(UIRect rect) => rect.Group = this;
    private protected override void Detach(UIRect rect) { if (rect.Group == this) rect.Group = null; }
}

/// <summary>Something that positions its own rectangle before layout or its children after it.</summary>
public abstract class UILayoutController : UIBehaviour
{
    protected virtual bool ControlsSelf => false;
    protected virtual bool ControlsChildren => false;

    internal protected virtual void BeforeLayout(UIRect rect, RectF parentRect) { }
    internal protected virtual void LayoutChildren(UIRect rect) { }

    private protected override void Attach(UIRect rect)
    {
        if (ControlsSelf) rect.SelfLayout = this;
        if (ControlsChildren) rect.Layout = this;
    }

    private protected override void Detach(UIRect rect)
    {
        if (rect.SelfLayout == this) rect.SelfLayout = null;
        if (rect.Layout == this) rect.Layout = null;
    }
}

public enum AspectMode { WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps the rectangle at a width-to-height ratio.</summary>
public sealed class UIAspectFitter : UILayoutController
{
    private AspectMode _mode = AspectMode.FitInParent;
    private float _aspectRatio = 1;

    public AspectMode Mode { get => _mode; set => Change(ref _mode, value); }
    public float AspectRatio { get => _aspectRatio; set => Change(ref _aspectRatio, value); }

    protected override bool ControlsSelf => true;

    internal protected override void BeforeLayout(UIRect r, RectF parent)
    {
        var ratio = AspectRatio > 0 && float.IsFinite(AspectRatio) ? AspectRatio : 1;
        var spanX = (r.AnchorMax.X - r.AnchorMin.X) * parent.Width;
        var spanY = (r.AnchorMax.Y - r.AnchorMin.Y) * parent.Height;
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                var w = spanX + r.SizeDelta.X;
                r.SizeDelta = new Vector2(r.SizeDelta.X, w / ratio - spanY);
                break;
            }
            case AspectMode.HeightControlsWidth:
            {
                var h = spanY + r.SizeDelta.Y;
                r.SizeDelta = new Vector2(h * ratio - spanX, r.SizeDelta.Y);
                break;
            }
            default:
            {
                float pw = parent.Width, ph = parent.Height;
                if (pw <= 0 || ph <= 0) return;
                var wider = pw / ph > ratio;
                var fitHeight = Mode == AspectMode.FitInParent ? wider : !wider;
                var w = fitHeight ? ph * ratio : pw;
                var h = fitHeight ? ph : pw / ratio;
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.AnchoredPosition = Vector2.Zero;
                r.SizeDelta = new Vector2(w - pw, h - ph);
                break;
            }
        }
    }
}

/// <summary>
/// Lays its active children out as a grid of equal cells from the top-left, row by row; with
/// <see cref="FitHeight"/> its own height grows to hold every row (the content of a scroll view).
/// </summary>
public sealed class UIGrid : UILayoutController
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing = new(10, 10);
    private Thickness _padding;
    private int _columns;
    private bool _centerRows = true;
    private bool _fitHeight;

    public Vector2 CellSize { get => _cellSize; set => Change(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Change(ref _spacing, value); }
    public Thickness Padding { get => _padding; set => Change(ref _padding, value); }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns { get => _columns; set => Change(ref _columns, value); }
    public bool CenterRows { get => _centerRows; set => Change(ref _centerRows, value); }
    public bool FitHeight { get => _fitHeight; set => Change(ref _fitHeight, value); }

    protected override bool ControlsSelf => true;
    protected override bool ControlsChildren => true;

    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    public float HeightFor(int count, float width)
    {
        var cols = ColumnsFor(width);
        var rows = (count + cols - 1) / cols;
        return Padding.Top + Padding.Bottom + (rows > 0 ? rows * CellSize.Y + (rows - 1) * Spacing.Y : 0);
    }

    internal protected override void BeforeLayout(UIRect r, RectF parent)
    {
        if (!FitHeight) return;
        var width = (r.AnchorMax.X - r.AnchorMin.X) * parent.Width + r.SizeDelta.X;
        var spanY = (r.AnchorMax.Y - r.AnchorMin.Y) * parent.Height;
        r.SizeDelta = new Vector2(r.SizeDelta.X, HeightFor(ActiveChildren(), width) - spanY);
    }

    internal protected override void LayoutChildren(UIRect r)
    {
        var width = r.LayoutRect.Width;
        var cols = ColumnsFor(width);
        var count = ActiveChildren();
        var used = cols * CellSize.X + (cols - 1) * Spacing.X;
        var index = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<UIRect>();
            if (c == null) continue;
            var row = index / cols;
            var col = index % cols;
            var inRow = Math.Min(cols, count - row * cols);
            var rowWidth = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            var x0 = Padding.Left + (CenterRows ? (width - Padding.Left - Padding.Right - (cols == inRow ? used : rowWidth)) / 2 : 0);
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            c.Pivot = new Vector2(0, 1);
            c.AnchoredPosition = new Vector2(x0 + col * (CellSize.X + Spacing.X), -(Padding.Top + row * (CellSize.Y + Spacing.Y)));
            c.SizeDelta = CellSize;
            index++;
        }
    }

    private int ActiveChildren()
    {
        var n = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && children[i].SceneObject.GetComponent<UIRect>() != null) n++;
        return n;
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes the rectangle to the text on the same object (plus padding): boxes that grow with their message.</summary>
public sealed class UIContentSizeFitter : UILayoutController
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit = FitMode.PreferredSize;
    private Vector2 _padding;

    public FitMode HorizontalFit { get => _horizontalFit; set => Change(ref _horizontalFit, value); }
    public FitMode VerticalFit { get => _verticalFit; set => Change(ref _verticalFit, value); }
    public Vector2 Padding { get => _padding; set => Change(ref _padding, value); }

    protected override bool ControlsSelf => true;

    internal protected override void BeforeLayout(UIRect r, RectF parent)
    {
        if (r.Graphic is not UIText text) return;
        var spanX = (r.AnchorMax.X - r.AnchorMin.X) * parent.Width;
        var spanY = (r.AnchorMax.Y - r.AnchorMin.Y) * parent.Height;
        var sd = r.SizeDelta;
        if (HorizontalFit == FitMode.PreferredSize) sd.X = text.PreferredWidth() + Padding.X - spanX;
        if (VerticalFit == FitMode.PreferredSize) sd.Y = text.PreferredHeight(spanX + sd.X - Padding.X) + Padding.Y - spanY;
        r.SizeDelta = sd;
    }
}

public static class UIRectExtensions
{
    /// <summary>Adds a UI part to the rectangle's object and attaches it at once (even while inactive).</summary>
    public static T Add<T>(this UIRect rect, Action<T>? configure = null) where T : UIBehaviour, new()
    {
        var c = rect.SceneObject.AddComponent<T>();
        _ = c.Rect;
        configure?.Invoke(c);
        return c;
    }

    /// <summary>A child rectangle under this one.</summary>
    public static UIRect Child(this UIRect parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.AddComponent<UIRect>();
    }
}
