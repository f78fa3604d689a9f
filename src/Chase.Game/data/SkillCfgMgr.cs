/*
 * Keeps one lazily created instance whose first lookup loads the skill area file; later lookups
 * reuse it.
 */
using System.Globalization;

namespace Chase.Game.Data;

/// <summary>The scene-skill area table, loaded on first use.</summary>
public class SkillCfgMgr
{
    public const string FileName = "skillConfig";

    private static SkillCfgMgr? s_instance;
    public static SkillCfgMgr Instance => s_instance ??= new SkillCfgMgr();
    internal static void ResetInstance() => s_instance = null;

    public ConfigFile<SkillCfgItem>? m_cfg;

    public SkillCfgItem? GetItem(int id)
    {
        // The integer key is formatted with the invariant culture to match SkillCfgItem.GetKey.
        m_cfg ??= new ConfigFile<SkillCfgItem>(FileName);
        return m_cfg.GetItem(id.ToString(CultureInfo.InvariantCulture));
    }
}
