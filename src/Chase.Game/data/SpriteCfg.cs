/*
 * Finds sprite rows by name; until Init has loaded the table, lookups give null.
 */
namespace Chase.Game.Data;

/// <summary>The sprite-to-atlas table.</summary>
public class SpriteCfg
{
    public const string FileName = "sprite2atlas.bytes";

    public ConfigFile<SpriteCfgItem>? m_cfg;

    public void Init() => m_cfg = new ConfigFile<SpriteCfgItem>(FileName);

    public SpriteCfgItem? GetCfg(string name) => m_cfg?.GetItem(name ?? "");
}
