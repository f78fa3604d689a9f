using System.Security.Cryptography;
using System.Text;
using Chase.Server.Hosting;
using Chase.Server.Storage;

namespace Chase.Server.Security;

/// <summary>Issues login tokens and checks them. Only token hashes are stored. Every request reads its
/// session from the database, so a session ended there (expired, revoked, on any instance) is refused at once.</summary>
public sealed class SessionService(IGameStore store, ServerClock clock, ServerSettings settings)
{
    private const int MinTokenLength = 16, MaxTokenLength = 128;

    /// <summary>A fresh token and its hash, made before the write transaction so the writer spends no time on them.</summary>
    public readonly record struct NewToken(string Token, string Hash);

    public static NewToken CreateToken()
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        return new NewToken(token, Hash(token));
    }

    /// <summary>Stores a session for <paramref name="token"/>; returns when it expires.</summary>
    public async Task<long> IssueAsync(IStoreTransaction tx, long accountId, NewToken token)
    {
        long expires = clock.Now + settings.SessionHours * 3600L;
        await tx.InsertSessionAsync(new SessionRow(token.Hash, accountId, expires));
        if (Random.Shared.Next(64) == 0) await tx.DeleteExpiredSessionsAsync(clock.Now);
        return expires;
    }

    /// <summary>The session of <paramref name="token"/> (with surrounding white space: the rest of an Authorization
    /// header) and, when it is live and belongs to <paramref name="uid"/>, the request's nonce taken; both from the
    /// store as they are now, in one round trip where the store can.</summary>
    public Task<SessionAndNonce> CheckAsync(ReadOnlyMemory<char> token, long uid, string nonce, long now, long expiresAt, CancellationToken ct)
    {
        var text = token.Span.Trim();
        if (text.Length is < MinTokenLength or > MaxTokenLength) return Task.FromResult(new SessionAndNonce(null, null));
        Span<byte> utf8 = stackalloc byte[MaxTokenLength * 3];
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(text, utf8)], digest);
        return store.FindSessionAndTakeNonceAsync(Convert.ToHexStringLower(digest), uid, nonce, now, expiresAt, ct);
    }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
