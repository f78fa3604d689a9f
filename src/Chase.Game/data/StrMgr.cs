/*
 * Fills the effect name into a path pattern for a prefab or material, then has ResourceManager map
 * that path to its number.
 */
namespace Chase.Game.Data;

/// <summary>Effect and material resource numbers by effect name.</summary>
public static class StrMgr
{
    public static int GetEffectId(string name) => ResourceManager.instance.Uri2Id(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.EffectPrefab, name));

    public static int GetMaterialId(string name) => ResourceManager.instance.Uri2Id(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResPaths.EffectMaterial, name));
}
