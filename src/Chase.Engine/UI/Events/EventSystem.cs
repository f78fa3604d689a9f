namespace Chase.Engine;

/// <summary>
/// Turns pointers into UI events. Every frame each pointer (a finger; the mouse is finger 0 and also hovers
/// while no button is held) is ray cast to the topmost graphic under it, and the events go to the handlers of
/// the hit object or its nearest ancestor that has one: enter and exit along the changed part of the
/// hierarchy; down; up and click (the click only when released over the object that took the press); begin-drag,
/// drag and end-drag once the pointer moved past <see cref="pixelDragThreshold"/>; scroll for the mouse wheel.
/// The selected object gets update-selected each frame (text fields type there).
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static EventSystem? s_current;

    public int pixelDragThreshold = 10;
    /// <summary>Two presses closer than this (seconds) count as a double click.</summary>
    public float doubleClickTime = 0.3f;

    [NonSerialized] private GameObject? _selected;
    [NonSerialized] private readonly Dictionary<int, PointerEventData> _pointers = new();
    [NonSerialized] private readonly List<RaycastResult> _hits = new();
    [NonSerialized] private readonly List<(int Id, Vector2 Pos, bool Pressed, bool Released)> _frame = new();
    [NonSerialized] private readonly HashSet<int> _seen = new();
    [NonSerialized] private bool _selecting;
    [NonSerialized] private readonly UiNavigation _navigation = new();

    /// <summary>True while the player steers by keyboard or gamepad: the focus ring shows on the selected control.</summary>
    public bool focusVisible { get => _navigation.focusVisible; set => _navigation.focusVisible = value; }

    public static EventSystem? current
    {
        get => Alive(s_current) ? s_current : null;
        set => s_current = value;
    }

    public GameObject? currentSelectedGameObject => Alive(_selected) ? _selected : null;
    public bool alreadySelecting => _selecting;

    protected override void OnEnable()
    {
        s_current = this;
    }

    protected override void OnDisable()
    {
        if (s_current == this) s_current = null;
    }

    /// <summary>Makes sure an event system exists in the active scene; the canvases call this.</summary>
    internal static void EnsureExists()
    {
        if (current != null || !World.HasCurrent) return;
        var existing = FindObjectOfType<EventSystem>();
        if (existing != null) { s_current = existing; return; }
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData());

    public void SetSelectedGameObject(GameObject? selected, BaseEventData data)
    {
        if (_selecting) return;
        if (Alive(selected) ? selected == _selected : !Alive(_selected)) return;
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = selected;
            if (Alive(old)) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (Alive(selected)) ExecuteEvents.Execute<ISelectHandler>(selected, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    /// <summary>True when the mouse (finger 0) is over a UI ray cast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(0);

    public bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.pointerCurrentRaycast.isValid && Alive(d.pointerCurrentRaycast.gameObject);

    /// <summary>The pointer's data, if it is tracked.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => UiRaycaster.RaycastAll(data.position, results);

    /// <summary>One frame of event processing (the UI system calls it after input is read).</summary>
    internal void Process()
    {
        // A field being edited keeps the keys it edits with, also the Escape or Enter that ends the edit.
        bool editing = Alive(_selected) && _selected.GetComponent<InputField>() is { isFocused: true };
        if (Alive(_selected)) ExecuteEvents.Execute<IUpdateSelectedHandler>(_selected, h => h.OnUpdateSelected(new BaseEventData()));
        _navigation.Process(this, editing);

        _frame.Clear();
        bool mouseTouch = false;
        foreach (var t in Input.touchList)
        {
            bool pressed = t.phase == TouchPhase.Began;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            _frame.Add((t.fingerId, t.position, pressed, released));
            if (t.fingerId == 0) mouseTouch = true;
        }
        bool mouse = Input.mousePresent;
        if (mouse && !mouseTouch) _frame.Add((0, Input.mousePosition2D, false, false));

        _seen.Clear();
        foreach (var (id, pos, pressed, released) in _frame)
        {
            _seen.Add(id);
            var data = Pointer(id, pos);
            data.Reset();
            _hits.Clear();
            UiRaycaster.RaycastAll(pos, _hits);
            data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
            var over = data.pointerCurrentRaycast.gameObject;

            if (pressed) Press(data, over);
            if (!released)
            {
                EnterExit(data, over);
                Drag(data);
            }
            else
            {
                Release(data, over);
                if (id != 0 || !mouse) { EnterExit(data, null); _pointers.Remove(id); }
                else EnterExit(data, over);
            }
            if (id == 0 && mouse)
            {
                data.scrollDelta = Input.mouseScrollDelta;
                if (data.IsScrolling()) ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(data));
            }
        }
        // Pointers that vanished (mouse gone, finger lost) leave what they were over.
        if (_pointers.Count > _seen.Count)
            foreach (var id in _pointers.Keys.ToArray())
                if (!_seen.Contains(id))
                {
                    var data = _pointers[id];
                    if (data.pointerPress != null || data.pointerDrag != null) Release(data, null);
                    EnterExit(data, null);
                    _pointers.Remove(id);
                }
    }

    private PointerEventData Pointer(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { pointerId = id, position = pos };
            _pointers[id] = data;
        }
        data.delta = pos - data.position;
        data.position = pos;
        return data;
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != currentSelectedGameObject) SetSelectedGameObject(null, data);

        EnterExit(data, over);
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data));
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = World.HasCurrent ? Time.unscaledTime : 0f;
        if (pressed != null && pressed == data.lastPress && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.lastPress = pressed;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private static void Release(PointerEventData data, GameObject? over)
    {
        if (data.pointerPress != null)
            ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(data));
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        if (!data.dragging)
        {
            float threshold = pixelDragThreshold;
            if (data.useDragThreshold && (data.position - data.pressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
            data.dragging = true;
        }
        if (data.pointerPress != data.pointerDrag && data.pointerPress != null)
        {
            // A drag taken by another object (a scroll view under a button) cancels the press.
            ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.IsPointerMoving() && data.pointerDrag != null)
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
    }

    private static void EnterExit(PointerEventData data, GameObject? over)
    {
        if (!Alive(over) || !Alive(data.pointerEnter))
        {
            foreach (var h in data.hovered.ToArray())
                if (Alive(h)) ExecuteEvents.Execute<IPointerExitHandler>(h, x => x.OnPointerExit(data));
            data.hovered.Clear();
            data.pointerEnter = null;
            if (!Alive(over)) return;
        }
        if (data.pointerEnter == over) return;

        var common = CommonRoot(data.pointerEnter, over);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null && t != common; t = t.parent)
            {
                ExecuteEvents.Execute<IPointerExitHandler>(t.gameObject, x => x.OnPointerExit(data));
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = over;
        for (var t = over.transform; t != null && t != common; t = t.parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.gameObject, x => x.OnPointerEnter(data));
            if (!data.hovered.Contains(t.gameObject)) data.hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }
}
