/*
 * Keeps strings in PlayerPrefs, either as plain text or as a JSON array of objects searched by
 * property name. The JSON reads and writes both load the array through ReadArray, and JsonSet
 * stores the whole of it again through Set. Nothing is held in memory between calls, so each one
 * parses the stored text afresh.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chase.Game;

/// <summary>A thin string store over the persisted key-value store, with a JSON-array-of-objects flavour.</summary>
public static class Cache
{
    public static string Get(string cacheKey, string defaultValue) =>
        PlayerPrefs.HasKey(cacheKey) ? PlayerPrefs.GetString(cacheKey, defaultValue) : defaultValue;

    public static void Set(string cacheKey, string value) => PlayerPrefs.SetString(cacheKey, value);

    public static string JsonGet(string cacheKey, string jsonKey, string defaultValue)
    {
        var array = ReadArray(cacheKey, out bool replaced);
        if (replaced)
        {
            JsonClear(cacheKey);
            return defaultValue;
        }
        foreach (var node in array)
        {
            // The first object holding the key wins. A string comes back unquoted, a JSON null as
            // "", and other values as their JSON text, so 5 gives "5".
            if (node is JsonObject obj && obj.TryGetPropertyValue(jsonKey, out var v))
                return v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v?.ToJsonString() ?? "";
        }
        return defaultValue;
    }

    public static void JsonSet(string cacheKey, string jsonKey, string value)
    {
        var array = ReadArray(cacheKey, out _);
        JsonObject? target = null;
        foreach (var node in array)
        {
            if (node is JsonObject obj && obj.ContainsKey(jsonKey)) { target = obj; break; }
        }
        // A new key gets its own object: setting b to 2 on [{"a":"1"}] stores
        // [{"a":"1"},{"b":"2"}].
        if (target != null) target[jsonKey] = value;
        else array.Add(new JsonObject { [jsonKey] = value });
        Set(cacheKey, array.ToJsonString());
    }

    public static void JsonClear(string cacheKey) => Set(cacheKey, "[]");

    /// <summary>The stored array; a value that is not empty and does not start with "[" (or does not parse) counts as "[]".</summary>
    private static JsonArray ReadArray(string cacheKey, out bool replaced)
    {
        string text = Get(cacheKey, "[]");
        replaced = false;
        if (text.Length == 0) return new JsonArray();
        if (!text.StartsWith('['))
        {
            // Makes JsonGet overwrite the stored text with "[]"; text that fails to parse leaves
            // this false and stays stored until the next write.
            replaced = true;
            return new JsonArray();
        }
        try
        {
            return JsonNode.Parse(text) as JsonArray ?? new JsonArray();
        }
        catch (JsonException e)
        {
            GameLogger.LogError("Cache: stored value of " + cacheKey + " is not JSON: " + e.Message);
            return new JsonArray();
        }
    }
}
