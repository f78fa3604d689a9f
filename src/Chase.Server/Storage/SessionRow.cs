namespace Chase.Server.Storage;

/// <summary>A login session; only the hash of its token is stored.</summary>
public sealed record SessionRow(string TokenHash, long AccountId, long ExpiresAt);
