/*
 * Turns a left click or a submit into an onClick call; both handlers go through Press, which drops
 * the event unless the button is active, enabled and interactable.
 */
namespace Chase.Engine;

/// <summary>A press-and-release target: <see cref="onClick"/> runs when an interactable button is clicked (or submitted).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UiEvent { }

    [NonSerialized] private ButtonClickedEvent? _onClick;

    public ButtonClickedEvent onClick
    {
        // Created on first read, so listeners can be added at once; after null is assigned, the
        // next read makes a new event.
        get => _onClick ??= new ButtonClickedEvent();
        set => _onClick = value;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
