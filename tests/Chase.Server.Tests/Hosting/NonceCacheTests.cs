using Chase.Server.Storage;

namespace Chase.Server.Tests.Hosting;

public class NonceCacheTests
{
    [Fact]
    public void Reuse_is_refused_within_the_window_and_old_nonces_are_pruned_under_steady_traffic()
    {
        var cache = new NonceCache();
        Assert.True(cache.TryAdd("a", 1000, 700));
        Assert.False(cache.TryAdd("a", 1100, 800));
        // a nonce older than the window may come again
        Assert.True(cache.TryAdd("a", 1400, 1100));
        // one new nonce every second for ten minutes: the cache holds about one window's worth, not all of them
        for (long t = 2000; t < 2600; t++) cache.TryAdd("n" + t, t, t - 300);
        Assert.InRange(cache.Count, 300, 340);
    }
}
