/*
 * Checks the font path from a file on disk to pixels in the glyph atlas. SystemFont supplies a
 * real installed font, so those tests fail on a machine where fontconfig finds none. FontFace and
 * TrueTypeCollection are tested on file contents, then GlyphCache and GlyphTextMeasurer on the
 * glyphs made from them. None of the tests opens a window.
 */
using System.Buffers.Binary;

namespace Chase.Engine.Raylib.Tests;

public class FontTests
{
    [Fact]
    public void ChainStartsWithAFontThatHasChineseAndLatin()
    {
        var (path, index) = SystemFont.Cjk;
        var face = FontFace.Load(path, index);
        Assert.NotNull(face);
        foreach (char c in "追逐者与逃跑者Aa09") Assert.True(face.Has(c), $"'{c}' missing from {path}");
        Assert.True(face.Ascender > 0 && face.Descender < 0);
    }

    [Fact]
    public void CollectionFaceBecomesAStandaloneFont()
    {
        var (path, index) = SystemFont.Cjk;
        var raw = File.ReadAllBytes(path);
        var face = TrueTypeCollection.ExtractFace(raw, index);
        // A standalone font has a 12-byte header, with the table count at byte 4, followed by one
        // 16-byte record per table. Bytes 8 and 12 of a record hold the table's offset and length,
        // big-endian. Offsets must count from the start of the extracted face, not of the
        // collection.
        Assert.False(TrueTypeCollection.IsCollection(face));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        Assert.True(tables > 5);
        for (int i = 0; i < tables; i++)
        {
            var rec = face.AsSpan(12 + i * 16, 16);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.True(off % 4 == 0 && off + len <= face.Length, "table outside the extracted face");
        }
        // Face indices run from 0 to FaceCount - 1, so the count itself is the first index to be
        // refused. A system font that is no collection skips this check.
        if (TrueTypeCollection.IsCollection(raw))
            Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(raw, TrueTypeCollection.FaceCount(raw)));
    }

    /// <summary>
    /// Both inputs begin with the collection tag, so the refusal has to come from reading what
    /// follows it, and as InvalidDataException rather than an index error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0x00 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, 0, 1, 0, 0, 0, 9 })]
    public void BrokenCollectionsAreRefused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(data, 0));
    }

    [Fact]
    public void UnreadableFontLogsAndGivesNull()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.ttf");
        // Six bytes are too few for even the 12-byte font header. Debug.Sink is process-wide, so
        // it is swapped only around the load and restored in the finally block.
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 0 });
        var sink = new MemoryLogSink();
        var previous = Debug.Sink;
        Debug.Sink = sink;
        try { Assert.Null(FontFace.Load(path, 0)); }
        finally { Debug.Sink = previous; File.Delete(path); }
        Assert.True(sink.Contains("could not be read"));
    }

    [Fact]
    public void GlyphsRasteriseOnDemandIntoTheAtlasWithoutAWindow()
    {
        var cache = GlyphCache.FromSystem();
        Assert.NotNull(cache);
        var g = cache.Get('逃', 28);
        // Size 28 is served from the size 32 bucket.
        Assert.Equal(32, g.Bucket);
        Assert.True(g.Width > 10 && g.Height > 10 && g.Advance > 20);
        // The glyph's pixels landed in the atlas.
        int ink = 0;
        // The atlas stores two bytes per pixel, row by row; the second byte is the one tested for
        // ink, hence the * 2 + 1.
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++)
                if (cache.AtlasBytes[(y * GlyphCache.AtlasWidth + x) * 2 + 1] > 128) ink++;
        Assert.True(ink > 30);
        int count = cache.Count;
        cache.Prefetch("逃逃逃", 28);
        Assert.Equal(count, cache.Count);
        cache.Prefetch("追逐者与逃跑者在迷雾中相遇", 28);
        Assert.Equal(count + 11, cache.Count); // eleven new characters: 者 repeats and 逃 is cached
    }

    [Fact]
    public void AtlasGrowsWhenFull()
    {
        var cache = GlyphCache.FromSystem()!;
        int height = cache.AtlasHeight;
        // Many large glyphs overflow the first atlas height.
        var text = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
        // Four hundred different characters at size 90 force growth; the last one must still lie
        // inside the enlarged atlas.
        cache.Prefetch(text, 90);
        Assert.True(cache.AtlasHeight > height);
        Assert.True(cache.Generation > 0);
        var g = cache.Get(0x4E00 + 399, 90);
        Assert.True(g.Y + g.Height <= cache.AtlasHeight);
    }

    [Fact]
    public void MeasurerScalesWithSizeAndMatchesTheGlyphs()
    {
        var cache = GlyphCache.FromSystem()!;
        var m = new GlyphTextMeasurer(cache);
        float a24 = m.Advance('者', 24, null, FontStyle.Normal);
        float a48 = m.Advance('者', 48, null, FontStyle.Normal);
        // Precision 0 compares whole pixels, which leaves room for rounding between the two sizes.
        Assert.Equal(a24 * 2, a48, 0);
        Assert.Equal(cache.Get('者', 24).Advance, a24, 3);
        Assert.True(m.Advance('i', 24, null, FontStyle.Normal) < a24, "Latin is narrower than CJK");
        Assert.True(m.LineHeight(24, null) >= 24);
        Assert.Equal(0f, m.Advance('a', 0, null, FontStyle.Normal));
    }
}
