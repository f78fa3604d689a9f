/*
 * Checks the sprite atlases as built and the packer that lays out their pages. Atlases reads each
 * .spriteatlas entry from the bundle, decodes the texture it names and yields it with its sprite
 * rectangles; the first two tests use these to check layout, visible content and the pictures for
 * each language. The last test calls AtlasPacker directly with sizes chosen to overflow a page.
 */
using System.Text.Json;
using Chase.Content.Sprites;
using SkiaSharp;

namespace Chase.Content.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class SpriteAtlasTests(BuiltContent content)
{
    private sealed record Rect(string Name, int X, int Y, int W, int H);

    /// <summary>
    /// Decodes lazily, one atlas per step, and hands over ownership: the caller must dispose each
    /// texture.
    /// </summary>
    private IEnumerable<(string path, SKBitmap texture, List<Rect> rects)> Atlases()
    {
        foreach (var (entry, bytes) in content.Bundle("atlas.bundle").Where(e => e.Key.EndsWith(".spriteatlas", StringComparison.Ordinal)))
        {
            var root = JsonDocument.Parse(bytes).RootElement;
            // The texture name is relative to the atlas entry, so the entry's folder is put in
            // front. For an entry without a slash, LastIndexOf gives -1 and the prefix is empty.
            string png = entry[..(entry.LastIndexOf('/') + 1)] + root.GetProperty("texture").GetString();
            var texture = SKBitmap.Decode(content.Bundle("atlas.bundle")[png]);
            var rects = root.GetProperty("sprites").EnumerateArray().Select(s => new Rect(s.GetProperty("name").GetString()!,
                s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32())).ToList();
            yield return (entry, texture, rects);
        }
    }

    [Fact]
    public void SpritesLieInsideTheirTextureApartFromEachOtherAndShowSomething()
    {
        foreach (var (path, texture, rects) in Atlases())
            using (texture)
            {
                // Several names may point at the same picture. Those sharing a top left corner are
                // reduced to one, or they would be reported as overlapping.
                var distinct = rects.DistinctBy(r => (r.X, r.Y)).ToList();
                foreach (var r in distinct)
                {
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= texture.Width && r.Y + r.H <= texture.Height, $"{r.Name} leaves {path}");
                    // More than a twentieth of the area must be visible: a sprite of 100 by 40
                    // needs over 200 opaque pixels.
                    Assert.True(Opaque(texture, r) > r.W * r.H / 20, $"{r.Name} in {path} is (nearly) empty");
                }
                for (int i = 0; i < distinct.Count; i++)
                    for (int j = i + 1; j < distinct.Count; j++)
                    {
                        var a = distinct[i];
                        var b = distinct[j];
                        // Right and bottom edges are exclusive, so sprites that merely touch do
                        // not overlap.
                        bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                        Assert.False(overlap, $"{a.Name} and {b.Name} overlap in {path}");
                    }
            }
    }

    /// <summary>
    /// Looks at every second pixel in both directions and counts each hit as 4, which estimates the
    /// full count at a quarter of the reads. Alpha of 40 or less counts as empty.
    /// </summary>
    private static int Opaque(SKBitmap t, Rect r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y += 2)
            for (int x = r.X; x < r.X + r.W; x += 2)
                if (t.GetPixel(x, y).Alpha > 40) n += 4;
        return n;
    }

    [Theory]
    [InlineData("pipei")]
    [InlineData("quedinganniu")]
    [InlineData("paragraph_name_5")]
    [InlineData("yingwenlogo")]
    public void ALocalisedPictureDiffersBetweenLanguagesAndThePlainNameShowsTheFirst(string name)
    {
        // Collects the plain name and the names with one digit in front, over all atlases. The
        // length check keeps out longer names that merely end the same way.
        var pixels = new Dictionary<string, byte[]>();
        foreach (var (_, texture, rects) in Atlases())
            using (texture)
                foreach (var r in rects.Where(r => r.Name == name || r.Name.Length == name.Length + 1 && r.Name.EndsWith(name, StringComparison.Ordinal) && char.IsDigit(r.Name[0])))
                {
                    using var sub = new SKBitmap();
                    Assert.True(texture.ExtractSubset(sub, new SKRectI(r.X, r.Y, r.X + r.W, r.Y + r.H)));
                    // The subset still refers to the large texture's memory. Copying it first
                    // gives a bitmap of its own, whose bytes hold this picture only and can be
                    // compared.
                    using var copy = sub.Copy();
                    pixels[r.Name] = copy.Bytes;
                }
        // The plain name and the digits 0, 1 and 2.
        Assert.Equal(4, pixels.Count);
        Assert.Equal(pixels["0" + name], pixels[name]);
        if (content.Report.Fonts.Contains("cjk=none", StringComparison.Ordinal))
        {
            // Without a Chinese font the Chinese pictures carry the English text.
            Assert.Equal(pixels["2" + name], pixels["0" + name]);
            return;
        }
        Assert.NotEqual(pixels["0" + name], pixels["2" + name]);
        Assert.NotEqual(pixels["1" + name], pixels["2" + name]);
    }

    [Fact]
    public void ThePackerOpensANewPageWhenOneIsFullAndNeverOverlaps()
    {
        // Widths cycle through 600, 650 and 700 at a height of 500, about 13 million pixels in
        // total, to force a second page.
        var items = Enumerable.Range(0, 40).Select(i => ($"s{i}", 600 + i % 3 * 50, 500)).ToList();
        var pages = AtlasPacker.Pack(items);
        Assert.True(pages.Count > 1);
        // Together with the overlap check, this shows that no item was dropped when a new page was
        // opened.
        Assert.Equal(items.Count, pages.Sum(p => p.Items.Count));
        foreach (var page in pages)
        {
            Assert.True(page.Width <= AtlasPacker.MaxSize && page.Height <= AtlasPacker.MaxSize);
            foreach (var a in page.Items)
            {
                Assert.True(a.Rect.Right <= page.Width && a.Rect.Bottom <= page.Height);
                Assert.DoesNotContain(page.Items, b => b != a && a.Rect.IntersectsWith(b.Rect));
            }
        }
        // An item wider than the largest page cannot be placed by opening another page, so it is
        // refused.
        Assert.Throws<Chase.Content.Build.ContentException>(() => AtlasPacker.Pack(new[] { ("huge", 4000, 10) }));
    }
}
