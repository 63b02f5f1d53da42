// UI fonts on raylib. The faces come from fontconfig: a sans-serif face (regular and bold) for
// Latin, Cyrillic and Vietnamese, and a CJK face for Japanese, Korean and Chinese when one is
// installed; raylib's built-in font is the last resort. A glyph is taken from the first face whose
// character set (as fontconfig reports it) holds it.
//
// Crispness: each face is rasterised at a few pixel sizes (buckets) on first use and drawn with
// the nearest bucket at or above the size on screen, so text stays sharp at any window size.
// Advances always come from one metrics size, so text measures the same in every window and
// headless layout matches what is drawn.
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyhop.Engine;
using RL = Raylib_cs.Raylib;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibFonts : IDisposable
{
    private const int MetricsSize = 64;
    private static readonly int[] Buckets = { 14, 18, 22, 26, 32, 40, 48, 56, 64, 80, 96, 128 };
    // CJK faces carry thousands of glyphs; past this size they are scaled up from it.
    private const int CjkMaxBucket = 64;

    private readonly FaceSet[] _faces;
    private readonly Dictionary<long, Atlas> _atlases = new();
    private readonly List<Atlas> _loaded = new();
    private Atlas? _builtin;

    public RaylibFonts()
    {
        var extra = TextCodepoints();
        var cjkRegular = FontSource.Find("sans-serif:lang=ja", 0x3042, CjkBlocks(extra));
        var cjkBold = FontSource.Find("sans-serif:lang=ja:bold", 0x3042, CjkBlocks(extra)) ?? cjkRegular;
        var regular = FontSource.Find("sans-serif", 'A', LatinBlocks(extra));
        var bold = FontSource.Find("sans-serif:bold", 'A', LatinBlocks(extra)) ?? regular;
        _faces = new[] { new FaceSet(regular, cjkRegular), new FaceSet(bold, cjkBold) };
        if (regular == null) Log.Warning("[Fonts] No sans-serif font found through fontconfig; using the built-in font.");
        if (cjkRegular == null) Log.Warning("[Fonts] No CJK font installed (e.g. fonts-noto-cjk); Japanese, Korean and Chinese show as boxes.");
    }

    /// <summary>Draws a line of text with its top-left at <paramref name="pixelPos"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pixelPos, float pixelSize, Raylib_cs.Color tint, FontHandle font, float canvasScale)
    {
        if (pixelSize < 1) return;
        var face = Face(font);
        var penCanvas = 0f;
        var canvasSize = pixelSize / canvasScale;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n' || cp == '\r') continue;
            var source = face.SourceFor(cp);
            var metrics = AtlasFor(source, MetricsSize);
            var advance = metrics.Advance(cp) * canvasSize / metrics.BaseSize;
            if (cp != ' ')
            {
                var atlas = AtlasFor(source, Bucket(pixelSize, source));
                var gi = atlas.Index(cp);
                if (gi >= 0)
                {
                    var shift = face.BaselineShift(this, source) * pixelSize;
                    atlas.DrawGlyph(gi, new Vector2(MathF.Round(pixelPos.X + penCanvas * canvasScale), MathF.Round(pixelPos.Y + shift)), pixelSize, tint);
                }
            }
            penCanvas += advance;
        }
    }

    /// <summary>Width of a line in units of <paramref name="size"/> (independent of the window).</summary>
    public float Measure(ReadOnlySpan<char> text, float size, FontHandle font)
    {
        var face = Face(font);
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n' || cp == '\r') continue;
            var metrics = AtlasFor(face.SourceFor(cp), MetricsSize);
            w += metrics.Advance(cp) * size / metrics.BaseSize;
        }
        return w;
    }

    private FaceSet Face(FontHandle font) => _faces[font.Id == 1 ? 1 : 0];

    private static int Bucket(float pixelSize, FontSource? source)
    {
        var max = source is { IsCjk: true } ? CjkMaxBucket : Buckets[^1];
        foreach (var b in Buckets)
            if (b >= pixelSize - 0.5f || b >= max) return Math.Min(b, max);
        return max;
    }

    internal Atlas AtlasFor(FontSource? source, int size)
    {
        if (source == null) return _builtin ??= Atlas.Builtin();
        var key = ((long)source.Id << 32) | (uint)size;
        if (_atlases.TryGetValue(key, out var atlas)) return atlas;
        atlas = Atlas.Load(source, size) ?? (_builtin ??= Atlas.Builtin());
        _atlases[key] = atlas;
        if (!atlas.IsBuiltin) _loaded.Add(atlas);
        return atlas;
    }

    public void Dispose()
    {
        foreach (var a in _loaded) a.Unload();
        _loaded.Clear();
        _atlases.Clear();
    }

    // --- glyph sets ----------------------------------------------------------------------------

    private static List<int> LatinBlocks(HashSet<int> extra)
    {
        var list = new List<int>();
        void Range(int a, int b) { for (var c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E); Range(0xA0, 0x17F); Range(0x180, 0x24F);   // Latin, Latin-1, Extended A/B
        Range(0x370, 0x3FF); Range(0x400, 0x45F);                        // Greek, Cyrillic (Russian)
        Range(0x1EA0, 0x1EF9);                                           // Vietnamese
        Range(0x2010, 0x2027); Range(0x2030, 0x203A); Range(0x20A0, 0x20BF);
        Range(0x2190, 0x2195); Range(0x2600, 0x2606);
        foreach (var c in new[] { 0x2022, 0x2026, 0x2122, 0x2139, 0x2212, 0x221E, 0x23F8, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2699, 0x26A0, 0x2660, 0x2663, 0x2665, 0x2666, 0x266A, 0x266B, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2764, 0x2B50 })
            list.Add(c);
        foreach (var c in extra) if (c < 0x2E80) list.Add(c);
        return list;
    }

    private static List<int> CjkBlocks(HashSet<int> extra)
    {
        var list = new List<int>();
        void Range(int a, int b) { for (var c = a; c <= b; c++) list.Add(c); }
        Range(0x20, 0x7E);                      // also used to line its baseline up with the Latin face
        Range(0x3000, 0x30FF);                  // CJK punctuation, hiragana, katakana
        Range(0xFF01, 0xFF5E);                  // full-width forms
        foreach (var c in extra) if (c >= 0x2E80) list.Add(c);
        return list;
    }

    /// <summary>Every character of the packaged texts, so each language's glyphs are in the atlases.</summary>
    private static HashSet<int> TextCodepoints()
    {
        var set = new HashSet<int>();
        // Names of the languages in their own script appear in the language switcher.
        foreach (var s in new[] { "日本한국어中国中國", "Español Français Português Русский Tiếng Việt Deutsch" })
            AddAll(set, s);
        try
        {
            var dir = Path.Combine(Assets.Root, "texts");
            if (!Directory.Exists(dir)) return set;
            foreach (var f in Directory.GetFiles(dir, "*.json"))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(f));
                    if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array) continue;
                    foreach (var item in items.EnumerateArray())
                        if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String)
                            AddAll(set, v.GetString() ?? "");
                }
                catch (Exception e) when (e is JsonException or IOException) { Log.Warning($"[Fonts] Cannot read glyphs of '{f}': {e.Message}"); }
            }
        }
        catch (IOException e) { Log.Warning($"[Fonts] Cannot list texts: {e.Message}"); }
        return set;
    }

    private static void AddAll(HashSet<int> set, string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var cp = (int)s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp >= 0x20) set.Add(cp);
        }
    }

    // --- faces ---------------------------------------------------------------------------------

    private sealed class FaceSet(FontSource? main, FontSource? cjk)
    {
        private float _shift = float.NaN;

        public FontSource? SourceFor(int cp)
        {
            if (main != null && (main.Has(cp) || cjk == null || !cjk.Has(cp))) return main;
            return cjk;
        }

        /// <summary>How far (in em) the CJK glyphs move down so their baseline meets the Latin one.</summary>
        public float BaselineShift(RaylibFonts fonts, FontSource? source)
        {
            if (source == null || source == main || main == null) return 0;
            if (float.IsNaN(_shift))
                _shift = fonts.AtlasFor(main, MetricsSize).BaselineRatio - fonts.AtlasFor(source, MetricsSize).BaselineRatio;
            return _shift;
        }
    }

    internal sealed class FontSource
    {
        private static int _nextId = 1;
        private readonly (int From, int To)[] _ranges;

        private FontSource(string path, int index, (int, int)[] ranges, List<int> wanted)
        {
            Path = path;
            Index = index;
            _ranges = ranges;
            Id = _nextId++;
            var cps = new List<int>();
            foreach (var c in wanted) if (Has(c) && !cps.Contains(c)) cps.Add(c);
            Codepoints = cps.ToArray();
            IsCjk = Has(0x3042);
        }

        public int Id { get; }
        public string Path { get; }
        public int Index { get; }
        public bool IsCjk { get; }
        public int[] Codepoints { get; }
        private byte[]? _data;

        public bool Has(int cp)
        {
            int lo = 0, hi = _ranges.Length - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                if (cp < _ranges[mid].From) hi = mid - 1;
                else if (cp > _ranges[mid].To) lo = mid + 1;
                else return true;
            }
            return false;
        }

        /// <summary>The font file as one face: a face of a collection gets its table directory moved to the front.</summary>
        public byte[]? Data()
        {
            if (_data != null) return _data;
            try
            {
                var bytes = File.ReadAllBytes(Path);
                if (bytes.Length > 12 && bytes[0] == 't' && bytes[1] == 't' && bytes[2] == 'c' && bytes[3] == 'f')
                {
                    var count = BigEndian(bytes, 8);
                    if (Index >= count) return null;
                    var offset = BigEndian(bytes, 12 + 4 * Index);
                    var tables = (bytes[offset + 4] << 8) | bytes[offset + 5];
                    var dirLength = 12 + 16 * tables;
                    var dir = new byte[dirLength];
                    Array.Copy(bytes, offset, dir, 0, dirLength);
                    // Table offsets in a collection count from the file start, so the moved directory stays valid.
                    Array.Copy(dir, 0, bytes, 0, dirLength);
                }
                return _data = bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
            {
                Log.Warning($"[Fonts] Cannot read '{Path}': {e.Message}");
                return null;
            }
        }

        private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

        /// <summary>The face fontconfig picks for a pattern, when it covers <paramref name="probe"/>.</summary>
        public static FontSource? Find(string pattern, int probe, List<int> wanted)
        {
            var match = Run("fc-match", "-f", "%{file}|%{index}", pattern);
            if (match == null) return null;
            var bar = match.LastIndexOf('|');
            if (bar <= 0) return null;
            var path = match[..bar].Trim();
            if (!int.TryParse(match[(bar + 1)..].Trim(), out var index)) index = 0;
            if (!File.Exists(path)) return null;
            var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc")) return null;
            var charset = Run("fc-query", "-i", index.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "%{charset}", path);
            if (charset == null) return null;
            var ranges = ParseCharset(charset);
            var source = new FontSource(path, index, ranges, wanted);
            return source.Has(probe) ? source : null;
        }

        private static (int, int)[] ParseCharset(string text)
        {
            var list = new List<(int, int)>();
            foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var dash = part.IndexOf('-');
                var a = dash < 0 ? part : part[..dash];
                var b = dash < 0 ? part : part[(dash + 1)..];
                if (int.TryParse(a, System.Globalization.NumberStyles.HexNumber, null, out var from)
                    && int.TryParse(b, System.Globalization.NumberStyles.HexNumber, null, out var to))
                    list.Add((from, to));
            }
            list.Sort();
            return list.ToArray();
        }

        private static string? Run(string file, params string[] args)
        {
            try
            {
                var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p == null) return null;
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                return p.ExitCode == 0 ? output : null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                return null;
            }
        }
    }

    // --- atlases -------------------------------------------------------------------------------

    internal sealed unsafe class Atlas
    {
        private Raylib_cs.Font _font;
        private readonly Dictionary<int, int> _index = new();
        private int _question = -1;

        public bool IsBuiltin { get; private init; }
        public int BaseSize => _font.BaseSize;
        public float BaselineRatio { get; private set; }

        public static Atlas? Load(FontSource source, int size)
        {
            var data = source.Data();
            if (data == null || source.Codepoints.Length == 0) return null;
            // raylib warns about every glyph taller than the nominal size (accents); that is expected.
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            var font = RL.LoadFontFromMemory(".ttf", data, size, source.Codepoints, source.Codepoints.Length);
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                Log.Warning($"[Fonts] Cannot rasterise '{source.Path}' at {size}px.");
                return null;
            }
            RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            return new Atlas(font);
        }

        public static Atlas Builtin() => new(RL.GetFontDefault()) { IsBuiltin = true };

        private Atlas(Raylib_cs.Font font)
        {
            _font = font;
            for (var i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
            _question = _index.TryGetValue('?', out var q) ? q : -1;
            if (_index.TryGetValue('H', out var h))
                BaselineRatio = (font.Glyphs[h].OffsetY + font.Recs[h].Height) / font.BaseSize;
        }

        public int Index(int cp) => _index.TryGetValue(cp, out var i) ? i : _question;

        public float Advance(int cp)
        {
            var i = Index(cp);
            if (i < 0) return _font.BaseSize * 0.5f;
            var adv = _font.Glyphs[i].AdvanceX;
            return adv > 0 ? adv : _font.Recs[i].Width;
        }

        public void DrawGlyph(int i, Vector2 pos, float pixelSize, Raylib_cs.Color tint)
        {
            var scale = pixelSize / _font.BaseSize;
            var rec = _font.Recs[i];
            var g = _font.Glyphs[i];
            var pad = _font.GlyphPadding;
            var dst = new Raylib_cs.Rectangle(pos.X + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale,
                (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
            var src = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            RL.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, tint);
        }

        public void Unload()
        {
            if (!IsBuiltin) RL.UnloadFont(_font);
        }
    }
}
