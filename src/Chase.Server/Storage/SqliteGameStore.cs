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
    private Task? _writer, _checkpointer, _nonceFlusher;
    private readonly CancellationTokenSource _stopping = new();
    private long _commits;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);
    private readonly object _writerStart = new();
    private readonly NonceCache _nonces;
    // a queue, not a bag: connections come back on other threads than took them, and a bag's Count locks every list
    private readonly ConcurrentQueue<SqliteConnection> _idle = new();
    private int _idleCount;
    private const int MaxIdle = 64;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> _commands = [];

    private readonly string _path;
    private FileStream? _ownerLock;

    public SqliteGameStore(string path, int maxNonces = 2_000_000)
    {
        _path = path;
        _nonces = new NonceCache(maxNonces);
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
        ClaimFile();
        await using (var connection = await OpenAsync(ct))
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await base.MigrateAsync(ct);
        await RestoreNoncesAsync(ct);
    }

    /// <summary>Where the lock lives that keeps a second server process off this database.</summary>
    public static string LockPath(string path) => Path.GetFullPath(path) + "-server.lock";

    // Nonces, rate limits and the single writer live in this process, so two servers on one file would each
    // accept what the other refused. An exclusive lock held while the store is open keeps the second one out; the
    // system drops it when the process dies, however it dies.
    private void ClaimFile()
    {
        if (_ownerLock is not null) return;
        try
        {
            _ownerLock = new FileStream(LockPath(_path), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new StoreInUseException(
                $"the SQLite database {Path.GetFullPath(_path)} is already served by another server process; SQLite is for " +
                "one server — stop the other one, or run several servers on PostgreSQL (Chase:Database=postgres)");
        }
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

    private void EnsureBackgroundWork()
    {
        if (_writer is not null) return;
        lock (_writerStart)
        {
            _checkpointer ??= Task.Run(CheckpointLoopAsync);
            _nonceFlusher ??= Task.Run(NonceFlushLoopAsync);
            _writer ??= Task.Run(WriterLoopAsync);
        }
    }

    public override Task<T> WriteAsync<T>(Func<IStoreTransaction, Task<T>> work, CancellationToken ct)
    {
        EnsureBackgroundWork();
        var item = new WriteItem<T>(work, ct);
        ObjectDisposedException.ThrowIf(!_writes.Writer.TryWrite(item), this);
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
            WritePendingNonces(connection, tx);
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

    // One process owns an SQLite file (ClaimFile), so the nonces in memory are the truth; they reach the file with
    // the next commit of the writer (a change and the nonces before it commit together) or within a fraction of a
    // second when nothing is written, as one packed row, and come back from it at start. No request waits for that.
    public override Task<NonceCache.Outcome> TryRecordNonceAsync(string nonce, long now, long expiresAt, CancellationToken ct)
    {
        var outcome = _nonces.TryAdd(nonce, now, expiresAt);
        if (outcome == NonceCache.Outcome.Fresh && NonceCache.TryEncode(nonce, out ulong key))
        {
            _pendingNonces.Enqueue((key, expiresAt));
            Volatile.Write(ref _latestNow, now);
            EnsureBackgroundWork();
        }
        return Task.FromResult(outcome);
    }

    // One not yet written is skipped by the writer (WritePendingNonces). One already written is followed into the
    // file by its release (the expiry negated), which undoes it when the nonces are read back at start.
    public override Task ForgetNonceAsync(string nonce, CancellationToken ct)
    {
        if (_nonces.Forget(nonce, out ulong key, out long expiresAt))
        {
            _pendingNonces.Enqueue((key, -expiresAt));
            EnsureBackgroundWork();
        }
        return Task.CompletedTask;
    }

    private static readonly TimeSpan NonceFlushEvery = TimeSpan.FromMilliseconds(100);
    private readonly ConcurrentQueue<(ulong Key, long ExpiresAt)> _pendingNonces = new();
    private long _latestNow, _lastNoncePurge;
    private byte[] _packed = new byte[16 * 1024];

    // Within the writer's transaction: the nonces taken and released so far, in that order, 16 bytes each (number,
    // expiry; a release has the expiry negated) in one row. A row is kept until the latest expiry in it.
    private void WritePendingNonces(SqliteConnection connection, SqliteTransaction tx)
    {
        if (_pendingNonces.IsEmpty) return;
        int n = 0;
        long expiresMax = 0;
        while (n < 100_000 && _pendingNonces.TryDequeue(out var item))
        {
            bool release = item.ExpiresAt < 0;
            if (!release && !_nonces.Holds(item.Key)) continue; // forgotten again since it was taken
            if ((n + 1) * 16 > _packed.Length) Array.Resize(ref _packed, _packed.Length * 2);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_packed.AsSpan(n * 16), item.Key);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(_packed.AsSpan(n * 16 + 8), item.ExpiresAt);
            expiresMax = Math.Max(expiresMax, Math.Abs(item.ExpiresAt));
            n++;
        }
        if (n == 0) return;
        var insert = Prepared(connection, tx, "INSERT INTO nonce_batches (expires_max, packed) VALUES (@e, @p)");
        AddParameter(insert, "@e", expiresMax);
        AddParameter(insert, "@p", _packed.AsSpan(0, n * 16).ToArray());
        insert.ExecuteNonQuery();
        long now = Volatile.Read(ref _latestNow);
        if (now - _lastNoncePurge >= 60)
        {
            _lastNoncePurge = now;
            var purge = Prepared(connection, tx, "DELETE FROM nonce_batches WHERE expires_max < @n");
            AddParameter(purge, "@n", now);
            purge.ExecuteNonQuery();
        }
    }

    private async Task NonceFlushLoopAsync()
    {
        using var timer = new PeriodicTimer(NonceFlushEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
                if (!_pendingNonces.IsEmpty) await WriteAsync(_ => Task.FromResult(0), CancellationToken.None);
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task RestoreNoncesAsync(CancellationToken ct)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await using var cmd = connection.CreateCommand();
        // rows of single nonces are what servers before the packed rows left
        cmd.CommandText = "SELECT nonce, expires_at FROM nonces";
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) _nonces.Restore(reader.GetString(0), reader.GetInt64(1));
        // in the order written, so a release undoes the take before it and a later take comes back
        cmd.CommandText = "SELECT packed FROM nonce_batches ORDER BY id";
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                var packed = (byte[])reader.GetValue(0);
                for (int i = 0; i + 16 <= packed.Length; i += 16)
                {
                    ulong key = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(packed.AsSpan(i));
                    long expiresAt = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(i + 8));
                    if (expiresAt < 0) _nonces.Forget(key);
                    else _nonces.Restore(key, expiresAt);
                }
            }
    }

    public override async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        if (_nonceFlusher is not null) await _nonceFlusher;
        // the last nonces go down with a final empty change
        if (_writer is not null && !_pendingNonces.IsEmpty)
        {
            try { await WriteAsync(_ => Task.FromResult(0), CancellationToken.None); }
            catch (Exception e) when (e is SqliteException or ObjectDisposedException) { }
        }
        _writes.Writer.TryComplete();
        if (_writer is not null) await _writer;
        if (_checkpointer is not null) await _checkpointer;
        _stopping.Dispose();
        while (_idle.TryDequeue(out var c)) c.Dispose();
        _ownerLock?.Dispose();
        _ownerLock = null;
    }
}

