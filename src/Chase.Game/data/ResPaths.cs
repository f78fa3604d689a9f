namespace Chase.Game.Data;

/// <summary>Every asset path and table name the game asks for; the content checks list them from here.</summary>
public static class ResPaths
{
    // Assets in bundles, by path below the asset root ({0}: a number or an effect name).
    public const string MapPrefab = "Maps/{0}.prefab";
    public const string RolePrefab = "Roles/{0}.prefab";
    public const string ZhuiRolePrefab = "ZhuiRoles/{0}.prefab";
    public const string EffectPrefab = "Effects/{0}.prefab";
    public const string EffectMaterial = "Effects/{0}.mat";

    // Built-in resources.
    public const string UIForms = "UIForms/";
    public const string Version = "version";
    public const string RoleTableCsv = RoleTable.TablePath;

    // Tables of the configuration bundle.
    public static readonly string[] ConfigTables =
    {
        ResourceManager.FileName, AudioCfg.FileName, SpriteCfg.FileName, SkillCfgMgr.FileName,
        ZhuiSettMgr.WinFile, ZhuiSettMgr.LoseFile, I18N.FileName,
    };
}
