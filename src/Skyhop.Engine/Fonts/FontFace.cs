// One face of a TrueType or OpenType font file (.ttf, .otf, or one face of a .ttc/.otc
// collection), read without any native library: its names, weight, which characters it has and
// how far each one advances. Only the tables that answer those are read (name, OS/2, head, hhea,
// hmtx, cmap), by seeking, so a 20 MB collection costs a few hundred kilobytes.
//
// Advances are in units of the face's pixel height (ascender minus descender), the scale glyph
// rasterisers use for "a font of size N", so measured and drawn text agree. Faces give that box
// different shares of their em square, so the same N draws East Asian faces smaller than Latin
// ones; EmRatio lets a font set even that out.
using System.Buffers.Binary;
using System.Text;

namespace Skyhop.Engine.Fonts;

public sealed class FontFace
{
    private byte[] _cmap = Array.Empty<byte>();
    private int _cmapFormat;
    private ushort[] _advances = Array.Empty<ushort>();
    private float _scale;

    private FontFace(string path, int index) { Path = path; Index = index; }

    public string Path { get; }
    /// <summary>The face's index in a collection (0 for a plain font file).</summary>
    public int Index { get; }
    public string Family { get; private set; } = "";
    public string Style { get; private set; } = "";
    public int Weight { get; private set; } = 400;
    public bool IsBold => Weight >= 600 || Style.Contains("Bold", StringComparison.OrdinalIgnoreCase);
    public bool IsItalic { get; private set; }
    /// <summary>Where the baseline sits from the top of the pixel-height box (0..1).</summary>
    public float BaselineRatio { get; private set; } = 0.8f;
    /// <summary>The em square as a share of the pixel-height box: drawn at size N, the face's em is N × EmRatio.</summary>
    public float EmRatio { get; private set; } = 1f;

    /// <summary>Names, weight and style of every face in a font file; empty when it is not a font.</summary>
    public static List<FontFace> ReadInfo(string path)
    {
        var list = new List<FontFace>();
        try
        {
            using var f = File.OpenRead(path);
            foreach (var offset in FaceOffsets(f))
            {
                var face = new FontFace(path, list.Count);
                var tables = Tables(f, offset);
                if (tables == null) continue;
                face.ReadNames(f, tables);
                list.Add(face);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException or IndexOutOfRangeException)
        {
            list.Clear();
        }
        return list;
    }

    /// <summary>A face with its character map and advances, or null when the file cannot be read as one.</summary>
    public static FontFace? Open(string path, int index)
    {
        try
        {
            using var f = File.OpenRead(path);
            var offsets = FaceOffsets(f);
            if (index < 0 || index >= offsets.Count) return null;
            var tables = Tables(f, offsets[index]);
            if (tables == null) return null;
            var face = new FontFace(path, index);
            face.ReadNames(f, tables);
            return face.ReadMetrics(f, tables) ? face : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"[Fonts] Cannot read '{path}': {e.Message}");
            return null;
        }
    }

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a character in units of the size (0 when the face lacks it).</summary>
    public float Advance(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        if (g == 0 && codepoint != 0) return 0;
        if (_advances.Length == 0) return 0;
        return _advances[Math.Min(g, _advances.Length - 1)] * _scale;
    }

