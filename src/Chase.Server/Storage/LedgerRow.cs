namespace Chase.Server.Storage;

/// <summary>One change of a player's coins.</summary>
public sealed record LedgerRow(long Id, long AccountId, int Delta, int BalanceAfter, string Reason, long CreatedAt);
