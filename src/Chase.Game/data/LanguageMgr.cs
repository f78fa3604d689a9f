namespace Chase.Game.Data;

/// <summary>Start-up step holder; its tables arrive with the data layer.</summary>
public sealed class LanguageMgr
{
    static LanguageMgr? s_instance;
    public static LanguageMgr instance => s_instance ??= new LanguageMgr();
    public int languageType;
    public void Init() => GameLogger.Log("LanguageMgr.Init");
    public void ChangeLanguageType(int index)
    {
        languageType = index;
        Cache.Set(PrefKeys.LANGUAGE_TYPE, index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EventDispatcher.instance.DispatchEvent(EventNameDef.LANGUAGE_TYPE_CHANGED, Array.Empty<object>());
    }
}
