/*
 * Stacks children along MainAxis (0 is horizontal, 1 vertical) and aligns each one on its own
 * across it. CalculateLayout combines the children's sizes into the group's own, as a sum along
 * the main axis and a maximum across it. SetLayout asks for the same sizes again through
 * ChildSize, shares out the spare room by flexible weight and places the children one after
 * another. Nested groups must have been measured first, because they answer with the values their
 * own CalculateLayout stored.
 */
namespace Chase.Engine;

/// <summary>Stacks children in a row or a column with spacing; may size them and share spare room by flexibility.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool reverseArrangement;

    protected abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// The kind is 0 for minimum, 1 for preferred and 2 for flexible. On an axis the group does not
    /// control, sizeDelta serves as both minimum and preferred size and the weight is 0, so such a
    /// child takes no spare room even with force expand on.
    /// </summary>
    private float ChildSize(RectTransform c, int axis, int kind)
    {
        if (!Control(axis)) return kind == 2 ? 0 : (axis == 0 ? c.sizeDelta.X : c.sizeDelta.Y);
        return kind switch
        {
            0 => LayoutUtility.GetMinSize(c, axis),
            1 => LayoutUtility.GetPreferredSize(c, axis),
            _ => MathF.Max(LayoutUtility.GetFlexibleSize(c, axis), Expand(axis) ? 1 : 0),
        };
    }

    protected internal override void CalculateLayout()
    {
        CollectChildren();
        int main = MainAxis;
        for (int axis = 0; axis < 2; axis++)
        {
            float pad = axis == 0 ? padding.horizontal : padding.vertical;
            float min = 0, pref = 0, flex = 0;
            foreach (var c in rectChildren)
            {
                float cm = ChildSize(c, axis, 0), cp = MathF.Max(cm, ChildSize(c, axis, 1)), cf = ChildSize(c, axis, 2);
                if (axis == main) { min += cm; pref += cp; flex += cf; }
                else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
            }
            if (axis == main && rectChildren.Count > 1) { min += spacing * (rectChildren.Count - 1); pref += spacing * (rectChildren.Count - 1); }
            if (axis == 0) { _min.X = min + pad; _preferred.X = pref + pad; _flexible.X = flex; }
            else { _min.Y = min + pad; _preferred.Y = pref + pad; _flexible.Y = flex; }
        }
    }

    protected internal override void SetLayout()
    {
        CollectChildren();
        if (rectChildren.Count == 0) return;
        int main = MainAxis, cross = 1 - main;
        var r = rectTransform.rect;
        float availMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical) - spacing * (rectChildren.Count - 1);
        float availCross = cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical;

        float sumPref = 0, sumFlex = 0;
        foreach (var c in rectChildren) { sumPref += MathF.Max(ChildSize(c, main, 0), ChildSize(c, main, 1)); sumFlex += ChildSize(c, main, 2); }
        // Negative when the children do not fit; they then keep their preferred sizes and run past
        // the padded rect instead of shrinking.
        float spare = availMain - sumPref;
        // Once spare room is shared out the block fills the padded rect, so the alignment no
        // longer shifts it along the main axis.
        float used = sumPref + spacing * (rectChildren.Count - 1) + (spare > 0 && sumFlex > 0 ? spare : 0);
        float pos = AlignedStart(main, used);

        var order = reverseArrangement ? Enumerable.Reverse(rectChildren).ToList() : rectChildren;
        foreach (var c in order)
        {
            float size = MathF.Max(ChildSize(c, main, 0), ChildSize(c, main, 1));
            // With 90 to spare and weights 1 and 2, the children grow by 30 and 60.
            if (spare > 0 && sumFlex > 0) size += spare * ChildSize(c, main, 2) / sumFlex;
            float crossSize;
            if (Control(cross))
            {
                float pref = MathF.Max(ChildSize(c, cross, 0), ChildSize(c, cross, 1));
                // An expanding or flexible child fills the cross axis but keeps at least its
                // preferred size. Any other child is cut to the room available, though not below
                // its minimum.
                crossSize = Expand(cross) || ChildSize(c, cross, 2) > 0 ? MathF.Max(pref, availCross) : MathF.Min(pref, MathF.Max(availCross, ChildSize(c, cross, 0)));
            }
            else crossSize = cross == 0 ? c.sizeDelta.X : c.sizeDelta.Y;
            float crossPos = AlignedStart(cross, crossSize);
            if (main == 0) Place(c, pos, crossPos, size, crossSize);
            else Place(c, crossPos, pos, crossSize, size);
            pos += size + spacing;
        }
    }
}
