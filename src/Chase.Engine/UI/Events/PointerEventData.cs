namespace Chase.Engine;

/// <summary>One pointer (a finger; the mouse is finger 0) as the event system tracks it. Positions are screen pixels, origin bottom-left.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;

    /// <summary>The object under the pointer that received enter.</summary>
    public GameObject? pointerEnter;
    /// <summary>The handler that received the press (the one a click goes to).</summary>
    public GameObject? pointerPress;
    /// <summary>The object actually hit at the press.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The handler of the drag.</summary>
    public GameObject? pointerDrag;
    public GameObject? lastPress;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();

    /// <summary>Overlay canvases have no event camera: screen points are their world points.</summary>
    public Camera? pressEventCamera => null;
    public Camera? enterEventCamera => null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} enter {pointerEnter?.name ?? "-"}";
}