    public int GlyphIndex(int cp)
    {
        var c = _cmap;
        if (c.Length == 0 || cp < 0) return 0;
        if (_cmapFormat == 4)
        {
            if (cp > 0xFFFF) return 0;
            var segX2 = U16(c, 6);
            var seg = segX2 / 2;
            int lo = 0, hi = seg - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (U16(c, 14 + mid * 2) < cp) lo = mid + 1; else hi = mid;
            }
            var endCode = U16(c, 14 + lo * 2);
            var startAt = 14 + segX2 + 2;
            var start = U16(c, startAt + lo * 2);
            if (cp > endCode || cp < start) return 0;
            var delta = (short)U16(c, startAt + segX2 + lo * 2);
            var rangeAt = startAt + 2 * segX2 + lo * 2;
            var range = U16(c, rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            var at = rangeAt + range + 2 * (cp - start);
            if (at + 1 >= c.Length) return 0;
            var g = U16(c, at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        if (_cmapFormat == 12)
        {
            var groups = (int)U32(c, 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var at = 16 + mid * 12;
                var a = U32(c, at);
                var b = U32(c, at + 4);
                if (cp < a) hi = mid - 1;
                else if (cp > b) lo = mid + 1;
                else return (int)(U32(c, at + 8) + (uint)cp - a);
            }
        }
        return 0;
    }

    public override string ToString() => $"{Family} {Style} ({System.IO.Path.GetFileName(Path)}#{Index})";

    // --- reading -----------------------------------------------------------------------------

    private static List<long> FaceOffsets(Stream f)
    {
        var head = ReadAt(f, 0, 12);
        var tag = Encoding.ASCII.GetString(head, 0, 4);
        if (tag == "ttcf")
        {
            var count = (int)Math.Min(U32(head, 8), 256);
            var table = ReadAt(f, 12, count * 4);
            var list = new List<long>(count);
            for (var i = 0; i < count; i++) list.Add(U32(table, i * 4));
            return list;
        }
        var version = U32(head, 0);
        return version is 0x00010000 or 0x4F54544F or 0x74727565 ? new List<long> { 0 } : new List<long>();
    }

    private static Dictionary<string, (long Offset, int Length)>? Tables(Stream f, long faceOffset)
    {
        var head = ReadAt(f, faceOffset, 12);
        var version = U32(head, 0);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return null;
        var n = U16(head, 4);
        var dir = ReadAt(f, faceOffset + 12, n * 16);
        var tables = new Dictionary<string, (long, int)>(n);
        for (var i = 0; i < n; i++)
        {
            var tag = Encoding.ASCII.GetString(dir, i * 16, 4);
            tables[tag] = (U32(dir, i * 16 + 8), (int)Math.Min(U32(dir, i * 16 + 12), 64 * 1024 * 1024));
        }
        return tables;
    }

    private void ReadNames(Stream f, Dictionary<string, (long Offset, int Length)> tables)
    {
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 64)
        {
            var t = ReadAt(f, os2.Offset, 64);
            Weight = U16(t, 4);
            IsItalic = (U16(t, 62) & 1) != 0;
        }
        if (!tables.TryGetValue("name", out var name) || name.Length < 6) return;
        var n = ReadAt(f, name.Offset, name.Length);
        var count = U16(n, 2);
        var strings = U16(n, 4);
        string? family = null, style = null, typoFamily = null, typoStyle = null;
        var best = new int[32];
        for (var i = 0; i < count && 6 + i * 12 + 12 <= n.Length; i++)
        {
            var r = 6 + i * 12;
            int platform = U16(n, r), encoding = U16(n, r + 2), language = U16(n, r + 4), id = U16(n, r + 6);
            int length = U16(n, r + 8), offset = U16(n, r + 10);
            if (id is not (1 or 2 or 16 or 17)) continue;
            // English names from the Windows table first, then any Windows name, then the Mac one.
            var rank = platform == 3 && language == 0x409 ? 3 : platform == 3 ? 2 : platform == 1 && encoding == 0 && language == 0 ? 1 : 0;
            if (rank <= best[id]) continue;
            var at = strings + offset;
            if (at + length > n.Length) continue;
            var text = platform == 3 || platform == 0 ? Encoding.BigEndianUnicode.GetString(n, at, length) : Encoding.Latin1.GetString(n, at, length);
            best[id] = rank;
            switch (id)
            {
                case 1: family = text; break;
                case 2: style = text; break;
                case 16: typoFamily = text; break;
                default: typoStyle = text; break;
            }
        }
        Family = (typoFamily ?? family ?? "").Trim();
        Style = (typoStyle ?? style ?? "").Trim();
        if (Style.Contains("Italic", StringComparison.OrdinalIgnoreCase) || Style.Contains("Oblique", StringComparison.OrdinalIgnoreCase)) IsItalic = true;
    }

    private bool ReadMetrics(Stream f, Dictionary<string, (long Offset, int Length)> tables)
    {
        if (!tables.TryGetValue("hhea", out var hheaAt) || !tables.TryGetValue("hmtx", out var hmtxAt)
            || !tables.TryGetValue("cmap", out var cmapAt) || !tables.TryGetValue("head", out var headAt)) return false;
        var hhea = ReadAt(f, hheaAt.Offset, 36);
        var ascender = (short)U16(hhea, 4);
        var descender = (short)U16(hhea, 6);
        var metrics = U16(hhea, 34);
        var head = ReadAt(f, headAt.Offset, 54);
        var unitsPerEm = U16(head, 18);
        var height = ascender - descender;
        if (height <= 0) height = unitsPerEm > 0 ? unitsPerEm : 1000;
        _scale = 1f / height;
        BaselineRatio = Math.Clamp((float)ascender / height, 0.5f, 1f);
        EmRatio = unitsPerEm > 0 ? Math.Clamp((float)unitsPerEm / height, 0.25f, 2f) : 1f;
        var hmtx = ReadAt(f, hmtxAt.Offset, Math.Min(hmtxAt.Length, metrics * 4));
        _advances = new ushort[hmtx.Length / 4];
        for (var i = 0; i < _advances.Length; i++) _advances[i] = U16(hmtx, i * 4);

        var cmap = ReadAt(f, cmapAt.Offset, Math.Min(cmapAt.Length, 4 + 8 * 64));
        var count = U16(cmap, 2);
        var bestRank = 0;
        long bestOffset = -1;
        for (var i = 0; i < count && 4 + i * 8 + 8 <= cmap.Length; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            var offset = U32(cmap, 8 + i * 8);
            var format = U16(ReadAt(f, cmapAt.Offset + offset, 2), 0);
            var rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 4
                : format == 4 && platform == 3 && encoding == 1 ? 3
                : format == 4 && platform == 0 ? 2 : 0;
            if (rank > bestRank) { bestRank = rank; bestOffset = offset; }
        }
        if (bestOffset < 0) return false;
        var sub = cmapAt.Offset + bestOffset;
        var fmt = U16(ReadAt(f, sub, 2), 0);
        var length = fmt == 12 ? (int)Math.Min(U32(ReadAt(f, sub, 8), 4), 16 * 1024 * 1024) : U16(ReadAt(f, sub, 4), 2);
        var map = ReadAt(f, sub, length);
        // A map whose own counts point past its end would fail at every look-up: refuse the face instead.
        if (fmt == 4 && (length < 16 || 16 + 4 * U16(map, 6) > length)) return false;
        if (fmt == 12 && (length < 16 || 16 + 12L * U32(map, 12) > length)) return false;
        if (fmt is not (4 or 12)) return false;
        _cmap = map;
        _cmapFormat = fmt;
        return true;
    }

    private static byte[] ReadAt(Stream f, long offset, int length)
    {
        if (length < 0 || offset < 0 || offset + length > f.Length) throw new EndOfStreamException("table outside the file");
        var buffer = new byte[length];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
