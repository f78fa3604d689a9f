using System.Collections.Concurrent;

namespace Chase.Server.Security;

/// <summary>A token bucket per key: a burst, then a sustained rate. Buckets idle long enough to be full again are
/// dropped when the table grows, so its size follows the keys active within that time, at most <see cref="MaxKeys"/>.</summary>
public sealed class TokenBuckets<TKey>(double perSecond, int burst, TimeProvider time) where TKey : notnull
{
    private const int PruneAbove = 100_000;

    /// <summary>Keys tracked at most; a new key beyond it is refused until idle ones are dropped.</summary>
    public const int MaxKeys = 1_000_000;

    private sealed class Bucket
    {
        public double Tokens;
        public long LastTicks;
    }

    private readonly ConcurrentDictionary<TKey, Bucket> _buckets = new();
    // kept by hand: ConcurrentDictionary.Count takes every lock of the table, which serialises all requests
    private int _count;
    private int _pruning;
    private long _lastPrune;

    public bool TryAcquire(TKey key)
    {
        long nowTicks = time.GetTimestamp();
        if (Volatile.Read(ref _count) > PruneAbove) Prune(nowTicks);
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            if (Volatile.Read(ref _count) >= MaxKeys) return false;
            var fresh = new Bucket { Tokens = burst, LastTicks = nowTicks };
            bucket = _buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(bucket, fresh)) Interlocked.Increment(ref _count);
        }
        lock (bucket)
        {
            double elapsed = (nowTicks - bucket.LastTicks) / (double)time.TimestampFrequency;
            bucket.LastTicks = nowTicks;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + elapsed * perSecond);
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    // a bucket idle long enough to be full again is the same as no bucket; swept at most once a second
    private void Prune(long nowTicks)
    {
        long last = Interlocked.Read(ref _lastPrune);
        if (nowTicks - last < time.TimestampFrequency || Interlocked.Exchange(ref _pruning, 1) == 1) return;
        try
        {
            Interlocked.Exchange(ref _lastPrune, nowTicks);
            double fullAfter = burst / perSecond;
            foreach (var (key, bucket) in _buckets)
                if ((nowTicks - Volatile.Read(ref bucket.LastTicks)) / (double)time.TimestampFrequency > fullAfter && _buckets.TryRemove(key, out _))
                    Interlocked.Decrement(ref _count);
        }
        finally { Volatile.Write(ref _pruning, 0); }
    }
}
