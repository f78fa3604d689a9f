using System.Globalization;

namespace Chase.Game.Data;

/// <summary>A band of the chaser settlement: match times in (time1, time2] and what they earn.</summary>
public class ZhuiSettCfgItem : ConfigItem
{
    public int id;
    public int time1;
    public int time2;
    public int grade;
    public int integral;
    public int gold;

    public override string GetKey() => id.ToString(CultureInfo.InvariantCulture);
}
