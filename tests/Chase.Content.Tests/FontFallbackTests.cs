/*
 * Builds the sprites with a font set searched without Chinese fonts, then checks that Chinese
 * labels have the same pixels as their English counterparts and that no name the game asks for is
 * lost. The one warnings list collects messages from both the font search and the builder.
 */
using Chase.Content.Sprites;
using SkiaSharp;

namespace Chase.Content.Tests;

public sealed class FontFallbackTests
{
    [Fact]
    public void WithoutAChineseFontEverySpriteIsStillDrawnAndChineseLabelsShowTheirEnglishText()
    {
        var warnings = new List<string>();
        using var fonts = FontSet.Find(warnings.Add, withCjk: false);
        Assert.False(fonts.HasCjk);
        var result = new SpriteBuilder(Path.Combine(Paths.Sources, "Sprites"), fonts, warnings.Add).Build();
        try
        {
            // One picture can carry several names, so names share bitmaps; a name claimed by two
            // pictures makes ToDictionary throw.
            var byName = result.Art.SelectMany(a => a.Names.Select(n => (n, a))).ToDictionary(x => x.n, x => x.a.Bitmap);
            Assert.Equal(Pixels(byName["2pipei"]), Pixels(byName["0pipei"]));
            Assert.Equal(Pixels(byName["2paragraph_name_4"]), Pixels(byName["1paragraph_name_4"]));
            Assert.Contains(warnings, w => w.Contains("Chinese", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("label pipei", StringComparison.Ordinal));
            Assert.Equal(GameNameLists.Sprites().Distinct().Count(), GameNameLists.Sprites().Distinct().Count(byName.ContainsKey));
        }
        finally
        {
            foreach (var a in result.Art) a.Dispose();
        }
    }

    private static byte[] Pixels(SKBitmap b) => b.Copy().Bytes;
}
