using System.Collections.Concurrent;
using Chase.Protocol;

namespace Chase.Server.Storage;

/// <summary>Nonces in use, each kept until its time stamp leaves the window. A nonce is held as one 64-bit number
/// (ten characters of a 62-letter alphabet fit), so an entry costs about 60 bytes; at most <see cref="Capacity"/>
/// are held, and when that many are live, new ones are refused rather than old ones forgotten.</summary>
public sealed class NonceCache(int capacity)
{
    public enum Outcome { Fresh, Replay, Full }

    private readonly ConcurrentDictionary<ulong, long> _live = new();
    // kept by hand: ConcurrentDictionary.Count takes every lock of the table
    private int _count;
    private long _lastPrune;
    private int _pruning;

    public int Capacity { get; } = capacity;

    public int Count => Volatile.Read(ref _count);

    /// <summary>Takes <paramref name="nonce"/> until <paramref name="expiresAt"/> unless a live entry holds it.</summary>
    public Outcome TryAdd(string nonce, long now, long expiresAt)
    {
        if (!TryEncode(nonce, out ulong key)) return Outcome.Replay;
        long last = Interlocked.Read(ref _lastPrune);
        // a full table is swept at most once a second, so a flood cannot make every request scan it
        if ((last < now - 30 || (Count >= Capacity && last < now)) && Interlocked.CompareExchange(ref _lastPrune, now, last) == last) Prune(now);
        while (true)
        {
            if (_live.TryGetValue(key, out long held))
            {
                if (held >= now) return Outcome.Replay;
                if (_live.TryUpdate(key, expiresAt, held)) return Outcome.Fresh;
                continue;
            }
            if (Count >= Capacity) return Outcome.Full;
            if (_live.TryAdd(key, expiresAt))
            {
                Interlocked.Increment(ref _count);
                return Outcome.Fresh;
            }
        }
    }

    /// <summary>Puts back a nonce read from storage (after a restart).</summary>
    public void Restore(string nonce, long expiresAt)
    {
        if (TryEncode(nonce, out ulong key)) Restore(key, expiresAt);
    }

    /// <summary>Puts back a nonce kept as its number (<see cref="TryEncode"/>).</summary>
    public void Restore(ulong key, long expiresAt)
    {
        if (_live.TryAdd(key, expiresAt)) Interlocked.Increment(ref _count);
    }

    /// <summary>Whether a nonce kept as its number is held (live or not yet swept).</summary>
    public bool Holds(ulong key) => _live.ContainsKey(key);

    /// <summary>Lets a nonce go again (its request was refused before it did anything); gives its number and the expiry
    /// it was held until, false when it was not held.</summary>
    public bool Forget(string nonce, out ulong key, out long expiresAt)
    {
        expiresAt = 0;
        if (!TryEncode(nonce, out key) || !_live.TryRemove(key, out expiresAt)) return false;
        Interlocked.Decrement(ref _count);
        return true;
    }

    /// <summary>Lets a nonce kept as its number go again (a release read back from storage).</summary>
    public void Forget(ulong key)
    {
        if (_live.TryRemove(key, out _)) Interlocked.Decrement(ref _count);
    }

    private void Prune(long now)
    {
        if (Interlocked.Exchange(ref _pruning, 1) == 1) return;
        try
        {
            foreach (var (key, expires) in _live)
                if (expires < now && _live.TryRemove(key, out _)) Interlocked.Decrement(ref _count);
        }
        finally { Volatile.Write(ref _pruning, 0); }
    }

    /// <summary>A well-formed nonce as one number; false for anything else.</summary>
    public static bool TryEncode(string nonce, out ulong key)
    {
        key = 0;
        if (!RequestSigner.IsWellFormedNonce(nonce)) return false;
        foreach (char c in nonce)
            key = key * 62 + (ulong)(c <= '9' ? c - '0' : c <= 'Z' ? c - 'A' + 36 : c - 'a' + 10);
        return true;
    }
}
