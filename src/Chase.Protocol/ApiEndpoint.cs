namespace Chase.Protocol;

/// <summary>One endpoint: its path, its own fields in sending order, and whether it needs a session.</summary>
public sealed record ApiEndpoint(string Path, IReadOnlyList<string> OwnFields, bool NeedsSession = true)
{
    /// <summary>Own fields followed by the common signing fields, the exact order a request carries.</summary>
    public IReadOnlyList<string> AllFields { get; } = [.. OwnFields, .. Fields.Common];
}
