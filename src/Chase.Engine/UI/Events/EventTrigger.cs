/*
 * Implements the handler interfaces that ExecuteEvents looks for, and passes each event through
 * Raise to the callbacks of the entries registered for that kind. Add builds those entries, or
 * callers edit the triggers list directly. An enabled trigger counts as a handler of all its kinds
 * even with no entries, so the upward search for a handler stops here: inside a scroll view, it
 * receives the drag and wheel events instead of the view.
 */
namespace Chase.Engine;

/// <summary>
/// Forwards the UI events of its object to listeners chosen per event kind (wired in code, for example the
/// pointer enter and exit of a cancel zone). Listeners run in the order they were added.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public sealed class TriggerEvent : UiEvent<BaseEventData> { }

    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    [NonSerialized] private List<Entry>? _triggers;

    /// <summary>
    /// Created on first access, so it never reads as null; assigning null drops the entries, and
    /// the next read starts an empty list.
    /// </summary>
    public List<Entry> triggers { get => _triggers ??= new(); set => _triggers = value; }

    /// <summary>Adds a listener for one kind of event.</summary>
    public void Add(EventTriggerType type, Action<BaseEventData> call)
    {
        // Listeners of one kind share the first matching entry. Further entries of that kind,
        // added through triggers, still fire in list order.
        var entry = triggers.FirstOrDefault(e => e.eventID == type);
        if (entry == null)
        {
            entry = new Entry { eventID = type };
            triggers.Add(entry);
        }
        entry.callback.AddListener(call);
    }

    private void Raise(EventTriggerType type, BaseEventData data)
    {
        // Reads the field, not the property, so an event on a trigger without entries allocates no
        // list.
        if (_triggers == null) return;
        // Iterates over a copy because a listener may add or remove entries; such changes take
        // effect from the next event.
        foreach (var e in _triggers.ToArray()) if (e.eventID == type) e.callback.Invoke(data);
    }

    /// <summary>
    /// Listeners get the data typed as BaseEventData, so those of pointer events must cast to
    /// PointerEventData to read the position or click count.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
}
