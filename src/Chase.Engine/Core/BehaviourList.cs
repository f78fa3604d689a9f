namespace Chase.Engine;

/// <summary>
/// Behaviours that receive one per-frame callback, in the order they became live. Removal leaves a hole so
/// iteration during callbacks stays valid; holes are closed at the end of the frame.
/// </summary>
internal sealed class BehaviourList
{
    internal enum Kind { Update, Fixed, Late }

    private readonly Kind _kind;
    private MonoBehaviour?[] _items = new MonoBehaviour?[64];
    private int _count;
    private int _holes;

    public BehaviourList(Kind kind) => _kind = kind;

    public int Count => _count - _holes;

    public void Add(MonoBehaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        SetSlot(b, _count);
        _count++;
    }

    public void Remove(MonoBehaviour b)
    {
        int slot = GetSlot(b);
        if (slot < 0 || slot >= _count || _items[slot] != b) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>Calls the list's callback on every started, live behaviour present when the pass began.</summary>
    public void Run()
    {
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b._started || !b._live) continue;
            try
            {
                switch (_kind)
                {
                    case Kind.Update: b.InvokeUpdate(); break;
                    case Kind.Fixed: b.InvokeFixedUpdate(); break;
                    default: b.InvokeLateUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            items = _items; // an Add during the callback may have grown the array
        }
    }

    private int GetSlot(MonoBehaviour b) => _kind switch
    {
        Kind.Update => b._updateSlot,
        Kind.Fixed => b._fixedSlot,
        _ => b._lateSlot,
    };

    private void SetSlot(MonoBehaviour b, int slot)
    {
        switch (_kind)
        {
            case Kind.Update: b._updateSlot = slot; break;
            case Kind.Fixed: b._fixedSlot = slot; break;
            default: b._lateSlot = slot; break;
        }
    }
}
