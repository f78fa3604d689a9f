using Chase.Game.Data;

namespace Chase.Game;

/// <summary>The revive offer: the shared confirmation popup with its revive texts and buttons.</summary>
public static class RevivePrompt
{
    public const int ContentText = 27;
    public const string CancelImage = "suanle", ConfirmImage = "fuhuozaizhan";

    /// <summary>Opens the offer over <paramref name="form"/>; false when the popup could not be opened.</summary>
    public static bool Show(UiModel form, Action<int> answer)
    {
        var stack = form._uiStack ?? UiStack.Instance;
        if (stack == null) return false;
        stack.popupType = PopupType.revive;
        if (stack.Push("PopupForm") is not PopupForm popup) return false;
        popup.Init(I18N.GetStr(ContentText), I18N.GetImgStr(CancelImage), I18N.GetImgStr(ConfirmImage), answer, TextAnchor.MiddleCenter);
        return true;
    }
}
