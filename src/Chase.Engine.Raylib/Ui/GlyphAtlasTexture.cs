/*
 * Keeps a GPU texture in step with the glyph cache's atlas. Sync is called before drawing and
 * either rebuilds the texture, uploads only the changed rows, or does nothing, then returns the
 * handle to bind.
 */
namespace Chase.Engine.Raylib;

/// <summary>The GPU copy of a <see cref="GlyphCache"/> atlas: remade when it grows, rows patched when glyphs arrive.</summary>
internal sealed unsafe class GlyphAtlasTexture : IDisposable
{
    private readonly GlyphCache _cache;
    private RlTexture _tex;
    private int _generation = -1;

    public GlyphAtlasTexture(GlyphCache cache) => _cache = cache;

    /// <summary>
    /// Take the handle afresh for each draw: a rebuild unloads the previous texture.
    /// </summary>
    public RlTexture Sync()
    {
        if (_tex.Id == 0 || _generation != _cache.Generation)
        {
            if (_tex.Id != 0) RL.UnloadTexture(_tex);
            // Gray plus alpha is two bytes per pixel, hence the factor 2 in the row offset below.
            var img = new RlImage { Width = GlyphCache.AtlasWidth, Height = _cache.AtlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            fixed (byte* p = _cache.AtlasBytes) { img.Data = p; _tex = RL.LoadTextureFromImage(img); }
            RL.SetTextureFilter(_tex, TextureFilter.Bilinear);
            _generation = _cache.Generation;
            _cache.MarkClean();
        }
        else if (_cache.DirtyTo > _cache.DirtyFrom)
        {
            // DirtyTo is exclusive: rows 10 to 14 upload 4 rows starting at byte 10 × AtlasWidth ×
            // 2.
            int from = _cache.DirtyFrom, to = Math.Min(_cache.DirtyTo, _cache.AtlasHeight);
            // Quads already queued are drawn before the texture under them changes.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = _cache.AtlasBytes)
                RL.UpdateTextureRec(_tex, new RlRectangle(0, from, GlyphCache.AtlasWidth, to - from), p + from * GlyphCache.AtlasWidth * 2);
            _cache.MarkClean();
        }
        return _tex;
    }

    public void Dispose() { if (_tex.Id != 0) RL.UnloadTexture(_tex); _tex = default; }
}
