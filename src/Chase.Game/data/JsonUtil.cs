/*
 * Converts vectors to compact JSON-like text and back, looks up members of parsed nodes and
 * deserialises lists. Both ConvertJsonToVector3 overloads end in Member, the text one after going
 * through Parse, which also accepts the single-quoted output of the two vector writers. Malformed
 * JSON is logged and produces a zero vector, a null node or an empty list rather than a
 * JsonException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chase.Game.Data;

/// <summary>Small conversions between JSON and vectors, lists and member lookups.</summary>
public static class JsonUtil
{
    /// <summary>
    /// The serializer skips public fields by default; IncludeFields lets element types that keep
    /// their data in fields be filled.
    /// </summary>
    private static readonly JsonSerializerOptions s_listOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Seven significant digits, with a dot as decimal sign in any culture: a third becomes
    /// 0.3333333.
    /// </summary>
    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public static string ConvertVector3ToJsonStr(Vector3 vec3) => "{'x':" + F(vec3.X) + ",'y':" + F(vec3.Y) + ",'z':" + F(vec3.Z) + "}";

    public static string ConvertVector2ToJsonStr(Vector2 vec2) => "{'x':" + F(vec2.X) + ",'y':" + F(vec2.Y) + "}";

    public static Vector3 ConvertJsonToVector3(JsonNode? data)
    {
        if (data is not JsonObject o) return Vector3.Zero;
        return new Vector3(Member(o, "x"), Member(o, "y"), Member(o, "z"));
    }

    /// <summary>Parses the text first; the single-quoted form this class writes is accepted too.</summary>
    public static Vector3 ConvertJsonToVector3(string? json)
    {
        if (string.IsNullOrEmpty(json)) return Vector3.Zero;
        return ConvertJsonToVector3(Parse(json));
    }

    /// <summary>
    /// Reads a number or a string holding one, so 1.5 and "1.5" both give 1.5; a missing, null or
    /// non-numeric member gives 0.
    /// </summary>
    private static float Member(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v == null) return 0f;
        string text = v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v.ToJsonString();
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;
    }

    /// <summary>The parsed node, or null (logged) when the text is not JSON.</summary>
    public static JsonNode? Parse(string json)
    {
        try { return JsonNode.Parse(json); }
        catch (JsonException) when (json.Contains('\'') && !json.Contains('"'))
        {
            // Quotes are swapped only when the text has no double quote, because in ordinary JSON
            // an apostrophe inside a string would become a delimiter.
            try { return JsonNode.Parse(json.Replace('\'', '"')); }
            catch (JsonException e) { GameLogger.LogError("JsonUtil parse error: " + e.Message); return null; }
        }
        catch (JsonException e)
        {
            GameLogger.LogError("JsonUtil parse error: " + e.Message);
            return null;
        }
    }

    public static bool IsDataContainkeys(JsonNode? data, IReadOnlyList<string>? keys) => IsDataContainkeys(data, keys, out _);

    /// <summary>
    /// A member whose value is null still counts as present. For {"a":1}, asking for a and b gives
    /// false with missing "b"; an empty key list gives false with nothing missing.
    /// </summary>
    public static bool IsDataContainkeys(JsonNode? data, IReadOnlyList<string>? keys, out string missing)
    {
        missing = "";
        if (keys == null || keys.Count == 0) return false;
        var absent = new List<string>();
        var o = data as JsonObject;
        foreach (var k in keys)
            if (o == null || !o.ContainsKey(k)) absent.Add(k);
        missing = string.Join(", ", absent);
        return absent.Count == 0;
    }

    /// <summary>The member's value as text (a string without its quotes), or <paramref name="defaultValue"/>.</summary>
    public static string TryGetValue(JsonNode? data, string key, string defaultValue)
    {
        if (data is not JsonObject o || !o.TryGetPropertyValue(key, out var v)) return defaultValue;
        if (v == null) return "";
        return v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v.ToJsonString();
    }

    /// <summary>
    /// Does not go through Parse, so single-quoted strings are logged as an error here and give an
    /// empty list.
    /// </summary>
    public static List<T> ConvetJsonToList<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) return new List<T>();
        try { return JsonSerializer.Deserialize<List<T>>(json, s_listOptions) ?? new List<T>(); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            GameLogger.LogError("ConvetJsonToList error: " + e.Message);
            return new List<T>();
        }
    }
}
