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
    private Task? _writer, _checkpointer;
    private readonly CancellationTokenSource _stopping = new();
    private long _commits;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);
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
        // checkpoints run on their own connection (CheckpointLoopAsync), never inside the writer's commit
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0";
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
        if (_writer is null)
            lock (_writerStart)
            {
                _checkpointer ??= Task.Run(CheckpointLoopAsync);
                _writer ??= Task.Run(WriterLoopAsync);
            }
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
            // prepared once per connection: the framework's own savepoint calls parse their statement every time
            var save = Prepared(connection, tx, "SAVEPOINT w");
            var release = Prepared(connection, tx, "RELEASE w");
            var rollback = Prepared(connection, tx, "ROLLBACK TO w");
            foreach (var item in batch)
            {
                save.ExecuteNonQuery();
                try
                {
                    await item.RunAsync(store);
                    release.ExecuteNonQuery();
                }
                catch (Exception e)
                {
                    rollback.ExecuteNonQuery();
                    release.ExecuteNonQuery();
                    item.Fail(e);
                }
            }
            tx.Commit();
            Interlocked.Increment(ref _commits);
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

    // A checkpoint copies the log into the database file and syncs it, which takes milliseconds; done inside a commit
    // (SQLite's own automatic checkpoint) it would stall every waiting write. A passive checkpoint here never blocks
    // the writer or the readers, and the log starts over once a checkpoint has caught up.
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
        long done = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                long commits = Interlocked.Read(ref _commits);
                if (commits == done) continue;
                done = commits;
                await CheckpointAsync("PASSIVE");
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task CheckpointAsync(string mode)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = (SqliteConnection)await OpenAsync(CancellationToken.None);
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"PRAGMA wal_checkpoint({mode})";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException) { } // busy or closing: the next round catches up
        finally
        {
            if (connection is not null) await ReleaseAsync(connection);
        }
    }

    private DbCommand Prepared(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        var cmd = CommandFor(connection, sql);
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        return cmd;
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
        _stopping.Cancel();
        if (_checkpointer is not null) await _checkpointer;
        _stopping.Dispose();
        while (_idle.TryDequeue(out var c)) c.Dispose();
    }
}

