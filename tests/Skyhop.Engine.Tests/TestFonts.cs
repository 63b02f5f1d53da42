// Writes tiny but valid font files (no outlines: names, weight, a character map and advances),
// so the font finder and the metrics can be tested on folders whose contents the test decides.
using System.Buffers.Binary;
using System.Text;

namespace Skyhop.Engine.Tests;

/// <summary>A face to write; its pixel-height box is always 1000 units, its em square <paramref name="UnitsPerEm"/>.</summary>
public sealed record TestFace(string Family, string Style, int Weight, int[] Codepoints, int Advance = 600, int UnitsPerEm = 1000);

/// <summary>
/// Write turns each face into a list of tables with Face, and Layout then places those tables
/// behind a directory. Numbers in these formats are big-endian, and fields that are not set stay
/// zero because the arrays start out cleared.
/// </summary>
public static class TestFonts
{
    /// <summary>
    /// The descender is negative because it lies below the baseline, so the height is 800 - (-200)
    /// = 1000.
    /// </summary>
    public const int Ascender = 800, Descender = -200;

    public static void Write(string path, params TestFace[] faces)
    {
        var bodies = faces.Select(Face).ToList();
        using var ms = new MemoryStream();
        if (faces.Length == 1)
        {
            Layout(ms, bodies[0], 0);
        }
        else
        {
            // A collection: header, offsets, then each face with table offsets from the file start.
            var header = 12 + 4 * faces.Length;
            var offsets = new List<long>();
            var blobs = new List<byte[]>();
            // For two faces the header takes 12 + 8 = 20 bytes, so the first face starts at 20 and
            // the second right after it.
            long at = header;
            foreach (var b in bodies)
            {
                using var one = new MemoryStream();
                // The face is written to its own stream but told its final position, because table
                // offsets count from the start of the whole file. With 0 here, every face would
                // point into the wrong bytes.
                Layout(one, b, at);
                offsets.Add(at);
                blobs.Add(one.ToArray());
                at += one.Length;
            }
            var h = new byte[header];
            Encoding.ASCII.GetBytes("ttcf").CopyTo(h, 0);
            BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(8), (uint)faces.Length);
            for (var i = 0; i < offsets.Count; i++) BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(12 + 4 * i), (uint)offsets[i]);
            ms.Write(h);
            foreach (var b in blobs) ms.Write(b);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ms.ToArray());
    }

    // Table directory and tables of one face, placed at `origin` within the file.
    private static void Layout(Stream s, List<(string Tag, byte[] Data)> tables, long origin)
    {
        // A 12-byte header and 16 bytes per table: the seven tables from Face give 124, so the
        // first table starts 124 bytes after the origin.
        var dir = 12 + 16 * tables.Count;
        var head = new byte[dir];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(4), (ushort)tables.Count);
        long at = origin + dir;
        var body = new MemoryStream();
        for (var i = 0; i < tables.Count; i++)
        {
            var (tag, data) = tables[i];
            Encoding.ASCII.GetBytes(tag).CopyTo(head, 12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 16 * i + 8), (uint)at);
            // The recorded length leaves out the padding, while the running position includes it.
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12 + 16 * i + 12), (uint)data.Length);
            body.Write(data);
            // Tables start on 4-byte boundaries. A length of 54 gets 2 bytes, and the outer
            // remainder turns 4 into 0 for a length such as 36.
            var pad = (4 - data.Length % 4) % 4;
            body.Write(new byte[pad]);
            at += data.Length + pad;
        }
        s.Write(head);
        body.Position = 0;
        body.CopyTo(s);
    }

    private static List<(string, byte[])> Face(TestFace f)
    {
        // The character map needs ascending codes without repeats. It stores 16 bits per code and
        // keeps 0xFFFF for its closing segment, so that code and higher ones are dropped.
        var cps = f.Codepoints.Distinct().Where(c => c < 0xFFFF).OrderBy(c => c).ToArray();
        // Glyph 0 stands for a missing character, so the codes in order get glyphs 1, 2, 3 and so
        // on.
        var glyphs = cps.Length + 1;
        var headT = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(headT, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(headT.AsSpan(18), (ushort)f.UnitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), Ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), Descender);
        // Must agree with the number of entries in hmtx, where every glyph gets a full 4-byte
        // entry: the advance, then a side bearing left at zero.
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphs);
        var hmtx = new byte[glyphs * 4];
        for (var g = 0; g < glyphs; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)f.Advance);
        var maxp = new byte[6];
        // Version 0.5 of this table holds nothing but the version and the glyph count, hence 6
        // bytes.
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        var os2 = new byte[78];
        BinaryPrimitives.WriteUInt16BigEndian(os2.AsSpan(4), (ushort)f.Weight);
        // Sets the bold flag from weight 700 up and the regular flag below, so that the style bits
        // agree with the weight.
        BinaryPrimitives.WriteUInt16BigEndian(os2.AsSpan(62), (ushort)(f.Weight >= 700 ? 0x20 : 0x40));
        // Listed in byte order of the tags, capitals first, because Layout keeps this order and a
        // font's table directory has to be sorted.
        return new List<(string, byte[])>
        {
            ("OS/2", os2), ("cmap", Cmap(cps)), ("head", headT), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp), ("name", Name(f.Family, f.Style)),
        };
    }

    /// <summary>
    /// Builds a format 4 character map with one segment per code, whose start and end are the same,
    /// plus the required closing segment at 0xFFFF.
    /// </summary>
    private static byte[] Cmap(int[] cps)
    {
        var seg = cps.Length + 1;
        // 14 bytes of header, 2 reserved bytes between the end and start codes, and four 16-bit
        // arrays. The length field has 16 bits too, which leaves room for 8,188 codes at most.
        var sub = new byte[16 + seg * 8];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(seg * 2));
        for (var i = 0; i < seg; i++)
        {
            var cp = i < cps.Length ? cps[i] : 0xFFFF;
            // The glyph is code plus delta, modulo 65536. For 0x20 in first place the delta is 1 -
            // 32 = -31, giving glyph 1; for 0xD55C it wraps to 10917, and 54620 + 10917 = 65537
            // again gives 1. The closing segment's delta of 1 takes 0xFFFF to glyph 0.
            var delta = i < cps.Length ? (short)((i + 1 - cp) & 0xFFFF) : (short)1;
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14 + i * 2), (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16 + seg * 2 + i * 2), (ushort)cp);
            // The fourth array, the range offsets, stays zero, which tells readers to use the
            // delta directly.
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(16 + seg * 4 + i * 2), delta);
        }
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        // Platform 3 with encoding 1 is the Windows Unicode map, and the one subtable follows at
        // byte 12.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);
        return cmap;
    }

    private static byte[] Name(string family, string style)
    {
        var f = Encoding.BigEndianUnicode.GetBytes(family);
        var s = Encoding.BigEndianUnicode.GetBytes(style);
        var t = new byte[6 + 2 * 12 + f.Length + s.Length];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 2);
        // The strings begin at byte 30, after the header and two records. Offsets in the records
        // count from there.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 6 + 24);
        void Record(int i, int id, int length, int offset)
        {
            var r = 6 + i * 12;
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r), 3);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r + 2), 1);
            // US English; together with platform 3 and encoding 1 it means the text is big-endian
            // UTF-16, as encoded above.
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r + 4), 0x409);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r + 6), (ushort)id);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r + 8), (ushort)length);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r + 10), (ushort)offset);
        }
        Record(0, 1, f.Length, 0);
        // The style follows the family directly. A family of two letters takes 4 bytes, so the
        // style has offset 4 and lies at byte 34.
        Record(1, 2, s.Length, f.Length);
        f.CopyTo(t, 30);
        s.CopyTo(t, 30 + f.Length);
        return t;
    }

    /// <summary>
    /// Both ends are included: 0x20 to 0x7E gives 95 codes.
    /// </summary>
    public static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();
    /// <summary>
    /// Printable ASCII, accented Latin letters and a Cyrillic block, 95 + 224 + 96 = 415 codes.
    /// </summary>
    public static readonly int[] Latin = Range(0x20, 0x7E).Concat(Range(0xA0, 0x17F)).Concat(Range(0x400, 0x45F)).ToArray();
    /// <summary>Kana, hangul samples and both forms of "country": what every script's probe needs.</summary>
    public static readonly int[] EastAsian = Range(0x3000, 0x30FF).Concat(new[] { 0xD55C, 0xAD6D, 0xC5B4, 0x56FD, 0x570B, 0x65E5, 0x672C }).ToArray();
}
