using SkiaSharp;

namespace Chase.Content.Sprites;

/// <summary>One drawn picture with every sprite name that shows it, and the atlas it goes into.</summary>
public sealed class SpriteArt(string atlas, SKBitmap bitmap, IReadOnlyList<string> names, int language, int[]? border = null) : IDisposable
{
    /// <summary>The atlas group: "common", "roles", or "ui_0" … "ui_2" for the pictures of one language.</summary>
    public string Atlas { get; } = atlas;
    public SKBitmap Bitmap { get; } = bitmap;
    public IReadOnlyList<string> Names { get; } = names;
    /// <summary>0, 1, 2 for a localised picture, -1 for one shared by every language.</summary>
    public int Language { get; } = language;
    /// <summary>Nine-slice border in pixels (left, bottom, right, top) for pictures drawn stretched, or null.</summary>
    public int[]? Border { get; } = border;

    public void Dispose() => Bitmap.Dispose();
}
