using System.Globalization;

namespace Chase.Game.Data;

/// <summary>A row of the scene-skill area table, one per map.</summary>
public class SkillCfgItem : ConfigItem
{
    public int id;
    public float outerRadius;
    public float innerRadius;

    public override string GetKey() => id.ToString(CultureInfo.InvariantCulture);
}
