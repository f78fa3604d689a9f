namespace Chase.Game;

/// <summary>On the skill-cancel button: the pointer over it raises "Cancel_Enter", leaving it "Cancel_Exit".</summary>
public class ButtonEvent : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public void MouseEnter() => EventDispatcher.instance.DispatchEvent(EventNameDef.Cancel_Enter, Array.Empty<object>());

    public void MouseExit() => EventDispatcher.instance.DispatchEvent(EventNameDef.Cancel_Exit, Array.Empty<object>());

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => MouseEnter();

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => MouseExit();
}
