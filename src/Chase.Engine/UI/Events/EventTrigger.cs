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

    public List<Entry> triggers { get => _triggers ??= new(); set => _triggers = value; }

    /// <summary>Adds a listener for one kind of event.</summary>
    public void Add(EventTriggerType type, Action<BaseEventData> call)
    {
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
        if (_triggers == null) return;
        foreach (var e in _triggers.ToArray()) if (e.eventID == type) e.callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData e) => Raise(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Raise(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Raise(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Raise(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Raise(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Raise(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventData e) => Raise(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Raise(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Raise(EventTriggerType.EndDrag, e);
    public virtual void OnScroll(PointerEventData e) => Raise(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Raise(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(BaseEventData e) => Raise(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Raise(EventTriggerType.Deselect, e);
    public virtual void OnSubmit(BaseEventData e) => Raise(EventTriggerType.Submit, e);
}
