using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Chase.Server.Storage;

/// <summary>SQLite in WAL mode. Writes take the database lock up front (BEGIN IMMEDIATE); inside one process they
/// also queue on a semaphore so they wait in order instead of spinning on a busy database. Connections are kept
/// open and reused, so their settings are made once.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly NonceCache _nonces = new();
    private readonly ConcurrentBag<SqliteConnection> _idle = [];
    private const int MaxIdle = 64;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> _commands = [];

    public SqliteGameStore(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Provider => "sqlite";
    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
    protected internal override string LockClause => "";

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using (var connection = await OpenAsync(ct))
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await base.MigrateAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_idle.TryTake(out var idle)) return idle;
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON";
        await pragma.ExecuteNonQueryAsync(ct);
        return connection;
    }

    internal override DbCommand CommandFor(DbConnection connection, string sql)
    {
        var cache = _commands.GetOrCreateValue(connection);
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = base.CommandFor(connection, sql);
            cache[sql] = cmd;
        }
        return cmd;
    }

    protected override ValueTask ReleaseAsync(DbConnection connection)
    {
        if (connection.State == System.Data.ConnectionState.Open && _idle.Count < MaxIdle)
        {
            _idle.Add((SqliteConnection)connection);
            return ValueTask.CompletedTask;
        }
        return connection.DisposeAsync();
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override async Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try { return await base.WriteAsync(work, ct); }
        finally { _writeGate.Release(); }
    }

    // One process owns an SQLite file, so nonces can stay in memory.
    public override Task<bool> TryRecordNonceAsync(string nonce, long now, long notBefore, CancellationToken ct) =>
        Task.FromResult(_nonces.TryAdd(nonce, now, notBefore));

    public override ValueTask DisposeAsync()
    {
        _writeGate.Dispose();
        while (_idle.TryTake(out var c)) c.Dispose();
        return ValueTask.CompletedTask;
    }
}
