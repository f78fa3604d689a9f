using System.Globalization;
using System.Xml.Linq;
using Chase.Content.Build;

namespace Chase.Content.Config;

/// <summary>
/// The hand-written configuration tables (scene-skill areas, chaser settlement bands): checked, then copied
/// into the configuration bundle as they are.
/// </summary>
public static class ConfigTables
{
    public const string SkillConfig = "skillConfig";
    public const string ZhuiSettWin = "zhuiSettConfig";
    public const string ZhuiSettLose = "zhuiSett2Config";
    /// <summary>The maps of the game; the scene-skill table needs a row for each.</summary>
    public static readonly int[] Maps = { 1, 2, 3 };
    /// <summary>Match times the settlement bands must cover: the clock starts at 240 s, and scene data may lengthen it.</summary>
    public const int LongestMatchSeconds = 3600;

    public static XDocument LoadSkillConfig(string file)
    {
        var doc = XmlText.Load(file);
        var seen = new HashSet<int>();
        foreach (var item in doc.Descendants("item"))
        {
            int id = Int(item, "id", file);
            if (!seen.Add(id)) throw new ContentException($"{file}: map {id} is listed twice");
            float outer = Float(item, "outerRadius", file), inner = Float(item, "innerRadius", file);
            if (!(outer > 0 && inner > 0 && inner <= outer))
                throw new ContentException($"{file}: map {id} needs 0 < innerRadius <= outerRadius");
        }
        foreach (int map in Maps)
            if (!seen.Contains(map)) throw new ContentException($"{file}: no row for map {map}");
        return doc;
    }

    /// <summary>
    /// Reads a settlement table and checks that its bands, in file order, join without gap or overlap from
    /// below 1 s up to <see cref="LongestMatchSeconds"/>, with grades the settlement can show.
    /// </summary>
    public static XDocument LoadSettlement(string file)
    {
        var doc = XmlText.Load(file);
        int? lastUpper = null;
        var ids = new HashSet<int>();
        foreach (var item in doc.Descendants("item"))
        {
            int id = Int(item, "id", file);
            if (!ids.Add(id)) throw new ContentException($"{file}: band {id} is listed twice");
            int t1 = Int(item, "time1", file), t2 = Int(item, "time2", file), grade = Int(item, "grade", file);
            Int(item, "integral", file);
            if (Int(item, "gold", file) < 0) throw new ContentException($"{file}: band {id} pays negative coins");
            if (t2 <= t1) throw new ContentException($"{file}: band {id} is empty ({t1} < t <= {t2})");
            if (grade is < 0 or > 6) throw new ContentException($"{file}: band {id} has grade {grade}, not 0 to 6");
            if (lastUpper == null && t1 >= 1) throw new ContentException($"{file}: a match of 1 s finds no band (the first starts after {t1} s)");
            if (lastUpper != null && t1 != lastUpper) throw new ContentException($"{file}: band {id} starts at {t1} s, the band before ends at {lastUpper} s");
            lastUpper = t2;
        }
        if (lastUpper == null) throw new ContentException(file + ": no bands");
        if (lastUpper < LongestMatchSeconds) throw new ContentException($"{file}: the last band ends at {lastUpper} s, before {LongestMatchSeconds} s");
        return doc;
    }

    private static int Int(XElement e, string name, string file) =>
        int.TryParse(XmlText.Attr(e, name, file), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new ContentException($"{file}: \"{name}\" of an item is not a whole number");

    private static float Float(XElement e, string name, string file) =>
        float.TryParse(XmlText.Attr(e, name, file), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v : throw new ContentException($"{file}: \"{name}\" of an item is not a number");
}
