/*
 * Reads the catalogue JSON into a GameCatalog and hands it out only when its cross-references and
 * ranges hold. Load finds and parses the file, then passes the result to Validate, which gathers
 * problems as text instead of stopping at the first; a single entry in that list makes Load throw.
 * Skill scripts are checked through SkillScriptValidator, whose messages join the same list. No
 * state is kept between calls, so each Load reads the file again.
 */
using System.Text.Json;

namespace Chase.Server.Catalog;

/// <summary>Reads the catalogue file and refuses one whose rules do not hold together.</summary>
public static class CatalogLoader
{
    public const string DefaultFileName = "catalog.json";

    /// <summary>
    /// Settings left out of the JSON keep the initial values of GameCatalog, so a file without
    /// "startingBalance" gives 500, and Validate sees those defaults too.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The catalogue at <paramref name="path"/>, or the one shipped beside the server when null.</summary>
    public static GameCatalog Load(string? path)
    {
        // Resolved against the program's own directory, so the default does not depend on the
        // working directory.
        path ??= Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        if (!File.Exists(path)) throw new CatalogException($"catalogue file not found: {path}");
        GameCatalog? catalog;
        // Only malformed JSON or values of the wrong type become a CatalogException here; a read
        // error such as denied access reaches the caller as it is.
        try { catalog = JsonSerializer.Deserialize<GameCatalog>(File.ReadAllText(path), Options); }
        catch (JsonException e) { throw new CatalogException($"catalogue {path} is not valid JSON: {e.Message}"); }
        // Reached when the file holds just the JSON literal null; a file of zero length already
        // fails as invalid JSON above.
        if (catalog is null) throw new CatalogException($"catalogue {path} is empty");
        var problems = Validate(catalog);
        if (problems.Count > 0) throw new CatalogException($"catalogue {path} is inconsistent:\n  " + string.Join("\n  ", problems));
        return catalog;
    }

    /// <summary>
    /// Returns one message per broken rule, and an empty list when the catalogue may be used. Later
    /// checks run even after earlier ones fail, so each must cope with data already found bad.
    /// </summary>
    public static List<string> Validate(GameCatalog c)
    {
        var p = new List<string>();
        if (c.Escapers.Count == 0) p.Add("no escapers");
        if (c.Chasers.Count == 0) p.Add("no chasers");
        if (c.ChipsPerCharacter is < 1 or > 16) p.Add("chipsPerCharacter must be 1..16");
        CheckUnique(p, "escaper", c.Escapers.Select(e => e.Id));
        CheckUnique(p, "chaser", c.Chasers.Select(e => e.Id));
        CheckUnique(p, "skill", c.Skills.Select(e => e.Id));
        CheckUnique(p, "rank", c.Ranks.Select(e => e.Id));
        // Prop ids need be unique only within a camp, as FindProp looks them up by camp and id
        // together: prop 1 may exist once for each side.
        CheckUnique(p, "escaper prop", c.PropsOf(Camps.Escaper).Select(e => e.Id));
        CheckUnique(p, "chaser prop", c.PropsOf(Camps.Chaser).Select(e => e.Id));
        var skills = c.Skills.Select(s => s.Id).ToHashSet();
        foreach (var e in c.Escapers)
        {
            if (e.Hp is <= 0 or > 1000) p.Add($"escaper {e.Id}: hp out of range");
            if (e.Speed is <= 0 or > 3) p.Add($"escaper {e.Id}: speed out of range");
            if (!skills.Contains(e.Skill1) || !skills.Contains(e.Skill2)) p.Add($"escaper {e.Id}: unknown skill");
        }
        foreach (var ch in c.Chasers)
            if (!skills.Contains(ch.Skill1) || !skills.Contains(ch.Skill2)) p.Add($"chaser {ch.Id}: unknown skill");
        foreach (var s in c.Skills)
            foreach (string problem in SkillScriptValidator.Check(s.Func)) p.Add($"skill {s.Id}: {problem}");
        foreach (var prop in c.Props)
        {
            if (!Camps.IsValid(prop.Camp)) p.Add($"prop {prop.Id}: camp must be 1 or 2");
            if (prop.Price < 0 || prop.StartCount < 0) p.Add($"prop {prop.Id}: negative price or count");
            if (prop.StartSlot is < 0 or > 2) p.Add($"prop {prop.Id}: start slot must be 0, 1 or 2");
        }
        if (c.FindEscaper(c.StartingEscaper) is null) p.Add("starting escaper is not in the list");
        if (c.FindChaser(c.StartingChaser) is null) p.Add("starting chaser is not in the list");
        // The count is tested first because indexing the last rank of an empty list would throw.
        if (c.Ranks.Count == 0 || c.Ranks[^1].Need != 0) p.Add("ranks must end with a top rank whose need is 0");
        for (int i = 0; i < c.Ranks.Count; i++)
        {
            // Ids must follow list position: the entry at index 0 has id 1, the one at index 4 has
            // id 5.
            if (c.Ranks[i].Id != i + 1) p.Add("ranks must be numbered 1, 2, 3, ... in order");
            if (i < c.Ranks.Count - 1 && c.Ranks[i].Need <= 0) p.Add($"rank {c.Ranks[i].Id}: need must be positive below the top");
        }
        // RoleId defaults to 4, so a catalogue that leaves the rank reward out still needs an
        // escaper with id 4.
        if (c.FindEscaper(c.RankRole.RoleId) is null) p.Add("rank reward character is not an escaper");
        if (c.SignIn.Count != 7) p.Add("sign-in needs exactly seven days");
        // ItemId is looked up only for prop rewards, and among escaper props alone; a chaser prop
        // with the same id does not satisfy it.
        foreach (var d in c.SignIn)
            if (d.Type == "4" && c.FindProp(Camps.Escaper, d.ItemId) is null) p.Add($"sign-in day {d.Day}: unknown escaper prop");
        if (c.Match.MinIntegral > c.Match.MaxIntegral || c.Match.MaxBalance < 0) p.Add("match bounds are inverted");
        if (c.FreeCoins.Amount < 0 || c.FreeCoins.DailyCap < 0) p.Add("free coins must not be negative");
        if (c.Trials.ChipsPerCharacterPerDay is not (0 or 1)) p.Add("trials.chipsPerCharacterPerDay must be 0 or 1");
        // A cap of 0 passes, but the box interval must be at least 1.
        if (c.FreeProps.DailyCap < 0 || c.FreeProps.BoxPickEverySeconds <= 0 || c.Trials.ChipsPerCharacterPerDay < 0 || c.Match.MaxRevives < 0)
            p.Add("daily caps must not be negative");
        if (c.Match.ShortestSeconds < 0 || c.RewardVideo.Seconds < 0 || c.RewardVideo.ReceiptMinutes <= 0) p.Add("match and video times must be positive");
        return p;
    }

    private static void CheckUnique(List<string> problems, string what, IEnumerable<int> ids)
    {
        // Grouping yields one message per repeated id, even when it occurs three times or more.
        foreach (var g in ids.GroupBy(i => i).Where(g => g.Count() > 1)) problems.Add($"{what} id {g.Key} appears twice");
    }
}

public sealed class CatalogException(string message) : Exception(message);
