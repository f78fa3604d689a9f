/*
 * Checks text and images from source to painted output: rich text parsing, alignment, wrapping,
 * best fit, sliced and filled images, alpha hit tests and texture pixels. Layout results are read
 * straight from the Text component, while drawing tests step the runner, call Paint and inspect
 * what the recording painter collected. Expected widths rest on the fixture's built-in measurer,
 * where a latin letter is 0.55 of the font size and a Chinese character is the full size.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class TextAndImageTests : UiFixture
{
    /// <summary>
    /// Expected spans are written as text, colon, colour or "-", then b and i for the styles. In
    /// the crossed case "&lt;b&gt;x&lt;i&gt;y&lt;/b&gt;z&lt;/i&gt;" the &lt;/b&gt; arrives while
    /// &lt;i&gt; is still open, so both b tags stay as plain text and the italic span runs over
    /// "y&lt;/b&gt;z".
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>red</color> plain", "red plain", "red:#FF0000FF| plain:-")]
    [InlineData("a<color=#00ff0080>b<b>c</b></color>", "abc", "a:-|b:#00FF0080|c:#00FF0080b")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "<color=#GG0000>x</color>:-")]
    [InlineData("<color=#FF0000>never closed", "<color=#FF0000>never closed", "<color=#FF0000>never closed:-")]
    [InlineData("stray</color> and <wobble>", "stray</color> and <wobble>", "stray</color> and <wobble>:-")]
    [InlineData("<b>x<i>y</b>z</i>", "<b>xy</b>z", "<b>x:-|y</b>z:-i")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0:-")]
    public void RichTextTagsApplyOnlyWhenWellFormed(string source, string shown, string spans)
    {
        var (text, list) = RichText.Parse(source);
        Assert.Equal(shown, text);
        string Describe(RichText.Span s) =>
            text.Substring(s.Start, s.Length) + ":" + (s.Color is Color c ? Hex(c) : "-") + (s.Bold ? "b" : "") + (s.Italic ? "i" : "");
        Assert.Equal(spans, string.Join("|", list.Select(Describe)));
    }

    /// <summary>
    /// Rounds to the nearest byte, since a plain cast would cut a channel that lands just under its
    /// whole number.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(int)MathF.Round(c.a * 255):X2}";

    /// <summary>
    /// Makes a centred label under the canvas. Nothing is stepped here, so callers may change it
    /// further before the first layout.
    /// </summary>
    private Text Label(string content, TextAnchor anchor, Vector2 size, int fontSize = 20)
    {
        var t = Rect("label", null, Vector2.Zero, size).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = anchor;
        t.text = content;
        return t;
    }

    [Theory]
    // 1920×1080 screen, 400×200 label at the centre: rect from (760, 440) to (1160, 640) on screen,
    // window y of the rect's top = 1080 - 640 = 440. "abcd" is 4 × 11 = 44 px wide, line 24 px tall.
    [InlineData(TextAnchor.UpperLeft, 760f, 440f)]
    [InlineData(TextAnchor.MiddleCenter, 960f - 22f, 540f - 12f)]
    [InlineData(TextAnchor.LowerRight, 1160f - 44f, 640f - 24f)]
    public void AlignmentPlacesTheLineInTheRect(TextAnchor anchor, float x, float y)
    {
        Label("abcd", anchor, new Vector2(400, 200));
        Runner.Step();
        Paint();
        // Single also proves that an untagged line is drawn as one run.
        var run = Assert.Single(Painter.Texts).Run;
        Assert.Equal(x, run.Position.X, 2);
        Assert.Equal(y, run.Position.Y, 2);
        Assert.Equal(20f, run.FontSize, 3);
    }

    [Fact]
    public void TextWrapsAtSpacesAndBetweenChineseCharactersAndTruncatesBelowTheRect()
    {
        // 20 px: latin 11 px, CJK 20 px, space 6 px; a 100 px wide rect.
        var t = Label("aaaa bbbb cccc", TextAnchor.UpperLeft, new Vector2(100, 200));
        // "aaaa bbbb" takes 8 × 11 + 6 = 94 pixels; the third word would pass 100, and the space
        // at the break belongs to neither line.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, Lines(t));
        t.text = "追捕者追捕者追捕者";
        // Five characters of 20 pixels fill the 100 exactly, so an exact fit must still count as
        // fitting.
        Assert.Equal(new[] { "追捕者追捕", "者追捕者" }, Lines(t));
        // closing punctuation never starts a line, opening punctuation never ends one: a character moves down with it
        t.text = "追捕者追捕。者追捕";
        // The full stop would be the sixth character and open the second line, so the fifth goes
        // down with it.
        Assert.Equal(new[] { "追捕者追", "捕。者追捕" }, Lines(t));
        t.text = "追捕者追「捕者追捕";
        // The opening quote is the fifth character and would fit, but it may not close the line.
        Assert.Equal(new[] { "追捕者追", "「捕者追捕" }, Lines(t));
        t.text = "追捕者追捕者追捕者";
        t.rectTransform.sizeDelta = new Vector2(100, 30); // room for one line only
        // A line is 24 pixels tall, so a second one would need 48 and is cut at a height of 30.
        Assert.Equal(new[] { "追捕者追捕" }, Lines(t));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.lineSpacing = 2f;
        Assert.Equal(2, Lines(t).Length);
        // Double spacing on a 24-pixel line puts the tops 48 apart.
        Assert.Equal(48f, t.layout.Lines[1].Top - t.layout.Lines[0].Top, 3);
    }

    [Fact]
    public void ACharacterOutsideTheBasicPlaneIsMeasuredOnceByItsCodePoint()
    {
        var t = Label("a😀b", TextAnchor.UpperLeft, new Vector2(400, 100));
        Assert.Equal(11f + 20f + 11f, t.layout.Width, 3);
        // The emoji takes two UTF-16 units, so index 3 is the place between it and "b".
        Assert.Equal(11f + 20f, t.layout.CaretAt(3).X, 3);
    }

    /// <summary>
    /// Cuts the text as shown, with tags removed, by the ranges of the current layout; End is
    /// exclusive.
    /// </summary>
    private static string[] Lines(Text t) => t.layout.Lines.Select(l => t.shownText[l.Start..l.End]).ToArray();

    [Fact]
    public void LabelsScaleWithTheCanvasAndColourRunsKeepTheirTags()
    {
        // Halves the canvas scale, so font size 40 is painted at 20 pixels.
        Screen.SetSize(960, 540);
        var t = Label("ab<color=#0000FF>cd</color>", TextAnchor.UpperLeft, new Vector2(400, 100), 40);
        t.color = new Color(1, 1, 1, 0.5f);
        Runner.Step();
        Paint();
        var runs = Painter.Texts.ToList();
        Assert.Equal(new[] { "ab", "cd" }, runs.Select(r => r.Text));
        Assert.All(runs, r => Assert.Equal(20f, r.Run.FontSize, 3));
        // The tag supplies the blue, but the label's alpha of 0.5 still applies to it.
        Assert.Equal(new Color(0, 0, 1, 0.5f), runs[1].Run.Color);
        Assert.Equal(runs[0].Run.Position.X + 2 * 11f, runs[1].Run.Position.X, 2);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFitsTheRect()
    {
        // "abcdefghij" is 10 × 0.55 em: at 36 px it is 198 px wide, at 37 px 203.5 px; the rect is 200 × 100.
        var t = Label("abcdefghij", TextAnchor.UpperLeft, new Vector2(200, 100), 20);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 60;
        // Best fit searches between the minimum and maximum; the font size of 20 given to the
        // label does not cap it.
        Assert.Equal(36f, t.resolvedFontSize, 3);
        t.text = "abcdefghijabcdefghij";
        // Twenty letters at 18 pixels are again 198 wide, and at 19 they would be 209.
        Assert.Equal(18f, t.resolvedFontSize, 3);
    }

    /// <summary>
    /// Makes a sprite that covers its whole texture with a centred pivot; without a border there is
    /// nothing to slice.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default)
    {
        var tex = new Texture2D(w, h) { name = "tex" };
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f), 100f, border);
    }

    [Fact]
    public void ASlicedImageKeepsItsCornersAndSetNativeSizeUsesTheSprite()
    {
        var img = Rect("img", null, Vector2.Zero, new Vector2(300, 100)).gameObject.AddComponent<Image>();
        img.sprite = MakeSprite(64, 32, new Vector4(8, 8, 8, 8));
        img.type = Image.Type.Sliced;
        Runner.Step();
        Paint();
        var quads = Painter.Quads.Select(q => q.Quad).ToList();
        // Four corners, four edges and the centre.
        Assert.Equal(9, quads.Count);
        var corner = quads[0];
        Assert.Equal(8f, corner.Bounds.width, 3);
        // The corner keeps its 8 pixels although the image is stretched to 300×100, and samples 8
        // of 64 by 8 of 32 texels: (0.125, 0.25).
        Assert.Equal(new Vector2(8f / 64f, 8f / 32f), corner.UvMax);

        img.type = Image.Type.Simple;
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.sizeDelta);
    }

    /// <summary>
    /// Gives the fill method, the fill amount and the share of the 200×200 area expected to be
    /// covered. A quarter of Radial360 covers one quadrant.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0.625f, 0.625f)] // ends at a corner: the swept share equals the area share
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 1f, 1f)]
    public void AFilledImageCoversTheFillAmountOfItsArea(Image.FillMethod method, float amount, float expectedShare)
    {
        var img = Rect("img", null, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillAmount = amount;
        Runner.Step();
        Paint();
        // A fill may be painted as quads or as a triangle mesh, so both are added up.
        float area = Painter.Quads.Sum(q => q.Quad.Bounds.width * q.Quad.Bounds.height)
            + Painter.Meshes.Sum(m => MeshArea(m.Vertices, m.Indices));
        Assert.Equal(expectedShare * 200 * 200, area, 0);
    }

    /// <summary>
    /// Sums the triangles as half the absolute cross product, so winding does not matter.
    /// Overlapping triangles would be counted twice, which makes the area test fail on them.
    /// </summary>
    private static float MeshArea(UiVertex[] v, int[] idx)
    {
        float a = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var p = v[idx[i]].position; var q = v[idx[i + 1]].position; var r = v[idx[i + 2]].position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2f;
        }
        return a;
    }

    [Fact]
    public void AnAlphaThresholdLetsPointersThroughTransparentPixels()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color(1, 1, 1, 0));  // left half transparent
        tex.SetPixel(1, 0, Color.white);
        tex.Apply();
        var img = Rect("img", null, Vector2.Zero, new Vector2(200, 100)).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Create(tex);
        img.alphaHitTestMinimumThreshold = 0.5f;
        Runner.Step();
        // The image spans x 860 to 1060. At 910 the pointer meets the left texel, whose alpha of 0
        // is below the threshold; at 1010 it meets the opaque one.
        Assert.False(UiRaycaster.Raycast(new Vector2(960 - 50, 540)).isValid);
        Assert.Same(img.gameObject, UiRaycaster.Raycast(new Vector2(960 + 50, 540)).gameObject);
    }

    [Fact]
    public void TexturePixelsRoundTripAndApplyBumpsTheUpdateCount()
    {
        var tex = new Texture2D(2, 2);
        int before = tex.updateCount;
        // Texture rows count from the bottom, so y = 1 is the upper row and comes first in the
        // top-down copy.
        tex.SetPixel(0, 1, Color.red); // top-left
        tex.Apply();
        Assert.True(tex.updateCount > before);
        var bytes = new byte[16];
        tex.CopyRgbaTopDown(bytes);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, bytes[..4]);
        var back = Texture2D.FromRgbaTopDown(2, 2, bytes);
        // Back in bottom-up order, (0, 1) is index 1 × 2 + 0 = 2.
        Assert.Equal(new Color32(255, 0, 0, 255), back.pixels[2]);
        // A 2×2 texture needs four colours, so three are rejected.
        Assert.Throws<ArgumentException>(() => tex.SetPixels32(new Color32[3]));
    }
}
