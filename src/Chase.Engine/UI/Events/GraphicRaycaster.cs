namespace Chase.Engine;

/// <summary>
/// Optional on a canvas: while present and disabled, pointers pass through the whole canvas. Without one a
/// canvas is hit normally.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var all = new List<RaycastResult>();
        UiRaycaster.RaycastAll(eventData.position, all);
        var own = GetComponent<Canvas>();
        foreach (var r in all) if (r.canvas == own) resultAppendList.Add(r);
    }

    internal static bool Blocks(Canvas canvas)
    {
        var gr = canvas.GetComponent<GraphicRaycaster>();
        return gr == null || gr.enabled;
    }
}
