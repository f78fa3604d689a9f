using System.Buffers.Binary;

namespace Chase.Content.Audio;

/// <summary>What a listener would notice in a built clip, measured without speakers.</summary>
/// <param name="Lufs">Loudest 400 ms window (effects) or gated mean (tunes), K-weighted, in LUFS.</param>
/// <param name="Clipped">Samples at full scale.</param>
/// <param name="Dropouts">Stretches of 10 ms or more, between the first and the last sound, at least 40 dB under the clip's mean level.</param>
/// <param name="ShareAbove200Hz">Share of the energy above 200 Hz.</param>
/// <param name="SmallSpeakerLossLu">How much quieter the clip sounds through a 200 Hz high-pass (a laptop speaker), in LU.</param>
/// <param name="SeamJumpRatio">Looping clips: the jump from the last sample to the first over the 99th percentile of the steps inside.</param>
/// <param name="TrailingSilence">Seconds of silence at the end of a clip played once.</param>
public sealed record ClipReport(string Name, double Seconds, double Lufs, double PeakDb, int Clipped, int Dropouts, double LongestDropoutMs,
    double ShareAbove200Hz, double SmallSpeakerLossLu, double? SeamJumpRatio, double TrailingSilence);

public static class ClipAnalysis
{
    public const double DropoutMinMs = 10;
    public const double DropoutDepthDb = 40;

    public static ClipReport Analyse(string name, float[] s, int rate, bool music, bool loop)
    {
        double lufs = music ? Loudness.IntegratedLufs(s, rate, loop) : Loudness.ShortWindowLufs(s, rate, loop);
        var hp = Loudness.HighPass(s, rate, 200);
        double lufsHp = music ? Loudness.IntegratedLufs(hp, rate, loop) : Loudness.ShortWindowLufs(hp, rate, loop);
        double all = 0, high = 0;
        for (int i = 0; i < s.Length; i++) { all += s[i] * (double)s[i]; high += hp[i] * (double)hp[i]; }
        int clipped = s.Count(v => MathF.Abs(v) >= 32767f / 32768f);
        var (dropouts, longest) = music ? Dropouts(s, rate, loop) : (0, 0.0);
        return new ClipReport(name, s.Length / (double)rate, lufs, Loudness.ToDb(Loudness.Peak(s)), clipped, dropouts, longest,
            all > 0 ? high / all : 0, lufs - lufsHp, loop ? SeamJumpRatio(s) : null, loop ? 0 : TrailingSilence(s, rate));
    }

    /// <summary>
    /// Counts stretches of ≥ 10 ms of 1 ms blocks whose level is 40 dB or more under the clip's mean level. A loop
    /// is read round its seam; a clip played once only between its first and last sound.
    /// </summary>
    public static (int count, double longestMs) Dropouts(float[] s, int rate, bool loop)
    {
        int block = Math.Max(1, rate / 1000), blocks = s.Length / block;
        if (blocks == 0) return (0, 0);
        var level = new double[blocks];
        double sum = 0;
        for (int b = 0; b < blocks; b++)
        {
            double ms = 0;
            for (int i = b * block; i < (b + 1) * block; i++) ms += s[i] * (double)s[i];
            level[b] = ms / block;
            sum += level[b];
        }
        double floor = sum / blocks * Math.Pow(10, -DropoutDepthDb / 10);
        int first = 0, last = blocks - 1;
        if (!loop)
        {
            while (first < blocks && level[first] < floor) first++;
            while (last > first && level[last] < floor) last--;
        }
        else
        {
            // Start the walk at a loud block so a quiet stretch across the seam is one stretch.
            int loud = Array.FindIndex(level, v => v >= floor);
            if (loud < 0) return (0, 0);
            level = [.. level[loud..], .. level[..loud]];
        }
        int count = 0, run = 0, longest = 0, minBlocks = (int)Math.Ceiling(DropoutMinMs * rate / 1000.0 / block);
        for (int b = first; b <= last + 1; b++)
        {
            if (b <= last && level[b] < floor) { run++; continue; }
            if (run >= minBlocks) count++;
            longest = Math.Max(longest, run);
            run = 0;
        }
        return (count, longest * block * 1000.0 / rate);
    }

    public static double SeamJumpRatio(float[] s)
    {
        if (s.Length < 3) return 0;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typical = MathF.Max(steps[(int)(steps.Length * 0.99)], 1e-6f);
        return MathF.Abs(s[0] - s[^1]) / typical;
    }

    /// <summary>Seconds after the last sample louder than -60 dBFS.</summary>
    public static double TrailingSilence(float[] s, int rate)
    {
        int i = s.Length - 1;
        while (i >= 0 && MathF.Abs(s[i]) < 0.001f) i--;
        return (s.Length - 1 - i) / (double)rate;
    }

    /// <summary>Reads a mono or stereo 16-bit PCM WAV file (stereo is mixed down); null when it is not one.</summary>
    public static (float[] samples, int rate)? ReadWav(byte[] b)
    {
        if (b.Length < 44 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return null;
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            var id = b.AsSpan(pos, 4);
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels is < 1 or > 2 || rate <= 0) return null;
                int frames = Math.Min(size, b.Length - pos - 8) / 2 / channels;
                var s = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float v = 0;
                    for (int c = 0; c < channels; c++) v += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + (f * channels + c) * 2)) / 32768f;
                    s[f] = v / channels;
                }
                return (s, rate);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}
