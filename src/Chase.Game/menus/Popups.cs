using System.Reflection;

namespace Chase.Game;

/// <summary>
/// Opens the shared popups ("GetForm", "PopupForm") by name and fills them through their named operations, the
/// way forms reach each other. A popup that is not there, or lacks the operation, is logged and skipped.
/// </summary>
internal static class Popups
{
    /// <summary>"You received": a chip of a character picture.</summary>
    public static void Chip(UiModel owner, string spriteName, int chipId) => Call(owner.PushUI("GetForm"), "Chip", spriteName, chipId);

    /// <summary>"You received": an item picture, with an optional count.</summary>
    public static void Received(UiModel owner, string spriteName, float spriteSize, int type, string num) =>
        Call(owner.PushUI("GetForm"), "Init", spriteName, spriteSize, type, num);

    /// <summary>The confirm dialog; <paramref name="callback"/> hears 0 (cancel) or 1 (confirm).</summary>
    public static void Confirm(UiModel owner, PopupType type, string content, string cancel, string confirm, Action<int> callback)
    {
        if (owner._uiStack is { } stack) stack.popupType = type;
        var popup = stack_Push(owner);
        if (popup == null) return;
        Call(popup, "Init", content, cancel, confirm, callback, TextAnchor.MiddleCenter);
    }

    private static UiModel? stack_Push(UiModel owner) =>
        owner._uiStack?.popupForm != null ? owner.PushUI(owner._uiStack.popupForm) : owner.PushUI("PopupForm");

    private static void Call(UiModel? form, string method, params object[] args)
    {
        if (form == null) return;
        var m = form.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
        if (m == null)
        {
            GameLogger.LogError(form.gameObject.name + ": no operation " + method);
            return;
        }
        var ps = m.GetParameters();
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            converted[i] = ps[i].ParameterType.IsInstanceOfType(args[i]) ? args[i] : Convert.ChangeType(args[i], ps[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
        m.Invoke(form, converted);
    }
}
