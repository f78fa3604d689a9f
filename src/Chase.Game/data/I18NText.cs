namespace Chase.Game.Data;

/// <summary>A text element filled from the text table by <see cref="i18NId"/>, refreshed on every language change.</summary>
public class I18NText : Text
{
    /// <summary>The table key; −1 keeps the text laid out in the form.</summary>
    public int i18NId = -1;

    [NonSerialized] private MyEventHandler? m_languageHandler;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
        if (m_languageHandler == null)
        {
            m_languageHandler = OnLanguageChange;
            EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, m_languageHandler);
        }
    }

    public void Refresh()
    {
        if (i18NId != -1) text = I18N.GetStr(i18NId);
    }

    public void OnLanguageChange(object[] args) => Refresh();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_languageHandler != null) EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, m_languageHandler);
        m_languageHandler = null;
    }
}
