/*
 * Writes accounts to a SQLite store in four bursts with pauses between them, and compares the size
 * of the write-ahead log after the first burst with its size at the end. The pauses give the
 * background checkpoint time to run, so later bursts can reuse the log's space.
 */
using Chase.Server.Storage;
using Chase.Server.Tests.Support;

namespace Chase.Server.Tests.Hosting;

public class SqliteCheckpointTests
{
    // SQLite's own checkpoint inside commits is off; the store's background checkpoint must keep the log from growing
    [Fact]
    public async Task TheWriteAheadLogIsReusedUnderSteadyWrites()
    {
        string path = TempPaths.File("chase-wal-", ".db");
        var store = new SqliteGameStore(path);
        try
        {
            await store.MigrateAsync(CancellationToken.None);
            long afterFirst = 0;
            for (int phase = 0; phase < 4; phase++)
            {
                await Task.WhenAll(Enumerable.Range(0, 300).Select(i => store.WriteAsync(tx => tx.InsertAccountAsync(new AccountRow
                {
                    OpenId = $"wal{phase}x{i}", Source = "t", Channel = "t", Nickname = new string('n', 200), CreatedAt = 1,
                }), CancellationToken.None)));
                // Measured before the first pause, so it is the size that one burst of 300 inserts
                // needs.
                if (phase == 0) afterFirst = new FileInfo(path + "-wal").Length;
                await Task.Delay(TimeSpan.FromSeconds(1.2)); // a checkpoint runs every half second after writes
            }
            long afterLast = new FileInfo(path + "-wal").Length;
            Assert.True(afterFirst > 0);
            // Without reuse, four equal bursts would bring the log to about four times the first
            // size, well over this limit of two.
            Assert.True(afterLast < afterFirst * 2, $"the log grew from {afterFirst} to {afterLast} bytes");
            // Looks up an account of the last burst, so that a small log cannot come from lost
            // writes.
            int accounts = await store.ReadAsync(async tx => (await tx.FindAccountByOpenIdAsync("wal3x299")) is null ? 0 : 1, CancellationToken.None);
            Assert.Equal(1, accounts);
        }
        finally
        {
            await store.DisposeAsync();
            foreach (string file in new[] { path, path + "-wal", path + "-shm" }) File.Delete(file);
        }
    }
}
