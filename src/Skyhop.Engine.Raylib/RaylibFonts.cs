// UI fonts on raylib. The faces are the engine's choice (Fonts/SystemFonts: a sans-serif face,
// regular and bold, and one East Asian face per script, found in the platform's font folders and
// cached); raylib only rasterises them. Advances come from the faces' own metrics, the same numbers
// the headless layout can measure with, so text measures the same in every window. raylib's
// built-in font is the last resort when no face is installed.
//
// Crispness: each face is rasterised at a few pixel sizes (buckets) on first use and drawn with
// the nearest bucket at or above the size on screen, so text stays sharp at any window size.
using System.Numerics;
using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Engine.Fonts;
using RL = Raylib_cs.Raylib;

namespace Skyhop.Engine.RaylibBackend;

internal sealed class RaylibFonts : IDisposable
{
    private static readonly int[] Buckets = { 14, 18, 22, 26, 32, 40, 48, 56, 64, 80, 96, 128 };
    // East Asian faces carry thousands of glyphs; past this size they are scaled up from it.
    private const int CjkMaxBucket = 64;

    private readonly FontSet _set;
    private readonly Dictionary<FontFace, FontSource> _sources = new();
    private readonly Dictionary<long, Atlas> _atlases = new();
    private readonly List<Atlas> _loaded = new();
    private readonly HashSet<int> _extra;
    private Atlas? _builtin;

    public RaylibFonts(string? cacheDir)
    {
        _extra = TextCodepoints();
        _set = FontSet.FromSystem(cacheDir);
        if (_set.Regular == null) Log.Warning("[Fonts] No sans-serif font found in the font folders; using the built-in font (English only).");
        var missing = new List<string>();
        foreach (var script in SystemFonts.EastAsianScripts)
            if (!_set.HasEastAsian(script)) missing.Add(script.ToString());
        if (missing.Count > 0)
            Log.Warning("[Fonts] No font for " + string.Join(", ", missing) + " is installed (e.g. fonts-noto-cjk); those languages show in English.");
    }

    /// <summary>The script whose East Asian face draws text now.</summary>
    public FontScript Script { get; set; }

    public bool CanDraw(ReadOnlySpan<char> text, FontScript script) => _set.Regular != null && _set.CanDraw(text, script);

    /// <summary>Draws a line of text with its top-left at <paramref name="pixelPos"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pixelPos, float pixelSize, Raylib_cs.Color tint, FontHandle font, float canvasScale)
    {
        if (pixelSize < 1) return;
        var bold = font.Id == 1;
        var main = _set.Latin(bold);
        var penCanvas = 0f;
        var canvasSize = pixelSize / canvasScale;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n' || cp == '\r') continue;
            float advance;
            if (main == null)
            {
                var b = _builtin ??= Atlas.Builtin();
                advance = b.Advance(cp) * canvasSize / b.BaseSize;
                if (cp != ' ') DrawFrom(b, cp, pixelPos, penCanvas, canvasScale, pixelSize, 0, tint);
                penCanvas += advance;
                continue;
            }
            var face = _set.FaceFor(cp, bold, Script);
            advance = _set.AdvanceOf(cp, bold, Script) * canvasSize;
            if (cp != ' ')
            {
                // A character no face has is drawn as the main face's "?".
                var drawFace = face ?? main;
                var drawCp = face != null ? cp : '?';
                var glyphSize = pixelSize * _set.SizeFactor(drawFace);
                var atlas = AtlasFor(drawFace, Bucket(glyphSize, drawFace != main));
                if (atlas != null)
                {
                    // Baselines meet whatever size each face is drawn at.
                    var shift = main.BaselineRatio * pixelSize - drawFace.BaselineRatio * glyphSize;
                    DrawFrom(atlas, drawCp, pixelPos, penCanvas, canvasScale, glyphSize, shift, tint);
                    // Synthetic weight: the glyph again, a fraction of a pixel or more to the right.
                    var extra = _set.SyntheticBold(drawFace, bold) * pixelSize;
                    if (extra > 0.2f) DrawFrom(atlas, drawCp, pixelPos, penCanvas, canvasScale, glyphSize, shift, tint, extra);
                }
            }
            penCanvas += advance;
        }
    }

    private static void DrawFrom(Atlas atlas, int cp, Vector2 pixelPos, float penCanvas, float canvasScale, float pixelSize, float shift, Raylib_cs.Color tint, float nudge = 0)
    {
        var gi = atlas.Index(cp);
        if (gi >= 0) atlas.DrawGlyph(gi, new Vector2(MathF.Round(pixelPos.X + penCanvas * canvasScale) + nudge, MathF.Round(pixelPos.Y + shift)), pixelSize, tint);
    }

    /// <summary>Width of a line in units of <paramref name="size"/> (independent of the window).</summary>
    public float Measure(ReadOnlySpan<char> text, float size, FontHandle font)
    {
        var bold = font.Id == 1;
        if (_set.Latin(bold) != null) return _set.Measure(text, size, bold, Script);
        var b = _builtin ??= Atlas.Builtin();
        var w = 0f;
        foreach (var c in text)
            if (c is not ('\n' or '\r')) w += b.Advance(c) * size / b.BaseSize;
        return w;
    }

    private static int Bucket(float pixelSize, bool eastAsian)
    {
        var max = eastAsian ? CjkMaxBucket : Buckets[^1];
        foreach (var b in Buckets)
            if (b >= pixelSize - 0.5f || b >= max) return Math.Min(b, max);
        return max;
    }

    private Atlas? AtlasFor(FontFace face, int size)
    {
        if (!_sources.TryGetValue(face, out var source))
            _sources[face] = source = new FontSource(face, face == _set.Regular || face == _set.Bold ? LatinBlocks(_extra) : CjkBlocks(_extra));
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

    /// <summary>A face as raylib loads it: the glyphs it rasterises and the file's bytes.</summary>
    internal sealed class FontSource
    {
        private static int _nextId = 1;
        private byte[]? _data;

        public FontSource(FontFace face, List<int> wanted)
        {
            Face = face;
            Id = _nextId++;
            var seen = new HashSet<int>();
            var cps = new List<int>();
            foreach (var c in wanted) if (face.Has(c) && seen.Add(c)) cps.Add(c);
            if (face.Has('?') && seen.Add('?')) cps.Add('?');
            Codepoints = cps.ToArray();
        }

        public FontFace Face { get; }
        public int Id { get; }
        public string Path => Face.Path;
        public int[] Codepoints { get; }

        /// <summary>The font file as one face: a face of a collection gets its table directory moved to the front.</summary>
        public byte[]? Data()
        {
            if (_data != null) return _data;
            try
            {
                var bytes = File.ReadAllBytes(Face.Path);
                if (bytes.Length > 12 && bytes[0] == 't' && bytes[1] == 't' && bytes[2] == 'c' && bytes[3] == 'f')
                {
                    var count = BigEndian(bytes, 8);
                    if (Face.Index >= count) return null;
                    var offset = BigEndian(bytes, 12 + 4 * Face.Index);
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
                Log.Warning($"[Fonts] Cannot read '{Face.Path}': {e.Message}");
                return null;
            }
        }

        private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
    }

    // --- atlases -------------------------------------------------------------------------------

    internal sealed unsafe class Atlas
    {
        private Raylib_cs.Font _font;
        private readonly Dictionary<int, int> _index = new();
        private int _question = -1;

        public bool IsBuiltin { get; private init; }
        public int BaseSize => _font.BaseSize;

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
