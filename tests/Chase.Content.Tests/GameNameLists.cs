using System.Globalization;
using System.Reflection;

namespace Chase.Content.Tests;

/// <summary>
/// The names the game's code keeps in its own lists (sounds, effects, sprites, text keys), read by reflection
/// so the manifest checks them as soon as the game carries them. Lists the game does not have yet give nothing.
/// </summary>
public static class GameNameLists
{
    private static Type? Find(string fullName) => Type.GetType(fullName + ", Chase.Game");

    private static object? Member(string type, string name)
    {
        var t = Find(type);
        if (t == null) return null;
        if (t.GetField(name, BindingFlags.Public | BindingFlags.Static) is { } f) return f.GetValue(null);
        if (t.GetMethod(name, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes) is { } m) return m.Invoke(null, null);
        return null;
    }

    private static IEnumerable<T> Seq<T>(string type, string name) => Member(type, name) as IEnumerable<T> ?? Enumerable.Empty<T>();

    public static IEnumerable<string> Sounds => Seq<string>("Chase.Game.AudioFx.SoundNames", "All");
    public static IEnumerable<string> Effects => Seq<string>("Chase.Game.AudioFx.EffectNames", "Prefabs");
    public static IEnumerable<string> Materials => Seq<string>("Chase.Game.AudioFx.EffectNames", "Materials");
    public static IEnumerable<int> TextKeys => Seq<int>("Chase.Game.Data.TextKeys", "All");
    public static IEnumerable<string> ConfigTables => Seq<string>("Chase.Game.Data.ResPaths", "ConfigTables");

    /// <summary>Built-in resources the game loads by path.</summary>
    public static IEnumerable<string> BuiltInResources =>
        new[] { Member("Chase.Game.Data.ResPaths", "Version"), Member("Chase.Game.Data.ResPaths", "RoleTableCsv") }.OfType<string>();

    /// <summary>
    /// Every sprite the game's sprite list names: formats filled with the numbers of their kind, fixed names,
    /// and localised base names with each language number. A format of an unknown kind is returned as it
    /// is, so it shows up as missing until this list learns its numbers.
    /// </summary>
    public static IEnumerable<string> Sprites()
    {
        var t = Find("Chase.Game.Data.SpriteNames");
        if (t == null) yield break;
        var n = RequiredContent.Numbers;
        var numbersByConstant = new Dictionary<string, IEnumerable<int>>(StringComparer.Ordinal)
        {
            ["RoleHead"] = n.Escapers, ["RoleHead2"] = n.Escapers, ["Roles"] = n.Escapers,
            ["RoleHeadZhui"] = n.Chasers, ["RoleHead2Zhui"] = n.Chasers, ["RolesZhui"] = n.Chasers,
            ["Prop"] = n.Props, ["Skill"] = n.Skills, ["Paragraph"] = n.Ranks, ["ParagraphName"] = n.Ranks,
            ["LocalisedParagraphName"] = n.Ranks, ["Grade"] = Enumerable.Range(0, 7), ["Chips"] = Enumerable.Range(1, n.Chips),
            ["SkillMap"] = RequiredContent.Maps,
        };
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
        {
            var format = (string)f.GetValue(null)!;
            if (!format.Contains("{0}")) continue;
            if (!numbersByConstant.TryGetValue(f.Name, out var numbers)) { yield return format; continue; }
            foreach (int i in numbers) yield return string.Format(CultureInfo.InvariantCulture, format, i);
        }
        foreach (var s in Seq<string>("Chase.Game.Data.SpriteNames", "Fixed")) yield return s;
        foreach (var b in Seq<string>("Chase.Game.Data.SpriteNames", "LocalisedBaseNames"))
            for (int lang = 0; lang < RequiredContent.Languages; lang++) yield return lang + b;
        // The rank name is a localised format: the language number first, then the rank.
        if (t.GetField("LocalisedParagraphName")?.GetValue(null) is string rankName)
            foreach (int r in n.Ranks)
                for (int lang = 0; lang < RequiredContent.Languages; lang++)
                    yield return lang + string.Format(CultureInfo.InvariantCulture, rankName, r);
    }
}
