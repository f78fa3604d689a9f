namespace Chase.Content.Audio;

/// <summary>Levels of a clip and the gain that brings it to a target loudness without clipping.</summary>
public static class Loudness
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Root mean square over the audible part (windows of 10 ms louder than -50 dB of the peak).</summary>
    public static float Rms(ReadOnlySpan<float> s, int rate)
    {
        int win = Math.Max(1, rate / 100);
        float peak = Peak(s), floor = peak * 0.00316f;
        double sum = 0;
        long n = 0;
        for (int start = 0; start < s.Length; start += win)
        {
            var w = s.Slice(start, Math.Min(win, s.Length - start));
            double ws = 0;
            float wp = 0;
            foreach (var v in w) { ws += v * v; wp = MathF.Max(wp, MathF.Abs(v)); }
            if (wp < floor) continue;
            sum += ws;
            n += w.Length;
        }
        return n == 0 ? 0 : (float)Math.Sqrt(sum / n);
    }

    public static float ToDb(float linear) => linear <= 0 ? -120f : 20f * MathF.Log10(linear);

    /// <summary>Scales <paramref name="s"/> so its loudness is <paramref name="targetRmsDb"/>, keeping the peak at or below <paramref name="ceilingDb"/>.</summary>
    public static void Normalise(float[] s, int rate, float targetRmsDb, float ceilingDb)
    {
        float rms = Rms(s, rate), peak = Peak(s);
        if (rms <= 0 || peak <= 0) return;
        float gain = MathF.Min(MathF.Pow(10, targetRmsDb / 20) / rms, MathF.Pow(10, ceilingDb / 20) / peak);
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }
}
