/*
 * Lays finished sprites out on PNG pages for checking by eye. Write chooses which sprites go on
 * which page, and WritePage places, draws and saves one page. The sprites' bitmaps are read and
 * not disposed, so they must still be alive when Write is called.
 */
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>Pages that show the drawn sprites with their names, for looking over the art: one page of shared pictures, one per language.</summary>
public static class ContactSheet
{
    /// <summary>
    /// Returns the paths of the pages written. A non-empty list of names gives one page of the
    /// sprites that carry any of them; null or an empty list gives the full set.
    /// </summary>
    public static IReadOnlyList<string> Write(IReadOnlyList<SpriteArt> art, string folder, FontSet fonts, IReadOnlyCollection<string>? only = null)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        if (only is { Count: > 0 })
        {
            // Chosen sprites at their own size, for a close look.
            files.Add(WritePage(art.Where(a => a.Names.Any(only.Contains)).ToList(), Path.Combine(folder, "sheet_chosen.png"), fonts, 1800));
            return files;
        }
        // A negative language marks a sprite shared by all languages.
        files.Add(WritePage(art.Where(a => a.Language < 0).ToList(), Path.Combine(folder, "sheet_common.png"), fonts));
        for (int lang = 0; lang < SpriteBuilder.Languages; lang++)
            files.Add(WritePage(art.Where(a => a.Language == lang).ToList(), Path.Combine(folder, $"sheet_lang{lang}.png"), fonts));
        return files;
    }

    /// <summary>
    /// Works in two passes, because the page height is known once every picture has been placed.
    /// </summary>
    private static string WritePage(List<SpriteArt> art, string file, FontSet fonts, float maxCell = 260)
    {
        const int width = 1800, caption = 18, pad = 10;
        // Lay the pictures out in rows, each picture shrunk to at most 260 px wide.
        var cells = new List<(SpriteArt art, SKRect rect)>();
        // The value row holds the tallest picture of the current row, which decides how far the
        // next row moves down.
        float x = pad, y = pad, row = 0;
        foreach (var a in art)
        {
            // Capping the scale at 1 means pictures shrink but never grow: one 520 wide is halved
            // at the default limit, one 100 wide stays as it is.
            float scale = Math.Min(1f, maxCell / a.Bitmap.Width);
            float w = a.Bitmap.Width * scale, h = a.Bitmap.Height * scale;
            // Narrow pictures still take 90 pixels, which leaves room for the caption.
            float cellW = Math.Max(w, 90);
            // Starts a new row when the cell and its padding would pass the page's edge. At 260
            // wide, six cells fit in a row.
            if (x + cellW + pad > width) { x = pad; y += row + caption + pad; row = 0; }
            cells.Add((a, new SKRect(x, y, x + w, y + h)));
            x += cellW + pad;
            row = Math.Max(row, h);
        }
        // The last row was never added to y, as that happens on a wrap, so its height and caption
        // are added here.
        int height = (int)(y + row + caption + pad * 2);
        using var sheet = new SKBitmap(width, Math.Max(height, 40));
        using (var c = new SKCanvas(sheet))
        {
            // A checker background shows transparency.
            c.Clear(new SKColor(0x2B, 0x30, 0x3A));
            using var check = new SKPaint { Color = new SKColor(0x33, 0x39, 0x44) };
            // Odd rows start one square further right, which makes the checker pattern.
            for (int cy = 0; cy < sheet.Height; cy += 16)
                for (int cx = (cy / 16) % 2 * 16; cx < width; cx += 32)
                    c.DrawRect(cx, cy, 16, 16, check);
            using var font = new SKFont(fonts.Latin, 12);
            using var text = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0xE6, 0xEE) };
            using var sampling = new SKPaint { IsAntialias = true };
            foreach (var (a, rect) in cells)
            {
                using var img = SKImage.FromBitmap(a.Bitmap);
                c.DrawImage(img, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
                // The caption shows the first name. Its baseline 14 pixels down stays within the
                // 18 kept for captions.
                c.DrawText(string.Join(" ", a.Names.Take(1)), rect.Left, rect.Bottom + 14, SKTextAlign.Left, font, text);
            }
        }
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, data.ToArray());
        return file;
    }
}
