namespace Chase.Game;

/// <summary>Turns a model about its vertical axis by dragging across this element: one degree per pixel.</summary>
public class Drag : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public Transform? model;
    public Vector2 downPoint;
    public float curYPos;
    public Vector2 lastPos;

    public void OnPointerDown(PointerEventData eventData)
    {
        downPoint = eventData.position;
        lastPos = eventData.position;
        if (model != null) curYPos = model.localEulerAngles.Y;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var p = eventData.position;
        if ((p - lastPos).LengthSquared() < 1e-10f) return;
        // Dragging left turns the model to a larger yaw.
        if (model != null) model.localRotation = Quaternion.Euler(0f, curYPos + (downPoint.X - p.X), 0f);
        lastPos = p;
    }

    public void OnPointerUp(PointerEventData eventData) { }

    /// <summary>The model turns from the first pixel, not after the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
