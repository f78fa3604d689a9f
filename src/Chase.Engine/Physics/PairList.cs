namespace Chase.Engine;

/// <summary>A growable list of pairs kept sorted by key (never by hash), reused from step to step.</summary>
internal sealed class PairList
{
    private long[] _keys = new long[64];
    private Pair[] _items = new Pair[64];

    public int Count { get; private set; }
    public Pair this[int i] => _items[i];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(Collider a, Collider b) => Add(new Pair(a, b));

    public void Add(in Pair p)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _items, Count * 2);
        }
        _keys[Count] = p.Key;
        _items[Count++] = p;
    }

    public void SortAndDedupe()
    {
        // Keys are sorted with item numbers beside them, so the sort moves no references; equal keys are the same
        // pair, so which copy survives does not matter.
        if (_order.Length < Count) _order = new int[_keys.Length];
        if (_sorted.Length < Count) _sorted = new Pair[_keys.Length];
        for (int i = 0; i < Count; i++) _order[i] = i;
        _keys.AsSpan(0, Count).Sort(_order.AsSpan(0, Count));
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            if (w > 0 && _keys[w - 1] == _keys[i]) continue;
            _keys[w] = _keys[i];
            _sorted[w++] = _items[_order[i]];
        }
        Array.Copy(_sorted, _items, w);
        Array.Clear(_sorted, 0, w);
        Array.Clear(_items, w, Count - w);
        Count = w;
    }

    /// <summary>Whether the keys, in their current order, are the first <paramref name="count"/> of <paramref name="keys"/>.</summary>
    public bool KeysEqual(long[] keys, int count) => Count == count && _keys.AsSpan(0, Count).SequenceEqual(keys.AsSpan(0, count));

    /// <summary>Copies the keys in their current order into <paramref name="keys"/> (grown when too short).</summary>
    public int CopyKeysTo(ref long[] keys)
    {
        if (keys.Length < Count) keys = new long[_keys.Length];
        Array.Copy(_keys, keys, Count);
        return Count;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(PairList other)
    {
        Clear();
        if (_keys.Length < other.Count)
        {
            _keys = new long[other._keys.Length];
            _items = new Pair[other._keys.Length];
        }
        Array.Copy(other._keys, _keys, other.Count);
        Array.Copy(other._items, _items, other.Count);
        Count = other.Count;
    }

    private int[] _order = Array.Empty<int>();
    private Pair[] _sorted = Array.Empty<Pair>();

    /// <summary>Splits two sorted lists into the pairs only in the old one, only in the new one, and in both.</summary>
    public static void Diff(PairList old, PairList now, PairList gone, PairList added, PairList kept)
    {
        gone.Clear(); added.Clear(); kept.Clear();
        int i = 0, j = 0;
        while (i < old.Count || j < now.Count)
        {
            if (j >= now.Count || (i < old.Count && old._keys[i] < now._keys[j])) gone.Add(old._items[i++]);
            else if (i >= old.Count || now._keys[j] < old._keys[i]) added.Add(now._items[j++]);
            else { kept.Add(now._items[j]); i++; j++; }
        }
    }
}
