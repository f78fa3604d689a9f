namespace Chase.Server.Storage;

/// <summary>Where player data lives. Every change runs in one write transaction.</summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Provider { get; }

    /// <summary>Applies the schema migrations that are not yet applied.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task<T> ReadAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one transaction that commits when it returns and rolls back when it throws.
    /// Read-then-write is safe inside: SQLite takes the write lock at the start, PostgreSQL locks rows read for update.</summary>
    Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>Takes a nonce until <paramref name="expiresAt"/> (its time stamp plus the window), for every server on
    /// this data and across restarts; <see cref="NonceCache.Outcome.Replay"/> when a live one holds it.</summary>
    Task<NonceCache.Outcome> TryRecordNonceAsync(string nonce, long now, long expiresAt, CancellationToken ct);

    /// <summary>Lets a nonce go whose request was refused as malformed before it changed anything, on every server on
    /// this data and across restarts, so the client may send it again with its fields mended.</summary>
    Task ForgetNonceAsync(string nonce, CancellationToken ct);

    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>The session stored under <paramref name="tokenHash"/> (read now) and, only when it is live at
    /// <paramref name="now"/> and belongs to <paramref name="uid"/>, the nonce taken as <see cref="TryRecordNonceAsync"/>
    /// takes it; a store that can does both in one round trip.</summary>
    Task<SessionAndNonce> FindSessionAndTakeNonceAsync(string tokenHash, long uid, string nonce, long now, long expiresAt, CancellationToken ct);

    /// <summary>The session stored under a token hash, read now (never from a cache).</summary>
    Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken ct) => ReadAsync(tx => tx.FindSessionAsync(tokenHash), ct);
}

/// <summary>A session looked up, and what became of the nonce: null when the session did not pass and the nonce was
/// left alone.</summary>
public readonly record struct SessionAndNonce(SessionRow? Session, NonceCache.Outcome? Nonce)
{
    public static bool Passes(SessionRow? session, long uid, long now) => session is not null && session.ExpiresAt > now && session.AccountId == uid;
}

/// <summary>The database is already served by another server process.</summary>
public sealed class StoreInUseException(string message) : Exception(message);
