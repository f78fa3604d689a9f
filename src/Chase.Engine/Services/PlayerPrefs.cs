/*
 * Holds the values in a dictionary that is filled from the file on first access and changed only
 * in memory until Save or FlushIfDirty calls Write. The typed getters and setters share TryGet and
 * Set, which take s_lock. Values, Load and Write take no lock themselves, so their callers must
 * hold it. The file has one section per kind, but in memory a key has a single value of a single
 * kind.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chase.Engine;

/// <summary>
/// Typed int, float and string values kept in one JSON file ("prefs.json" in the persistent data folder).
/// Writes go to a temporary file that replaces the old one, so a crash never leaves half a file; a file that
/// cannot be read is moved aside and the game starts with defaults.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { Int, Float, String }

    private static readonly object s_lock = new();
    /// <summary>
    /// Null until loaded. Each boxed value must have exactly the type its Kind names, because the
    /// getters unbox it with a plain cast.
    /// </summary>
    private static Dictionary<string, (Kind Kind, object Value)>? s_values;
    private static string? s_path;
    /// <summary>
    /// True while memory holds changes the file lacks. It implies s_values is loaded, which Write
    /// relies on.
    /// </summary>
    private static bool s_dirty;

    public const string FileName = "prefs.json";

    /// <summary>The file in use; set it (for tests or a second profile) before the first access.</summary>
    public static string FilePath
    {
        get => s_path ??= Path.Combine(Application.persistentDataPath, FileName);
        // Changing the path drops the loaded values together with any unsaved changes.
        set { lock (s_lock) { s_path = value; s_values = null; s_dirty = false; } }
    }

    /// <summary>
    /// A value stored as another kind counts as missing: after SetFloat("a", 1f), GetInt("a", 5)
    /// returns 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? (int)v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? (float)v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) ? (string)v : defaultValue;

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    /// <summary>
    /// Null is stored as an empty string, so GetString does not hand back a stored null.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // Removing an absent key causes no write, and |= keeps a change that was already pending.
        lock (s_lock) s_dirty |= Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (s_lock) { Values.Clear(); s_dirty = true; }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        // Writes even when nothing changed, but not before the values were loaded, as there is
        // nothing to write then.
        lock (s_lock) { if (s_values != null) Write(); }
    }

    /// <summary>
    /// Costs only a lock and a test when nothing is pending, so it can be called often.
    /// </summary>
    internal static void FlushIfDirty()
    {
        lock (s_lock) { if (s_dirty) Write(); }
    }

    /// <summary>Forgets the loaded values so the next access reads the file again (a restart, in tests).</summary>
    public static void Reload()
    {
        lock (s_lock) { s_values = null; s_dirty = false; }
    }

    private static bool TryGet(string key, Kind kind, out object value)
    {
        lock (s_lock)
        {
            if (Values.TryGetValue(key, out var e) && e.Kind == kind) { value = e.Value; return true; }
            value = null!;
            return false;
        }
    }

    private static void Set(string key, Kind kind, object value)
    {
        lock (s_lock)
        {
            // Replaces a value of any kind under this key, so a key never ends up in two sections
            // of the file.
            Values[key] = (kind, value);
            s_dirty = true;
        }
    }

    private static Dictionary<string, (Kind Kind, object Value)> Values => s_values ??= Load();

    private static Dictionary<string, (Kind Kind, object Value)> Load()
    {
        var result = new Dictionary<string, (Kind Kind, object Value)>(StringComparer.Ordinal);
        string path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            // A file that is valid JSON but not an object is treated like a damaged one.
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("top level is not an object");
            Read(root, "int", Kind.Int, result);
            Read(root, "float", Kind.Float, result);
            Read(root, "string", Kind.String, result);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); } catch (IOException) { }
            Debug.LogWarning($"PlayerPrefs: could not read {path} ({e.Message}); moved it to {aside} and started with defaults");
            // Sections read before the failure are dropped too, so the result is the whole file or
            // nothing.
            result.Clear();
        }
        return result;
    }

    private static void Read(JsonObject root, string section, Kind kind, Dictionary<string, (Kind Kind, object Value)> into)
    {
        if (root[section] is not JsonObject obj) return;
        foreach (var (key, node) in obj)
        {
            // Nulls, arrays and objects are skipped. A plain value of the wrong type, such as text
            // under "int", makes GetValue throw, and Load then sets the whole file aside.
            if (node is not JsonValue v) continue;
            object value = kind switch
            {
                Kind.Int => v.GetValue<int>(),
                Kind.Float => v.GetValue<float>(),
                _ => v.GetValue<string>(),
            };
            // If a file repeats a key across sections, the one read last wins: string over float
            // over int.
            into[key] = (kind, value);
        }
    }

    private static void Write()
    {
        var root = new JsonObject { ["int"] = new JsonObject(), ["float"] = new JsonObject(), ["string"] = new JsonObject() };
        // Sorted by key so that equal values give the same file text.
        foreach (var (key, (kind, value)) in s_values!.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string section = kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };
            root[section]!.AsObject()[key] = kind switch
            {
                Kind.Int => JsonValue.Create((int)value),
                Kind.Float => JsonValue.Create((float)value),
                _ => JsonValue.Create((string)value),
            };
        }
        string path = FilePath;
        // Kept in the same folder as the target, so the move is a rename and not a copy between
        // disks.
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, true);
            // Reached only after the move succeeded.
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the values dirty so the next frame tries again.
            Debug.LogWarning($"PlayerPrefs: could not write {path}: {e.Message}");
        }
    }
}
