namespace Chase.Engine;

/// <summary>
/// Clips its children's drawing and pointer hits to its rectangle (the upright bounds on screen when rotated).
/// The graphic on the same object is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : UIBehaviour
{
    public bool showMaskGraphic = true;

    /// <summary>The clip rectangle in screen pixels (origin bottom-left).</summary>
    public Rect screenRect => rectTransform.worldRect;
}
