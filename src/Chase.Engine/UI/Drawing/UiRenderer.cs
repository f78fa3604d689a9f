namespace Chase.Engine;

/// <summary>
/// Paints canvases: root canvases by sorting order, each tree depth first in sibling order (later siblings on
/// top). Inactive objects and disabled graphics are skipped; a <see cref="Mask"/> clips its subtree; a
/// <see cref="CanvasGroup"/> fades it. The backend calls <see cref="PaintAll"/> once per frame after the world.
/// </summary>
public static class UiRenderer
{
    static readonly UiPaintContext s_ctx = new();

    /// <summary>Paints every live root canvas, framed by the painter's Begin and End.</summary>
    public static void PaintAll(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        painter.Begin(Screen.width, Screen.height);
        try
        {
            foreach (var canvas in Canvas.RootCanvases()) PaintCanvas(canvas, painter);
        }
        finally { painter.End(); }
    }

    /// <summary>Paints one canvas tree (no Begin/End).</summary>
    public static void Paint(Canvas canvas, IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(painter);
        PaintCanvas(canvas, painter);
    }

    static void PaintCanvas(Canvas canvas, IUiPainter painter)
    {
        if (!canvas.isActiveAndEnabled) return;
        canvas.UpdateLayout();
        s_ctx.Begin(painter, Screen.height);
        int index = 0;
        Walk(canvas.transform, ref index);
    }

    static void Walk(Transform t, ref int index)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var ctx = s_ctx;
        var savedClip = ctx.Clip;
        float savedAlpha = ctx.Alpha;

        Mask? mask = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.isActiveAndEnabled) ctx.Alpha = (g.ignoreParentGroups ? 1f : ctx.Alpha) * Mathf.Clamp01(g.alpha);
            else if (c is Mask m && m.isActiveAndEnabled) mask = m;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.isActiveAndEnabled) continue;
            graphic._paintIndex = index++;
            if (mask != null && !mask.showMaskGraphic) continue;
            try { graphic.Paint(ctx); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (mask != null)
        {
            var r = ctx.ToWindow(mask.screenRect);
            ctx.Clip = ctx.Clip is Rect outer ? outer.Intersect(r) : r;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], ref index);
        ctx.Clip = savedClip;
        ctx.Alpha = savedAlpha;
    }
}
