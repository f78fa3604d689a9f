using System.Collections.Concurrent;

namespace Chase.Server.Storage;

/// <summary>Nonces seen within the time-stamp window, kept in memory and pruned as they age out.</summary>
public sealed class NonceCache
{
    private readonly ConcurrentDictionary<string, long> _seen = new(StringComparer.Ordinal);
    private long _lastPrune;

    public int Count => _seen.Count;

    public bool TryAdd(string nonce, long now, long notBefore)
    {
        long last = Interlocked.Read(ref _lastPrune);
        if (last < now - 30 && Interlocked.CompareExchange(ref _lastPrune, now, last) == last)
            foreach (var (key, seenAt) in _seen)
                if (seenAt < notBefore) _seen.TryRemove(key, out _);
        while (true)
        {
            if (_seen.TryAdd(nonce, now)) return true;
            if (!_seen.TryGetValue(nonce, out long seenAt)) continue;
            if (seenAt >= notBefore) return false;
            if (_seen.TryUpdate(nonce, now, seenAt)) return true;
        }
    }
}
