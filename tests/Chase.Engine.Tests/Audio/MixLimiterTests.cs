using Chase.Engine;

namespace Chase.Engine.Tests.Audio;

public class MixLimiterTests
{
    private const int Rate = 48000;

    /// <summary>Stereo frames of the sum of sines (amplitude, frequency), left and right alike.</summary>
    private static float[] Stereo(float seconds, params (float Amp, float Hz)[] tones)
    {
        int frames = (int)(seconds * Rate);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = 0f;
            foreach (var (amp, hz) in tones) v += amp * MathF.Sin(2f * MathF.PI * hz * i / Rate);
            s[2 * i] = s[2 * i + 1] = v;
        }
        return s;
    }

    [Fact]
    public void AMixUnderTheCeilingPassesUntouched()
    {
        var mix = Stereo(0.5f, (0.45f, 440f), (0.4f, 660f));
        var before = (float[])mix.Clone();
        var limiter = new MixLimiter(sampleRate: Rate);
        limiter.Process(mix, 2);
        Assert.Equal(before, mix);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void SoundsThatMeetAreHeldUnderTheCeilingAndTheGainComesBack()
    {
        var limiter = new MixLimiter(ceiling: 0.89f, sampleRate: Rate, releaseSeconds: 0.12f);
        // Three loud sounds at once: their sum peaks near 2.2.
        var loud = Stereo(0.3f, (0.8f, 220f), (0.7f, 330f), (0.7f, 550f));
        limiter.Process(loud, 2);
        Assert.All(loud, v => Assert.InRange(v, -0.89f - 1e-5f, 0.89f + 1e-5f));
        Assert.True(loud.Max(MathF.Abs) > 0.85f, "the limited mix stays loud, not squashed far below the ceiling");

        // Then one quiet sound: after a few release times it plays at full gain again, never above it.
        var quiet = Stereo(1f, (0.3f, 440f));
        var gains = new List<float>();
        for (int at = 0; at < quiet.Length; at += 960) // 10 ms buffers, as the sound card asks for them
        {
            limiter.Process(quiet.AsSpan(at, Math.Min(960, quiet.Length - at)), 2);
            gains.Add(limiter.Gain);
        }
        Assert.All(gains, g => Assert.InRange(g, 0f, 1f));
        Assert.True(gains.Zip(gains.Skip(1)).All(p => p.Second >= p.First), "the gain only rises once the peaks are gone");
        Assert.Equal(1f, gains[^1]);
        Assert.True(gains[49] > 0.98f, $"gain {gains[49]} after 500 ms: the release is too slow");
    }
}
