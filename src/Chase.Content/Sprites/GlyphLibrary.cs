/*
 * Keeps named glyphs as parsed paths and draws them at any size. The constructor parses every
 * layer up front, so bad path data fails at load and not during painting. Draw maps the 100-unit
 * box onto the target and calls Paint for each layer, first for the shadow and then in colour. The
 * library owns the paths and frees them in Dispose, after which it must not draw.
 */
using Chase.Content.Build;
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Named vector glyphs (SVG paths in a 100 x 100 box), drawn scaled into any square.</summary>
public sealed class GlyphLibrary : IDisposable
{
    /// <summary>
    /// Layers keep their source order, and later ones paint over earlier ones. Names match by exact
    /// case.
    /// </summary>
    private readonly Dictionary<string, (SKPath path, GlyphLayer layer)[]> _glyphs = new(StringComparer.Ordinal);

    public GlyphLibrary(Dictionary<string, GlyphLayer[]> source, string file)
    {
        foreach (var (name, layers) in source)
        {
            var parsed = new (SKPath, GlyphLayer)[layers.Length];
            for (int i = 0; i < layers.Length; i++)
            {
                // Skia returns null for path data it can't read. The message counts layers from 0.
                var p = SKPath.ParseSvgPathData(layers[i].d) ?? throw new ContentException($"{file}: glyph {name} layer {i}: bad path data");
                parsed[i] = (p, layers[i]);
            }
            _glyphs[name] = parsed;
        }
    }

    /// <summary>
    /// Lets a painter check a name first and report the problem in its own words, as Draw throws
    /// for an unknown name.
    /// </summary>
    public bool Has(string name) => _glyphs.ContainsKey(name);

    /// <summary>Draws a glyph into <paramref name="box"/>; <paramref name="tint"/> replaces white fills and strokes.</summary>
    public void Draw(SKCanvas canvas, string name, SKRect box, SKColor? tint = null, bool shadow = true)
    {
        if (!_glyphs.TryGetValue(name, out var layers)) throw new ContentException("no glyph named " + name);
        canvas.Save();
        canvas.Translate(box.Left, box.Top);
        // Width and height scale separately, so a box that isn't square stretches the glyph.
        canvas.Scale(box.Width / 100f, box.Height / 100f);
        // All shadows go down before any coloured layer, so no layer casts a shadow onto another.
        if (shadow)
        {
            canvas.Save();
            // The offset is in glyph units and scales with the box: 3 units are 1.5 pixels in a
            // box of 50.
            canvas.Translate(0, 3);
            foreach (var (path, layer) in layers) Paint(canvas, path, layer, new SKColor(0, 0, 0, 70), true);
            canvas.Restore();
        }
        foreach (var (path, layer) in layers) Paint(canvas, path, layer, tint, false);
        canvas.Restore();
    }

    private static void Paint(SKCanvas canvas, SKPath path, GlyphLayer layer, SKColor? tint, bool isShadow)
    {
        // Gives a layer's paint colour. The shadow pass takes the tint for every colour, while the
        // normal pass swaps fully opaque white alone, so coloured details survive tinting.
        SKColor Pick(string c)
        {
            var col = Colors.Parse(c);
            if (isShadow) return tint!.Value;
            return tint != null && col == SKColors.White ? tint.Value : col;
        }
        if (layer.fill != null && layer.fill != "none")
        {
            using var p = new SKPaint { IsAntialias = true, Color = Pick(layer.fill), Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, p);
        }
        if (layer.stroke != null)
        {
            // The width is in glyph units too, because the canvas scale applies to strokes. The
            // stroke comes after the fill and lies over its edge.
            using var p = new SKPaint
            {
                IsAntialias = true, Color = Pick(layer.stroke), Style = SKPaintStyle.Stroke, StrokeWidth = layer.width,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            canvas.DrawPath(path, p);
        }
    }

    public void Dispose()
    {
        foreach (var layers in _glyphs.Values)
            foreach (var (p, _) in layers) p.Dispose();
    }
}
