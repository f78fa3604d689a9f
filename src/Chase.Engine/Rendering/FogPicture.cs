namespace Chase.Engine;

/// <summary>
/// Reads the fog of war's picture (<see cref="RenderSettings.fogTexture"/>) on the CPU the way the lit shader reads
/// it on the GPU, so what is drawn without that shader (particles) hides in the same cells as the world darkens.
/// </summary>
public static class FogPicture
{
    /// <summary>How unseen a world point is: 0 seen, 1 fully unseen (beyond the fog's grid as well); 0 everywhere
    /// without a fog.</summary>
    public static float Darkness(Vector3 world)
    {
        if (RenderSettings.fogTexture is not Texture2D tex || !tex.IsAlive) return 0f;
        var r = RenderSettings.fogRect;
        if (r.width <= 0f || r.height <= 0f) return 0f;
        float u = (world.X - r.x) / r.width, v = (world.Z - r.y) / r.height;
        if (u < 0f || u > 1f || v < 0f || v > 1f) return 1f;
        // Bilinear between texel centres, clamped at the edges, as the GPU filters it. The GPU's first row is the
        // texture's top row (the low-Z edge of the rectangle).
        int w = tex.width, h = tex.height;
        float tx = u * w - 0.5f, ty = v * h - 0.5f;
        int x0 = (int)MathF.Floor(tx), y0 = (int)MathF.Floor(ty);
        float fx = tx - x0, fy = ty - y0;
        var px = tex.pixels;
        float A(int x, int y) => px[(h - 1 - Math.Clamp(y, 0, h - 1)) * w + Math.Clamp(x, 0, w - 1)].a / 255f;
        float top = A(x0, y0) + (A(x0 + 1, y0) - A(x0, y0)) * fx;
        float bottom = A(x0, y0 + 1) + (A(x0 + 1, y0 + 1) - A(x0, y0 + 1)) * fx;
        float a = top + (bottom - top) * fy;
        return Math.Clamp(a / MathF.Max(RenderSettings.fogHiddenAlpha, 0.05f), 0f, 1f);
    }

    /// <summary>How much of something drawn at a world point shows: 0 in a cell <see cref="RenderSettings.fogHides"/>
    /// names, else 1 in sight with a soft step near the edge, where the lit shader turns the ground from seen to
    /// unseen.</summary>
    public static float Visibility(Vector3 world)
    {
        if (RenderSettings.fogHides is { } hides && hides(world)) return 0f;
        float t = Math.Clamp((Darkness(world) - 0.3f) / 0.4f, 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }
}
