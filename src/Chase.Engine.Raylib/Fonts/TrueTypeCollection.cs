/*
 * ExtractFace finds the chosen face's table directory, then goes over it twice: once to check the
 * tables and add up their sizes, once to copy them behind a new directory. Tables that faces share
 * in the collection are copied into each extracted face, so the result stands on its own.
 */
using System.Buffers.Binary;

namespace Chase.Engine.Raylib;

/// <summary>
/// Splits one face out of a TrueType collection (.ttc) into standalone font bytes: raylib only reads
/// single-face files and silently falls back to its built-in font for a collection.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8, 4)) : 1;

    /// <summary>The bytes of face <paramref name="index"/>; a single-face file is returned as it is.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        // This is the caller's own array, not a copy.
        if (!IsCollection(data)) return data;
        var d = data.AsSpan();
        int count = FaceCount(d);
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, not face {index}");
        // Face offsets start at byte 12, four bytes each, so face 2's is at byte 20.
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(12 + index * 4, 4));
        Check(d, dir, 12);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(dir + 4, 2));
        Check(d, dir + 12, numTables * 16);

        int headerLen = 12 + numTables * 16;
        int total = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            var rec = d.Slice(dir + 12 + i * 16, 16);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8, 4));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12, 4));
            Check(d, off, len);
            // Rounds up to a multiple of 4, as tables are aligned: 13 bytes take 16. The copying
            // pass must step the same way or it would overrun the array.
            total += (len + 3) & ~3;
        }

        var output = new byte[total];
        d.Slice(dir, 12).CopyTo(output);
        int at = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            var rec = d.Slice(dir + 12 + i * 16, 16);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8, 4));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12, 4));
            var outRec = output.AsSpan(12 + i * 16, 16);
            rec.CopyTo(outRec);
            // Only the offset changes, since the table has moved; tag, checksum and length stay
            // valid.
            BinaryPrimitives.WriteUInt32BigEndian(outRec.Slice(8, 4), (uint)at);
            d.Slice(off, len).CopyTo(output.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return output;
    }

    private static void Check(ReadOnlySpan<byte> d, int offset, int length)
    {
        // Adding as long keeps a huge offset plus length from wrapping round and passing the test.
        if (offset < 0 || length < 0 || offset + (long)length > d.Length) throw new InvalidDataException("font table lies outside the file");
    }
}
