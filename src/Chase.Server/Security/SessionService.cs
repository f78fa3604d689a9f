using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Chase.Server.Hosting;
using Chase.Server.Storage;

namespace Chase.Server.Security;

/// <summary>Issues login tokens and resolves them to accounts. Only token hashes are stored; resolved sessions are
/// remembered briefly so a busy client does not cost a database read per request.</summary>
public sealed class SessionService(IGameStore store, ServerClock clock, ServerSettings settings)
{
    private const int CacheSeconds = 60;
    private readonly ConcurrentDictionary<string, (long AccountId, long ExpiresAt, long CachedUntil)> _cache = new(StringComparer.Ordinal);

    public async Task<(string Token, long ExpiresAt)> IssueAsync(IStoreTransaction tx, long accountId)
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        long expires = clock.Now + settings.SessionHours * 3600L;
        await tx.InsertSessionAsync(new SessionRow(Hash(token), accountId, expires));
        if (Random.Shared.Next(64) == 0) await tx.DeleteExpiredSessionsAsync(clock.Now);
        return (token, expires);
    }

    /// <summary>The account of a live session, or null for an unknown or expired token.</summary>
    public async Task<long?> ResolveAsync(string token, CancellationToken ct)
    {
        if (token.Length is < 16 or > 128) return null;
        long now = clock.Now;
        string hash = Hash(token);
        if (_cache.TryGetValue(hash, out var hit) && hit.CachedUntil > now)
            return hit.ExpiresAt > now ? hit.AccountId : null;
        var row = await store.ReadAsync(tx => tx.FindSessionAsync(hash), ct);
        if (row is null) return null;
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[hash] = (row.AccountId, row.ExpiresAt, now + CacheSeconds);
        return row.ExpiresAt > now ? row.AccountId : null;
    }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
