namespace Chase.Engine;

/// <summary>
/// Paints canvases: root canvases by sorting order, each tree depth first in sibling order (later siblings on
/// top). Inactive objects and disabled graphics are skipped; a <see cref="Mask"/> clips its subtree; a
/// <see cref="CanvasGroup"/> fades it. The backend calls <see cref="PaintAll"/> once per frame after the world.
/// </summary>
public static class UiRenderer
{
    private static readonly UiPaintContext s_ctx = new();

    /// <summary>
    /// Paints every live root canvas, framed by the painter's Begin and End: world-space canvases first (only
    /// when <paramref name="worldToScreen"/> is given: the main camera's projection of a world point to screen
    /// pixels with the origin bottom-left, null behind the camera), then the overlay canvases.
    /// </summary>
    public static void PaintAll(IUiPainter painter, Func<Vector3, Vector3?>? worldToScreen = null)
    {
        ArgumentNullException.ThrowIfNull(painter);
        painter.Begin(Screen.width, Screen.height);
        try
        {
            if (worldToScreen != null)
                foreach (var canvas in Canvas.WorldCanvases()) PaintCanvas(canvas, painter, worldToScreen);
            foreach (var canvas in Canvas.RootCanvases()) PaintCanvas(canvas, painter, null);
            FocusRing.Paint(painter);
        }
        finally { painter.End(); }
    }

    /// <summary>The projection world-space canvases are painted with: screen pixels through the camera, null behind it.</summary>
    public static Func<Vector3, Vector3?> ProjectThrough(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return p =>
        {
            var s = camera.WorldToScreenPoint(p);
            return s.Z > camera.nearClipPlane * 0.5f ? s : null;
        };
    }

    /// <summary>Paints one canvas tree (no Begin/End).</summary>
    public static void Paint(Canvas canvas, IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(painter);
        PaintCanvas(canvas, painter, null);
    }

    private static void PaintCanvas(Canvas canvas, IUiPainter painter, Func<Vector3, Vector3?>? projector)
    {
        if (!canvas.isActiveAndEnabled) return;
        canvas.UpdateLayout();
        s_ctx.Begin(painter, Screen.height, canvas.renderMode == Canvas.RenderMode.WorldSpace ? projector : null);
        int index = 0;
        Walk(canvas.transform, ref index);
    }

    /// <summary>Shadow and outline copies go first, behind the graphic.</summary>
    private static void PaintEffects(Graphic graphic, IReadOnlyList<Component> comps, UiPaintContext ctx)
    {
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow shadow || !shadow.isActiveAndEnabled) continue;
            var t = graphic.transform;
            foreach (var d in shadow.Offsets())
            {
                // The offset is in the graphic's units: measure it on screen, y flipped for the window.
                var origin = t.TransformPoint(Vector3.Zero);
                var moved = t.TransformPoint(new Vector3(d, 0));
                var delta = ctx.Projector == null ? new Vector2(moved.X - origin.X, origin.Y - moved.Y) : ProjectedDelta(ctx, origin, moved);
                ctx.BeginEffect(delta, shadow.effectColor, shadow.useGraphicAlpha);
                graphic.Paint(ctx);
                ctx.EndEffect();
            }
        }
    }

    private static Vector2 ProjectedDelta(UiPaintContext ctx, Vector3 a, Vector3 b) =>
        ctx.TryToWindow(a, out var wa) && ctx.TryToWindow(b, out var wb) ? wb - wa : Vector2.Zero;

    private static void Walk(Transform t, ref int index)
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
            try
            {
                PaintEffects(graphic, comps, ctx);
                graphic.Paint(ctx);
            }
            catch (Exception e) { Debug.LogException(e); }
            finally { ctx.EndEffect(); }
        }
        if (mask != null)
        {
            var r = ctx.WindowRectOf(mask.rectTransform);
            ctx.Clip = ctx.Clip is Rect outer ? outer.Intersect(r) : r;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], ref index);
        ctx.Clip = savedClip;
        ctx.Alpha = savedAlpha;
    }
}
