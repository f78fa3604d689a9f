/*
 * Converts between WAV bytes and interleaved float samples. TryRead walks the chunks once, noting
 * the format fields and the data slice, and checks and decodes them only after the walk, so the
 * two chunks may come in either order. Write16 goes the other way, putting a fixed 44-byte header
 * before 16-bit PCM.
 */
using System.Buffers.Binary;

namespace Chase.Engine;

/// <summary>Reads and writes RIFF WAV files.</summary>
internal static class WavReader
{
    internal readonly record struct Wav(float[] Samples, int Channels, int Frequency);

    public static bool TryRead(ReadOnlySpan<byte> b, out Wav wav, out string error)
    {
        wav = default;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // The size comes from the file, so it is cut to the bytes that remain: a truncated
            // data chunk still yields the samples present.
            int avail = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) { error = "format chunk too short"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = b.Slice(body, avail);
                haveData = true;
            }
            // Chunks are padded to an even length, so a size of 5 advances 6. The clamp keeps the
            // position within the buffer.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(b.Length - body));
        }
        if (!haveFmt) { error = "no format chunk"; return false; }
        if (!haveData) { error = "no data chunk"; return false; }
        // At least one channel is needed here, as the frame count below divides by it.
        if (channels < 1 || channels > 8 || rate < 1 || rate > 384000) { error = $"unsupported layout ({channels} channels at {rate} Hz)"; return false; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) { error = $"unsupported sample format {format} with {bits} bits"; return false; }

        int bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unread.
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits, shifting up and back down by 8 extends the sign: bytes FF FF FF become -1, not
            // 16777215.
            samples[i] = flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        wav = new Wav(samples, channels, rate);
        error = "";
        return true;
    }

    public static byte[] Write16(float[] samples, int channels, int rate)
    {
        int dataLen = samples.Length * 2;
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        // Samples beyond [-1, 1] are clamped rather than wrapped: 1.5 is stored as 32767. Reading
        // divides by 32768, so 1.0 comes back as about 0.99997.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
