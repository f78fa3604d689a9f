/*
 * Turns presses, drags and arrow moves into a number within a range, and shows that number through
 * the anchors of two rects. Pointer input goes through UpdateDrag and normalizedValue, arrow input
 * adds a step to value, and both end in Set, which clamps, stores, redraws and raises the event.
 * While the component is inactive, Set only stores the number; OnEnable later clamps it and
 * redraws, without raising the event.
 */
namespace Chase.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along its
/// track. The fill rect stretches from the start to the value and the handle rect sits at the value; a fill
/// image of the filled type shows the value as its fill amount instead.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    /// <summary>Share of the range one arrow key or d-pad step moves the value (whole numbers move at least 1).</summary>
    public float keyStep = 0.1f;

    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public sealed class SliderEvent : UiEvent<float> { }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;

    [NonSerialized] private SliderEvent? _onValueChanged;

    public SliderEvent onValueChanged
    {
        get => _onValueChanged ??= new SliderEvent();
        set => _onValueChanged = value;
    }

    /// <summary>
    /// A new bound may clamp the value without raising the event. The redraw is needed even when
    /// the value stays: 5 drops from a share of 0.5 to 0.25 when the maximum goes from 10 to 20.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }

    public float value
    {
        // Rounds on reading too, since an inactive slider may hold an unrounded number.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // Equal bounds leave no range to divide by, so the share is 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Clamp(float v)
    {
        // Sorted first because Math.Clamp throws when its lower limit exceeds its upper one.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        if (!isActiveAndEnabled)
        {
            // Data files may give the value before the range: clamp when the slider goes live.
            _value = float.IsNaN(v) ? _minValue : v;
            return;
        }
        // NaN would pass through Math.Clamp and never equals itself, so the minimum takes its
        // place first.
        v = Clamp(float.IsNaN(v) ? _minValue : v);
        // An unchanged value ends here, so a listener that assigns the same value back does not
        // start a loop.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>
    /// Along the axis, a share of 0.3 puts the fill's anchors at 0 and 0.3 and the handle at 0.3;
    /// reversed, the fill runs from 0.7 to 1 and the handle sits at 0.7.
    /// </summary>
    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (fillRect != null && Alive(fillRect))
        {
            var fillImage = fillRect.GetComponent<Image>();
            Vector2 aMin = fillRect.anchorMin, aMax = fillRect.anchorMax;
            if (fillImage != null && fillImage.type == Image.Type.Filled)
            {
                fillImage.fillAmount = n;
                // The fill amount does the cutting here, so the rect spans the whole track.
                SetAxis(ref aMin, axis, 0f);
                SetAxis(ref aMax, axis, 1f);
            }
            else if (Reversed)
            {
                SetAxis(ref aMin, axis, 1f - n);
                SetAxis(ref aMax, axis, 1f);
            }
            else
            {
                SetAxis(ref aMin, axis, 0f);
                SetAxis(ref aMax, axis, n);
            }
            fillRect.anchorMin = aMin;
            fillRect.anchorMax = aMax;
        }
        if (handleRect != null && Alive(handleRect))
        {
            Vector2 aMin = handleRect.anchorMin, aMax = handleRect.anchorMax;
            float p = Reversed ? 1f - n : n;
            SetAxis(ref aMin, axis, p);
            SetAxis(ref aMax, axis, p);
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// Handle and fill are anchored as shares of their parent, so that parent is the track a
    /// pointer position is measured against.
    /// </summary>
    private RectTransform? ClickRect()
    {
        if (handleRect != null && handleRect.parent is RectTransform hp) return hp;
        if (fillRect != null && fillRect.parent is RectTransform fp) return fp;
        return rectTransform;
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickRect();
        if (area == null) return;
        var r = area.rect;
        var local = area.InverseTransformPoint(new Vector3(eventData.position, 0));
        float size = Axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        // On a track from -100 to 100, a press at 50 gives 150 / 200 = 0.75, which becomes 0.25
        // when reversed.
        float t = Axis == 0 ? (local.X - r.xMin) / size : (local.Y - r.yMin) / size;
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>Arrows along the slider's axis change the value; across it they move the focus on.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable()) return;
        bool horizontal = Axis == 0;
        int sign = eventData.moveDir switch
        {
            MoveDirection.Right when horizontal => 1,
            MoveDirection.Left when horizontal => -1,
            MoveDirection.Up when !horizontal => 1,
            MoveDirection.Down when !horizontal => -1,
            _ => 0,
        };
        if (sign == 0) return;
        // Right on a RightToLeft slider lowers the value, which moves the handle to the right.
        if (Reversed) sign = -sign;
        float step = (_maxValue - _minValue) * keyStep;
        // For a range of 0 to 3 and a keyStep of 0.1, the step 0.3 rounds to 0 and is raised to 1,
        // so the key still has an effect.
        if (_wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        value = Clamp(value + sign * step);
        eventData.Use();
    }
}
