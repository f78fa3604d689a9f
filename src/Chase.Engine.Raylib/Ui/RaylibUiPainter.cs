/*
 * Paints UI quads, meshes and text through raylib's low-level batch, between a Begin and an End
 * for each frame. Every draw call drops invisible items, sets its clip, binds a texture and queues
 * vertices as quads. Untextured shapes sample a white spot in the glyph atlas, so they share a
 * texture with text and needn't break the batch. Changes to render state flush the queued vertices
 * first, because that state applies when the batch is drawn and not when vertices are added.
 */
namespace Chase.Engine.Raylib;

/// <summary>
/// Draws the canvases with raylib's immediate batch: quads, UI meshes and text from the glyph atlas, clipped by
/// scissor rectangles. Window pixels, y down.
/// </summary>
public sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly GlyphCache? _glyphs;
    private readonly GlyphAtlasTexture? _atlas;
    /// <summary>
    /// The clip currently set on the GPU, null for none; SetClip compares against it to avoid
    /// needless flushes.
    /// </summary>
    private Rect? _clip;
    private int _height;

    /// <summary>
    /// Without a glyph cache there is no atlas: plain shapes then go through GpuTextures and text
    /// through raylib's default font.
    /// </summary>
    public RaylibUiPainter(GlyphCache? glyphs)
    {
        _glyphs = glyphs;
        if (glyphs != null) _atlas = new GlyphAtlasTexture(glyphs);
    }

    /// <summary>Quads, meshes and text runs painted in the last frame.</summary>
    public int Items { get; private set; }

    public void Begin(int width, int height)
    {
        // Kept for SetClip, which needs the target's height to turn rows upside down.
        _height = height;
        Items = 0;
        // Whatever was queued before the UI is drawn with the depth and culling state it was
        // queued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // With culling off, quads and meshes show whichever way their corners wind.
        Rlgl.DisableBackfaceCulling();
        // Only resets the record, so the scissor test must already be off when Begin is called.
        _clip = null;
    }

    public void End()
    {
        // Draws the last clipped items and turns the scissor test off, so the clip doesn't carry
        // over into later drawing.
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void SetClip(Rect? clip)
    {
        // Neighbouring items with an equal clip stay in one batch; each change of clip costs a
        // flush.
        if (clip == _clip) return;
        Rlgl.DrawRenderBatchActive();
        if (clip is { } c)
        {
            // Rounds outwards so partly covered pixels are kept: x from 10.4 to 20.2 gives 10 and
            // a width of 21 − 10 = 11. An inverted rectangle gets size 0 and hides everything.
            // With height 720, y = 100 and h = 50, the scissor starts at row 720 − 150 = 570.
            int x = (int)MathF.Floor(c.x), y = (int)MathF.Floor(c.y);
            int w = Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(c.yMax) - y);
            Rlgl.EnableScissorTest();
            // GL counts scissor rows from the bottom.
            Rlgl.Scissor(x, _height - (y + h), w, h);
        }
        else Rlgl.DisableScissorTest();
        _clip = clip;
    }

    /// <summary>Below this alpha a colour rounds to fully clear in 8 bits: drawing it would change no pixel and still
    /// cost its whole area in blending (a finished full-screen fade is one screen of fill).</summary>
    internal const float ClearAlpha = 0.5f / 255f;

    public void DrawQuad(in UiQuad quad)
    {
        ref readonly UiQuad q = ref quad;
        if (q.Color.a < ClearAlpha) return;
        SetClip(q.Clip);
        float u0, u1, v0, v1;
        if (q.Texture == null && _atlas != null)
        {
            // All four corners use the same white texel, so the quad shows its plain colour.
            Rlgl.SetTexture(_atlas.Sync().Id);
            var w = _glyphs!.WhiteUv;
            u0 = u1 = w.X;
            v0 = v1 = w.Y;
        }
        else
        {
            // UVs count upwards from the bottom. Unless the texture is marked straightV, V is
            // flipped: UvMin.Y = 0 and UvMax.Y = 1 give v0 = 1 and v1 = 0, so the top corners,
            // which take v1, read V 0.
            var tex = GpuTextures.Get(q.Texture, out bool straightV);
            Rlgl.SetTexture(tex.Id);
            u0 = q.UvMin.X; u1 = q.UvMax.X;
            v0 = straightV ? q.UvMin.Y : 1f - q.UvMin.Y;
            v1 = straightV ? q.UvMax.Y : 1f - q.UvMax.Y;
        }
        var c = LitShader.ToRl(q.Color);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Items++;
    }

    public void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip)
    {
        // A mesh is skipped only if all its vertices are clear; one visible vertex is enough to
        // draw the whole of it.
        if (indices.Length < 3 || AllClear(vertices)) return;
        SetClip(clip);
        bool plain = texture == null && _atlas != null;
        bool straightV = false;
        Vector2 white = default;
        if (plain) { Rlgl.SetTexture(_atlas!.Sync().Id); white = _glyphs!.WhiteUv; }
        else Rlgl.SetTexture(GpuTextures.Get(texture, out straightV).Id);
        // Triangles go out as quads with the last corner repeated: switching raylib's batch to triangle mode
        // would start a draw that forgets the texture, and staying in quad mode keeps the UI in one batch.
        Rlgl.Begin(DrawMode.Quads);
        // One or two leftover indices are ignored: 7 indices give two triangles.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cast turns a negative index into a huge number, so one comparison catches both
            // ends; a triangle with a bad index is skipped and the rest still drawn.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // Makes room for four vertices before the first is added, so a full batch is flushed
            // between quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Emit(vertices[a]);
            Emit(vertices[b]);
            Emit(vertices[c]);
            Emit(vertices[c]);
        }
        Rlgl.End();
        Items++;

        // Colour and UV are set before the position, because Vertex2f stores the vertex with
        // whatever values are current.
        void Emit(in UiVertex v)
        {
            var col = LitShader.ToRl(v.color);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            if (plain) Rlgl.TexCoord2f(white.X, white.Y);
            else Rlgl.TexCoord2f(v.uv.X, straightV ? v.uv.Y : 1f - v.uv.Y);
            Rlgl.Vertex2f(v.position.X, v.position.Y);
        }
    }

    /// <summary>
    /// True for an empty span as well, so a mesh without vertices is skipped.
    /// </summary>
    private static bool AllClear(ReadOnlySpan<UiVertex> vertices)
    {
        foreach (var v in vertices) if (v.color.a >= ClearAlpha) return false;
        return true;
    }

    public void DrawText(in UiTextRun run)
    {
        if (run.Text.Length == 0 || run.Color.a < ClearAlpha || run.FontSize <= 0f) return;
        SetClip(run.Clip);
        string text = run.Text.ToString();
        if (_glyphs == null || _atlas == null)
        {
            // No system font: raylib's built-in one still shows Latin text.
            RL.DrawTextEx(RL.GetFontDefault(), text, run.Position, run.FontSize, run.FontSize / 10f, LitShader.ToRl(run.Color));
            Items++;
            return;
        }
        // Has to come before Sync and before AtlasHeight is read: new glyphs may enlarge the
        // atlas, and both the texture and the UV scale must match its final size.
        _glyphs.Prefetch(text, run.FontSize);
        var atlas = _atlas.Sync();
        float size = run.FontSize;
        var primary = _glyphs.Primary;
        // Centres the font size within the line height, then goes down by the ascent. With size
        // 20, line ratio 1.2 and ascent 0.8, the line is 24 high and the baseline lies at 2 + 16 =
        // 18.
        float lineH = size * primary.LineRatio;
        float baseline = (lineH - size) * 0.5f + size * primary.AscentRatio;
        float rad = run.Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        bool rotated = MathF.Abs(run.Rotation) > 0.01f;
        var origin = run.Position;
        var c = LitShader.ToRl(run.Color);
        float invW = 1f / GlyphCache.AtlasWidth, invH = 1f / _glyphs.AtlasHeight;
        bool bold = (run.Style & FontStyle.Bold) != 0;
        // Horizontal position from the run's start, in unrotated pixels; Corner applies the
        // rotation and origin.
        float pen = 0f;

        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = _glyphs.Get(rune.Value, size);
            // Glyphs are stored at their bucket's size and scaled to the wanted one: size 18 from
            // bucket 24 gives 0.75.
            float scale = size / g.Bucket;
            if (g.Width > 0)
            {
                var face = _glyphs.Faces[g.Face];
                // Uses the ascent of the face the glyph came from, so glyphs from a fallback face
                // sit on the primary face's baseline.
                float top = baseline - size * face.AscentRatio + g.OffsetY * scale;
                float left = pen + g.OffsetX * scale;
                float w = g.Width * scale, h = g.Height * scale;
                float u0 = g.X * invW, u1 = (g.X + g.Width) * invW, t0 = g.Y * invH, t1 = (g.Y + g.Height) * invH;
                // Bold is made by drawing the glyph again one pixel to the right.
                for (int pass = 0; pass < (bold ? 2 : 1); pass++)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    float x = left + pass;
                    Corner(x, top, u0, t0);
                    Corner(x, top + h, u0, t1);
                    Corner(x + w, top + h, u1, t1);
                    Corner(x + w, top, u1, t0);
                }
            }
            // Glyphs without pixels, such as spaces, still move the pen. Bold ones move it one
            // pixel more, to make room for the second pass.
            pen += g.Advance * scale + (bold && g.Width > 0 ? 1f : 0f);
        }
        Rlgl.End();
        Items++;

        // Turns the point around run.Position. As y points down, a positive angle looks clockwise:
        // at 90° the offset (10, 0) becomes (0, 10).
        void Corner(float x, float y, float u, float t)
        {
            Rlgl.TexCoord2f(u, t);
            if (rotated) Rlgl.Vertex2f(origin.X + x * cos - y * sin, origin.Y + x * sin + y * cos);
            else Rlgl.Vertex2f(origin.X + x, origin.Y + y);
        }
    }

    /// <summary>
    /// Frees only the atlas texture; the glyph cache passed to the constructor is left alone.
    /// </summary>
    public void Dispose() => _atlas?.Dispose();
}
