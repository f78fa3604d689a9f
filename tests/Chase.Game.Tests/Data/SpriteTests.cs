/*
 * Tests the path from PNG bytes to sprites on screen. Noise makes pictures whose pixels are known,
 * and PngDecoder must return them exactly or refuse damaged data. Atlas builds a resource table, a
 * sprite table and an atlas bundle; SpriteManager then finds a sprite's row by name, loads the
 * atlas by its resource id and cuts the sprite from the shared texture. The last tests show
 * sprites in UI components and resolve them from prefab text.
 */
using Chase.Engine;
using SkiaSharp;

namespace Chase.Game.Tests.Data;

public class SpriteTests : DataFixture
{
    /// <summary>A PNG of noisy pixels (so the encoder uses every row filter), and the pixels top row first.</summary>
    private static (byte[] Png, byte[] Rgba) Noise(int w, int h, SKColorType type, SKAlphaType alpha, int seed)
    {
        var rng = new System.Random(seed);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, type, alpha));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte g = (byte)rng.Next(256);
                // Smooth areas next to noise give the filters something to predict.
                byte r = x < w / 2 ? (byte)(x * 4) : (byte)rng.Next(256);
                // The upper bound is exclusive, so alpha runs from 1 to 255 and no pixel is fully
                // transparent.
                byte a = alpha == SKAlphaType.Opaque ? (byte)255 : (byte)rng.Next(1, 256);
                bmp.SetPixel(x, y, type == SKColorType.Gray8 ? new SKColor(g, g, g) : new SKColor(r, g, (byte)(y * 3), a));
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The expected values are read back from the bitmap, so they already include any
                // change its colour type made to the colours set.
                var c = bmp.GetPixel(x, y);
                // Four bytes per pixel, row by row: in a picture 33 wide, x 2 and y 1 start at (33
                // + 2) * 4 = 140.
                int o = (y * w + x) * 4;
                rgba[o] = c.Red; rgba[o + 1] = c.Green; rgba[o + 2] = c.Blue; rgba[o + 3] = c.Alpha;
            }
        return (data.ToArray(), rgba);
    }

    [Theory]
    [InlineData(SKColorType.Rgba8888, SKAlphaType.Unpremul, 33, 17)]
    [InlineData(SKColorType.Rgba8888, SKAlphaType.Opaque, 64, 9)]
    [InlineData(SKColorType.Gray8, SKAlphaType.Opaque, 31, 12)]
    public void PicturesDecodeToTheEncodedPixels(SKColorType type, SKAlphaType alpha, int w, int h)
    {
        var (png, expected) = Noise(w, h, type, alpha, w * h);
        var (dw, dh, rgba) = PngDecoder.DecodeRgba(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(expected, rgba);
        var tex = PngDecoder.Decode(png);
        // Texture rows run from the bottom up while the decoded bytes start at the top, so in a 33
        // by 17 picture the top-left pixel is at index 16 * 33 = 528.
        Assert.Equal(new Color32(expected[0], expected[1], expected[2], expected[3]), tex.pixels[(h - 1) * w]); // top-left
    }

    [Fact]
    public void DamagedPicturesAreRefusedNotCrashed()
    {
        var (png, _) = Noise(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul, 1);
        var rng = new System.Random(5);
        for (int i = 0; i < 300; i++)
        {
            var bad = (byte[])png.Clone();
            // Every third copy is cut short, possibly to nothing. The others get four random bytes
            // from index 8 on, which leaves the PNG signature whole so the damage reaches the
            // later parsing.
            if (i % 3 == 0) Array.Resize(ref bad, rng.Next(bad.Length));
            else for (int k = 0; k < 4; k++) bad[rng.Next(8, bad.Length)] = (byte)rng.Next(256);
            try { PngDecoder.DecodeRgba(bad); }
            catch (InvalidDataException) { }
        }
    }

    private void Atlas()
    {
        var (png, _) = Noise(64, 32, SKColorType.Rgba8888, SKAlphaType.Unpremul, 2);
        // Id 11 points to an atlas that is not in the bundle, so the sprite "lost" has a row but
        // no picture.
        ResourceTable((10, "Atlas/common.spriteatlas"), (11, "Atlas/missing.spriteatlas"));
        Tables[SpriteCfg.FileName] = Items("name=\"jinbi\" resId=\"10\"", "name=\"0pipei\" resId=\"10\"", "name=\"lost\" resId=\"11\"");
        WriteConfigBundle();
        WriteBundle(Path.Combine(InternalDir, "atlas.bundle"), new Dictionary<string, object>
        {
            ["Assets/GameRes/Atlas/common.png"] = png,
            ["Assets/GameRes/Atlas/common.spriteatlas"] =
                "{\"texture\":\"common.png\",\"sprites\":[{\"name\":\"jinbi\",\"x\":0,\"y\":0,\"w\":16,\"h\":8},{\"name\":\"0pipei\",\"x\":16,\"y\":8,\"w\":32,\"h\":24}]}",
        });
        // Both Init calls need the preloaded config bundle, and sprite lookups go through the
        // resource ids read here.
        ResourceManager.instance.Init();
        SpriteManager.instance.Init();
    }

    [Fact]
    public void SpritesComeFromOneSharedAtlas()
    {
        Atlas();
        var a = ResourceManager.instance.Instantiate<SpriteAtlas>(10);
        Assert.Same(a, ResourceManager.instance.Instantiate<SpriteAtlas>(10));
        var coin = SpriteManager.instance.GetSprite(SpriteNames.Jinbi)!;
        var pipei = SpriteManager.instance.GetSprite("0pipei")!;
        Assert.Same(coin.texture, pipei.texture);
        Assert.Equal(new Rect(0, 24, 16, 8), coin.rect); // 8 rows down from the top of a 32-row picture
        // The atlas text counts y from the top and the rect from the bottom: 32 - 8 - 24 = 0.
        Assert.Equal(new Rect(16, 0, 32, 24), pipei.rect);
    }

    [Fact]
    public void SpriteTextureCopiesOnlyTheSpritesPixels()
    {
        Atlas();
        var sprite = SpriteManager.instance.GetSprite("0pipei")!;
        var tex = SpriteManager.instance.GetSpriteTexture("0pipei")!;
        Assert.Equal((32, 24), (tex.width, tex.height));
        var src = (Texture2D)sprite.texture;
        // The sprite starts at (16, 0) in the atlas, so its own pixel (5, 7) is atlas pixel (21,
        // 7).
        Assert.Equal(src.GetPixel(16 + 5, 0 + 7), tex.GetPixel(5, 7));
        Assert.Equal(src.GetPixel(16 + 31, 23), tex.GetPixel(31, 23));
    }

    [Theory]
    [InlineData("nothing", "SpriteManager GetSprite Error, null == cfgItem, name: nothing")]
    [InlineData("lost", "SpriteManager GetSprite Error, null == atlas, name: lost")]
    public void UnknownSpritesAreLogged(string name, string message)
    {
        Atlas();
        Assert.Null(SpriteManager.instance.GetSprite(name));
        Assert.Null(SpriteManager.instance.GetSpriteTexture(name));
        Assert.True(Logged(message));
    }

    [Fact]
    public void ImagesButtonsAndRawImagesShowSpritesByName()
    {
        Atlas();
        var image = new GameObject("img").AddComponent<Image>();
        var button = new GameObject("btn").AddComponent<Button>();
        // Setting a sprite on a button changes the button's image, so one has to be attached
        // first.
        button.image = button.gameObject.AddComponent<Image>();
        var raw = new GameObject("raw").AddComponent<RawImage>();
        SpriteManager.instance.SetSprite(image, "jinbi");
        SpriteManager.instance.SetSprite(button, "0pipei");
        SpriteManager.instance.SetSprite(raw, "0pipei");
        Assert.Equal("jinbi", image.sprite!.name);
        Assert.Equal("0pipei", button.image.sprite!.name);
        var shown = raw.texture;
        Assert.Equal((32, 24), (shown!.width, shown.height));

        // An unknown name clears an Image, but a RawImage keeps the texture it was showing.
        SpriteManager.instance.SetSprite(image, "nothing");
        SpriteManager.instance.SetSprite(raw, "nothing");
        Assert.Null(image.sprite);
        Assert.Same(shown, raw.texture);
    }

    /// <summary>
    /// The prefab text names this component by its type name and fills its public fields by theirs.
    /// </summary>
    public class SpriteHolder : MonoBehaviour
    {
        public Sprite? icon;
        public SpriteAtlas? atlas;
    }

    [Fact]
    public void PrefabsNameSpritesAndAssets()
    {
        Atlas();
        // An asset reference is resolved to fit the field: "jinbi" is a sprite name, while the
        // atlas is given by its resource path.
        var go = Prefab.Load("""
            {"name":"p","components":[{"type":"SpriteHolder","icon":{"$asset":"jinbi"},"atlas":{"$asset":"Atlas/common.spriteatlas"}}]}
            """, "p")!;
        var holder = go.GetComponent<SpriteHolder>()!;
        Assert.Equal("jinbi", holder.icon!.name);
        Assert.Same(ResourceManager.instance.Instantiate<SpriteAtlas>(10), holder.atlas);
    }
}
