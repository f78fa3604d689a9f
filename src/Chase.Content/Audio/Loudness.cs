using System.Runtime.CompilerServices;

namespace Chase.Content.Audio;

/// <summary>
/// Perceived loudness of a clip: the signal through the broadcast K-weighting (a high shelf near 1.7 kHz and a
/// low cut near 40 Hz), its mean square over 400 ms windows, in LUFS. Short effects are judged by their loudest
/// window, tunes by the gated mean over all windows.
/// </summary>
public static class Loudness
{
    public const double WindowSeconds = 0.4;

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float ToDb(float linear) => linear <= 0 ? -120f : 20f * MathF.Log10(linear);

    /// <summary>The signal through the K-weighting filters, at any sample rate.</summary>
    public static double[] KWeighted(ReadOnlySpan<float> s, int rate)
    {
        var k = new KWeighting(rate);
        var y = new double[s.Length];
        for (int i = 0; i < s.Length; i++) y[i] = k.Step(s[i]);
        return y;
    }

    /// <summary>A second-order Butterworth high-pass: what a small speaker leaves of the signal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] HighPass(ReadOnlySpan<float> s, int rate, double hz)
    {
        double k = Math.Tan(Math.PI * hz / rate), q = Math.Sqrt(0.5), a0 = 1 + k / q + k * k;
        var f = new Biquad(1 / a0, -2 / a0, 1 / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new float[s.Length];
        for (int i = 0; i < s.Length; i++) y[i] = (float)f.Step(s[i]);
        return y;
    }

    /// <summary>
    /// Mean squares of the K-weighted signal over 400 ms windows every <paramref name="hopSeconds"/> (a whole part of
    /// 400 ms); a clip shorter than a window counts the silence after it, as a meter would. A looping clip wraps round.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double[] WindowPowers(ReadOnlySpan<float> s, int rate, double hopSeconds, bool wrap)
    {
        int hop = Math.Max(1, (int)Math.Round(hopSeconds * rate)), perWindow = Math.Max(1, (int)Math.Round(WindowSeconds / hopSeconds));
        int n = s.Length, blocks = (n + hop - 1) / hop;
        if (n == 0) return [];
        var k = new KWeighting(rate);
        // A loop's filters start in the state its end leaves them in.
        if (wrap) for (int i = Math.Max(0, n - rate / 2); i < n; i++) k.Step(s[i]);
        // Sums of squares per hop-long block, then windows of consecutive blocks.
        var block = new double[blocks];
        for (int i = 0; i < n; i++)
        {
            double v = k.Step(s[i]);
            block[i / hop] += v * v;
        }
        int windows = wrap ? blocks : Math.Max(1, blocks - perWindow + 1);
        var powers = new double[windows];
        for (int w = 0; w < windows; w++)
        {
            double sum = 0;
            for (int j = 0; j < perWindow; j++)
            {
                int b = w + j;
                if (b < blocks) sum += block[b];
                else if (wrap) sum += block[b % blocks];
            }
            powers[w] = sum / (perWindow * (double)hop);
        }
        return powers;
    }

    public static double Lufs(double meanSquare) => meanSquare <= 0 ? -120 : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The loudest 400 ms window, in LUFS: how loud a short effect sounds.</summary>
    public static double ShortWindowLufs(ReadOnlySpan<float> s, int rate, bool wrap = false)
    {
        var p = WindowPowers(s, rate, 0.01, wrap);
        return p.Length == 0 ? -120 : Lufs(p.Max());
    }

    /// <summary>The gated mean of all 400 ms windows (75 % overlap), in LUFS: how loud a tune sounds.</summary>
    public static double IntegratedLufs(ReadOnlySpan<float> s, int rate, bool wrap = false)
    {
        var p = WindowPowers(s, rate, WindowSeconds / 4, wrap).Where(x => Lufs(x) > -70).ToArray();
        if (p.Length == 0) return -120;
        double relative = Lufs(p.Average()) - 10;
        var kept = p.Where(x => Lufs(x) > relative).ToArray();
        return kept.Length == 0 ? -120 : Lufs(kept.Average());
    }

    /// <summary>
    /// Scales <paramref name="s"/> to <paramref name="targetLufs"/> with its peak at or below <paramref name="ceilingDb"/>.
    /// A short, sharp clip whose peak would pass the ceiling first has its peaks rounded off by a soft limiter (at most
    /// <see cref="MaxLimitDb"/> of them), so a tick or a knock is as loud as the rest of its kind without clipping.
    /// </summary>
    public static void Normalise(float[] s, int rate, bool loop, bool music, double targetLufs, float ceilingDb)
    {
        Func<float[], double> measure = music ? x => IntegratedLufs(x, rate, loop) : x => ShortWindowLufs(x, rate, loop);
        double lufs = measure(s);
        float peak = Peak(s), ceiling = MathF.Pow(10, ceilingDb / 20);
        if (lufs <= -120 || peak <= 0) return;
        double gain = Math.Pow(10, (targetLufs - lufs) / 20);
        if (gain * peak <= ceiling)
        {
            Scale(s, gain);
            return;
        }
        var original = (float[])s.Clone();
        double limit = Math.Min(gain * peak / ceiling, Math.Pow(10, MaxLimitDb / 20));
        // The limiter takes some loudness back; a few rounds find the drive that lands on the target.
        for (int round = 0; round < 4; round++)
        {
            original.CopyTo(s, 0);
            Limit(s, ceiling / peak * limit, ceiling);
            double reached = measure(s);
            if (Math.Abs(reached - targetLufs) < 0.1 || limit >= Math.Pow(10, MaxLimitDb / 20)) break;
            limit = Math.Min(limit * Math.Pow(10, (targetLufs - reached) / 20), Math.Pow(10, MaxLimitDb / 20));
        }
    }

    /// <summary>How far a clip's peaks may be pushed into the limiter, in dB.</summary>
    public const double MaxLimitDb = 6;

    /// <summary>Multiplies by <paramref name="drive"/>, then bends everything above half the ceiling smoothly towards the ceiling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Limit(float[] s, double drive, float ceiling)
    {
        double knee = ceiling * 0.5, room = ceiling - knee;
        for (int i = 0; i < s.Length; i++)
        {
            double x = s[i] * drive, a = Math.Abs(x);
            if (a > knee) a = knee + room * Math.Tanh((a - knee) / room);
            s[i] = (float)(Math.Sign(x) * a);
        }
    }

    private static void Scale(float[] s, double gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] = (float)(s[i] * gain);
    }

    /// <summary>The high shelf (+4 dB above about 1.7 kHz: the head's effect) and the low cut (the ear hardly hears the lowest octave).</summary>
    private struct KWeighting
    {
        private Biquad _shelf, _lowCut;

        public KWeighting(int rate)
        {
            double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            _shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            k = Math.Tan(Math.PI * 38.13547087602444 / rate);
            q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            _lowCut = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Step(double x) => _lowCut.Step(_shelf.Step(x));
    }

    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
