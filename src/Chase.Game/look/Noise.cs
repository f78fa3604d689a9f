namespace Chase.Game;

/// <summary>Small tileable textures made from seeded value noise, light enough to tint with a material colour.</summary>
public static class Noise
{
    /// <summary>Soft patches between <paramref name="low"/> and <paramref name="high"/> brightness (grey, opaque).</summary>
    public static Texture2D Mottle(int size, float low, float high, int seed)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = 0.55f * Value(x, y, size, 8, seed) + 0.3f * Value(x, y, size, 16, seed + 1) + 0.15f * Value(x, y, size, 32, seed + 2);
                byte v = (byte)(255f * (low + (high - low) * n));
                px[y * size + x] = new Color32(v, v, v, 255);
            }
        return new Texture2D(size, size, px) { name = "GroundMottle", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
    }

    /// <summary>Bright wavy bands on a darker body, for water tinted by its colour.</summary>
    public static Texture2D Ripples(int size, int seed)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float warp = Value(x, y, size, 8, seed) * 2f;
                float band = 0.5f + 0.5f * MathF.Sin((y / (float)size * 6f + warp) * MathF.Tau);
                float glint = MathF.Pow(band, 6f);
                float v = 0.78f + 0.12f * Value(x, y, size, 16, seed + 1) + 0.3f * glint;
                byte b = (byte)(255f * Math.Clamp(v, 0f, 1f));
                px[y * size + x] = new Color32(b, b, b, 255);
            }
        return new Texture2D(size, size, px) { name = "WaterRipples", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
    }

    /// <summary>Smooth value noise with <paramref name="cells"/> lattice cells across a tile of <paramref name="size"/>
    /// pixels, wrapping at the tile's edges; 0 to 1.</summary>
    private static float Value(int x, int y, int size, int cells, int seed)
    {
        float fx = x * cells / (float)size, fy = y * cells / (float)size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float a = Hash(x0 % cells, y0 % cells, seed), b = Hash((x0 + 1) % cells, y0 % cells, seed);
        float c = Hash(x0 % cells, (y0 + 1) % cells, seed), d = Hash((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
