namespace Chase.Server.Api;

/// <summary>The fields of one request: exactly the endpoint's names, each with its value, looked up without hashing
/// (an endpoint has a handful of fields, and the reader hands out the endpoint's own name strings).</summary>
public sealed class FormFields
{
    private readonly IReadOnlyList<string> _names;
    private readonly string?[] _values;

    public FormFields(IReadOnlyList<string> names)
    {
        _names = names;
        _values = new string?[names.Count];
    }

    /// <summary>Position of <paramref name="name"/> among the endpoint's fields, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _names.Count; i++)
            if (ReferenceEquals(_names[i], name)) return i;
        for (int i = 0; i < _names.Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Sets a field once; false when it already has a value.</summary>
    public bool TrySet(int index, string value)
    {
        if (_values[index] is not null) return false;
        _values[index] = value;
        return true;
    }

    /// <summary>The first of the endpoint's fields that was not sent, or null.</summary>
    public string? FirstMissing()
    {
        for (int i = 0; i < _values.Length; i++)
            if (_values[i] is null) return _names[i];
        return null;
    }

    public string this[string name]
    {
        get
        {
            int i = IndexOf(name);
            return i >= 0 && _values[i] is { } value ? value : throw new KeyNotFoundException($"no field '{name}' on this endpoint");
        }
    }
}
