namespace Chase.Engine;

/// <summary>
/// A sound: interleaved samples in [-1, 1] and, when it came from a file, that file's bytes (the backend hands
/// those to the device as they are).
/// </summary>
public sealed class AudioClip : EngineObject
{
    private string _name;
    private float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency, byte[]? fileBytes)
    {
        _name = name;
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        FileBytes = fileBytes;
    }

    public override string name { get => _name; set => _name = value ?? ""; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => _samples.Length / channels;
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    /// <summary>The WAV file this clip was read from, or null for a clip made from samples.</summary>
    public byte[]? FileBytes { get; private set; }
    /// <summary>Backend-owned handle (the device's loaded sound); reset when the data changes.</summary>
    [NonSerialized] public object? DeviceHandle;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1 || lengthSamples < 0)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one channel, a positive frequency and a non-negative length");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency, null);
    }

    /// <summary>Reads a RIFF WAV file (PCM 8/16/24/32-bit or 32-bit float). Logs and returns null when it is not one.</summary>
    public static AudioClip? FromWav(byte[] bytes, string name)
    {
        if (!WavReader.TryRead(bytes, out var wav, out string error))
        {
            Debug.LogError($"AudioClip '{name}': {error}");
            return null;
        }
        return new AudioClip(name, wav.Samples, wav.Channels, wav.Frequency, bytes);
    }

    /// <summary>Copies interleaved samples out, starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > _samples.Length) return false;
        Array.Copy(_samples, start, data, 0, Math.Min(data.Length, _samples.Length - start));
        return true;
    }

    /// <summary>Overwrites interleaved samples from frame <paramref name="offsetSamples"/>; the clip no longer matches a file.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > _samples.Length) return false;
        Array.Copy(data, 0, _samples, start, Math.Min(data.Length, _samples.Length - start));
        FileBytes = null;
        DeviceHandle = null;
        return true;
    }

    /// <summary>The clip as a 16-bit PCM WAV file: its own file when it has one.</summary>
    public byte[] ToWavBytes() => FileBytes ?? WavReader.Write16(_samples, channels, frequency);
}
