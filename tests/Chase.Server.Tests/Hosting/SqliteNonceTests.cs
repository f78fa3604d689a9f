using Chase.Server.Storage;
using Chase.Server.Tests.Support;
using static Chase.Server.Storage.NonceCache.Outcome;

namespace Chase.Server.Tests.Hosting;

public class SqliteNonceTests
{
    // a nonce let go after the writer already put it in the file must not come back when the server starts again
    [Fact]
    public async Task ANonceLetGoAfterItReachedTheFileStaysFreeAcrossRestarts()
    {
        string path = TempPaths.File("chase-nonce-", ".db");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        async Task<T> WithStoreAsync<T>(Func<SqliteGameStore, Task<T>> work)
        {
            var store = new SqliteGameStore(path);
            try
            {
                await store.MigrateAsync(CancellationToken.None);
                return await work(store);
            }
            finally { await store.DisposeAsync(); }
        }
        Task Flush(SqliteGameStore store) => store.WriteAsync(_ => Task.FromResult(0), CancellationToken.None);
        try
        {
            await WithStoreAsync(async store =>
            {
                Assert.Equal(Fresh, await store.TryRecordNonceAsync("released01", now, now + 300, CancellationToken.None));
                Assert.Equal(Fresh, await store.TryRecordNonceAsync("kept000001", now, now + 300, CancellationToken.None));
                await Flush(store); // both are in the file now
                await store.ForgetNonceAsync("released01", CancellationToken.None);
                return 0;
            });
            // free again after the restart, and once taken again it is held across the next one
            Assert.Equal(Fresh, await WithStoreAsync(store => store.TryRecordNonceAsync("released01", now, now + 300, CancellationToken.None)));
            var after = await WithStoreAsync(async store => (
                await store.TryRecordNonceAsync("released01", now, now + 300, CancellationToken.None),
                await store.TryRecordNonceAsync("kept000001", now, now + 300, CancellationToken.None)));
            Assert.Equal((Replay, Replay), after);
        }
        finally
        {
            foreach (string file in new[] { path, path + "-wal", path + "-shm", SqliteGameStore.LockPath(path) }) File.Delete(file);
        }
    }
}
