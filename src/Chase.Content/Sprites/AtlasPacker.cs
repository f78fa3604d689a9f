/*
 * Computes where each picture goes and how large each page must be, without touching pixels. One
 * pass over the sorted pictures fills a shelf, then opens the next shelf, then the next page.
 */
using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>
/// Packs pictures onto pages of at most <see cref="MaxSize"/> pixels a side: shelves filled left to right,
/// tallest pictures first, with a transparent gap between neighbours so filtering never bleeds.
/// </summary>
public static class AtlasPacker
{
    public const int MaxSize = 2048;
    private const int Gap = 2;

    public sealed record Placed(string Key, SKRectI Rect);

    public sealed record Page(int Width, int Height, IReadOnlyList<Placed> Items);

    public static IReadOnlyList<Page> Pack(IReadOnlyList<(string key, int w, int h)> items)
    {
        foreach (var (key, w, h) in items)
            if (w + Gap > MaxSize || h + Gap > MaxSize) throw new Build.ContentException($"sprite {key} is larger than an atlas page");
        // The key breaks ties, so with distinct keys the layout does not depend on the input
        // order.
        var order = items.OrderByDescending(i => i.h).ThenByDescending(i => i.w).ThenBy(i => i.key, StringComparer.Ordinal).ToList();
        var pages = new List<Page>();
        var current = new List<Placed>();
        int x = Gap, y = Gap, shelf = 0, width = 0;
        foreach (var (key, w, h) in order)
        {
            // The shelf is as high as its tallest picture: one at y 2 holding a 64 px picture puts
            // the next at 68.
            if (x + w + Gap > MaxSize) { y += shelf + Gap; x = Gap; shelf = 0; }
            if (y + h + Gap > MaxSize)
            {
                pages.Add(Finish(current, width, y + shelf + Gap));
                current = new List<Placed>();
                x = Gap; y = Gap; shelf = 0; width = 0;
            }
            current.Add(new Placed(key, new SKRectI(x, y, x + w, y + h)));
            x += w + Gap;
            shelf = Math.Max(shelf, h);
            // x already includes the gap after the picture, so the page width does too.
            width = Math.Max(width, x);
        }
        if (current.Count > 0) pages.Add(Finish(current, width, y + shelf + Gap));
        return pages;
    }

    private static Page Finish(List<Placed> items, int width, int height) => new(RoundUp(width), RoundUp(height), items);

    /// <summary>
    /// Rounds up to a multiple of four, capped at the page limit: 101 becomes 104, and 104 stays.
    /// </summary>
    private static int RoundUp(int v) => Math.Min(MaxSize, (v + 3) / 4 * 4);
}
