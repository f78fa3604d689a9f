using System.Data.Common;
using System.Globalization;

namespace Chase.Server.Storage;

/// <summary>The SQL both databases share; subclasses open connections and start write transactions their own way.</summary>
public abstract class SqlGameStore : IGameStore
{
    public abstract string Provider { get; }

    /// <summary>Column type of an auto-numbered primary key.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>Suffix that locks the rows a write transaction reads.</summary>
    protected internal abstract string LockClause { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Gives a connection back once its work is done; closes it unless the store keeps it.</summary>
    protected virtual ValueTask ReleaseAsync(DbConnection connection) => connection.DisposeAsync();

    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Keeps two server processes from migrating at once.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public abstract Task<NonceCache.Outcome> TryRecordNonceAsync(string nonce, long now, long expiresAt, CancellationToken ct);

    public abstract Task ForgetNonceAsync(string nonce, CancellationToken ct);

    public virtual async Task<SessionAndNonce> FindSessionAndTakeNonceAsync(string tokenHash, long uid, string nonce, long now, long expiresAt, CancellationToken ct)
    {
        var session = await FindSessionAsync(tokenHash, ct);
        if (!SessionAndNonce.Passes(session, uid, now)) return new(session, null);
        return new(session, await TryRecordNonceAsync(nonce, now, expiresAt, ct));
    }

    public virtual Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken ct) => ReadAsync(tx => tx.FindSessionAsync(tokenHash), ct);

    /// <summary>Applies the missing steps in one transaction under the migration lock, so any number of servers may
    /// start at once on a fresh database: the first applies every step, the others find them applied.</summary>
    public virtual async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        await LockForMigrationAsync(connection, tx, ct);
        await using (var create = connection.CreateCommand())
        {
            // inside the lock: two concurrent CREATE TABLE IF NOT EXISTS race on the catalogue on PostgreSQL
            create.Transaction = tx;
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)";
            await create.ExecuteNonQueryAsync(ct);
        }
        long current;
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";
            current = Convert.ToInt64(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        foreach (var (version, sql, postgresSql) in Migrations.Steps)
        {
            if (version <= current) continue;
            string text = Provider == "postgres" && postgresSql is not null ? postgresSql : sql;
            await using var step = connection.CreateCommand();
            step.Transaction = tx;
            step.CommandText = text.Replace("{ID}", IdColumn);
            await step.ExecuteNonQueryAsync(ct);
            await using var mark = connection.CreateCommand();
            mark.Transaction = tx;
            mark.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)";
            AddParameter(mark, "@v", version);
            AddParameter(mark, "@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<T> ReadAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        try { return await work(new SqlStoreTransaction(this, connection, null)); }
        finally { await ReleaseAsync(connection); }
    }

    public virtual async Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        try
        {
            await using var tx = await BeginWriteAsync(connection, ct);
            T result = await work(new SqlStoreTransaction(this, connection, tx));
            await tx.CommitAsync(ct);
            return result;
        }
        finally { await ReleaseAsync(connection); }
    }

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT 1";
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>A command for <paramref name="sql"/> on this connection; stores that keep connections open reuse
    /// prepared commands instead of parsing the same text again.</summary>
    internal virtual DbCommand CommandFor(DbConnection connection, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    internal static void AddParameter(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }
}
