using System.Security.Cryptography;
using System.Text;

namespace Chase.Protocol;

/// <summary>The request signature over time stamp, nonce and salt, and the helpers it is built from.</summary>
public static class RequestSigner
{
    /// <summary>Nonce alphabet: digits, then lower-case, then upper-case letters.</summary>
    public const string NonceAlphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public const int NonceLength = 10;

    /// <summary>SHA-1 of the UTF-8 bytes, 40 lower-case hex digits.</summary>
    public static string Sha1(string text) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>MD5 of the UTF-8 bytes, 32 upper-case hex digits.</summary>
    public static string Md5(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Sorts time stamp, nonce and salt by ordinal, joins them, and returns MD5(SHA-1(joined)).</summary>
    public static string GetSign(string timeStamp, string randomStr, string salt)
    {
        string[] parts = [timeStamp, randomStr, salt];
        Array.Sort(parts, StringComparer.Ordinal);
        return Md5(Sha1(string.Concat(parts)));
    }

    /// <summary>Whole seconds since the Unix epoch as decimal text.</summary>
    public static string GetTimeStamp(DateTimeOffset now) => now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A nonce of <see cref="NonceLength"/> characters drawn with <paramref name="nextIndex"/> (0 to 61 inclusive).</summary>
    public static string GetRandomStr(Func<int> nextIndex)
    {
        Span<char> chars = stackalloc char[NonceLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = NonceAlphabet[nextIndex()];
        return new string(chars);
    }

    /// <summary>Constant-time check of a received signature against the expected one.</summary>
    public static bool Verify(string timeStamp, string randomStr, string salt, string received)
    {
        string expected = GetSign(timeStamp, randomStr, salt);
        if (received.Length != expected.Length) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(received));
    }

    public static bool IsWellFormedNonce(string randomStr)
    {
        if (randomStr.Length != NonceLength) return false;
        foreach (char c in randomStr)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
