namespace Chase.Game;

/// <summary>
/// The small key label on a battle button: the key its action is bound to now, rewritten whenever the bindings change.
/// </summary>
public class KeyHint : MonoBehaviour
{
    public BattleAction action;
    [NonSerialized] public Text? label;
    [NonSerialized] private Action? m_onChanged;

    protected override void OnEnable()
    {
        m_onChanged ??= Refresh;
        InputBindings.instance.Changed += m_onChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_onChanged != null) InputBindings.instance.Changed -= m_onChanged;
    }

    public void Refresh()
    {
        label ??= GetComponentInChildren<Text>(true);
        if (label == null) return;
        string hint = InputBindings.instance.Hint(action);
        label.text = hint;
        // Long names ("Space", "PgDn") get a smaller letter so they stay on the plate.
        label.fontSize = hint.Length <= 2 ? 26 : hint.Length <= 4 ? 22 : 18;
        // An unbound action shows no plate.
        if (GetComponent<Image>() is { } plate) plate.enabled = hint.Length > 0;
    }
}
