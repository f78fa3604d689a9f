using System.Globalization;
using Chase.Protocol;

namespace Chase.Server.Api;

/// <summary>A request that passed the gate: its fields, the account of its session, and typed, range-checked field access.</summary>
public sealed class ApiRequest(ApiEndpoint endpoint, FormFields fields, long accountId, long now, System.Net.IPAddress? clientAddress = null)
{
    /// <summary>The address the request came from (the key of the per-address limits).</summary>
    public System.Net.IPAddress ClientAddress { get; } = clientAddress ?? System.Net.IPAddress.None;

    public ApiEndpoint Endpoint { get; } = endpoint;
    public long AccountId { get; } = accountId;
    public long Now { get; } = now;

    public string Raw(string name) => fields[name];

    /// <summary>An integer field in [min, max]; anything else is a bad request.</summary>
    public int Int(string name, int min, int max)
    {
        string text = fields[name];
        if (text.Length is 0 or > 11 || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw ApiException.BadRequest($"field '{name}' must be an integer");
        if (value < min || value > max)
            throw ApiException.BadRequest($"field '{name}' must be between {min} and {max}");
        return value;
    }

    /// <summary>A text field of at most <paramref name="maxLength"/> characters, each accepted by <paramref name="allowed"/>.</summary>
    public string Text(string name, int minLength, int maxLength, Func<char, bool> allowed)
    {
        string text = fields[name];
        if (text.Length < minLength || text.Length > maxLength)
            throw ApiException.BadRequest($"field '{name}' must be {minLength} to {maxLength} characters");
        foreach (char c in text)
            if (!allowed(c)) throw ApiException.BadRequest($"field '{name}' holds a character that is not allowed");
        return text;
    }

    public static bool IsToken(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
}
