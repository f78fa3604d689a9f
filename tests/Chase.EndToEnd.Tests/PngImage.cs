/*
 * Decodes a PNG into one RGBA array so that tests can compare and count pixels. Load walks the
 * chunks, joins and inflates the image data, undoes each row's filter with the help of Paeth, and
 * widens every pixel to four bytes. The instance then only reads that array, through the indexer,
 * Count and DistinctColours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Chase.EndToEnd.Tests;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNG files (what the game's screenshots are) into RGBA pixels.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    /// <summary>
    /// Expects x in 0..Width-1 and y in 0..Height-1: the offset is computed from both, so x equal
    /// to Width would land on the next row's first pixel.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG file");
        // Chunks begin after the 8-byte signature. The compressed stream may be split over several
        // IDAT chunks, so their bodies are joined before inflating.
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read here");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is length, type, body and checksum: 4 + 4 + len + 4 bytes. After a 13-byte
            // IHDR at 8, the next chunk is at 33.
            pos += 12 + len;
        }
        // Bytes per pixel for RGB, RGBA, grey, and grey with alpha; palette images (type 3) are
        // refused.
        int channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: a 4-pixel RGB row has a stride of 12
        // and takes 13 bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // One Read may return fewer bytes than asked for, so it repeats until the buffer is full;
        // zero means the stream ended early.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data cut short");
            read += n;
        }
        // The row above the first one counts as all zeros, which a new array already is.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the one above, c the one above
                // left. They must be unfiltered values, so bytes are restored in place from left
                // to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // The sum wraps at 256, as the filter demands: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + p);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                if (channels >= 3) { rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; }
                else rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s];
                rgba[o + 3] = channels == 4 ? cur[s + 3] : channels == 2 ? cur[s + 1] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a=10, b=20, c=15 the
    /// estimate is 15, so c wins with distance 0.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels inside a rectangle (window pixels, y down) that satisfy <paramref name="test"/>.</summary>
    public int Count(int x, int y, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        // The rectangle is clipped to the image: x=-5 with w=10 covers columns 0 to 4, and one
        // wholly outside counts 0.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                if (test(this[xx, yy])) n++;
        return n;
    }

    /// <summary>
    /// Packs red, green and blue into one integer per pixel; alpha is ignored, so pixels differing
    /// only in it count once.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }
}
