namespace Chase.Engine;

/// <summary>
/// Base of the layout groups: arranges the active children (those not marked to ignore layout) inside its
/// rect minus the padding, and reports the size that needs as its own preferred size.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    [NonSerialized] protected readonly List<RectTransform> rectChildren = new();
    [NonSerialized] protected Vector2 _min, _preferred, _flexible;

    public float minWidth => _min.X;
    public float preferredWidth => _preferred.X;
    public float flexibleWidth => _flexible.X;
    public float minHeight => _min.Y;
    public float preferredHeight => _preferred.Y;
    public float flexibleHeight => _flexible.Y;
    public int layoutPriority => 0;

    protected override void OnEnable() => LayoutSystem.s_live++;
    protected override void OnDisable() => LayoutSystem.s_live--;

    internal void CollectChildren()
    {
        rectChildren.Clear();
        foreach (var c in transform.Children)
            if (c is RectTransform rt && rt.gameObject.activeInHierarchy && !LayoutUtility.Ignored(rt)) rectChildren.Add(rt);
    }

    /// <summary>Works out <see cref="preferredWidth"/> and friends from the children (bottom-up pass).</summary>
    protected internal abstract void CalculateLayout();

    /// <summary>Places the children inside the current rect (top-down pass).</summary>
    protected internal abstract void SetLayout();

    /// <summary>Where a block of <paramref name="size"/> starts on an axis within the padded rect (0 = left/top).</summary>
    protected float AlignedStart(int axis, float size)
    {
        var r = rectTransform.rect;
        float avail = axis == 0 ? r.width - padding.horizontal : r.height - padding.vertical;
        float t = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + (avail - size) * t;
    }

    /// <summary>Places a child by its top-left corner, measured from the group's top-left, with a given size.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.Set(new Vector2(0, 1), new Vector2(0, 1), child.pivot, new Vector2(x + w * child.pivot.X, -y - h * (1 - child.pivot.Y)), new Vector2(w, h));
    }
}
