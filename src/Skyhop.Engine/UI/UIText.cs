// A text in a rectangle: font, size, colour, alignment, word wrapping (any break between East
// Asian characters), outline or shadow, and best fit (the largest size between a minimum and a
// maximum that fits). Lines are broken only when the text, the size or the rectangle changes;
// drawing then walks the cached lines as spans, so a steady frame allocates nothing.
using System.Numerics;

namespace Skyhop.Engine.UI;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public sealed class UIText : UIGraphic
{
    private string _text = "";
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];
    private int _lineCount;
    private float _fitted;
    private bool _dirty = true;
    private float _cachedW = -1, _cachedH = -1;
    private IRenderer2D? _cachedRenderer;

    public UIText()
    {
        Color = new Color(0.17f, 0.18f, 0.26f);
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
            LayoutChanged?.Invoke();
        }
    }

    /// <summary>Raised when the text changes, so panels sized by it can re-measure.</summary>
    public event Action? LayoutChanged;

    public FontHandle Font { get => _font; set { if (_font != value) { _font = value; _dirty = true; } } }
    private FontHandle _font = FontHandle.Bold;
    public float FontSize { get => _size; set { if (_size != value) { _size = value; _dirty = true; } } }
    private float _size = 28;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }
    private bool _wrap = true;
    public float LineSpacing { get => _spacing; set { if (_spacing != value) { _spacing = value; _dirty = true; } } }
    private float _spacing = 1;
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; _dirty = true; } } }
    private bool _bestFit;
    public float MinSize { get => _min; set { if (_min != value) { _min = value; _dirty = true; } } }
    private float _min = 12;
    /// <summary>Largest size best fit tries; 0 uses <see cref="FontSize"/>.</summary>
    public float MaxSize { get => _max; set { if (_max != value) { _max = value; _dirty = true; } } }
    private float _max;

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The size actually drawn (after best fit), from the last layout.</summary>
    public float DrawnSize => _fitted;
    public int LineCount => _lineCount;
    public ReadOnlySpan<char> Line(int i) => _text.AsSpan(_lineStart[i], _lineLength[i]);

    private float LineHeightFor(float size) => size * TextMetrics.LineHeight * _spacing;

    /// <summary>Height the text needs at its size for a given width (for panels that grow with their text).</summary>
    public float PreferredHeight(float width)
    {
        var r = Renderer();
        BreakLines(r, _size, width);
        var h = _lineCount * LineHeightFor(_size);
        _dirty = true;
        return h;
    }

    public float PreferredWidth()
    {
        var r = Renderer();
        BreakLines(r, _size, 0);
        var w = 0f;
        for (var i = 0; i < _lineCount; i++) w = MathF.Max(w, _lineWidth[i]);
        _dirty = true;
        return w;
    }

    /// <summary>Breaks lines for the current rectangle when anything that affects them changed.</summary>
    internal void EnsureLayout()
    {
        var r = Renderer();
        var w = Rect.LayoutRect.Width;
        var h = Rect.LayoutRect.Height;
        if (!_dirty && w == _cachedW && h == _cachedH && ReferenceEquals(r, _cachedRenderer)) return;
        _dirty = false;
        _cachedW = w;
        _cachedH = h;
        _cachedRenderer = r;
        if (!_bestFit)
        {
            _fitted = _size;
            BreakLines(r, _size, _wrap ? w : 0);
            return;
        }
        // Whole sizes from the largest down: the first that fits wins (binary search on fitting).
        var hi = (int)MathF.Floor(_max > 0 ? _max : _size);
        var lo = (int)MathF.Ceiling(MathF.Min(_min, hi));
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(r, mid, w, h)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        _fitted = best;
        BreakLines(r, best, _wrap ? w : 0);
    }

    private bool Fits(IRenderer2D r, float size, float w, float h)
    {
        BreakLines(r, size, _wrap ? w : 0);
        if (_lineCount * LineHeightFor(size) > h + 0.01f) return false;
        for (var i = 0; i < _lineCount; i++) if (_lineWidth[i] > w + 0.01f) return false;
        return true;
    }

    private static IRenderer2D Renderer() => GameHost.Current.Backend.Graphics.Renderer2D;

    private void BreakLines(IRenderer2D r, float size, float width)
    {
        _lineCount = 0;
        var text = _text;
        var i = 0;
        while (true)
        {
            var end = text.IndexOf('\n', i);
            if (end < 0) end = text.Length;
            BreakParagraph(r, size, width, i, end);
            if (end >= text.Length) break;
            i = end + 1;
        }
    }

    private void BreakParagraph(IRenderer2D r, float size, float width, int a, int b)
    {
        var text = _text.AsSpan();
        if (width <= 0 || b - a == 0)
        {
            AddLine(r, size, a, b);
            return;
        }
        var s = a;
        while (s < b)
        {
            var lastBreak = -1;
            var k = s;
            while (k < b)
            {
                var next = k + (char.IsHighSurrogate(text[k]) && k + 1 < b ? 2 : 1);
                if (k > s && text[k] != ' ' && r.MeasureText(text[s..next], size, _font).X > width) break;
                if (text[k] == ' ') lastBreak = next;
                // A break after a wide character too must not leave closing punctuation to open the next line.
                else if ((TextMetrics.IsWide(text[k]) || (next < b && TextMetrics.IsWide(text[next]))) && !(next < b && IsClosing(text[next]))) lastBreak = next;
                k = next;
            }
            if (k >= b) { AddLine(r, size, s, b); break; }
            var cut = lastBreak > s ? lastBreak : k;
            AddLine(r, size, s, cut);
            s = cut;
            while (s < b && text[s] == ' ') s++;
        }
    }

    // Punctuation that must not start a line.
    private static bool IsClosing(char c) => c is '。' or '、' or '」' or '』' or '）' or '！' or '？' or '，' or '．' or 'ー';

    private void AddLine(IRenderer2D r, float size, int start, int end)
    {
        while (end > start && _text[end - 1] == ' ') end--;
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2);
            Array.Resize(ref _lineLength, _lineCount * 2);
            Array.Resize(ref _lineWidth, _lineCount * 2);
        }
        _lineStart[_lineCount] = start;
        _lineLength[_lineCount] = end - start;
        _lineWidth[_lineCount] = end > start ? r.MeasureText(_text.AsSpan(start, end - start), size, _font).X : 0;
        _lineCount++;
    }

    internal protected override void Draw(IRenderer2D r, UIRect rect)
    {
        var alpha = rect.EffectiveAlpha;
        if (alpha <= 0.001f || _lineCount == 0 || _text.Length == 0) return;
        var lr = rect.LayoutRect;
        var size = _fitted;
        var lh = LineHeightFor(size);
        var total = _lineCount * lh;
        var v = (int)Alignment / 3;
        var hAlign = (int)Alignment % 3;
        var y = v == 0 ? lr.Y : v == 1 ? lr.Y + (lr.Height - total) / 2 : lr.Bottom - total;
        // Centre the glyphs' em box inside the line box.
        y += (lh - size * TextMetrics.LineHeight) / 2 + size * 0.08f;
        var s = rect.WorldScale;
        var drawSize = size * s.Y;
        var color = Fade(Color * Tint, alpha);
        var outline = OutlineWidth > 0 && OutlineColor.A > 0;
        var shadow = ShadowColor.A > 0;
        for (var i = 0; i < _lineCount; i++)
        {
            var line = _text.AsSpan(_lineStart[i], _lineLength[i]);
            var x = hAlign == 0 ? lr.X : hAlign == 1 ? lr.X + (lr.Width - _lineWidth[i]) / 2 : lr.Right - _lineWidth[i];
            var p = ToWorld(rect, new Vector2(x, y + i * lh));
            if (shadow) r.DrawText(line, p + ShadowOffset * s, drawSize, Fade(ShadowColor, alpha), _font);
            if (outline)
            {
                var o = OutlineWidth * s.Y;
                var oc = Fade(OutlineColor, alpha);
                for (var d = 0; d < 8; d++)
                {
                    var ang = d * MathF.PI / 4;
                    r.DrawText(line, p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, drawSize, oc, _font);
                }
            }
            r.DrawText(line, p, drawSize, color, _font);
        }
    }
}
