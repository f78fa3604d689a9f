namespace Chase.Game;

/// <summary>
/// One keyboard and gamepad focus over the menu header and the main menu, which are two forms: the stack's own
/// scopes of both are switched off and this scope on the canvas covers them; any form pushed later has its own
/// scope on top. Escape goes to the top form's <see cref="UiModel.OnBack"/>.
/// </summary>
public sealed class SharedFocus : MonoBehaviour, ICancelHandler
{
    public static void Join(UiModel a, UiModel b)
    {
        if (a.transform.parent is not { } canvas || canvas != b.transform.parent) return;
        foreach (var form in new[] { a, b })
            if (form.GetComponent<FocusScope>() is { } own) own.enabled = false;
        if (canvas.GetComponent<FocusScope>() == null) canvas.gameObject.AddComponent<FocusScope>();
        if (canvas.GetComponent<SharedFocus>() == null) canvas.gameObject.AddComponent<SharedFocus>();
    }

    public void OnCancel(BaseEventData eventData)
    {
        if (GetComponent<UiStack>()?.Top is { } top && top.OnBack()) eventData.Use();
    }
}
