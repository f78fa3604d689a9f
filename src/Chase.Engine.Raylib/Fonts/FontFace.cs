/*
 * Load is the only way to make a face: it reads the file, takes out the wanted face as standalone
 * bytes and has Parse walk the table directory. Parse picks up the metrics, then ReadCmap fills
 * the set of characters that Has answers from. Numbers are big-endian, and table offsets count
 * from the start of Bytes. Damaged data ends in an exception that Load turns into null, so a
 * caller never gets a half-read face.
 */
using System.Buffers.Binary;

namespace Chase.Engine.Raylib;

/// <summary>One TrueType face: its bytes, which characters it has (from its character map) and its line metrics.</summary>
public sealed class FontFace
{
    /// <summary>
    /// Holds only characters that map to a real glyph; glyph 0 means "missing" in TrueType and is
    /// left out.
    /// </summary>
    private readonly HashSet<int> _codepoints = new();

    public string Path { get; }
    public byte[] Bytes { get; }
    /// <summary>
    /// These defaults stay when the head or hhea table is absent or cut short, giving an ascent
    /// ratio of 800 / 1000 = 0.8.
    /// </summary>
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; } = 800;
    public int Descender { get; private set; } = -200;
    public int LineGap { get; private set; }
    /// <summary>
    /// Counts characters, not shapes: two characters that share one glyph count as two.
    /// </summary>
    public int GlyphCount => _codepoints.Count;

    /// <summary>Ascent over the full ascent-to-descent height (raylib sizes a glyph by that height).</summary>
    public float AscentRatio => (float)Ascender / Math.Max(1, Ascender - Descender);
    /// <summary>Line advance over the ascent-to-descent height.</summary>
    public float LineRatio => (float)(Ascender - Descender + LineGap) / Math.Max(1, Ascender - Descender);

    private FontFace(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Loads face <paramref name="index"/> of a font file; null (logged) when it cannot be read.</summary>
    public static FontFace? Load(string path, int index)
    {
        // ArgumentOutOfRangeException is among those caught because Slice throws it when a damaged
        // offset points past the end.
        try
        {
            var raw = File.ReadAllBytes(path);
            var bytes = TrueTypeCollection.ExtractFace(raw, index);
            var face = new FontFace(path, bytes);
            face.Parse();
            return face;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Debug.LogWarning($"font '{path}' face {index} could not be read: {e.Message}");
            return null;
        }
    }

    private void Parse()
    {
        var d = Bytes.AsSpan();
        if (d.Length < 12) throw new InvalidDataException("too short for a font");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(4, 2));
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < n; i++)
        {
            // The directory follows a 12-byte header in records of 16 bytes: tag, checksum,
            // offset, length. Record 2 starts at 12 + 32 = 44.
            int r = 12 + i * 16;
            if (r + 16 > d.Length) throw new InvalidDataException("table directory cut short");
            var tag = d.Slice(r, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(r + 8, 4));
            if (tag.SequenceEqual("cmap"u8)) cmap = off;
            else if (tag.SequenceEqual("head"u8)) head = off;
            else if (tag.SequenceEqual("hhea"u8)) hhea = off;
        }
        // Kept at 1 or more so that it can be divided by.
        if (head >= 0 && head + 20 <= d.Length) UnitsPerEm = Math.Max(1, (int)BinaryPrimitives.ReadUInt16BigEndian(d.Slice(head + 18, 2)));
        if (hhea >= 0 && hhea + 10 <= d.Length)
        {
            Ascender = BinaryPrimitives.ReadInt16BigEndian(d.Slice(hhea + 4, 2));
            Descender = BinaryPrimitives.ReadInt16BigEndian(d.Slice(hhea + 6, 2));
            LineGap = BinaryPrimitives.ReadInt16BigEndian(d.Slice(hhea + 8, 2));
        }
        // Metrics can fall back to defaults, but without a character map the face could not say
        // what it contains.
        if (cmap < 0) throw new InvalidDataException("no character map");
        ReadCmap(d, cmap);
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(cmap + 2, 2));
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            // Each 8-byte record gives platform, encoding and an offset counted from the start of
            // the cmap table, not of the file.
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(rec, 2));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(rec + 2, 2));
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(rec + 4, 4));
            if (off + 2 > d.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(off, 2));
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers characters up
            // to U+FFFF and 10 covers all of Unicode.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins wherever it stands in the list, because format 4 cannot reach beyond
            // U+FFFF. Among subtables of the same format the first is kept.
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (bestFormat == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(best + 12, 4));
            for (int g = 0; g < groups; g++)
            {
                // Groups follow a 16-byte header, 12 bytes each. A group from 0x41 to 0x43 with
                // first glyph 5 maps its characters to glyphs 5, 6 and 7.
                int r = best + 16 + g * 12;
                if (r + 12 > d.Length) break;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(r, 4));
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(r + 4, 4));
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(r + 8, 4));
                // A span wider than the whole Unicode range is damage; skipping it avoids a huge
                // loop.
                if (end - start > 0x110000) continue;
                for (int c = start; c <= end; c++) if (glyph + (c - start) != 0) _codepoints.Add(c);
            }
            return;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(best + 6, 2));
        // Format 4 keeps four parallel arrays of segX2 bytes, with 2 padding bytes after the
        // first. For segX2 = 8 (four segments) they start at best + 14, 24, 32 and 40.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(ends + s * 2, 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(starts + s * 2, 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(d.Slice(deltas + s * 2, 2));
            int rangeAt = ranges + s * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(rangeAt, 2));
            // 0xFFFF only marks the closing segment and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536. Character 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own place in the file, hence rangeAt. The
                    // third character of a segment reads 4 bytes beyond the first.
                    int gi = rangeAt + range + (c - start) * 2;
                    if (gi + 2 > d.Length) break;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(gi, 2));
                    // A stored 0 stays "missing"; adding the delta would turn it into a false
                    // glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _codepoints.Add(c);
            }
        }
    }
}
