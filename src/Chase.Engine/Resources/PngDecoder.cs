/*
 * Turns PNG bytes into pixels in stages that must run in order. DecodeRgba first walks the chunks,
 * checking the header and gathering palette, transparency and compressed data, and does not touch
 * pixels until IEND is reached. Inflate then unpacks the joined data, Unfilter rebuilds the rows
 * in place, and a last loop widens each pixel to four RGBA bytes. Decode wraps this and flips the
 * rows for a texture. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Chase.Engine;

/// <summary>
/// Reads PNG pictures: grey, grey+alpha, RGB, RGBA (8 or 16 bits) and palette (1 to 8 bits, with tRNS),
/// not interlaced. Anything else is reported as <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest side accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// The row copy below needs texture pixels of four bytes each in R, G, B, A order, since it
    /// writes over their raw memory. With a height of 3, picture row 0 lands in texture row 2.
    /// </summary>
    public static Texture2D Decode(byte[] png, string name = "")
    {
        var (w, h, rgba) = DecodeRgba(png);
        var tex = new Texture2D(w, h) { name = name };
        // Texture rows run bottom-up; a picture's top-down.
        var dst = MemoryMarshal.AsBytes(tex.pixels.AsSpan());
        int rowBytes = w * 4;
        for (int y = 0; y < h; y++)
            rgba.AsSpan(y * rowBytes, rowBytes).CopyTo(dst.Slice((h - 1 - y) * rowBytes, rowBytes));
        tex.Apply();
        return tex;
    }

    /// <summary>Width, height and RGBA bytes with the top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) DecodeRgba(ReadOnlySpan<byte> b)
    {
        if (b.Length < 8 || !b[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        // The first chunk starts right after the 8-byte signature.
        int pos = 8, width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, alpha = null;
        // Image data may be split over several IDAT chunks that form one zlib stream, so the
        // pieces are joined before unpacking.
        using var idat = new MemoryStream();
        bool header = false, end = false;
        // Only IEND ends the loop; running out of bytes first is an error, so a truncated file
        // gives no partial picture.
        while (!end)
        {
            if (pos + 8 > b.Length) throw new InvalidDataException("PNG ends before IEND");
            int len = BinaryPrimitives.ReadInt32BigEndian(b.Slice(pos, 4));
            var type = b.Slice(pos + 4, 4);
            // A chunk takes 12 bytes besides its data: length, type and checksum, 4 each. The sum
            // is done in long because a length near int.MaxValue would wrap to a negative number
            // and pass the test.
            if (len < 0 || pos + 12 + (long)len > b.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var data = b.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("short IHDR");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                if (data[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                // The limit also keeps later int arithmetic in range: at most 8192 x 8192 pixels
                // of 8 bytes is about 537 million bytes.
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"PNG size {width}x{height} out of range");
                header = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) alpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) end = true;
            pos += 12 + len;
        }
        if (!header) throw new InvalidDataException("PNG without IHDR");

        // Samples per pixel. Palette pixels count as one, because the row holds indexes and not
        // colours.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown PNG colour type " + colorType) };
        bool depthOk = colorType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException($"PNG bit depth {depth} not valid for colour type {colorType}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without PLTE");

        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the left neighbour used by the row filters. Pixels smaller than a
        // byte give 0 here, and the filters then work on the byte before, hence the minimum of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, so it takes stride + 1 bytes.
        var raw = Inflate(idat.ToArray(), (stride + 1) * height);
        Unfilter(raw, stride, height, bpp);

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Skips the filter byte, which stays in the buffer after unfiltering.
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            if (depth == 8 && colorType == 6)
            {
                // The layout already matches the output, as stride equals width * 4 here.
                row.CopyTo(rgba.AsSpan(y * width * 4, stride));
                continue;
            }
            if (depth == 8 && colorType == 2)
            {
                var o = rgba.AsSpan(y * width * 4, width * 4);
                for (int x = 0, i = 0, j = 0; x < width; x++, i += 3, j += 4)
                {
                    o[j] = row[i]; o[j + 1] = row[i + 1]; o[j + 2] = row[i + 2]; o[j + 3] = 255;
                }
                continue;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        // The transparent grey in tRNS is given at the picture's own depth, so it
                        // is compared with the raw sample before scaling.
                        int g = Sample(row, x, depth);
                        byte v = Scale(g, depth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                        rgba[o + 3] = alpha != null && alpha.Length >= 2 && g == BinaryPrimitives.ReadUInt16BigEndian(alpha) ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(row, x, depth);
                        // Tests the last of the entry's three bytes, so a palette cut off in the
                        // middle of a colour is refused too.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                        // tRNS may list fewer entries than the palette; the colours after its end
                        // are opaque.
                        rgba[o + 3] = alpha != null && i < alpha.Length ? alpha[i] : (byte)255;
                        break;
                    }
                    default:
                    {
                        // Handles grey+alpha at both depths and 16-bit RGB and RGBA, so step is 1
                        // or 2. For 16-bit RGBA, pixel 2 starts at byte 2 * 4 * 2 = 16 and its
                        // alpha is at 22.
                        int step = depth / 8;
                        int at = x * channels * step;
                        // 16-bit samples keep their high byte.
                        if (colorType == 4)
                        {
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = row[at];
                            rgba[o + 3] = row[at + step];
                        }
                        else
                        {
                            rgba[o] = row[at]; rgba[o + 1] = row[at + step]; rgba[o + 2] = row[at + 2 * step];
                            rgba[o + 3] = colorType == 6 ? row[at + 3 * step] : (byte)255;
                        }
                        break;
                    }
                }
            }
        }
        return (width, height, rgba);
    }

    private static byte[] Inflate(byte[] zlib, int expected)
    {
        var result = new byte[expected];
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        int got = 0;
        while (got < expected)
        {
            // Read may return fewer bytes than asked for, so the loop goes on until the buffer is
            // full; 0 means the stream ended early. Data beyond the expected size is not read.
            int n = z.Read(result, got, expected - got);
            if (n == 0) throw new InvalidDataException("PNG image data is too short");
            got += n;
        }
        return result;
    }

    /// <summary>
    /// Undoes the row filters in place, top to bottom and left to right, because each byte is
    /// predicted from neighbours that must already be restored. Neighbours outside the picture
    /// count as zero, which is why the first row and first pixel have their own cases. Additions
    /// wrap modulo 256.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var cur = raw.AsSpan(start + 1, stride);
            // The row above begins at start - (stride + 1), plus 1 for its filter byte, which
            // makes start - stride.
            var prev = y > 0 ? raw.AsSpan(start - stride, stride) : default;
            // Each filter gets its own loop: the row is the hot path of every picture.
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (y > 0) for (int i = 0; i < stride; i++) cur[i] += prev[i];
                    break;
                case 3:
                    if (y == 0) for (int i = bpp; i < stride; i++) cur[i] += (byte)(cur[i - bpp] >> 1);
                    else
                    {
                        for (int i = 0; i < bpp; i++) cur[i] += (byte)(prev[i] >> 1);
                        // The sum is an int, so no carry is lost: (200 + 100) >> 1 is 150.
                        for (int i = bpp; i < stride; i++) cur[i] += (byte)((cur[i - bpp] + prev[i]) >> 1);
                    }
                    break;
                case 4:
                    // With nothing above, Paeth picks the left byte, so the first row works like
                    // filter 1.
                    if (y == 0) for (int i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    else
                    {
                        // With nothing to the left, Paeth picks the byte above.
                        for (int i = 0; i < bpp; i++) cur[i] += prev[i];
                        for (int i = bpp; i < stride; i++) cur[i] += (byte)Paeth(cur[i - bpp], prev[i], prev[i - bpp]);
                    }
                    break;
                default:
                    throw new InvalidDataException("unknown PNG row filter " + filter);
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) is nearest to a + b - c. Ties must
    /// go to a, then b, or the decoded bytes differ from those encoded. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Returns the unscaled sample of a one-channel row. Small samples are packed from the high
    /// bits down: at depth 2, pixel 5 is in byte 1 with a shift of 8 - 2 * 2 = 4, so bits 5 and 4
    /// are taken.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 8) return row[x];
        if (depth == 16) return BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]);
        int perByte = 8 / depth;
        int shift = 8 - depth * (x % perByte + 1);
        return (row[x / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Stretches small depths so their highest value becomes 255: at depth 2, the values 0 to 3
    /// give 0, 85, 170 and 255. Palette indexes must not pass through here.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };
}
