using System.Collections.Concurrent;
using Chase.Server.Hosting;

namespace Chase.Server.Security;

/// <summary>A token bucket per account (or per device at login): a burst, then a sustained rate.</summary>
public sealed class AccountRateLimiter(ServerSettings settings, TimeProvider time)
{
    private sealed class Bucket
    {
        public double Tokens;
        public long LastTicks;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    public bool TryAcquire(string key)
    {
        long nowTicks = time.GetTimestamp();
        if (_buckets.Count > 200_000) Prune(nowTicks);
        var bucket = _buckets.GetOrAdd(key, _ => new Bucket { Tokens = settings.RateLimitBurst, LastTicks = nowTicks });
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

    private void Prune(long nowTicks)
    {
        double fullAfter = settings.RateLimitBurst / settings.RateLimitPerSecond;
        foreach (var (key, bucket) in _buckets)
            if ((nowTicks - bucket.LastTicks) / (double)time.TimestampFrequency > fullAfter) _buckets.TryRemove(key, out _);
    }
}
