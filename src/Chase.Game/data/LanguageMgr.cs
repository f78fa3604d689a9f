using System.Globalization;

namespace Chase.Game.Data;

/// <summary>The current language, kept in the persisted store.</summary>
public sealed class LanguageMgr
{
    private static LanguageMgr? s_instance;
    public static LanguageMgr instance => s_instance ??= new LanguageMgr();
    internal static void ResetInstance() => s_instance = null;

    /// <summary>A <see cref="LanguageType"/> number.</summary>
    public int language;

    public int languageIndex => language;

    /// <summary>Reads the stored language; a stored text that is not one of the three languages counts as 0.</summary>
    public void Init()
    {
        string stored = Cache.Get(PrefKeys.LANGUAGE_TYPE, "0");
        language = int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v is >= 0 and <= 2 ? v : 0;
    }

    public void ChangeLanguageType(int index)
    {
        language = index;
        Cache.Set(PrefKeys.LANGUAGE_TYPE, index.ToString(CultureInfo.InvariantCulture));
        EventDispatcher.instance.DispatchEvent(EventNameDef.LANGUAGE_TYPE_CHANGED, Array.Empty<object>());
    }
}
