using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Chase.Server.Storage;

/// <summary>SQLite in WAL mode. Writes go through one writer: it takes the database lock up front (BEGIN IMMEDIATE),
/// runs the waiting changes one after another, each inside its own savepoint (a refused change rolls back alone),
/// and commits them together; each caller hears of its change only after that commit. Connections are kept open and
/// reused, so their settings are made once.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private const int MaxBatch = 64;
    private readonly System.Threading.Channels.Channel<WriteItem> _writes =
        System.Threading.Channels.Channel.CreateUnbounded<WriteItem>(new() { SingleReader = true });
    private Task? _writer;
    private readonly object _writerStart = new();
    private readonly NonceCache _nonces = new();
    // a queue, not a bag: connections come back on other threads than took them, and a bag's Count locks every list
    private readonly ConcurrentQueue<SqliteConnection> _idle = new();
    private int _idleCount;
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
        if (_idle.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleCount);
            return idle;
        }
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
        if (connection.State == System.Data.ConnectionState.Open && Interlocked.Increment(ref _idleCount) <= MaxIdle)
        {
            _idle.Enqueue((SqliteConnection)connection);
            return ValueTask.CompletedTask;
        }
        Interlocked.Decrement(ref _idleCount);
        return connection.DisposeAsync();
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        if (_writer is null) lock (_writerStart) _writer ??= Task.Run(WriterLoopAsync);
        var item = new WriteItem<T>(work, ct);
        if (!_writes.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        return item.Result;
    }

    private async Task WriterLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var reader = _writes.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var item))
                if (!item.Token.IsCancellationRequested) batch.Add(item);
                else item.Cancel();
            if (batch.Count > 0) await RunBatchAsync(batch);
        }
    }

    private async Task RunBatchAsync(List<WriteItem> batch)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = (SqliteConnection)await OpenAsync(CancellationToken.None);
            using var tx = connection.BeginTransaction(deferred: false);
            var store = new SqlStoreTransaction(this, connection, tx);
            foreach (var item in batch)
            {
                tx.Save("w");
                try
                {
                    await item.RunAsync(store);
                    tx.Release("w");
                }
                catch (Exception e)
                {
                    tx.Rollback("w");
                    tx.Release("w");
                    item.Fail(e);
                }
            }
            tx.Commit();
            foreach (var item in batch) item.Commit();
        }
        catch (Exception e)
        {
            // the batch did not commit: nothing of it happened
            foreach (var item in batch) item.Fail(e);
        }
        finally
        {
            if (connection is not null) await ReleaseAsync(connection);
        }
    }

    private abstract class WriteItem(CancellationToken token)
    {
        public CancellationToken Token { get; } = token;
        public abstract Task RunAsync(IStoreTransaction tx);
        public abstract void Commit();
        public abstract void Fail(Exception e);
        public abstract void Cancel();
    }

    private sealed class WriteItem<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken token) : WriteItem(token)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _value;
        private bool _failed;

        public Task<T> Result => _done.Task;

        public override async Task RunAsync(IStoreTransaction tx) => _value = await work(tx);

        public override void Commit()
        {
            if (!_failed) _done.TrySetResult(_value!);
        }

        public override void Fail(Exception e)
        {
            _failed = true;
            _done.TrySetException(e);
        }

        public override void Cancel() => _done.TrySetCanceled(Token);
    }

    // One process owns an SQLite file, so nonces can stay in memory.
    public override Task<bool> TryRecordNonceAsync(string nonce, long now, long notBefore, CancellationToken ct) =>
        Task.FromResult(_nonces.TryAdd(nonce, now, notBefore));

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writer is not null) await _writer;
        while (_idle.TryDequeue(out var c)) c.Dispose();
    }
}
