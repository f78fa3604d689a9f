namespace Chase.Engine;

/// <summary>The solid touches of one step, one per pair (the first), sorted by pair key.</summary>
internal sealed class ContactList
{
    private long[] _keys = new long[64];
    private Contact[] _items = new Contact[64];

    public int Count { get; private set; }
    public Contact this[int i] => _items[i];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in Contact c)
    {
        long key = c.Key;
        for (int i = 0; i < Count; i++) if (_keys[i] == key) return; // the first touch of a pair is the one reported
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _items, Count * 2);
        }
        _keys[Count] = key;
        _items[Count++] = c;
    }

    /// <summary>Orders the touches by pair key (keys are unique: <see cref="Add"/> keeps one touch per pair).</summary>
    public void Sort() => _keys.AsSpan(0, Count).Sort(_items.AsSpan(0, Count));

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
