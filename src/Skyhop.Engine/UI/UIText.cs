// A text in a rectangle: font, size, colour, alignment, word wrapping (any break between East
// Asian characters), outline or shadow, rich-text runs (<size>, <color>, <b>), and best fit.
//
// The text never leaves its rectangle. Best fit tries the largest size between the maximum and a
// legible floor; when nothing fits on the lines it was given, it wraps (a one-line label too), and
// when even the floor does not fit wrapped, the last line that fits ends with an ellipsis. Text
// without best fit wraps as configured and is cut the same way.
//
// Lines are broken only when the text, the size or the rectangle changes; drawing then walks the
// cached lines and runs as spans, so a steady frame allocates nothing. A text that changes every
// frame (a counter) is set from characters with SetText: they are copied into a buffer the text
// keeps, and a string is made only if someone reads Text.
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
    /// <summary>No text is fitted below this size, whatever its MinSize says (canvas units).</summary>
    public const float LegibleFloor = 10;
    private const string Ellipsis = "\u2026";
    // Where a glyph's baseline sits in its em box, for lining up runs of different sizes.
    private const float BaselineRatio = 0.8f;

    // Null while the text lives in _buffer (set from characters) and nobody has read it as a string.
    private string? _text = "";
    private char[] _buffer = [];
    private int _bufferLength;
    private string _plain = "";
    private bool _plainInBuffer;
    private readonly List<(int Start, TextRunStyle Style)> _runs = new() { (0, TextRunStyle.Plain) };
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];
    private float[] _lineMax = new float[4];
    private int _lineCount;
    private bool _ellipsis;
    private float _fitted;
    private bool _dirty = true;
    private float _cachedW = -1, _cachedH = -1;
    private IRenderer2D? _cachedRenderer;
    private int _cachedVersion;
    // Per host: fonts changing in one game re-lay only that game's texts.
    private static readonly HostLocal<int> _metricsVersion = new();

    public UIText()
    {
        Color = new Color(0.17f, 0.18f, 0.26f);
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text ??= new string(_buffer, 0, _bufferLength);
        set
        {
            value ??= "";
            if (_text == null ? value.AsSpan().SequenceEqual(_buffer.AsSpan(0, _bufferLength)) : string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Parse();
            LayoutChanged?.Invoke();
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string: for texts that change every frame.
    /// Markup in them is read as it is by <see cref="Text"/> (that path makes a string).
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Current)) return;
        if (_rich && value.IndexOf('<') >= 0)
        {
            Text = new string(value);
            return;
        }
        if (_buffer.Length < value.Length) _buffer = new char[Math.Max(value.Length, 16)];
        value.CopyTo(_buffer);
        _bufferLength = value.Length;
        _text = null;
        _plainInBuffer = true;
        _runs.Clear();
        _runs.Add((0, TextRunStyle.Plain));
        Changed();
        LayoutChanged?.Invoke();
    }

    private ReadOnlySpan<char> Current => _text != null ? _text.AsSpan() : _buffer.AsSpan(0, _bufferLength);
    private ReadOnlySpan<char> Plain => _plainInBuffer ? _buffer.AsSpan(0, _bufferLength) : _plain.AsSpan();

    /// <summary>Whether tags are read as markup; off shows them as typed (names the player entered).</summary>
    public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; Parse(); } } }
    private bool _rich = true;

    /// <summary>Raised when the text changes, so panels sized by it can re-measure.</summary>
    public event Action? LayoutChanged;

    /// <summary>Every text lays out again on its next layout pass (the fonts behind the metrics changed).</summary>
    public static void InvalidateAllLayouts()
    {
        _metricsVersion.Value++;
        GameHost.TouchLayout();
    }

    public FontHandle Font { get => _font; set { if (_font != value) { _font = value; Changed(); } } }
    private FontHandle _font = FontHandle.Bold;
    public float FontSize { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
    private float _size = 28;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Changed(); } } }
    private bool _wrap = true;
    public float LineSpacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Changed(); } } }
    private float _spacing = 1;
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Changed(); } } }
    private bool _bestFit;
    /// <summary>Smallest size best fit goes to; never under <see cref="LegibleFloor"/>.</summary>
    public float MinSize { get => _min; set { if (_min != value) { _min = value; Changed(); } } }
    private float _min = 12;
    /// <summary>Largest size best fit tries; 0 uses <see cref="FontSize"/>.</summary>
    public float MaxSize { get => _max; set { if (_max != value) { _max = value; Changed(); } } }
    private float _max;

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The size actually drawn (after best fit), from the last layout.</summary>
    public float DrawnSize => _fitted;
    public int LineCount => _lineCount;
    /// <summary>True when the last layout had to cut the text (it ends with an ellipsis).</summary>
    public bool IsTruncated => _ellipsis;
    /// <summary>The shown characters, markup removed.</summary>
    public string PlainText => _plainInBuffer ? Text : _plain;
    public ReadOnlySpan<char> Line(int i) => Plain.Slice(_lineStart[i], _lineLength[i]);
    /// <summary>Width of a laid-out line, ellipsis included (canvas units, unscaled).</summary>
    public float LineWidth(int i) => _lineWidth[i];
    /// <summary>Height of all laid-out lines.</summary>
    public float TextHeight
    {
        get
        {
            var h = 0f;
            for (var i = 0; i < _lineCount; i++) h += LineHeightFor(_lineMax[i]);
            return h;
        }
    }

    private float LineHeightFor(float size) => size * TextMetrics.LineHeight * _spacing;

    private float Floor => MathF.Max(LegibleFloor, _min);

    private void Parse()
    {
        var text = Text;
        _plainInBuffer = false;
        if (_rich) _plain = RichTextMarkup.Parse(text, _runs);
        else
        {
            _plain = text;
            _runs.Clear();
            _runs.Add((0, TextRunStyle.Plain));
        }
        Changed();
    }

    // A panel sized by this text lays out again.
    private void Changed()
    {
        _dirty = true;
        GameHost.TouchLayout();
    }

    /// <summary>Height the text needs at its size for a given width (for panels that grow with their text).</summary>
    public float PreferredHeight(float width)
    {
        BreakLines(Renderer(), _size, width);
        var h = TextHeight;
        _dirty = true;
        return h;
    }

    public float PreferredWidth()
    {
        BreakLines(Renderer(), _size, 0);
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
        if (!_dirty && w == _cachedW && h == _cachedH && ReferenceEquals(r, _cachedRenderer) && _cachedVersion == _metricsVersion.Value) return;
        _dirty = false;
        _cachedW = w;
        _cachedH = h;
        _cachedRenderer = r;
        _cachedVersion = _metricsVersion.Value;
        _ellipsis = false;
        if (!_bestFit)
        {
            _fitted = _size;
            if (!Fits(r, _size, w, h, _wrap)) Cut(r, _size, w, h, _wrap);
            return;
        }
        var hi = (int)MathF.Floor(_max > 0 ? _max : _size);
        var floor = (int)MathF.Ceiling(MathF.Min(Floor, hi));
        // Largest whole size on the lines as configured, then (a one-line label) wrapped, then cut at the floor.
        var wrapped = _wrap;
        var found = Search(r, floor, hi, w, h, _wrap);
        if (found == null && !_wrap)
        {
            found = Search(r, floor, hi, w, h, true);
            wrapped = true;
        }
        if (found is { } size)
        {
            _fitted = size;
            BreakLines(r, size, wrapped ? w : 0);
            return;
        }
        _fitted = floor;
        Cut(r, floor, w, h, true);
    }

    private int? Search(IRenderer2D r, int lo, int hi, float w, float h, bool wrap)
    {
        int? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(r, mid, w, h, wrap)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(IRenderer2D r, float size, float w, float h, bool wrap)
    {
        BreakLines(r, size, wrap ? w : 0);
        if (TextHeight > h + 0.01f) return false;
        for (var i = 0; i < _lineCount; i++) if (_lineWidth[i] > w + 0.01f) return false;
        return true;
    }

    /// <summary>Keeps the lines that fit the height and ends the last one with an ellipsis.</summary>
    private void Cut(IRenderer2D r, float size, float w, float h, bool wrap)
    {
        BreakLines(r, size, wrap ? w : 0);
        // A box lower than one line still shows one line, shrunk to the box.
        if (_lineCount > 0 && LineHeightFor(_lineMax[0]) > h + 0.01f && h > 0)
        {
            size *= h / LineHeightFor(_lineMax[0]);
            _fitted = size;
            BreakLines(r, size, wrap ? w : 0);
        }
        var keep = 0;
        var used = 0f;
        while (keep < _lineCount && used + LineHeightFor(_lineMax[keep]) <= h + 0.01f)
        {
            used += LineHeightFor(_lineMax[keep]);
            keep++;
        }
        keep = Math.Max(1, keep);
        var cut = keep < _lineCount;
        for (var i = 0; i < keep; i++)
            if (_lineWidth[i] > w + 0.01f) cut = true;
        if (!cut) return;
        _lineCount = keep;
        var last = keep - 1;
        for (var i = 0; i < last; i++)
            if (_lineWidth[i] > w + 0.01f) ShortenTo(r, size, i, w, false);
        ShortenTo(r, size, last, w, true);
        _ellipsis = true;
    }

    // Drops characters from the end of a line until it (and an ellipsis) fits the width.
    private void ShortenTo(IRenderer2D r, float size, int line, float w, bool ellipsis)
    {
        var start = _lineStart[line];
        var len = _lineLength[line];
        var run = RunAt(start);
        var widths = 0f;
        var k = start;
        var end = start + len;
        var keepEnd = start;
        var extra = ellipsis ? EllipsisWidth(r, size, end > start ? end - 1 : start) : 0;
        while (k < end)
        {
            while (run + 1 < _runs.Count && _runs[run + 1].Start <= k) run++;
            var next = k + (char.IsHighSurrogate(Plain[k]) && k + 1 < end ? 2 : 1);
            var adv = Advance(r, size, run, k, next);
            if (widths + adv + extra > w + 0.01f) break;
            widths += adv;
            k = next;
            keepEnd = k;
        }
        while (keepEnd > start && Plain[keepEnd - 1] == ' ') keepEnd--;
        _lineLength[line] = keepEnd - start;
        _lineWidth[line] = MeasureRange(r, size, start, keepEnd) + extra;
    }

    private float EllipsisWidth(IRenderer2D r, float size, int at)
    {
        var style = _runs[RunAt(at)].Style;
        return r.MeasureText(Ellipsis, style.SizeFor(size, _size), style.Bold ? FontHandle.Bold : _font).X;
    }

    private static IRenderer2D Renderer() => GameHost.Current.Backend.Graphics.Renderer2D;

    private int RunAt(int index)
    {
        var run = 0;
        while (run + 1 < _runs.Count && _runs[run + 1].Start <= index) run++;
        return run;
    }

    private float Advance(IRenderer2D r, float size, int run, int from, int to)
    {
        var style = _runs[run].Style;
        return r.MeasureText(Plain.Slice(from, to - from), style.SizeFor(size, _size), style.Bold ? FontHandle.Bold : _font).X;
    }

    private float MeasureRange(IRenderer2D r, float size, int from, int to)
    {
        var w = 0f;
        var run = RunAt(from);
        var k = from;
        while (k < to)
        {
            while (run + 1 < _runs.Count && _runs[run + 1].Start <= k) run++;
            var runEnd = run + 1 < _runs.Count ? Math.Min(to, _runs[run + 1].Start) : to;
            w += Advance(r, size, run, k, runEnd);
            k = runEnd;
        }
        return w;
    }

    private float MaxSizeIn(float size, int from, int to)
    {
        if (_runs.Count == 1) return _runs[0].Style.SizeFor(size, _size);
        var run = RunAt(from);
        var m = _runs[run].Style.SizeFor(size, _size);
        while (run + 1 < _runs.Count && _runs[run + 1].Start < to)
        {
            run++;
            m = MathF.Max(m, _runs[run].Style.SizeFor(size, _size));
        }
        return m;
    }

    private void BreakLines(IRenderer2D r, float size, float width)
    {
        _lineCount = 0;
        var text = Plain;
        var i = 0;
        while (true)
        {
            var end = text[i..].IndexOf('\n');
            end = end < 0 ? text.Length : i + end;
            BreakParagraph(r, size, width, i, end);
            if (end >= text.Length) break;
            i = end + 1;
        }
    }

    private void BreakParagraph(IRenderer2D r, float size, float width, int a, int b)
    {
        var text = Plain;
        if (width <= 0 || b - a == 0)
        {
            AddLine(r, size, a, b);
            return;
        }
        var s = a;
        var run = RunAt(a);
        while (s < b)
        {
            var lastBreak = -1;
            var k = s;
            var w = 0f;
            while (k < b)
            {
                while (run + 1 < _runs.Count && _runs[run + 1].Start <= k) run++;
                var next = k + (char.IsHighSurrogate(text[k]) && k + 1 < b ? 2 : 1);
                w += Advance(r, size, run, k, next);
                if (k > s && text[k] != ' ' && w > width) break;
                if (text[k] == ' ') lastBreak = next;
                // Chinese and Japanese break between characters too, but never before closing punctuation;
                // Korean puts spaces between words and breaks only there, like Latin text.
                else if (BreaksBetween(text[k]) || (next < b && BreaksBetween(text[next]))) { if (!(next < b && IsClosing(text[next]))) lastBreak = next; }
                k = next;
            }
            if (k >= b) { AddLine(r, size, s, b); break; }
            var cut = lastBreak > s ? lastBreak : k;
            AddLine(r, size, s, cut);
            s = cut;
            while (s < b && text[s] == ' ') s++;
            run = RunAt(s);
        }
    }

    private static bool BreaksBetween(char c) => TextMetrics.IsWide(c) && !IsHangul(c);

    private static bool IsHangul(char c) => c is (>= '\u1100' and <= '\u11FF') or (>= '\u3130' and <= '\u318F') or (>= '\uAC00' and <= '\uD7AF');

    // Punctuation that must not start a line.
    private static bool IsClosing(char c) => c is '。' or '、' or '」' or '』' or '）' or '！' or '？' or '，' or '．' or 'ー';

    private void AddLine(IRenderer2D r, float size, int start, int end)
    {
        while (end > start && Plain[end - 1] == ' ') end--;
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2);
            Array.Resize(ref _lineLength, _lineCount * 2);
            Array.Resize(ref _lineWidth, _lineCount * 2);
            Array.Resize(ref _lineMax, _lineCount * 2);
        }
        _lineStart[_lineCount] = start;
        _lineLength[_lineCount] = end - start;
        _lineWidth[_lineCount] = end > start ? MeasureRange(r, size, start, end) : 0;
        _lineMax[_lineCount] = MaxSizeIn(size, start, Math.Max(end, start + 1));
        _lineCount++;
    }

    internal protected override void Draw(IRenderer2D r, UIRect rect)
    {
        var alpha = rect.EffectiveAlpha;
        if (alpha <= 0.001f || _lineCount == 0 || Plain.IsEmpty) return;
        var lr = rect.LayoutRect;
        var size = _fitted;
        var total = TextHeight;
        var v = (int)Alignment / 3;
        var hAlign = (int)Alignment % 3;
        var y = v == 0 ? lr.Y : v == 1 ? lr.Y + (lr.Height - total) / 2 : lr.Bottom - total;
        var s = rect.WorldScale;
        var baseColor = Color * Tint;
        var outline = OutlineWidth > 0 && OutlineColor.A > 0;
        var shadow = ShadowColor.A > 0;
        for (var i = 0; i < _lineCount; i++)
        {
            var m = _lineMax[i];
            var lh = LineHeightFor(m);
            // Centre the largest run's em box inside the line box; smaller runs share its baseline.
            var top = y + (lh - m * TextMetrics.LineHeight) / 2 + m * 0.08f;
            var x = hAlign == 0 ? lr.X : hAlign == 1 ? lr.X + (lr.Width - _lineWidth[i]) / 2 : lr.Right - _lineWidth[i];
            var k = _lineStart[i];
            var end = k + _lineLength[i];
            var run = RunAt(k);
            while (k < end)
            {
                while (run + 1 < _runs.Count && _runs[run + 1].Start <= k) run++;
                var runEnd = run + 1 < _runs.Count ? Math.Min(end, _runs[run + 1].Start) : end;
                x = DrawPiece(r, rect, Plain.Slice(k, runEnd - k), _runs[run].Style, size, x, top, m, baseColor, alpha, outline, shadow, s);
                k = runEnd;
            }
            if (_ellipsis && i == _lineCount - 1)
                DrawPiece(r, rect, Ellipsis, _runs[RunAt(Math.Max(_lineStart[i], end - 1))].Style, size, x, top, m, baseColor, alpha, outline, shadow, s);
            y += lh;
        }
    }

    private float DrawPiece(IRenderer2D r, UIRect rect, ReadOnlySpan<char> piece, TextRunStyle style, float size, float x, float top, float lineMax,
        Color baseColor, float alpha, bool outline, bool shadow, Vector2 s)
    {
        var runSize = style.SizeFor(size, _size);
        var font = style.Bold ? FontHandle.Bold : _font;
        var width = r.MeasureText(piece, runSize, font).X;
        var p = ToWorld(rect, new Vector2(x, top + (lineMax - runSize) * BaselineRatio));
        var drawSize = runSize * s.Y;
        var color = Fade(style.HasColor ? style.Color * Tint : baseColor, alpha);
        if (shadow) r.DrawText(piece, p + ShadowOffset * s, drawSize, Fade(ShadowColor, alpha), font);
        if (outline)
        {
            var o = OutlineWidth * s.Y;
            var oc = Fade(OutlineColor, alpha);
            for (var d = 0; d < 8; d++)
            {
                var ang = d * MathF.PI / 4;
                r.DrawText(piece, p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, drawSize, oc, font);
            }
        }
        r.DrawText(piece, p, drawSize, color, font);
        return x + width;
    }
}
