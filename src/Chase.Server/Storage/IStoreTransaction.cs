namespace Chase.Server.Storage;

/// <summary>The operations available inside one store transaction.</summary>
public interface IStoreTransaction
{
    Task<AccountRow?> FindAccountByOpenIdAsync(string openId);

    /// <summary>The account; inside a write transaction its row stays locked until the end.</summary>
    Task<AccountRow?> GetAccountAsync(long id);

    /// <summary>Whether the account exists; inside a write transaction its row stays locked until the end, as with
    /// <see cref="GetAccountAsync"/>, without reading its columns.</summary>
    Task<bool> LockAccountAsync(long id);

    /// <summary>Sets the login columns (source, channel, no longer new) of an account.</summary>
    Task UpdateLoginAsync(long id, string source, string channel);

    /// <summary>Inserts the account unless its open id exists; returns the id of the account with that open id.</summary>
    Task<long> InsertAccountAsync(AccountRow account);

    /// <summary>Writes every column except id, open id and balance.</summary>
    Task UpdateAccountAsync(AccountRow account);

    /// <summary>Adds <paramref name="delta"/> coins and writes a ledger row; null (and no change) when the balance would go negative.</summary>
    Task<int?> ChangeBalanceAsync(long accountId, int delta, string reason, long now);

    Task<List<LedgerRow>> GetLedgerAsync(long accountId);

    Task<List<RoleRow>> GetRolesAsync(long accountId, int camp);
    Task UpsertRoleAsync(RoleRow role);

    Task<List<PropRow>> GetPropsAsync(long accountId, int camp);
    Task UpsertPropAsync(PropRow prop);

    /// <summary>Adds <paramref name="delta"/> to a prop count (a missing row counts as 0) and returns the new count.</summary>
    Task<int> AddPropAsync(long accountId, int camp, int propId, int delta);

    /// <summary>Equipped prop id per slot (1, 2) of one side; missing slots are empty.</summary>
    Task<Dictionary<int, int>> GetEquipsAsync(long accountId, int camp);
    Task SetEquipAsync(long accountId, int camp, int field, int propId);

    Task AddRecordAsync(MatchRecordRow record, int keepNewest);
    Task<List<MatchRecordRow>> GetRecordsAsync(long accountId, int limit);

    Task InsertSessionAsync(SessionRow session);
    Task<SessionRow?> FindSessionAsync(string tokenHash);
    Task DeleteExpiredSessionsAsync(long now);

    Task AddTrackingAsync(long accountId, int point, long now);

    /// <summary>A reward video starts for the account (replacing one it had not finished); times in Unix milliseconds.</summary>
    Task StartVideoAsync(string idHash, long accountId, long startedAtMs, long endsAtMs);

    /// <summary>The end time of the account's video, taken away when it has ended by <paramref name="nowMs"/>; null when unknown.</summary>
    Task<long?> TakeVideoAsync(string idHash, long accountId, long nowMs);

    Task InsertReceiptAsync(string idHash, long accountId, long expiresAt);

    /// <summary>Uses up a live receipt of the account; false when there is none such.</summary>
    Task<bool> RedeemReceiptAsync(string idHash, long accountId, long now);
}
