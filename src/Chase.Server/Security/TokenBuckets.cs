using System.Collections.Concurrent;

namespace Chase.Server.Security;

/// <summary>A rate limit per key: a burst, then a sustained rate (a token bucket kept as the time its bucket would be
/// full again, so a request costs one compare-and-swap, not a lock). Keys idle long enough to be full again are
/// dropped when the table grows, so its size follows the keys active within that time, at most <see cref="MaxKeys"/>.</summary>
public sealed class TokenBuckets<TKey>(double perSecond, int burst, TimeProvider time) where TKey : notnull
{
    private const int PruneAbove = 100_000;

    /// <summary>Keys tracked at most; a new key beyond it is refused until idle ones are dropped.</summary>
    public const int MaxKeys = 1_000_000;

    private sealed class Bucket
    {
        /// <summary>When the bucket would hold <c>burst</c> tokens again, in timestamp ticks.</summary>
        public long FullAt;
    }

    private readonly ConcurrentDictionary<TKey, Bucket> _buckets = new();
    private readonly long _perToken = Math.Max(1, (long)(time.TimestampFrequency / perSecond));
    // kept by hand: ConcurrentDictionary.Count takes every lock of the table, which serialises all requests
    private int _count;
    private int _pruning;
    private long _lastPrune;

    public bool TryAcquire(TKey key)
    {
        long now = time.GetTimestamp();
        if (Volatile.Read(ref _count) > PruneAbove) Prune(now);
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            if (Volatile.Read(ref _count) >= MaxKeys) return false;
            var fresh = new Bucket { FullAt = now };
            bucket = _buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(bucket, fresh)) Interlocked.Increment(ref _count);
        }
        long window = _perToken * burst;
        while (true)
        {
            long fullAt = Volatile.Read(ref bucket.FullAt);
            long next = Math.Max(fullAt, now) + _perToken;
            // taking one more token would leave the bucket more than empty
            if (next - now > window) return false;
            if (Interlocked.CompareExchange(ref bucket.FullAt, next, fullAt) == fullAt) return true;
        }
    }

    /// <summary>Whether <see cref="TryAcquire"/> would succeed now; spends nothing.</summary>
    public bool CanAcquire(TKey key) =>
        !_buckets.TryGetValue(key, out var bucket) || Math.Max(Volatile.Read(ref bucket.FullAt), time.GetTimestamp()) + _perToken - time.GetTimestamp() <= _perToken * burst;

    // a bucket full again is the same as no bucket; swept at most once a second
    private void Prune(long now)
    {
        long last = Interlocked.Read(ref _lastPrune);
        if (now - last < time.TimestampFrequency || Interlocked.Exchange(ref _pruning, 1) == 1) return;
        try
        {
            Interlocked.Exchange(ref _lastPrune, now);
            foreach (var (key, bucket) in _buckets)
                if (Volatile.Read(ref bucket.FullAt) < now && _buckets.TryRemove(key, out _))
                    Interlocked.Decrement(ref _count);
        }
        finally { Volatile.Write(ref _pruning, 0); }
    }
}
