/*
 * Turns comma-separated text into typed rows by reflection. The load method fetches a text asset
 * and passes its text to LoadText, which resolves each header name to a public field of the row
 * type, then converts line by line through TryConvert and TryList. Reading stops at the first
 * error, but rows stored before it stay in the cache, so a false result can leave a partly filled
 * table. The indexer and GetAll read that same cache.
 */
using System.Globalization;
using System.Reflection;

namespace Chase.Game.Data;

/// <summary>
/// A comma-separated table among the built-in resources: a header line of field names, then one row per line
/// (no quoting; a value cannot hold a comma). Rows are kept by their <c>ID</c>; a later row replaces an earlier.
/// </summary>
public abstract class ConfigTable<T, TSelf> : SingleCase<TSelf>
    where T : TableDatabase, new()
    where TSelf : ConfigTable<T, TSelf>, new()
{
    /// <summary>
    /// LoadText adds to this map without clearing it, so a second text is merged over the first by
    /// ID.
    /// </summary>
    [NonSerialized] public Dictionary<int, T> _cache = new();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Fills the table; false (logged) when it stopped at a bad header, row or value.</summary>
    public bool load(string tablePath)
    {
        var asset = Resources.Load<TextAsset>(tablePath);
        if (asset == null)
        {
            GameLogger.LogError("ConfigTable load error, no resource: " + tablePath);
            return false;
        }
        return LoadText(asset.text, tablePath);
    }

    /// <summary>Reads the table from its text (the header line first).</summary>
    public bool LoadText(string text, string source)
    {
        using var reader = new StringReader(text);
        string? header = reader.ReadLine();
        if (header == null)
        {
            GameLogger.LogError("ConfigTable load error, empty table: " + source);
            return false;
        }
        var names = header.Split(',');
        var fields = new FieldInfo[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Names match exactly, case and spaces included: the header "ID, Name" would look for
            // a field called " Name" and fail.
            var f = typeof(T).GetField(names[i], BindingFlags.Public | BindingFlags.Instance);
            if (f == null)
            {
                GameLogger.LogError($"ConfigTable load error, {source}: column {names[i]} names no field of {typeof(T).Name}");
                return false;
            }
            fields[i] = f;
        }
        int lineNo = 1;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lineNo++;
            if (line.Length == 0) continue;
            var values = line.Split(',');
            // Too few values stop the load, while values beyond the last column are ignored.
            if (values.Length < fields.Length)
            {
                GameLogger.LogError($"ConfigTable load error, {source} line {lineNo}: {values.Length} values for {fields.Length} columns");
                return false;
            }
            var row = new T();
            for (int i = 0; i < fields.Length; i++)
            {
                if (!TryConvert(fields[i].FieldType, values[i], out var value, out bool known))
                {
                    GameLogger.LogError($"ConfigTable load error, {source} line {lineNo}: bad value '{values[i]}' for {fields[i].Name}");
                    return false;
                }
                if (known) fields[i].SetValue(row, value);
            }
            // Reached only once the whole row has converted, so a row with a bad value is not
            // stored.
            _cache[row.ID] = row;
        }
        return true;
    }

    /// <summary>
    /// False means malformed text. A field type with no conversion gives true with known false, and
    /// the caller then leaves that field at its default.
    /// </summary>
    private static bool TryConvert(Type t, string s, out object? value, out bool known)
    {
        known = true;
        value = null;
        if (t == typeof(int)) { bool ok = int.TryParse(s, NumberStyles.Integer, Inv, out int v); value = v; return ok; }
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(float)) { bool ok = float.TryParse(s, NumberStyles.Float, Inv, out float v); value = v; return ok; }
        if (t == typeof(bool)) { bool ok = bool.TryParse(s, out bool v); value = v; return ok; }
        if (t == typeof(List<int>)) return TryList(s, p => (int.TryParse(p, NumberStyles.Integer, Inv, out int v), v), out value);
        if (t == typeof(List<float>)) return TryList(s, p => (float.TryParse(p, NumberStyles.Float, Inv, out float v), v), out value);
        if (t == typeof(List<string>)) { value = s.Split('$').ToList(); return true; }
        known = false;
        return true;
    }

    /// <summary>
    /// Splits on '$', so "3$5$8" gives 3, 5, 8. One bad part fails the whole value, and so does
    /// empty text in a number list, since Split then yields a single empty part.
    /// </summary>
    private static bool TryList<E>(string s, Func<string, (bool, E)> parse, out object? value)
    {
        var list = new List<E>();
        value = list;
        foreach (var part in s.Split('$'))
        {
            var (ok, v) = parse(part);
            if (!ok) return false;
            list.Add(v);
        }
        return true;
    }

    public T? this[int index] => _cache.TryGetValue(index, out var row) ? row : null;

    public Dictionary<int, T> GetAll() => _cache;
}
