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

    /// <summary>Records a nonce; false when it was already seen since <paramref name="notBefore"/>.</summary>
    Task<bool> TryRecordNonceAsync(string nonce, long now, long notBefore, CancellationToken ct);

    Task<bool> PingAsync(CancellationToken ct);
}
