namespace Chase.Engine;

/// <summary>
/// Finds the graphics under a screen point, topmost first: canvases by sorting order, then drawing order.
/// A graphic counts when it is live, a ray cast target, inside every enclosing mask, not under a group that
/// blocks no ray casts, and its own hit test accepts the point.
/// </summary>
public static class UiRaycaster
{
    private static readonly List<Graphic?> s_candidates = new();

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvas.RootCanvases();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.isActiveAndEnabled || !GraphicRaycaster.Blocks(canvas)) continue;
            canvas.UpdateLayout(false);
            s_candidates.Clear();
            Collect(canvas.transform, screenPoint, true);
            for (int i = s_candidates.Count - 1; i >= 0; i--)
            {
                var g = s_candidates[i];
                if (g == null) continue;
                bool hit;
                try { hit = g.Raycast(screenPoint); }
                catch (Exception e) { Debug.LogException(e); hit = false; }
                if (!hit) continue;
                results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, canvas = canvas, sortingOrder = canvas.sortingOrder, depth = i, screenPosition = screenPoint });
            }
        }
    }

    /// <summary>The topmost hit, or an empty result.</summary>
    public static RaycastResult Raycast(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list.Count > 0 ? list[0] : default;
    }

    private static void Collect(Transform t, Vector2 p, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.isActiveAndEnabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            else if (c is Mask m && m.isActiveAndEnabled && !m.screenRect.Contains(p) && !OnEdge(m.screenRect, p)) clipped = true;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic graphic && graphic.isActiveAndEnabled)
                s_candidates.Add(blocks && graphic.raycastTarget ? graphic : null);
        if (clipped) return; // children lie outside the mask at this point
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], p, blocks);
    }

    private static bool OnEdge(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
