using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Chase.Protocol;

namespace Chase.Server.Security;

/// <summary>Checks a request signature as <see cref="RequestSigner.GetSign"/> makes it, MD5(SHA-1(sorted parts)),
/// on the stack: no strings or arrays per request. The comparison takes the same time wherever the texts differ.</summary>
public static class SignatureCheck
{
    /// <summary>Length of a signature: 32 upper-case hex digits.</summary>
    public const int SignLength = 32;

    private const int StackChars = 256;

    public static bool Verify(string timeStamp, string randomStr, string salt, string received)
    {
        if (received.Length != SignLength) return false;
        Span<byte> expected = stackalloc byte[SignLength];
        Compute(timeStamp, randomStr, salt, expected);
        Span<byte> got = stackalloc byte[SignLength];
        Encoding.ASCII.GetBytes(received, got);
        return CryptographicOperations.FixedTimeEquals(expected, got);
    }

    /// <summary>Writes the signature as ASCII hex digits into <paramref name="destination"/> (32 bytes).</summary>
    public static void Compute(string timeStamp, string randomStr, string salt, Span<byte> destination)
    {
        string a = timeStamp, b = randomStr, c = salt;
        // the three parts in ordinal order
        if (string.CompareOrdinal(a, b) > 0) (a, b) = (b, a);
        if (string.CompareOrdinal(b, c) > 0) (b, c) = (c, b);
        if (string.CompareOrdinal(a, b) > 0) (a, b) = (b, a);

        int length = a.Length + b.Length + c.Length;
        char[]? rentedChars = null;
        byte[]? rentedBytes = null;
        int maxBytes = Encoding.UTF8.GetMaxByteCount(length);
        Span<char> joined = length <= StackChars ? stackalloc char[StackChars] : (rentedChars = ArrayPool<char>.Shared.Rent(length));
        Span<byte> utf8 = maxBytes <= StackChars * 3 ? stackalloc byte[StackChars * 3] : (rentedBytes = ArrayPool<byte>.Shared.Rent(maxBytes));
        try
        {
            // joined as text first, then encoded, exactly as the concatenated string would be
            a.CopyTo(joined);
            b.CopyTo(joined[a.Length..]);
            c.CopyTo(joined[(a.Length + b.Length)..]);
            int count = Encoding.UTF8.GetBytes(joined[..length], utf8);

            Span<byte> sha1 = stackalloc byte[SHA1.HashSizeInBytes];
            SHA1.HashData(utf8[..count], sha1);
            Span<byte> sha1Hex = stackalloc byte[SHA1.HashSizeInBytes * 2];
            Hex(sha1, sha1Hex, "0123456789abcdef"u8);
            Span<byte> md5 = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(sha1Hex, md5);
            Hex(md5, destination[..SignLength], "0123456789ABCDEF"u8);
        }
        finally
        {
            if (rentedChars is not null) ArrayPool<char>.Shared.Return(rentedChars);
            if (rentedBytes is not null) ArrayPool<byte>.Shared.Return(rentedBytes);
        }
    }

    private static void Hex(ReadOnlySpan<byte> bytes, Span<byte> destination, ReadOnlySpan<byte> digits)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            destination[2 * i] = digits[bytes[i] >> 4];
            destination[2 * i + 1] = digits[bytes[i] & 0xF];
        }
    }
}
