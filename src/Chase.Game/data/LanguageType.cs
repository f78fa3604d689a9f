/*
 * Language numbers that LanguageMgr stores and I18N.GetString selects texts by.
 */
namespace Chase.Game.Data;

public enum LanguageType
{
    ZH_CN = 0,
    ZH_TW = 1,
    English = 2,
}
