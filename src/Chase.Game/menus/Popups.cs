namespace Chase.Game;

/// <summary>Opens the shared popups over a journey form: "you received" (<see cref="GetForm"/>) and the confirm dialog.</summary>
internal static class Popups
{
    /// <summary>"You received": a chip of a character picture.</summary>
    public static void Chip(UiModel owner, string spriteName, int chipId) => GetForm.Open(owner._uiStack)?.Chip(spriteName, chipId);

    /// <summary>"You received": an item picture, with an optional count.</summary>
    public static void Received(UiModel owner, string spriteName, float spriteSize, int type, string num) =>
        GetForm.Open(owner._uiStack)?.Init(spriteName, spriteSize, type, num);

    /// <summary>The confirm dialog; <paramref name="callback"/> hears 0 (cancel) or 1 (confirm).</summary>
    public static void Confirm(UiModel owner, PopupType type, string content, string cancel, string confirm, Action<int> callback)
    {
        if (owner._uiStack is { } stack) stack.popupType = type;
        var popup = owner._uiStack?.popupForm != null ? owner.PushUI(owner._uiStack.popupForm) : owner.PushUI("PopupForm");
        (popup as PopupForm)?.Init(content, cancel, confirm, callback, TextAnchor.MiddleCenter);
    }
}
