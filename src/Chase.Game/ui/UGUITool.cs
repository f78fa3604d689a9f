/*
 * Looks up a form's controls by element name, then sets a text or adds a listener. Each public
 * method gets its component from the generic Find and hands it back to the caller, so a null
 * result means that nothing was wired. The methods differ in what they do with earlier listeners,
 * which matters when the same element is wired more than once.
 */
namespace Chase.Game;

/// <summary>Wires the named elements of a form's binder; a missing element is logged and gives null.</summary>
public static class UGUITool
{
    public static Text? SetText(TemplateBinder binder, string name, string textStr)
    {
        var t = Find<Text>(binder, name, "SetText Error, obj is null: ");
        if (t != null) t.text = textStr;
        return t;
    }

    public static Button? SetButton(TemplateBinder binder, string name, Action<GameObject> onClick)
    {
        var b = Find<Button>(binder, name, "SetButton Error, obj is null: ");
        if (b == null) return null;
        var go = b.gameObject;
        // Adds to the listeners already there: wiring one button twice makes a click run both
        // handlers. Passing the button's own object lets one method serve several buttons.
        b.onClick.AddListener(() => onClick(go));
        return b;
    }

    public static InputField? SetInputField(TemplateBinder binder, string name, Action<string> onEndEdit)
    {
        var f = Find<InputField>(binder, name, "SetInputField Error, obj is null: ");
        f?.onEndEdit.AddListener(s => onEndEdit(s));
        return f;
    }

    public static Dropdown? SetDropDown(TemplateBinder binder, string name, Action<int> onValueChanged)
    {
        var d = Find<Dropdown>(binder, name, "SetDropDown Error, obj is null: ");
        if (d == null) return null;
        // Cleared first, so a repeated call replaces the handler instead of stacking a second one.
        d.onValueChanged.RemoveAllListeners();
        d.onValueChanged.AddListener(v => onValueChanged(v));
        return d;
    }

    public static Toggle? SetToggle(TemplateBinder binder, string name, Action<bool> onValueChanged)
    {
        var t = Find<Toggle>(binder, name, "SetToggle Error, obj is null: ");
        if (t == null) return null;
        t.onValueChanged.RemoveAllListeners();
        t.onValueChanged.AddListener(v => onValueChanged(v));
        return t;
    }

    public static Slider? SetSlider(TemplateBinder binder, string name, Action<float> onValueChanged)
    {
        var s = Find<Slider>(binder, name, "SetSlider Error, obj is null: ");
        if (s == null) return null;
        s.onValueChanged.RemoveAllListeners();
        s.onValueChanged.AddListener(v => onValueChanged(v));
        return s;
    }

    /// <summary>
    /// A null binder counts as a missing element, so callers need no check of their own.
    /// </summary>
    private static T? Find<T>(TemplateBinder? binder, string name, string error) where T : Component
    {
        var found = binder == null ? null : binder.GetObj<T>(name);
        if (found == null) GameLogger.LogError(error + name);
        return found;
    }
}
