/*
 * Hashes identity-card numbers for storage, compares a card with a stored hash, and checks a
 * number's form. Hash packs scheme, iteration count, salt and hash into one text split by '$',
 * which Matches takes apart to repeat the derivation.
 */
using System.Security.Cryptography;
using System.Text;

namespace Chase.Server.Security;

/// <summary>Identity-card numbers are kept only as salted, slow hashes.</summary>
public static class IdentityHasher
{
    private const int Iterations = 100_000;

    public static string Hash(string card)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        // Upper-casing makes a final x and X hash alike; Matches must do the same.
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(card.ToUpperInvariant()), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Matches(string card, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || !int.TryParse(parts[1], out int iterations)) return false;
        byte[] salt = Convert.FromBase64String(parts[2]);
        byte[] expected = Convert.FromBase64String(parts[3]);
        // Count and length come from the stored text, so hashes made with another Iterations value
        // still match.
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(card.ToUpperInvariant()), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>An 18-character resident identity number: 17 digits and a check character (digit or X) that matches them.</summary>
    public static bool IsWellFormedCard(string card)
    {
        if (card.Length != 18) return false;
        int[] weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (!char.IsAsciiDigit(card[i])) return false;
            sum += (card[i] - '0') * weights[i];
        }
        // The weighted sum modulo 11 picks the check character: remainder 0 expects '1', remainder
        // 2 expects 'X'.
        char check = "10X98765432"[sum % 11];
        return char.ToUpperInvariant(card[17]) == check;
    }
}
