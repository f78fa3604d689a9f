/*
 * Feeds WAV files built in memory to AudioClip.FromWav and checks the decoded samples, the length
 * and the handling of bad input. A file that cannot be used gives null and a logged error, while
 * one cut short in its sample data still gives a clip. The last test goes the other way, from
 * samples to WAV bytes and back.
 */
using System.Buffers.Binary;

namespace Chase.Engine.Tests.Audio;

public class AudioClipTests : EngineFixture
{
    /// <summary>
    /// Each row's first sample is worked out from its bytes. Eight-bit samples are unsigned around
    /// 128, so 192 gives 64 / 128 = 0.5. Wider integers are signed and little-endian: 0x4000 gives
    /// 16384 / 32768 = 0.5, and 0xC00000 in 24 bits gives -0.5.
    /// </summary>
    public static TheoryData<string, byte[], int, float> Formats()
    {
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -0.25f);
        return new TheoryData<string, byte[], int, float>
        {
            // name, file, channels, first sample
            { "8-bit", WavFiles.Make(1, 8, 1, 8000, new byte[] { 192, 64 }), 1, 0.5f },
            { "16-bit stereo", WavFiles.Make(1, 16, 2, 22050, new byte[] { 0x00, 0x40, 0x00, 0xC0 }), 2, 0.5f },
            { "24-bit", WavFiles.Make(1, 24, 1, 44100, new byte[] { 0, 0, 0xC0, 0, 0, 0x40 }), 1, -0.5f },
            { "float", WavFiles.Make(3, 32, 1, 48000, f32), 1, 0.5f },
            { "with a chunk before fmt", WavFiles.Make(1, 16, 1, 8000, new byte[] { 0x00, 0x40 }, extraChunk: true), 1, 0.5f },
        };
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void ReadsSampleFormats(string name, byte[] file, int channels, float first)
    {
        var clip = AudioClip.FromWav(file, name);
        Assert.NotNull(clip);
        Assert.Equal(channels, clip.channels);
        // The samples property counts frames per channel, so the interleaved buffer needs samples
        // times channels.
        var data = new float[clip.samples * channels];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(first, data[0], 3);
        // The clip keeps the caller's array itself, not a copy, so changing that array later would
        // change the clip's file bytes too.
        Assert.Same(file, clip.FileBytes);
    }

    [Fact]
    public void LengthFollowsFramesAndRate()
    {
        var clip = WavFiles.Clip("beep", 1.5f, 8000);
        Assert.Equal(12000, clip.samples);
        Assert.Equal(1.5f, clip.length, 4);
    }

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("not riff", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'X', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData("no chunks", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void MalformedFilesGiveNullAndAnError(string name, byte[] file)
    {
        Assert.Null(AudioClip.FromWav(file, name));
        Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Text.Contains(name));
    }

    [Fact]
    public void UnsupportedFormatIsRefused()
    {
        var adpcm = WavFiles.Make(2, 4, 1, 8000, new byte[16]);
        Assert.Null(AudioClip.FromWav(adpcm, "adpcm"));
        Assert.True(Log.Contains("unsupported sample format"));
    }

    [Fact]
    public void TruncatedDataKeepsWhatIsThere()
    {
        var file = WavFiles.Make(1, 16, 1, 8000, new byte[200]);
        // Cutting 101 bytes leaves 99 of the 200 data bytes: 49 whole 16-bit samples, with the odd
        // byte dropped.
        var cut = file.AsSpan(0, file.Length - 101).ToArray();
        var clip = AudioClip.FromWav(cut, "cut");
        Assert.NotNull(clip);
        Assert.Equal(49, clip.samples);
    }

    [Fact]
    public void MadeClipRoundTripsThroughWav()
    {
        // Four frames of two channels take the eight interleaved values set below. Rounding to
        // three decimals later lets small conversion errors pass.
        var clip = AudioClip.Create("tone", 4, 2, 16000);
        clip.SetData(new[] { 0.5f, -0.5f, 0.25f, -0.25f, 1f, -1f, 0f, 0f }, 0);
        var again = AudioClip.FromWav(clip.ToWavBytes(), "again")!;
        var data = new float[8];
        again.GetData(data, 0);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f, 1f, -1f, 0f, 0f }, data.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(16000, again.frequency);
    }
}
