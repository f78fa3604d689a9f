using System.Collections.Concurrent;
using Chase.Server.Hosting;

namespace Chase.Server.Security;

/// <summary>A token bucket per account (or per device at login): a burst, then a sustained rate.</summary>
public sealed class AccountRateLimiter(ServerSettings settings, TimeProvider time)
{
    private const int PruneAbove = 200_000;

    private sealed class Bucket
    {
        public double Tokens;
        public long LastTicks;
    }

    // accounts by number and devices by open id, so the hot path builds no key string
    private readonly ConcurrentDictionary<long, Bucket> _accounts = new();
    private readonly ConcurrentDictionary<string, Bucket> _devices = new(StringComparer.Ordinal);
    // kept by hand: ConcurrentDictionary.Count takes every lock of the table, which serialises all requests
    private int _count;
    private int _pruning;

    public bool TryAcquireAccount(long accountId) => TryAcquire(_accounts, accountId);

    public bool TryAcquireDevice(string openId) => TryAcquire(_devices, openId);

    private bool TryAcquire<TKey>(ConcurrentDictionary<TKey, Bucket> buckets, TKey key) where TKey : notnull
    {
        long nowTicks = time.GetTimestamp();
        if (Volatile.Read(ref _count) > PruneAbove) Prune(nowTicks);
        if (!buckets.TryGetValue(key, out var bucket))
        {
            var fresh = new Bucket { Tokens = settings.RateLimitBurst, LastTicks = nowTicks };
            bucket = buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(bucket, fresh)) Interlocked.Increment(ref _count);
        }
        lock (bucket)
        {
            double elapsed = (nowTicks - bucket.LastTicks) / (double)time.TimestampFrequency;
            bucket.LastTicks = nowTicks;
            bucket.Tokens = Math.Min(settings.RateLimitBurst, bucket.Tokens + elapsed * settings.RateLimitPerSecond);
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    // a bucket idle long enough to be full again is the same as no bucket
    private void Prune(long nowTicks)
    {
        if (Interlocked.Exchange(ref _pruning, 1) == 1) return;
        try
        {
            double fullAfter = settings.RateLimitBurst / settings.RateLimitPerSecond;
            PruneIdle(_accounts, nowTicks, fullAfter);
            PruneIdle(_devices, nowTicks, fullAfter);
        }
        finally { Volatile.Write(ref _pruning, 0); }
    }

    private void PruneIdle<TKey>(ConcurrentDictionary<TKey, Bucket> buckets, long nowTicks, double fullAfter) where TKey : notnull
    {
        foreach (var (key, bucket) in buckets)
            if ((nowTicks - Volatile.Read(ref bucket.LastTicks)) / (double)time.TimestampFrequency > fullAfter && buckets.TryRemove(key, out _))
                Interlocked.Decrement(ref _count);
    }
}
