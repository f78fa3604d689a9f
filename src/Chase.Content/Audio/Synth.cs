using System.Globalization;
using Chase.Content.Build;

namespace Chase.Content.Audio;

/// <summary>
/// A small synthesiser: one voice at a time is rendered and added into a buffer. Square and saw waves are
/// summed from a few harmonics below the Nyquist frequency, so nothing aliases or sounds harsh.
/// </summary>
public sealed class Synth
{
    private readonly int _rate;
    private readonly System.Random _noise;

    public Synth(int rate, int seed)
    {
        _rate = rate;
        _noise = new System.Random(seed);
    }

    public int Rate => _rate;

    public sealed record Note(string Wave, double F0, double F1, double Start, double Length, double Attack, double Release,
        bool Decay, double Gain, double FmRatio = 0, double FmIndex = 0, double VibratoHz = 0, double VibratoDepth = 0,
        double Lowpass = 0, double Lowpass1 = 0, double Highpass = 0);

    /// <summary>Adds a note into <paramref name="buf"/>; samples past the end wrap round to the start when <paramref name="wrap"/> is set.</summary>
    public void Render(float[] buf, Note n, bool wrap)
    {
        int start = (int)Math.Round(n.Start * _rate);
        int len = Math.Max(1, (int)Math.Round(n.Length * _rate));
        int rel = Math.Max(1, (int)Math.Round(Math.Min(n.Release, n.Length) * _rate));
        int att = Math.Max(1, (int)Math.Round(Math.Min(n.Attack, n.Length) * _rate));
        double phase = 0, modPhase = 0, lp = 0, hpIn = 0, hpOut = 0;
        double decayRate = n.Decay ? 5.0 / len : 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / len;
            double f = n.F1 > 0 && n.F1 != n.F0 ? n.F0 * Math.Pow(n.F1 / n.F0, t) : n.F0;
            if (n.VibratoDepth > 0) f *= Math.Pow(2, n.VibratoDepth / 12 * Math.Sin(2 * Math.PI * n.VibratoHz * i / _rate));
            double mod = 0;
            if (n.FmIndex > 0)
            {
                modPhase += 2 * Math.PI * f * n.FmRatio / _rate;
                mod = n.FmIndex * Math.Sin(modPhase) * (n.Decay ? Math.Exp(-decayRate * i * 0.6) : 1);
            }
            phase += 2 * Math.PI * f / _rate;
            double v = Wave(n.Wave, phase + mod, f);
            double cutoff = n.Lowpass1 > 0 && n.Lowpass > 0 ? n.Lowpass * Math.Pow(n.Lowpass1 / n.Lowpass, t) : n.Lowpass;
            if (cutoff > 0)
            {
                double a = 1 - Math.Exp(-2 * Math.PI * cutoff / _rate);
                lp += a * (v - lp);
                v = lp;
            }
            if (n.Highpass > 0)
            {
                double rc = 1 / (2 * Math.PI * n.Highpass), dt = 1.0 / _rate, a = rc / (rc + dt);
                double o = a * (hpOut + v - hpIn);
                hpIn = v;
                hpOut = o;
                v = o;
            }
            double env = i < att ? (double)i / att : 1;
            if (n.Decay) env *= Math.Exp(-decayRate * i);
            if (i >= len - rel) env *= 0.5 * (1 + Math.Cos(Math.PI * (i - (len - rel)) / rel));
            int at = start + i;
            if (at >= buf.Length)
            {
                if (!wrap) break;
                at %= buf.Length;
            }
            buf[at] += (float)(v * env * n.Gain);
        }
    }

    private double Wave(string wave, double phase, double f)
    {
        switch (wave)
        {
            case "sine": return Math.Sin(phase);
            case "triangle":
            {
                double x = phase / (2 * Math.PI);
                x -= Math.Floor(x);
                return 4 * Math.Abs(x - 0.5) - 1;
            }
            case "square":
            case "saw":
            {
                // Few harmonics, gently rolled off: bright enough to cut through, never buzzy.
                int max = Math.Min(9, (int)(_rate / 2 / Math.Max(f, 1)));
                double v = 0;
                for (int k = 1; k <= max; k++)
                {
                    if (wave == "square" && k % 2 == 0) continue;
                    v += Math.Sin(k * phase) / k * Math.Exp(-0.12 * k);
                }
                return v * (wave == "square" ? 1.1 : 0.9);
            }
            case "noise": return _noise.NextDouble() * 2 - 1;
            default: throw new ContentException($"unknown wave \"{wave}\" (sine, triangle, square, saw or noise)");
        }
    }

    /// <summary>A frequency from "440" or a note name such as "C5", "F#3", "Bb4".</summary>
    public static double Frequency(string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double hz)) return hz;
        if (text.Length < 2) throw new ContentException($"\"{text}\" is not a frequency or note");
        int semis = char.ToUpperInvariant(text[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new ContentException($"\"{text}\" is not a note"),
        };
        int pos = 1;
        if (text[pos] == '#') { semis++; pos++; }
        else if (text[pos] == 'b') { semis--; pos++; }
        if (!int.TryParse(text.AsSpan(pos), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave))
            throw new ContentException($"\"{text}\" is not a note");
        return 440.0 * Math.Pow(2, (semis + (octave - 4) * 12) / 12.0);
    }
}
