using System.Buffers.Binary;
using Chase.Content.Audio;

namespace Chase.Content.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class SoundTests(BuiltContent content)
{
    private sealed record Wav(int Channels, int Rate, int Bits, float[] Samples);

    private static Wav Read(byte[] b)
    {
        Assert.True(b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, size);
        var s = new float[size / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32768f;
        return new Wav(channels, rate, bits, s);
    }

    private IEnumerable<(string name, Wav wav)> Clips() =>
        content.Bundle("sound.bundle").Select(e => (Path.GetFileName(e.Key), Read(e.Value)));

    [Fact]
    public void Every_clip_is_mono_pcm_at_the_same_loudness_without_clipping()
    {
        foreach (var (name, wav) in Clips())
        {
            Assert.True(wav.Channels == 1 && wav.Bits == 16 && wav.Rate >= 16000, name);
            bool music = name.StartsWith("bg", StringComparison.Ordinal);
            float target = music ? SoundBuilder.MusicRmsDb : SoundBuilder.EffectRmsDb;
            float rms = Loudness.ToDb(Loudness.Rms(wav.Samples, wav.Rate)), peak = Loudness.ToDb(Loudness.Peak(wav.Samples));
            Assert.True(peak <= SoundBuilder.CeilingDb + 0.1f, $"{name} peaks at {peak:0.0} dB");
            // A clip may sit below the target only where its peak already touches the ceiling (clicks, knocks).
            Assert.True(rms <= target + 0.5f && (rms >= target - 0.5f || peak >= SoundBuilder.CeilingDb - 0.2f), $"{name} is at {rms:0.0} dB, not {target} dB");
            Assert.True(wav.Samples.Length / (float)wav.Rate <= (music ? 30f : 2f), $"{name} is too long");
        }
    }

    [Theory]
    [InlineData("bg1.wav", 32, 112)]
    [InlineData("bg2.wav", 32, 132)]
    public void Looping_music_lasts_whole_bars_and_runs_on_across_its_seam(string name, int beats, int tempo)
    {
        var wav = Read(content.Asset("Sound/" + name)!);
        Assert.Equal(beats * 60.0 / tempo, wav.Samples.Length / (double)wav.Rate, 2);
        AssertSeamless(wav.Samples, name);
    }

    [Fact]
    public void The_heartbeat_loops_without_a_click()
    {
        var wav = Read(content.Asset("Sound/xintiao.wav")!);
        Assert.Equal(0.8, wav.Samples.Length / (double)wav.Rate, 2);
        AssertSeamless(wav.Samples, "xintiao.wav");
    }

    /// <summary>The step from the last sample to the first is no bigger than the steps the clip takes anyway.</summary>
    private static void AssertSeamless(float[] s, string name)
    {
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typicalLarge = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typicalLarge + 1e-4f, $"{name}: the seam jumps {seam:0.0000}, larger steps inside are {typicalLarge:0.0000}");
    }
}
