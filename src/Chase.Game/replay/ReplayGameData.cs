/*
 * Copies a battle's global game data into a replay as JSON text and back. One table pairs each
 * name with a getter and a setter over the live state; Capture and Restore both walk it, so a
 * value added there is covered in both directions. Unusable text surfaces as a ReplayException.
 */
using System.Text.Json;
using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The game data a battle reads, kept in a replay: the server's answers (opening data, characters, skills, props)
/// and the player's choices (prop slots, the guided match). Restoring them sets up the same match without a server.
/// </summary>
public static class ReplayGameData
{
    /// <summary>
    /// Get and Set look up the live objects when called, not when the table is built.
    /// </summary>
    private sealed record Entry(string Name, Func<object?> Get, Action<string> Set);

    /// <summary>
    /// Must stay above Names, because static initializers run in textual order. Each name is the
    /// key in the replay's data: after a rename, Restore skips values saved under the old one.
    /// </summary>
    private static readonly Entry[] Entries =
    [
        new("open", () => GameData.instance.openData, j => GameData.instance.openData = Parse<OpenData>(j)),
        new("props", () => GameData.instance.propData, j => GameData.instance.propData = Parse<PropData>(j)),
        new("props_chaser", () => GameData.instance.propData_zhui, j => GameData.instance.propData_zhui = Parse<PropData>(j)),
        new("roles", () => GameData.instance.roleData, j => GameData.instance.roleData = Parse<RoleData>(j)),
        new("roles_chaser", () => GameData.instance.roleData_zhui, j => GameData.instance.roleData_zhui = Parse<RoleData>(j)),
        new("skills", () => GameData.instance.skillData, j => GameData.instance.skillData = Parse<SkillData>(j)),
        new("equip", () => GameData.instance.equipPropData, j => GameData.instance.equipPropData = Parse<EquipPropData>(j)),
        new("equip_chaser", () => GameData.instance.equipPropData_zhui, j => GameData.instance.equipPropData_zhui = Parse<EquipPropData>(j)),
        new("slots", () => Game.propIdList, j => Game.propIdList = Slots(j)),
        new("guide", () => GameData.instance.is_guide, j => GameData.instance.is_guide = Parse<bool>(j)),
        new("hints_shown", () => GameData.instance.isPrompt_aocao, j => GameData.instance.isPrompt_aocao = Parse<bool>(j)),
        new("interstitial", () => Game.isCanShowInterstitial, j => Game.isCanShowInterstitial = Parse<bool>(j)),
        new("autoplay", () => SeatAutopilot.on, j => SeatAutopilot.on = Parse<bool>(j)),
    ];

    public static readonly HashSet<string> Names = Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);

    public static void Capture(Replay into)
    {
        // A null value gets no key, while false is still written. Get returns object, so the
        // runtime type is passed to serialize the value's own members.
        foreach (var e in Entries)
            if (e.Get() is { } v) into.data[e.Name] = JsonSerializer.Serialize(v, v.GetType(), ProtocolJson.Options);
    }

    /// <summary>Sets what the replay holds; a value it lacks is left as it is.</summary>
    public static void Restore(Replay from)
    {
        // Values are set one by one, so an exception midway leaves the earlier ones already
        // replaced.
        foreach (var e in Entries)
            if (from.data.TryGetValue(e.Name, out var json)) e.Set(json);
    }

    private static T Parse<T>(string json)
    {
        // The JSON text "null" is refused too, so no setter receives null.
        try { return JsonSerializer.Deserialize<T>(json, ProtocolJson.Options) ?? throw new ReplayException("data is null"); }
        catch (JsonException e) { throw new ReplayException("its game data could not be read: " + e.Message); }
    }

    private static int[] Slots(string json)
    {
        var s = Parse<int[]>(json);
        // "[3,5]" passes; "[3]" throws.
        return s.Length == 2 ? s : throw new ReplayException("its prop slots are not two numbers");
    }
}
