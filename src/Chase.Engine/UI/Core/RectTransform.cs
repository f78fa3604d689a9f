namespace Chase.Engine;

/// <summary>
/// A transform placed inside its parent's rectangle: anchors (fractions of the parent rect), a pivot (fraction of
/// its own rect), a size delta and an anchored position (pivot offset from the anchor reference point).
/// The anchored values are the truth; the local position follows them and is re-derived when code sets the
/// local or world position directly.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    // What this rect last wrote into the local position, and the parent rect it was computed for: a different
    // local position means code moved it directly.
    [NonSerialized] private Vector3 _written;
    [NonSerialized] private Rect _parentRectAtWrite;
    [NonSerialized] private Transform? _parentAtWrite;
    [NonSerialized] private bool _synced;

    public Vector2 anchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 anchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Apply(); } }
    public Vector2 sizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = value; Apply(); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, localPosition.Z); }
        set
        {
            Sync();
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            WriteLocal(new Vector3(lp.X, lp.Y, value.Z));
            Apply();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var delta = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var delta = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            Sync();
            var size = SizeIn(ParentRect());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets several values at once with a single relayout (layouts and data loading).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Fills the parent rect completely.</summary>
    public void Stretch()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var parentSize = ParentRect().size;
        int i = (int)axis;
        float anchored = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) _sizeDelta.X = size - anchored; else _sizeDelta.Y = size - anchored;
        Apply();
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float a = fromMax ? 1f : 0f;
        if (horizontal)
        {
            _anchorMin.X = _anchorMax.X = a;
            _sizeDelta.X = size;
            _anchoredPosition.X = fromMax ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = a;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = fromMax ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        Apply();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("need an array of four corners");
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("need an array of four corners");
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The world-space bounding rectangle (x, y only); for an overlay canvas this is screen pixels.</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
            var b = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
            var c = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
            var d = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point (screen pixels for an overlay canvas) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        var local = InverseTransformPoint(new Vector3(worldPoint, 0));
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    private Vector2 SizeIn(Rect parentRect) => parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference(Rect parentRect) =>
        parentRect.min + parentRect.size * Exact.Lerp(_anchorMin, _anchorMax, _pivot);

    /// <summary>Re-derives the anchored position when code moved the local position directly or reparented.</summary>
    private void Sync()
    {
        if (!_synced)
        {
            // Fresh object (or clone): the anchored values are the truth.
            Apply();
            return;
        }
        var lp = localPosition;
        bool reparented = parent != _parentAtWrite;
        if (lp != _written)
        {
            var refRect = reparented ? ParentRect() : _parentRectAtWrite;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(refRect);
            _written = lp;
        }
        if (reparented) Apply();
    }

    /// <summary>Writes the local position from the anchored values and lays out the child rects.</summary>
    private void Apply()
    {
        // Templates outside every scene keep the anchored values as the only truth: their loader may still
        // write a raw local position, and each copy lays itself out afresh.
        _synced = gameObject.scene != null;
        var parentRect = ParentRect();
        var p = AnchorReference(parentRect) + _anchoredPosition;
        var lp = localPosition;
        _parentRectAtWrite = parentRect;
        _parentAtWrite = parent;
        WriteLocal(new Vector3(p.X, p.Y, lp.Z));
        foreach (var c in Children)
            if (c is RectTransform rc && rc._synced) rc.Relayout();
    }

    private void WriteLocal(Vector3 lp)
    {
        _written = lp;
        if (localPosition != lp) localPosition = lp;
    }

    /// <summary>Keeps the anchored values after the parent's rect changed (or a reparent).</summary>
    internal void Relayout()
    {
        Sync();
        Apply();
    }

    // The tree's hierarchy version after a pass that found every rect laid out and in a scene; -1 when not.
    [NonSerialized] private int _settledAt = -1;

    /// <summary>Lays out a whole tree from its root, catching parent changes the rects did not see.</summary>
    internal void RelayoutTree()
    {
        var parentRect = ParentRect();
        // A rect's own setters lay out its children at once; only a tree that gained, lost or moved a part since a
        // pass that settled it can hold a rect laid out for another parent. Moves made by code are read lazily.
        if (_settledAt == hierarchyVersion && parentRect == _parentRectAtWrite && parent == _parentAtWrite) return;
        bool settled = true;
        RelayoutTree(parentRect, ref settled);
        _settledAt = settled ? hierarchyVersion : -1;
    }

    // The parent's rect is handed down: asking each rect for it walks up to the root, which made a pass over a
    // deep tree cost its size times its depth.
    private void RelayoutTree(Rect parentRect, ref bool settled)
    {
        // A rect laid out afresh, reparented or outside every scene is settled by the next pass, not this one.
        if (!_synced || parent != _parentAtWrite) settled = false;
        Sync();
        if (!_synced) settled = false;
        if (parentRect != _parentRectAtWrite) { settled = false; Apply(); return; }
        var size = SizeIn(parentRect);
        var own = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        for (int i = 0; i < childCount; i++) if (GetChild(i) is RectTransform rc) rc.RelayoutTree(own, ref settled);
    }
}
