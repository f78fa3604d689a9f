/*
 * Answers size queries by scanning the components of the rect's object, where axis 0 is width and
 * 1 is height. The three getters share Get, whose kind is 0 for minimum, 1 for preferred and 2 for
 * flexible, and then raise preferred to at least the minimum and flexible to at least 0.
 */
namespace Chase.Engine;

/// <summary>What layout asks of an object: the answer of its highest-priority layout element, else its rect size.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, 1));
    public static float GetFlexibleSize(RectTransform rt, int axis) => MathF.Max(0, Get(rt, axis, 2));

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }

    private static float Get(RectTransform rt, int axis, int kind)
    {
        float best = -1;
        int priority = int.MinValue;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { isActiveAndEnabled: false }) continue;
            float v = (kind, axis) switch
            {
                (0, 0) => e.minWidth,
                (0, _) => e.minHeight,
                (1, 0) => e.preferredWidth,
                (1, _) => e.preferredHeight,
                (2, 0) => e.flexibleWidth,
                _ => e.flexibleHeight,
            };
            // No opinion leaves the choice to others: a LayoutElement with priority 1 and
            // preferredWidth -1 still lets a Text with priority 0 decide.
            if (v < 0) continue;
            if (e.layoutPriority > priority || (e.layoutPriority == priority && v > best))
            {
                best = v;
                priority = e.layoutPriority;
            }
        }
        if (best >= 0) return best;
        // Without an answer, preferred keeps the current size, while minimum and flexible fall to
        // 0.
        if (kind == 1) return axis == 0 ? rt.rect.width : rt.rect.height;
        return 0;
    }
}
