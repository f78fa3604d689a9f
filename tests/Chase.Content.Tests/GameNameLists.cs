using System.Globalization;
using Chase.Game.AudioFx;
using Chase.Game.Data;

namespace Chase.Content.Tests;

/// <summary>
/// The names the game asks the content for, read from the game's own lists (one list per kind, in the game),
/// with the numbered names expanded by the numbers the server's catalogue hands out.
/// </summary>
public static class GameNameLists
{
    public static IEnumerable<int> TextKeys => Chase.Game.Data.TextKeys.All;
    public static IEnumerable<string> Effects => EffectNames.Prefabs;
    public static IEnumerable<string> Materials => EffectNames.Materials;
    public static IEnumerable<string> ConfigTables => ResPaths.ConfigTables;

    /// <summary>Built-in resources the game loads by path.</summary>
    public static IEnumerable<string> BuiltInResources => new[] { ResPaths.Version, ResPaths.RoleTableCsv };

    /// <summary>Every sound the game plays, and an attack sound for every chaser the catalogue holds.</summary>
    public static IEnumerable<string> Sounds =>
        SoundNames.All().Concat(RequiredContent.Numbers.Chasers.Select(SoundNames.Attack)).Distinct();

    /// <summary>
    /// Every sprite the game's sprite list names: formats filled with the numbers of their kind, fixed names,
    /// and localised base names plain and with each language number. A format whose numbers this list does
    /// not know is returned as it is, so it shows up as missing until it learns them.
    /// </summary>
    public static IEnumerable<string> Sprites()
    {
        var n = RequiredContent.Numbers;
        var numbersByFormat = new Dictionary<string, IEnumerable<int>>(StringComparer.Ordinal)
        {
            [SpriteNames.RoleHead] = n.Escapers, [SpriteNames.RoleHead2] = n.Escapers, [SpriteNames.Roles] = n.Escapers,
            [SpriteNames.RoleHeadZhui] = n.Chasers, [SpriteNames.RoleHead2Zhui] = n.Chasers, [SpriteNames.RolesZhui] = n.Chasers,
            [SpriteNames.Prop] = n.Props, [SpriteNames.Skill] = n.Skills, [SpriteNames.Paragraph] = n.Ranks,
            [SpriteNames.ParagraphName] = n.Ranks, [SpriteNames.Grade] = Enumerable.Range(0, 7),
            [SpriteNames.Chips] = Enumerable.Range(1, n.Chips), [SpriteNames.SkillMap] = SpriteNames.Maps,
        };
        foreach (var format in SpriteNames.Formats)
        {
            if (!numbersByFormat.TryGetValue(format, out var numbers)) { yield return format; continue; }
            foreach (int i in numbers) yield return string.Format(CultureInfo.InvariantCulture, format, i);
        }
        foreach (var s in SpriteNames.Fixed) yield return s;
        // Pictures with text: some forms ask for the plain name, the rest for language number + name.
        var localised = SpriteNames.LocalisedBaseNames
            .Concat(n.Ranks.Select(r => string.Format(CultureInfo.InvariantCulture, SpriteNames.ParagraphName, r)));
        foreach (var b in localised)
        {
            yield return b;
            foreach (var lang in SpriteNames.Languages) yield return SpriteNames.Localised(b, lang);
        }
    }
}
