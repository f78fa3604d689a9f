/*
 * Build lays the colliders out in one flat array grouped by ground cell, and Query walks only the
 * cells its box covers. Both find cells through Range, so they agree on where a collider belongs,
 * and one that spans several cells is stored in each. Cells are fixed at Build, which must run
 * again before queries can find an added collider; Holds tells whether the set is still the same.
 */
namespace Chase.Engine;

/// <summary>
/// Buckets the static colliders by ground cell, built once (and again only when the static set changes). Queries
/// return each collider once, through a per-query stamp on the collider.
/// </summary>
internal sealed class StaticGrid
{
    private const float CellSize = 1f;
    private Collider[] _items = Array.Empty<Collider>();
    /// <summary>
    /// Cell i owns _cellItems from _cellStart[i] up to, not including, _cellStart[i + 1]; the extra
    /// last entry closes the final cell.
    /// </summary>
    private int[] _cellStart = new int[1];
    private Collider[] _cellItems = Array.Empty<Collider>();
    private Vector2 _origin;
    private int _w, _h;
    private int _stamp;

    public int Count => _items.Length;
    public Collider this[int i] => _items[i];

    /// <summary>Whether the grid was built from exactly <paramref name="statics"/>, in that order.</summary>
    public bool Holds(List<Collider> statics)
    {
        // References are compared, not bounds, so a collider that only moved does not make this
        // false.
        if (statics.Count != _items.Length) return false;
        for (int i = 0; i < _items.Length; i++)
            if (!ReferenceEquals(statics[i], _items[i])) return false;
        return true;
    }

    public void Build(List<Collider> statics)
    {
        _items = statics.ToArray();
        if (_items.Length == 0) { _w = _h = 0; _cellStart = new int[1]; _cellItems = Array.Empty<Collider>(); return; }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in _items) { min = Vector2.Min(min, c._shape.Min); max = Vector2.Max(max, c._shape.Max); }
        _origin = min;
        // The extra cell takes bounds that end exactly on a border: a width of 10 gives 11 cells,
        // and offset 10 falls in index 10.
        _w = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / CellSize) + 1, 1, 1024);
        _h = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / CellSize) + 1, 1, 1024);
        var counts = new int[_w * _h + 1];
        foreach (var c in _items) ForCells(c._shape.Min, c._shape.Max, (x, y) => counts[x + y * _w]++);
        _cellStart = new int[_w * _h + 1];
        // A running sum of the counts: 2, 0, 3 gives starts 0, 2, 2, 5.
        for (int i = 0; i < _w * _h; i++) _cellStart[i + 1] = _cellStart[i] + counts[i];
        _cellItems = new Collider[_cellStart[_w * _h]];
        var fill = new int[_w * _h];
        foreach (var c in _items) ForCells(c._shape.Min, c._shape.Max, (x, y) =>
        {
            int cell = x + y * _w;
            _cellItems[_cellStart[cell] + fill[cell]++] = c;
        });
    }

    private void ForCells(Vector2 min, Vector2 max, Action<int, int> visit)
    {
        Range(min, max, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) visit(x, y);
    }

    private void Range(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        // Whatever lies beyond the grid, including extents past 1024 cells, folds into the edge
        // cells, for stored bounds and queries alike, so they still meet.
        x0 = Math.Clamp((int)MathF.Floor((min.X - _origin.X) / CellSize), 0, _w - 1);
        y0 = Math.Clamp((int)MathF.Floor((min.Y - _origin.Y) / CellSize), 0, _h - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _origin.X) / CellSize), 0, _w - 1);
        y1 = Math.Clamp((int)MathF.Floor((max.Y - _origin.Y) / CellSize), 0, _h - 1);
    }

    /// <summary>Appends the statics whose bounds may touch the box to <paramref name="result"/>.</summary>
    public void Query(Vector2 min, Vector2 max, List<Collider> result)
    {
        if (_w == 0) return;
        int stamp = ++_stamp;
        Range(min, max, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = x + y * _w;
                for (int i = _cellStart[cell], end = _cellStart[cell + 1]; i < end; i++)
                {
                    var c = _cellItems[i];
                    if (c._queryMark == stamp) continue;
                    c._queryMark = stamp;
                    // Sharing a cell does not prove contact, so the bounds are compared as well.
                    if (c._shape.AabbOverlaps(min, max)) result.Add(c);
                }
            }
    }
}
