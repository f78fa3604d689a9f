namespace Chase.Engine;

/// <summary>
/// Something a canvas draws: a colour, a rectangle and whether pointer ray casts hit it. The default drawing is
/// the mesh <see cref="OnPopulateMesh"/> builds (a plain rectangle); subclasses override it to draw their own
/// shape, or override <see cref="Paint"/> to emit painter calls directly.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;
    private bool _raycastTarget = true;

    [NonSerialized] private VertexHelper? _mesh;
    [NonSerialized] private bool _meshDirty = true;
    [NonSerialized] private Rect _meshRect;
    [NonSerialized] private Color _tint = Color.white;
    [NonSerialized] private Color _tintFrom = Color.white, _tintTo = Color.white;
    [NonSerialized] private float _tintStart, _tintDuration;
    [NonSerialized] private bool _tintUnscaled;
    [NonSerialized] internal int _paintIndex = -1;

    public virtual Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public virtual bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The texture the graphic draws with (null: solid colour).</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Position in the last painted order of its canvas (higher is drawn later, on top); −1 when not drawn.</summary>
    public int depth => _paintIndex;

    /// <summary>The fade colour of the transitions (multiplied with <see cref="color"/> when drawn).</summary>
    public Color tintColor
    {
        get
        {
            if (_tintDuration <= 0f) return _tint;
            float now = _tintUnscaled ? Time.unscaledTime : Time.time;
            float t = (now - _tintStart) / _tintDuration;
            if (t >= 1f)
            {
                _tintDuration = 0f;
                _tint = _tintTo;
                return _tint;
            }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the tint towards <paramref name="target"/> (the colour transitions of buttons use this).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = tintColor;
        if (!useAlpha) target.a = current.a;
        if (duration <= 0f || !World.HasCurrent)
        {
            _tint = target;
            _tintDuration = 0f;
            return;
        }
        _tintFrom = current;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _tintDuration = duration;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = tintColor;
        c.a = alpha;
        CrossFadeColor(c, duration, ignoreTimeScale, true);
    }

    public virtual void SetVerticesDirty() => _meshDirty = true;
    public virtual void SetAllDirty() => _meshDirty = true;
    public virtual void SetLayoutDirty() => _meshDirty = true;
    public virtual void SetNativeSize() { }

    /// <summary>Fills <paramref name="vh"/> with the graphic's triangles in its rect space. The base draws its rect.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>The graphic's mesh, rebuilt when marked dirty or when its rect changed size.</summary>
    protected VertexHelper GetMesh()
    {
        _mesh ??= new VertexHelper();
        var r = rectTransform.rect;
        if (_meshDirty || r != _meshRect)
        {
            _meshDirty = false;
            _meshRect = r;
            _mesh.Clear();
            try { OnPopulateMesh(_mesh); }
            catch (Exception e)
            {
                Debug.LogException(e);
                _mesh.Clear();
            }
        }
        return _mesh;
    }

    /// <summary>Emits this graphic's drawing. The base paints the mesh of <see cref="OnPopulateMesh"/>.</summary>
    protected internal virtual void Paint(UiPaintContext ctx)
    {
        var mesh = GetMesh();
        ctx.Mesh(transform, mesh.Vertices, mesh.Indices, mainTexture, tintColor);
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> hits this graphic: inside its rect and accepted by
    /// <see cref="ICanvasRaycastFilter"/> when the object carries one.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!rectTransform.ContainsWorldPoint(screenPoint)) return false;
        foreach (var c in gameObject.Components)
        {
            if (c is ICanvasRaycastFilter filter && c.IsAlive && (c is not Behaviour b || b.enabled))
            {
                bool ok;
                try { ok = filter.IsRaycastLocationValid(screenPoint, null); }
                catch (Exception e) { Debug.LogException(e); ok = false; }
                if (!ok) return false;
            }
        }
        return true;
    }

    protected override void OnEnable() => SetAllDirty();
}
