namespace Chase.Engine;

/// <summary>The solid touches of one step, sorted by pair key; the first touch of a pair in a step is kept.</summary>
internal sealed class ContactList
{
    long[] _keys = new long[64];
    Contact[] _items = new Contact[64];

    public int Count { get; private set; }
    public Contact this[int i] => _items[i];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in Contact c)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _items, Count * 2);
        }
        _keys[Count] = c.Key;
        _items[Count++] = c;
    }

    public void SortAndDedupe()
    {
        // Stable for equal keys: the order of the touches decides which one is reported.
        for (int i = 1; i < Count; i++)
        {
            long k = _keys[i];
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _keys[j] > k) { _keys[j + 1] = _keys[j]; _items[j + 1] = _items[j]; j--; }
            _keys[j + 1] = k;
            _items[j + 1] = item;
        }
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            if (w > 0 && _keys[w - 1] == _keys[i]) continue;
            _keys[w] = _keys[i];
            _items[w++] = _items[i];
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
    }

    /// <summary>The touches of <paramref name="now"/> whose pair was not touching in <paramref name="old"/>.</summary>
    public static void NewOnes(ContactList old, ContactList now, ContactList result)
    {
        result.Clear();
        int i = 0;
        for (int j = 0; j < now.Count; j++)
        {
            while (i < old.Count && old._keys[i] < now._keys[j]) i++;
            if (i < old.Count && old._keys[i] == now._keys[j]) continue;
            result.Add(now._items[j]);
        }
    }
}
