/*
 * Writes the object's own width and height from the sizes LayoutUtility reports for it.
 * LayoutSystem calls Fit bottom-up, after any group on the same object has been measured, so
 * parents then measure the new size.
 */
namespace Chase.Engine;

/// <summary>Resizes its own rect to the minimum or preferred size of its content (a layout group, a text).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected override void OnEnable() => LayoutSystem.s_live++;
    protected override void OnDisable() => LayoutSystem.s_live--;

    internal void Fit()
    {
        var rt = rectTransform;
        // Width goes first because a Text wraps at its current width to find its preferred height.
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? horizontalFit : verticalFit;
            if (mode == FitMode.Unconstrained) continue;
            float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            var current = axis == 0 ? rt.rect.width : rt.rect.height;
            if (MathF.Abs(current - size) > 0.001f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }
    }
}
