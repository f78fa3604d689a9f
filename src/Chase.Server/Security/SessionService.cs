using System.Collections.Concurrent;
using System.Runtime.InteropServices;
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
    private const int MaxCached = 100_000;
    private const int MinTokenLength = 16, MaxTokenLength = 128;

    /// <summary>A token's SHA-256, held as four words so the cache needs no string per request.</summary>
    private readonly record struct TokenHash(ulong A, ulong B, ulong C, ulong D);

    private readonly ConcurrentDictionary<TokenHash, (long AccountId, long ExpiresAt, long CachedUntil)> _cache = new();
    // kept by hand: ConcurrentDictionary.Count takes every lock of the table
    private int _cached;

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

    /// <summary>The account of a live session, or null for an unknown or expired token.</summary>
    public Task<long?> ResolveAsync(string token, CancellationToken ct) => ResolveAsync(token.AsMemory(), ct).AsTask();

    /// <summary>As <see cref="ResolveAsync(string, CancellationToken)"/>, for a token with surrounding white space
    /// (the rest of an Authorization header).</summary>
    public ValueTask<long?> ResolveAsync(ReadOnlyMemory<char> token, CancellationToken ct)
    {
        var text = token.Span.Trim();
        if (text.Length is < MinTokenLength or > MaxTokenLength) return ValueTask.FromResult<long?>(null);
        long now = clock.Now;
        Span<byte> utf8 = stackalloc byte[MaxTokenLength * 3];
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(text, utf8)], digest);
        var words = MemoryMarshal.Cast<byte, ulong>(digest);
        var key = new TokenHash(words[0], words[1], words[2], words[3]);
        if (_cache.TryGetValue(key, out var hit) && hit.CachedUntil > now)
            return ValueTask.FromResult<long?>(hit.ExpiresAt > now ? hit.AccountId : null);
        return LookUpAsync(key, Convert.ToHexStringLower(digest), now, ct);
    }

    private async ValueTask<long?> LookUpAsync(TokenHash key, string hash, long now, CancellationToken ct)
    {
        var row = await store.ReadAsync(tx => tx.FindSessionAsync(hash), ct);
        if (row is null) return null;
        if (Volatile.Read(ref _cached) > MaxCached)
        {
            _cache.Clear();
            Volatile.Write(ref _cached, 0);
        }
        if (_cache.TryAdd(key, (row.AccountId, row.ExpiresAt, now + CacheSeconds))) Interlocked.Increment(ref _cached);
        else _cache[key] = (row.AccountId, row.ExpiresAt, now + CacheSeconds);
        return row.ExpiresAt > now ? row.AccountId : null;
    }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
