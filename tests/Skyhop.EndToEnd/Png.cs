// A small PNG reader for checking screenshots: 8-bit greyscale, RGB, grey+alpha and RGBA, not
// interlaced (what raylib writes), with every scanline filter. Pixels come back as RGBA.
using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyhop.EndToEnd;

/// <summary>
/// Turns a PNG file into one RGBA byte array and answers questions about its pixels. Decode walks
/// the chunks, joins the compressed data, inflates it, undoes the row filters and widens each pixel
/// to four bytes; only then is an image built. The region methods read through the indexer, take x1
/// and y1 as exclusive, and expect the region to lie inside the image.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Rows are stored top down without padding: at width 540, pixel (2, 1) starts at byte (540 +
    /// 2) * 4 = 2168. Keep x below Width, since a larger x can land in the next row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        // A chunk needs at least its length and type, 8 bytes, before its header can be read.
        while (pos + 8 <= file.Length)
        {
            // A length of 2^31 or more turns negative in the cast, which the check below refuses.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var data = file.Slice(pos + 8, length);
            switch (type)
            {
                // Width and height come first, four big-endian bytes each, then depth, colour
                // type, compression, filter method and, at byte 12, interlacing.
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colorType = data[9];
                    if (depth != 8) throw new InvalidDataException($"bit depth {depth} is not supported");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
                    // Bytes per pixel at 8-bit depth. It stays 0 until a header is read, which is
                    // how a missing IHDR is noticed after the loop.
                    channels = colorType switch
                    {
                        0 => 1, 2 => 3, 4 => 2, 6 => 4,
                        _ => throw new InvalidDataException($"colour type {colorType} is not supported"),
                    };
                    // The product is taken as long so it cannot wrap. The cap of 67,108,864 pixels
                    // also keeps the int buffer sizes below in range: RGBA needs at most
                    // 268,435,456 bytes.
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException($"bad size {width}x{height}");
                    break;
                // The chunks are pieces of a single zlib stream, so they are joined here and
                // inflated only after the loop.
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    // Moving to the end stops the while loop and leaves trailing bytes unread;
                    // continue skips the advance below.
                    pos = file.Length;
                    continue;
            }
            // 12 covers the length, type and checksum fields around the data.
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        var stride = width * channels;
        // Each row carries a filter byte in front: 540 RGBA pixels take 2160 + 1 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // One Read may return fewer bytes than asked, so it repeats until the buffer is full;
            // 0 means the stream ended early.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data is truncated");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel left, b the byte above, c the one above left,
                // each 0 outside the image. They come from restored bytes, so rows must run top
                // down and bytes left to right.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = i >= channels && y > 0 ? prior[i - channels] : 0;
                // The filter is chosen per row. Sums wrap to a byte as the format requires: 200 +
                // 100 gives 44.
                row[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + (a + b) / 2),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown filter {filter} on row {y}"),
                };
            }
        }

        // Grey is copied into all three colours, and formats without alpha become opaque.
        var rgba = new byte[width * height * 4];
        for (int p = 0, s = 0; p < rgba.Length; p += 4, s += channels)
        {
            switch (channels)
            {
                case 1: rgba[p] = rgba[p + 1] = rgba[p + 2] = pixels[s]; rgba[p + 3] = 255; break;
                case 2: rgba[p] = rgba[p + 1] = rgba[p + 2] = pixels[s]; rgba[p + 3] = pixels[s + 1]; break;
                case 3: rgba[p] = pixels[s]; rgba[p + 1] = pixels[s + 1]; rgba[p + 2] = pixels[s + 2]; rgba[p + 3] = 255; break;
                default: Array.Copy(pixels, s, rgba, p, 4); break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Colours (quantised to 8 levels a channel) that cover at least <paramref name="minShare"/> of the region.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1, double minShare = 0.005)
    {
        var counts = new Dictionary<int, int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = this[x, y];
                // Packs the top three bits of each channel into 0 to 511: (255, 176, 32) gives 7,
                // 5, 1 and the key 489.
                var key = (r >> 5) << 6 | (g >> 5) << 3 | b >> 5;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var total = (double)(x1 - x0) * (y1 - y0);
        // The threshold drops stray tones such as blended edges: by default a colour needs 2592
        // pixels of a 540 x 960 picture.
        return counts.Values.Count(c => c / total >= minShare);
    }

    /// <summary>Share of the region's pixels that are near black.</summary>
    public double DarkShare(int x0, int y0, int x1, int y1)
    {
        var dark = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = this[x, y];
                // All three channels must be under 24, so a deep but saturated colour does not
                // count.
                if (r < 24 && g < 24 && b < 24) dark++;
            }
        return dark / ((double)(x1 - x0) * (y1 - y0));
    }
}
