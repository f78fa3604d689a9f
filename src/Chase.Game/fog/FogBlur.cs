using System.Numerics;

namespace Chase.Game;

/// <summary>
/// The fog image effect on the CPU: pass 0 is a 3×3 weighted average, the result is scaled up bilinearly, pass 1
/// moves the drawn image towards the newest one. The images are tiny (one pixel per cell), so this costs
/// microseconds and works the same without a window.
/// </summary>
public static class FogBlur
{
    /// <summary>Seconds for the drawn fog to close most of the gap to a new image.</summary>
    public const float BlendTimeConstant = 0.15f;

    /// <summary>Resamples <paramref name="src"/> bilinearly to the destination size.</summary>
    public static void Resample(float[] src, int sw, int sh, float[] dst, int dw, int dh)
    {
        float sx = sw / (float)dw, sy = sh / (float)dh;
        // The source columns and weight of each destination column are the same on every row: found once.
        Span<int> left = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> right = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<float> weight = dw <= 1024 ? stackalloc float[dw] : new float[dw];
        for (int x = 0; x < dw; x++)
        {
            float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, sw - 1);
            left[x] = (int)fx;
            right[x] = Math.Min(left[x] + 1, sw - 1);
            weight[x] = fx - left[x];
        }
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, sh - 1);
            int y0 = (int)fy;
            int y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            int r0 = y0 * sw, r1 = y1 * sw, row = y * dw;
            for (int x = 0; x < dw; x++)
            {
                int x0 = left[x], x1 = right[x];
                float tx = weight[x];
                float a = src[r0 + x0] + (src[r0 + x1] - src[r0 + x0]) * tx;
                float b = src[r1 + x0] + (src[r1 + x1] - src[r1 + x0]) * tx;
                dst[row + x] = a + (b - a) * ty;
            }
        }
    }

    /// <summary>A 3×3 weighted average (1-2-1 each way) as two 3-tap passes, clamped at the edges; <paramref name="scratch"/> has the same size.</summary>
    public static void AveragePass(float[] image, float[] scratch, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                float l = image[row + Math.Max(x - 1, 0)], c = image[row + x], r = image[row + Math.Min(x + 1, w - 1)];
                scratch[row + x] = (l + 2f * c + r) * 0.25f;
            }
        }
        for (int y = 0; y < h; y++)
        {
            int up = Math.Max(y - 1, 0) * w, row = y * w, down = Math.Min(y + 1, h - 1) * w;
            for (int x = 0; x < w; x++)
                image[row + x] = (scratch[up + x] + 2f * scratch[row + x] + scratch[down + x]) * 0.25f;
        }
    }

    /// <summary>Blends <paramref name="next"/> into <paramref name="current"/>; returns the largest change made.</summary>
    public static float BlendPass(float[] current, float[] next, float deltaTime)
    {
        float w = 1f - MathF.Exp(-MathF.Max(0f, deltaTime) / BlendTimeConstant);
        float maxChange = 0f;
        int i = 0;
        // Runs every frame over the whole image: lanes do the same operations as the loop below, so the image is the same.
        int lanes = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && current.Length >= lanes)
        {
            var weight = new Vector<float>(w);
            var largest = Vector<float>.Zero;
            for (; i <= current.Length - lanes; i += lanes)
            {
                var c = new Vector<float>(current, i);
                var d = (new Vector<float>(next, i) - c) * weight;
                (c + d).CopyTo(current, i);
                largest = Vector.Max(largest, Vector.Abs(d));
            }
            for (int k = 0; k < lanes; k++) maxChange = MathF.Max(maxChange, largest[k]);
        }
        for (; i < current.Length; i++)
        {
            float d = (next[i] - current[i]) * w;
            current[i] += d;
            maxChange = MathF.Max(maxChange, MathF.Abs(d));
        }
        return maxChange;
    }
}
