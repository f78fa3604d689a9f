/*
 * Builds WAV bytes in memory, in RIFF order: header, optional extra chunk, format, then samples.
 * Clip feeds silent bytes from Make to the engine's own WAV parser.
 */
using System.Buffers.Binary;

namespace Chase.Engine.Tests.Audio;

/// <summary>Builds small WAV files for tests.</summary>
internal static class WavFiles
{
    public static byte[] Make(int format, int bits, int channels, int rate, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but stores 4, since RIFF pads odd chunks to an even length.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var b = ms.ToArray();
        // The RIFF size excludes its own 8-byte header and is known only now.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>A silent 16-bit mono clip of the given length.</summary>
    public static AudioClip Clip(string name, float seconds, int rate = 8000)
    {
        var bytes = Make(1, 16, 1, rate, new byte[(int)(seconds * rate) * 2]);
        return AudioClip.FromWav(bytes, name)!;
    }
}
