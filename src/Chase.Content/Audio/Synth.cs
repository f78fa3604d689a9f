using System.Globalization;
using System.Runtime.CompilerServices;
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

    private enum WaveKind { Sine, Triangle, Square, Saw, Noise }

    private static WaveKind KindOf(string wave) => wave switch
    {
        "sine" => WaveKind.Sine,
        "triangle" => WaveKind.Triangle,
        "square" => WaveKind.Square,
        "saw" => WaveKind.Saw,
        "noise" => WaveKind.Noise,
        _ => throw new ContentException($"unknown wave \"{wave}\" (sine, triangle, square, saw or noise)"),
    };

    // Harmonic weights of the soft square and saw: gently rolled off, bright enough to cut through, never buzzy.
    private const int MaxHarmonics = 9;
    private static readonly double[] s_sawWeights = Enumerable.Range(0, MaxHarmonics + 1).Select(k => k == 0 ? 0 : Math.Exp(-0.12 * k) / k * 0.9).ToArray();
    private static readonly double[] s_squareWeights = Enumerable.Range(0, MaxHarmonics + 1).Select(k => k % 2 == 0 ? 0 : Math.Exp(-0.12 * k) / k * 1.1).ToArray();

    /// <summary>
    /// Adds a note into <paramref name="buf"/>: the attack, the body (held or decaying) and a cosine release over the
    /// note's last <see cref="Note.Release"/> seconds; samples past the end wrap round to the start when <paramref name="wrap"/> is set.
    /// </summary>
    // The content builder runs once per build: its hot loops are compiled optimised at once rather than warmed up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(float[] buf, Note n, bool wrap)
    {
        if (buf.Length == 0) return;
        var kind = KindOf(n.Wave);
        int start = (int)Math.Round(n.Start * _rate);
        int len = Math.Max(1, (int)Math.Round(n.Length * _rate));
        int rel = Math.Max(1, (int)Math.Round(Math.Min(n.Release, n.Length) * _rate));
        int att = Math.Max(1, (int)Math.Round(Math.Min(n.Attack, n.Length) * _rate));
        double phase = 0, modPhase = 0, lp = 0, hpIn = 0, hpOut = 0;
        double decayRate = n.Decay ? 5.0 / len : 0, decayStep = Math.Exp(-decayRate), decay = 1, modDecayStep = Math.Exp(-decayRate * 0.6), modDecay = 1;
        bool glide = n.F1 > 0 && n.F1 != n.F0, lpGlide = n.Lowpass1 > 0 && n.Lowpass > 0;
        double lpA = n.Lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * n.Lowpass / _rate) : 0;
        double hpA = 0;
        if (n.Highpass > 0)
        {
            double rc = 1 / (2 * Math.PI * n.Highpass), dt = 1.0 / _rate;
            hpA = rc / (rc + dt);
        }
        double twoPiOverRate = 2 * Math.PI / _rate;
        // Glides are exponential: one factor per sample instead of a power per sample.
        double f = n.F0, fStep = glide ? Math.Pow(n.F1 / n.F0, 1.0 / len) : 1;
        double cut = n.Lowpass, cutStep = lpGlide ? Math.Pow(n.Lowpass1 / n.Lowpass, 1.0 / len) : 1;
        // A steady tone (most notes of a tune) turns its phase by a fixed rotation instead of a sine and cosine per sample.
        bool steady = !glide && n.VibratoDepth <= 0 && n.FmIndex <= 0 && kind is WaveKind.Sine or WaveKind.Square or WaveKind.Saw;
        double rotC = Math.Cos(twoPiOverRate * n.F0), rotS = Math.Sin(twoPiOverRate * n.F0), sinP = 0, cosP = 1;
        for (int i = 0; i < len; i++)
        {
            double fNow = f;
            f *= fStep;
            if (n.VibratoDepth > 0) fNow *= Math.Pow(2, n.VibratoDepth / 12 * Math.Sin(n.VibratoHz * twoPiOverRate * i));
            double mod = 0;
            if (n.FmIndex > 0)
            {
                modPhase += twoPiOverRate * fNow * n.FmRatio;
                mod = n.FmIndex * Math.Sin(modPhase) * modDecay;
                modDecay *= modDecayStep;
            }
            double v;
            if (steady)
            {
                double c = cosP * rotC - sinP * rotS;
                sinP = sinP * rotC + cosP * rotS;
                cosP = c;
                v = kind == WaveKind.Sine ? sinP : Harmonics(kind, sinP, cosP, fNow);
            }
            else
            {
                phase += twoPiOverRate * fNow;
                v = Wave(kind, phase + mod, fNow);
            }
            if (n.Lowpass > 0)
            {
                double a = lpGlide ? 1 - Math.Exp(-2 * Math.PI * cut / _rate) : lpA;
                cut *= cutStep;
                lp += a * (v - lp);
                v = lp;
            }
            if (n.Highpass > 0)
            {
                double o = hpA * (hpOut + v - hpIn);
                hpIn = v;
                hpOut = o;
                v = o;
            }
            double env = i < att ? (double)i / att : 1;
            if (n.Decay)
            {
                env *= decay;
                decay *= decayStep;
            }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private double Wave(WaveKind kind, double phase, double f)
    {
        switch (kind)
        {
            case WaveKind.Sine: return Math.Sin(phase);
            case WaveKind.Triangle:
            {
                double x = phase / (2 * Math.PI);
                x -= Math.Floor(x);
                return 4 * Math.Abs(x - 0.5) - 1;
            }
            case WaveKind.Square:
            case WaveKind.Saw:
                return Harmonics(kind, Math.Sin(phase), Math.Cos(phase), f);
            default: return _noise.NextDouble() * 2 - 1;
        }
    }

    /// <summary>Harmonics below the Nyquist frequency by the recurrence sin(kx) = 2 cos x sin((k-1)x) - sin((k-2)x).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private double Harmonics(WaveKind kind, double sin, double cos, double f)
    {
        int max = Math.Min(MaxHarmonics, (int)(_rate / 2 / Math.Max(f, 1)));
        var w = kind == WaveKind.Square ? s_squareWeights : s_sawWeights;
        double c2 = 2 * cos, prev = 0, cur = sin, v = 0;
        for (int k = 1; k <= max; k++)
        {
            v += w[k] * cur;
            double next = c2 * cur - prev;
            prev = cur;
            cur = next;
        }
        return v;
    }

    /// <summary>The MIDI number of a note name such as "C5", "F#3", "Bb4" (A4 = 69).</summary>
    public static int Midi(string text)
    {
        if (text.Length < 2) throw new ContentException($"\"{text}\" is not a note");
        int semis = char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ContentException($"\"{text}\" is not a note"),
        };
        int pos = 1;
        if (text[pos] == '#') { semis++; pos++; }
        else if (text[pos] == 'b') { semis--; pos++; }
        if (!int.TryParse(text.AsSpan(pos), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new ContentException($"\"{text}\" is not a note");
        return semis + (octave + 1) * 12;
    }

    public static double FromMidi(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A frequency from "440" or a note name such as "C5", "F#3", "Bb4".</summary>
    public static double Frequency(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double hz) ? hz : FromMidi(Midi(text));
}
