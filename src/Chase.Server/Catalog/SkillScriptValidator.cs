/*
 * Checks skill scripts statically, without running them: Check splits a script into entries and
 * tests each against the table of triggers and the table of operations, whose kind string gives
 * both the number and the types of the arguments. Problems are collected over the whole script,
 * and CatalogLoader refuses a catalogue that has any.
 */
using System.Globalization;

namespace Chase.Server.Catalog;

/// <summary>Checks that a skill script uses only known triggers and operations with the right arguments.</summary>
public static class SkillScriptValidator
{
    /// <summary>
    /// Matching is ordinal, so "Click" is not accepted for "click".
    /// </summary>
    private static readonly HashSet<string> Triggers = new(StringComparer.Ordinal)
    {
        "init", "init_st", "open_box_after", "treat_after", "hurt_chaser", "use_prop",
        "hp_less_half", "be_struck_zhui", "be_struck_runaway", "click", "click_up",
    };

    // operation -> argument kinds: 'f' float, 'i' integer, '_' ignored
    private static readonly Dictionary<string, string> Operations = new(StringComparer.Ordinal)
    {
        ["Set_MoveSpeed_PCT"] = "ff", ["ATK_PCT_Change"] = "ff", ["Defense_Fixed"] = "i",
        ["Set_Defense_PCT"] = "f", ["SetOpenBoxSpeed_PCT"] = "f", ["EnergySpeedChange"] = "f",
        ["WarnRange_PCT"] = "f", ["AttackRange"] = "f", ["Hp_Fixed"] = "i", ["Hide"] = "f",
        ["Summon"] = "f", ["Focus"] = "f", ["Rise"] = "fff", ["Freeze"] = "i", ["Charm_By"] = "f",
        ["SetRadius"] = "ff", ["SetSceneSkill"] = "_", ["SceneSkill"] = "_", ["EnemyAddSkill"] = "ff",
        ["Charm"] = "f", ["Bomb"] = "i", ["Attack"] = "iff", ["Scout"] = "f", ["Carry"] = "_",
        ["Paid"] = "_", ["Bait"] = "_",
    };

    /// <summary>Problems found in the script; empty when it is sound.</summary>
    public static IReadOnlyList<string> Check(string func)
    {
        var problems = new List<string>();
        // A skill without a script is valid.
        if (string.IsNullOrEmpty(func)) return problems;
        // Entries are joined by '&', each as trigger;operation;{args}, for example
        // "click;Rise;{1,2,3}". A trailing '&' leaves an empty entry, which is reported.
        foreach (string entry in func.Split('&'))
        {
            string[] parts = entry.Split(';');
            if (parts.Length != 3) { problems.Add($"'{entry}': needs trigger;operation;{{args}}"); continue; }
            if (!Triggers.Contains(parts[0])) problems.Add($"'{entry}': unknown trigger '{parts[0]}'");
            // An unknown operation ends this entry, since there are no kinds to check against; an
            // unknown trigger does not, so both can be reported together.
            if (!Operations.TryGetValue(parts[1], out string? kinds)) { problems.Add($"'{entry}': unknown operation '{parts[1]}'"); continue; }
            if (!parts[2].StartsWith('{') || !parts[2].EndsWith('}')) problems.Add($"'{entry}': arguments must be in braces");
            // "{}" becomes one empty argument, not none: it satisfies the single '_' of "Carry"
            // but fails as a number for "Bomb".
            string[] args = parts[2].Replace("{", "").Replace("}", "").Split(',');
            // Equal lengths are what make indexing kinds by argument position valid below.
            if (args.Length != kinds.Length) { problems.Add($"'{entry}': {parts[1]} takes {kinds.Length} argument(s)"); continue; }
            for (int i = 0; i < args.Length; i++)
            {
                // The invariant culture keeps '.' as the decimal point on any machine. Kind 'i'
                // takes "-3" but refuses "1.5" and "1e2", while 'f' takes all three.
                bool ok = kinds[i] switch
                {
                    'i' => int.TryParse(args[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
                    'f' => float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
                    _ => true,
                };
                if (!ok) problems.Add($"'{entry}': argument {i + 1} '{args[i]}' is not a number of the right kind");
            }
        }
        return problems;
    }
}
