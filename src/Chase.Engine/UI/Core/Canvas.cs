namespace Chase.Engine;

/// <summary>
/// The root of a UI tree drawn over the world. Its rect is laid out for a reference resolution (1920×1080 by
/// default) and scaled to the screen: the scale is the geometric blend of width and height ratios by
/// <see cref="matchWidthOrHeight"/> (0 = match the width, 1 = the height). The canvas's world space is the
/// screen in pixels with the origin at the bottom-left, so world corners of its rects are screen positions.
/// Canvases are drawn in <see cref="sortingOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    /// <summary>Overlay: drawn over the world in screen pixels. World space: placed in the scene, drawn through the camera's projection (labels; not hit by pointers).</summary>
    public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

    internal static readonly List<Canvas> s_live = new();
    private static int s_enableCounter;

    public Vector2 referenceResolution = new(1920f, 1080f);
    public float matchWidthOrHeight;
    /// <summary>False: one canvas unit is one pixel times <see cref="constantScaleFactor"/>.</summary>
    public bool scaleWithScreenSize = true;
    public float constantScaleFactor = 1f;
    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    [NonSerialized] private float _scaleFactor = 1f;
    [NonSerialized] internal int _enableOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get { if (isRootCanvas) UpdateLayout(false); return _scaleFactor; } }

    /// <summary>The canvas rect's size in canvas units (the reference resolution adapted to the screen's shape).</summary>
    public Vector2 size => rectTransform.rect.size;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) root = c;
            return root;
        }
    }

    /// <summary>The live overlay root canvases in drawing order.</summary>
    public static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in s_live) if (c.IsAlive && c.isRootCanvas && c.renderMode == RenderMode.ScreenSpaceOverlay) list.Add(c);
        list.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._enableOrder.CompareTo(b._enableOrder));
        return list;
    }

    /// <summary>The live world-space root canvases in drawing order.</summary>
    public static List<Canvas> WorldCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in s_live) if (c.IsAlive && c.isRootCanvas && c.renderMode == RenderMode.WorldSpace) list.Add(c);
        list.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._enableOrder.CompareTo(b._enableOrder));
        return list;
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(match));
    }

    /// <summary>Fits the canvas rect to the screen and runs layout groups; the frame loop calls this before events and drawing.</summary>
    public void UpdateLayout() => UpdateLayout(true);

    internal void UpdateLayout(bool rebuildGroups)
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            _scaleFactor = 1f;
            if (rebuildGroups) LayoutSystem.Rebuild(transform);
            return;
        }
        if (!isRootCanvas) return;
        var screen = new Vector2(Screen.width, Screen.height);
        float s = scaleWithScreenSize ? ScaleFor(screen, referenceResolution, matchWidthOrHeight) : MathF.Max(0.01f, constantScaleFactor);
        _scaleFactor = s;
        var rt = rectTransform;
        var wanted = new Vector3(s, s, 1f);
        if (rt.localScale != wanted) rt.localScale = wanted;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        var size = screen / s;
        var center = screen / 2f;
        if (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero || rt.pivot != new Vector2(0.5f, 0.5f)
            || rt.sizeDelta != size || rt.anchoredPosition != center)
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), center, size);
        else rt.RelayoutTree();
        if (rebuildGroups) LayoutSystem.Rebuild(rt);
    }

    protected override void Awake()
    {
        base.Awake();
        UiSystem.Ensure();
    }

    protected override void OnEnable()
    {
        _enableOrder = ++s_enableCounter;
        if (!s_live.Contains(this)) s_live.Add(this);
        UiSystem.Ensure();
        EventSystem.EnsureExists();
        UpdateLayout();
    }

    protected override void OnDisable() => s_live.Remove(this);
}
