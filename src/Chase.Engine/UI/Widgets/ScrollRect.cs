/*
 * Scrolls a content rectangle behind a view by changing its anchored position. Drag events compute
 * the position from where the drag began, wheel events step it, and LateUpdate measures the
 * velocity during a drag and applies spring or glide when there is none. Bounds measures both
 * rectangles in the view's space, and CalculateOffset derives from them the correction that closes
 * a gap at an edge. Each move ends in SetContentAnchoredPosition, which respects the locked axes
 * and raises onValueChanged.
 */
namespace Chase.Engine;

/// <summary>
/// Moves its <see cref="content"/> inside the <see cref="viewport"/> by dragging and by the mouse wheel.
/// Normalised positions run from 0 (left, bottom) to 1 (right, top). Clamped movement keeps the content
/// covering the view; elastic movement lets it overshoot while dragged and springs back; after a drag the
/// content glides on with inertia.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UiEvent<Vector2> { }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// False until the first LateUpdate has stored a position; without it the first velocity would
    /// be measured from the zero default.
    /// </summary>
    [NonSerialized] private bool _hasPrev;
    [NonSerialized] private ScrollRectEvent? _onValueChanged;

    public ScrollRectEvent onValueChanged { get => _onValueChanged ??= new(); set => _onValueChanged = value; }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    private RectTransform View => viewport != null && Alive(viewport) ? viewport : rectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>View and content rectangles in the viewport's space; the content padded to at least the view's size.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = View;
        var vr = view.rect;
        // Without content both rectangles are the view, so offsets come out as zero.
        if (content == null || !Alive(content)) return (vr, vr);
        var cr = content.rect;
        var a = view.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMin, cr.yMin, 0)));
        var b = view.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMax, cr.yMax, 0)));
        // A negative scale can swap the two corners, so they are sorted again.
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var size = max - min;
        var pivot = content.pivot;
        // The missing size is shared out by the pivot. A view 300 wide with content 200 wide and
        // pivot X 0 adds all 100 on the right, which keeps the content at the left edge.
        if (size.X < vr.width)
        {
            float excess = vr.width - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1 - pivot.X);
        }
        if (size.Y < vr.height)
        {
            float excess = vr.height - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1 - pivot.Y);
        }
        return (vr, Rect.MinMax(min.X, min.Y, max.X, max.Y));
    }

    /// <summary>How far the content must move to cover the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var (v, c) = Bounds();
        float cMinX = c.xMin + delta.X, cMaxX = c.xMax + delta.X, cMinY = c.yMin + delta.Y, cMaxY = c.yMax + delta.Y;
        if (horizontal)
        {
            // View 0 to 100, content 0 to 300, delta +20: the left edge would stand at 20, so the
            // offset is -20. One branch per axis is enough, because Bounds pads the content to the
            // view's size and a gap can open on one side only.
            if (cMinX > v.xMin) offset.X = v.xMin - cMinX;
            else if (cMaxX < v.xMax) offset.X = v.xMax - cMaxX;
        }
        if (vertical)
        {
            if (cMaxY < v.yMax) offset.Y = v.yMax - cMaxY;
            else if (cMinY > v.yMin) offset.Y = v.yMin - cMinY;
        }
        return offset;
    }

    private Vector2 ToViewLocal(Vector2 screen)
    {
        // The screen point serves directly as a world point at depth 0.
        var p = View.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null || !Alive(content)) return;
        var current = content.anchoredPosition;
        // A locked axis keeps its present value, so callers may compute both axes freely.
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        // No event is raised when nothing moves.
        if (position == current) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing stops a running glide even if no drag follows.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        // Measured from the press, not from where the drag was recognised, so the distance covered
        // in between counts too.
        _pointerStart = ToViewLocal(eventData.pressPosition);
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        var delta = ToViewLocal(eventData.position) - _pointerStart;
        // Derived from the drag's start rather than added up frame by frame, so after an overshoot
        // the content lines up with the pointer again.
        var position = _contentStart + delta;
        // Bounds sees the content where it is now, so the planned position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = Bounds().View;
            // The position has just been clamped to the edge; this gives back a damped part of the
            // overshoot.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left as it is, and LateUpdate carries the glide on from it.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        var wheel = eventData.scrollDelta;
        var delta = new Vector2(-wheel.X, -wheel.Y);
        // With a single scrolling axis the stronger wheel direction drives it, so a sideways wheel
        // also scrolls a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content is held at the edge here as well; the wheel does not overshoot.
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.anchoredPosition);
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Grows ever more slowly and stays below the view size: an overshoot of 100 in a view of 200
    /// gives about 43. The sign follows the input, and an empty view gives 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (content == null || !Alive(content)) return;
        // Unscaled time keeps scrolling alive while game time is slowed or paused.
        float dt = Time.unscaledDeltaTime;
        var position = content.anchoredPosition;
        if (_dragging)
        {
            if (inertia && dt > 0 && _hasPrev)
            {
                var v = (position - _prevPosition) / dt;
                // Blends towards the measured speed so that one uneven frame does not decide the
                // glide: a frame of 0.02 s moves it 20% of the way, one of 0.1 s or more all the
                // way.
                _velocity = Exact.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
            }
        }
        else if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var next = position;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                // References to the component in question let one loop body serve both axes.
                ref float vel = ref (axis == 0 ? ref _velocity.X : ref _velocity.Y);
                ref float p = ref (axis == 0 ? ref next.X : ref next.Y);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // Spring back over about the elasticity time.
                    float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, elasticity) * 3f);
                    // With elasticity 0.1 and a frame of 0.02 s, k is 1 - e^-0.6, about 0.45, so
                    // nearly half the overshoot goes in that frame. An exponential approach would
                    // never quite arrive, hence the jump below half a unit.
                    p += MathF.Abs(off) < 0.5f ? off : off * k;
                    vel = 0;
                }
                else if (inertia)
                {
                    // decelerationRate is the share of speed left after one second: 1000 falls to
                    // 135 at the default, whatever the frame rate. Below one unit per second the
                    // glide stops.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
            }
            if (movementType == MovementType.Clamped) next += CalculateOffset(next - position);
            if (next != position) SetContentAnchoredPosition(next);
        }
        // Stored after all movement and also when idle, so the first frame of a drag is compared
        // with a recent position.
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is set on its own, so one assignment can raise onValueChanged twice.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        var (v, c) = Bounds();
        float vMin = axis == 0 ? v.xMin : v.yMin, cMin = axis == 0 ? c.xMin : c.yMin;
        float vSize = axis == 0 ? v.width : v.height, cSize = axis == 0 ? c.width : c.height;
        // Content no larger than the view leaves no range to divide by, so the result is one of
        // the two ends.
        if (cSize <= vSize + 0.001f) return vMin > cMin ? 1f : 0f;
        // View 0 to 100 and content -50 to 250 give 50 / 200 = 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null || !Alive(content)) return;
        var (v, c) = Bounds();
        float vMin = axis == 0 ? v.xMin : v.yMin, cMin = axis == 0 ? c.xMin : c.yMin;
        float vSize = axis == 0 ? v.width : v.height, cSize = axis == 0 ? c.width : c.height;
        // The inverse of Normalized: 0.25 with view 0 to 100 and content 300 wide wants the
        // content's minimum at -50.
        float wantedMin = vMin - value * (cSize - vSize);
        float delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 0.001f) return;
        var p = content.anchoredPosition;
        // The content may be scaled relative to the view: move in the content's parent units.
        var scale = content.parent is Transform parent ? View.lossyScale / parent.lossyScale : Vector3.One;
        float s = axis == 0 ? scale.X : scale.Y;
        if (axis == 0) p.X += delta * s; else p.Y += delta * s;
        bool h = horizontal, ve = vertical;
        // SetContentAnchoredPosition would undo a move along a locked axis, so both are opened for
        // the call and then put back.
        horizontal = vertical = true;
        SetContentAnchoredPosition(p);
        horizontal = h;
        vertical = ve;
        // A remaining glide would carry the content away from the position just set.
        _velocity = Vector2.Zero;
    }
}
