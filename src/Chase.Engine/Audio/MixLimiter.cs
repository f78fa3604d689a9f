namespace Chase.Engine;

/// <summary>
/// Keeps the whole mix under a ceiling: when many sounds meet (a shot, a hit and the music at once) their sum would
/// clip on the sound card. The gain drops at once to what the loudest sample of a frame allows and comes back
/// smoothly, so a lone sound under the ceiling passes untouched. Interleaved float frames, no allocation.
/// </summary>
public sealed class MixLimiter
{
    private readonly float _ceiling;
    private readonly float _release;
    private float _gain = 1f;

    /// <param name="ceiling">Highest sample value let through (0.89 is −1 dBFS).</param>
    /// <param name="sampleRate">Frames per second of the mix.</param>
    /// <param name="releaseSeconds">Time for the gain to come most of the way back (1 − 1/e) once the peak has gone.</param>
    public MixLimiter(float ceiling = 0.89f, int sampleRate = 48000, float releaseSeconds = 0.12f)
    {
        if (ceiling is <= 0f or > 1f) throw new ArgumentOutOfRangeException(nameof(ceiling));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(sampleRate, 0);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(releaseSeconds, 0f);
        _ceiling = ceiling;
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the last frame (1 when nothing was limited).</summary>
    public float Gain => _gain;

    /// <summary>Limits <paramref name="samples"/> in place: <paramref name="channels"/> interleaved values per frame.</summary>
    public void Process(Span<float> samples, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            float allowed = peak > _ceiling ? _ceiling / peak : 1f;
            _gain = allowed < _gain ? allowed : _gain + (allowed - _gain) * _release;
            if (_gain > 0.9995f && allowed >= 1f) _gain = 1f; // the last 0.004 dB: snap back to untouched
            if (_gain == 1f) continue;
            for (int c = 0; c < channels; c++) samples[f + c] *= _gain;
        }
    }
}
