namespace Chase.Engine;

/// <summary>Data of a UI event; a handler may mark it used.</summary>
public class BaseEventData
{
    public EventSystem? currentInputModule => EventSystem.current;
    public bool used { get; private set; }
    public GameObject? selectedObject => EventSystem.current?.currentSelectedGameObject;

    public void Use() => used = true;
    public void Reset() => used = false;
}
