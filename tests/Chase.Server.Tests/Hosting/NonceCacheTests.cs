using System.Globalization;
using Chase.Server.Storage;
using static Chase.Server.Storage.NonceCache.Outcome;

namespace Chase.Server.Tests.Hosting;

public class NonceCacheTests
{
    [Fact]
    public void ANonceIsHeldUntilItsOwnExpiryAndOldOnesArePrunedUnderSteadyTraffic()
    {
        var cache = new NonceCache(10_000);
        // stamped 250 s ahead: expires 300 s after its stamp, not 300 s after it arrived
        Assert.Equal(Fresh, cache.TryAdd("aaaaaaaaaa", 1000, 1550));
        Assert.Equal(Replay, cache.TryAdd("aaaaaaaaaa", 1310, 1610));
        Assert.Equal(Replay, cache.TryAdd("aaaaaaaaaa", 1550, 1850));
        // expired: the nonce may come again
        Assert.Equal(Fresh, cache.TryAdd("aaaaaaaaaa", 1551, 1851));
        // letters of different case are different nonces
        Assert.Equal(Fresh, cache.TryAdd("AAAAAAAAAA", 1551, 1851));
        // one new nonce every second for ten minutes: the cache holds about one window's worth, not all of them
        for (long t = 2000; t < 2600; t++) cache.TryAdd(t.ToString("D10", CultureInfo.InvariantCulture), t, t + 300);
        Assert.InRange(cache.Count, 300, 340);
    }

    [Fact]
    public void AFullCacheRefusesNewNoncesInsteadOfForgettingLiveOnes()
    {
        var cache = new NonceCache(1000);
        for (int i = 0; i < 1000; i++) Assert.Equal(Fresh, cache.TryAdd(i.ToString("D10", CultureInfo.InvariantCulture), 100, 400));
        Assert.Equal(Full, cache.TryAdd("zzzzzzzzzz", 100, 400));
        Assert.Equal(Replay, cache.TryAdd("0000000007", 100, 400));
        // once the old ones have expired there is room again
        Assert.Equal(Fresh, cache.TryAdd("zzzzzzzzzz", 401, 701));
        Assert.Equal(1, cache.Count);
    }
}
