namespace Chase.Engine;

/// <summary>
/// The ring round the control that has the keyboard or gamepad focus: a bright band with a dark edge on either
/// side, so it reads on light and dark artwork alike. Painted over every canvas.
/// </summary>
public static class FocusRing
{
    public static Color Band = new(1f, 0.84f, 0.2f, 1f);
    public static Color Edge = new(0.08f, 0.06f, 0.02f, 0.85f);

    /// <summary>The focused control's rectangle in window pixels (y down), or null when no ring shows.</summary>
    public static Rect? Target()
    {
        var es = EventSystem.current;
        if (es == null || !es.focusVisible) return null;
        var go = es.currentSelectedGameObject;
        if (go == null || !go.activeInHierarchy || go.transform is not RectTransform rt) return null;
        var canvas = go.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.rootCanvas.renderMode != Canvas.RenderMode.ScreenSpaceOverlay) return null;
        var r = rt.worldRect;
        if (r.width <= 0 || r.height <= 0) return null;
        return new Rect(r.x, Screen.height - r.yMax, r.width, r.height);
    }

    internal static void Paint(IUiPainter painter)
    {
        if (Target() is not Rect r) return;
        float unit = MathF.Max(1f, Screen.height / 1080f);
        float gap = 4f * unit, band = 4f * unit, edge = 1.5f * unit;
        Frame(painter, Grow(r, gap + band + edge), edge, Edge);
        Frame(painter, Grow(r, gap + band), band, Band);
        Frame(painter, Grow(r, gap), edge, Edge);
    }

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>Four bars along the inside of <paramref name="r"/>.</summary>
    private static void Frame(IUiPainter painter, Rect r, float w, Color c)
    {
        Bar(painter, r.x, r.y, r.width, w, c);
        Bar(painter, r.x, r.yMax - w, r.width, w, c);
        Bar(painter, r.x, r.y + w, w, r.height - 2 * w, c);
        Bar(painter, r.xMax - w, r.y + w, w, r.height - 2 * w, c);
    }

    private static void Bar(IUiPainter painter, float x, float y, float w, float h, Color c) =>
        painter.DrawQuad(new UiQuad(new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h),
            Vector2.Zero, Vector2.One, c, null, null));
}
