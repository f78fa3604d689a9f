/*
 * Runs the game's SQL on a connection handed in by SqlGameStore, which opens it, commits the
 * transaction and releases it around the callback given to ReadAsync or WriteAsync. The public
 * methods pass SQL text and named parameters to ExecuteAsync or QueryAsync, and both get their
 * command from Command. With a null tx the statements carry no transaction and no lock suffix, so
 * work that reads a row and then writes it back belongs in WriteAsync. The connection is shared
 * and a command may be reused, so calls on one instance must be awaited one after another.
 */
using System.Data.Common;

namespace Chase.Server.Storage;

/// <summary>Parameterised SQL over one connection and, for writes, one transaction.</summary>
internal sealed class SqlStoreTransaction(SqlGameStore store, DbConnection connection, DbTransaction? tx) : IStoreTransaction
{
    /// <summary>
    /// MapAccount reads these columns by position, so the order here is a contract: id is 0,
    /// balance 5, created_at 23, match_revives 31. Add a new column at the end and extend
    /// MapAccount with it.
    /// </summary>
    private const string AccountColumns =
        "id, openid, source, channel, nickname, balance, integral_total, paragraph, rank_points, is_new, guide_pending, " +
        "is_rz, card_hash, last_mode, last_map, sign_count, sign_last_date, sign_doubled_date, coin_video_date, " +
        "coin_video_count, pending_reward_coins, rank_role_claimed, match_state, created_at, match_opened_at, match_camp, match_role, " +
        "last_match_coins, free_prop_date, free_prop_count, match_free_picks, match_revives";

    /// <summary>
    /// Goes at the very end of a SELECT, after any ORDER BY. It is empty outside a write
    /// transaction, where a row lock would have nothing to hold it.
    /// </summary>
    private string Lock => tx is null ? "" : store.LockClause;

    // commands may come from the store's per-connection cache of prepared statements; they are not disposed here
    private DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        // The SQL text is what the store gets to pick a command by, so values belong in parameters
        // and not in the text.
        var cmd = store.CommandFor(connection, sql);
        // Set on each call, because a reused command may still point at the transaction of an
        // earlier use.
        cmd.Transaction = tx;
        // a kept command already holds parameters of these names: only their values change
        var current = cmd.Parameters;
        // Names are compared by position, and the loop stops at the first difference. The same
        // names in another order count as different and rebuild the list.
        bool same = current.Count == parameters.Length;
        for (int i = 0; same && i < parameters.Length; i++) same = current[i].ParameterName == parameters[i].Name;
        if (same)
            for (int i = 0; i < parameters.Length; i++) current[i].Value = parameters[i].Value ?? DBNull.Value;
        else
        {
            // A new command, or one with other names, starts from an empty list, so no stale
            // parameter stays beside the new ones.
            current.Clear();
            foreach (var (name, value) in parameters) SqlGameStore.AddParameter(cmd, name, value);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which RedeemReceiptAsync uses as its answer; an UPDATE
    /// or DELETE that matches nothing gives 0 and no error.
    /// </summary>
    private async Task<int> ExecuteAsync(string sql, params (string, object?)[] parameters)
    {
        var cmd = Command(sql, parameters);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Also serves INSERT and UPDATE statements with RETURNING, whose returned rows are read like
    /// those of a SELECT. No rows gives an empty list, never null.
    /// </summary>
    private async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
    {
        var cmd = Command(sql, parameters);
        // The reader is read to its end and disposed before the method returns, which leaves the
        // connection free for the next command.
        await using var reader = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(map(reader));
        return list;
    }

    // typed reads, no boxing: I for INTEGER columns, L for BIGINT ones (the same type in SQLite, int4 and int8 in PostgreSQL)
    private static int I(DbDataReader r, int i) => r.GetInt32(i);
    private static long L(DbDataReader r, int i) => r.GetInt64(i);

    /// <summary>
    /// The numbers are positions in AccountColumns; a column inserted in the middle would shift all
    /// later ones into the wrong properties.
    /// </summary>
    private static AccountRow MapAccount(DbDataReader r) => new()
    {
        Id = L(r, 0), OpenId = r.GetString(1), Source = r.GetString(2), Channel = r.GetString(3), Nickname = r.GetString(4),
        Balance = I(r, 5), IntegralTotal = I(r, 6), Paragraph = I(r, 7), RankPoints = I(r, 8), IsNew = I(r, 9),
        GuidePending = I(r, 10), IsRz = I(r, 11), CardHash = r.GetString(12), LastMode = I(r, 13), LastMap = I(r, 14),
        SignCount = I(r, 15), SignLastDate = r.GetString(16), SignDoubledDate = r.GetString(17), CoinVideoDate = r.GetString(18),
        CoinVideoCount = I(r, 19), PendingRewardCoins = I(r, 20), RankRoleClaimed = I(r, 21), MatchState = I(r, 22),
        CreatedAt = L(r, 23), MatchOpenedAt = L(r, 24), MatchCamp = I(r, 25), MatchRole = I(r, 26), LastMatchCoins = I(r, 27),
        FreePropDate = r.GetString(28), FreePropCount = I(r, 29), MatchFreePicks = I(r, 30), MatchRevives = I(r, 31),
    };

    /// <summary>
    /// openid is UNIQUE, so there is at most one row; null means no such account.
    /// </summary>
    public async Task<AccountRow?> FindAccountByOpenIdAsync(string openId) =>
        (await QueryAsync($"SELECT {AccountColumns} FROM accounts WHERE openid = @o{Lock}", MapAccount, ("@o", openId))).FirstOrDefault();

    public async Task<AccountRow?> GetAccountAsync(long id) =>
        (await QueryAsync($"SELECT {AccountColumns} FROM accounts WHERE id = @id{Lock}", MapAccount, ("@id", id))).FirstOrDefault();

    /// <summary>
    /// Takes the same row lock as GetAccountAsync without reading the whole row; false means the
    /// account does not exist.
    /// </summary>
    public async Task<bool> LockAccountAsync(long id) =>
        (await QueryAsync($"SELECT 1 FROM accounts WHERE id = @id{Lock}", r => 1, ("@id", id))).Count > 0;

    /// <summary>
    /// Touches only these three columns, so it needs no account row read beforehand and cannot
    /// overwrite other state with old values.
    /// </summary>
    public Task UpdateLoginAsync(long id, string source, string channel) => ExecuteAsync(
        "UPDATE accounts SET source = @source, channel = @channel, is_new = 0 WHERE id = @id",
        ("@id", id), ("@source", source), ("@channel", channel));

    /// <summary>
    /// Gives the id of the account with this openid, whether this call created it or it was there
    /// already; the id alone does not tell which. The balance starts at a literal 0 whatever
    /// a.Balance holds, and the match and free-prop columns take their schema defaults.
    /// </summary>
    public async Task<long> InsertAccountAsync(AccountRow a)
    {
        var ids = await QueryAsync(
            "INSERT INTO accounts (openid, source, channel, nickname, balance, integral_total, paragraph, rank_points, is_new, " +
            "guide_pending, is_rz, card_hash, last_mode, last_map, sign_count, sign_last_date, sign_doubled_date, coin_video_date, " +
            "coin_video_count, pending_reward_coins, rank_role_claimed, match_state, created_at) VALUES " +
            "(@openid, @source, @channel, @nick, 0, @it, @par, @rp, @new, @guide, @rz, @card, @mode, @map, @sc, @sld, @sdd, @cvd, " +
            "@cvc, @prc, @rrc, @ms, @ca) ON CONFLICT (openid) DO NOTHING RETURNING id",
            r => L(r, 0), AccountParameters(a));
        // A conflict on openid inserts nothing and returns no row, so an empty list means the
        // account already exists.
        if (ids.Count > 0) return ids[0];
        var existing = await FindAccountByOpenIdAsync(a.OpenId);
        return existing?.Id ?? throw new InvalidOperationException("account insert neither created nor found the row");
    }

    /// <summary>
    /// Shared by the insert and the full update, so it names more values than either statement
    /// uses. Balance is left out on purpose of the SQL: only ChangeBalanceAsync alters it, together
    /// with a ledger row.
    /// </summary>
    private static (string, object?)[] AccountParameters(AccountRow a) =>
    [
        ("@id", a.Id), ("@openid", a.OpenId), ("@source", a.Source), ("@channel", a.Channel), ("@nick", a.Nickname),
        ("@it", a.IntegralTotal), ("@par", a.Paragraph), ("@rp", a.RankPoints), ("@new", a.IsNew), ("@guide", a.GuidePending),
        ("@rz", a.IsRz), ("@card", a.CardHash), ("@mode", a.LastMode), ("@map", a.LastMap), ("@sc", a.SignCount),
        ("@sld", a.SignLastDate), ("@sdd", a.SignDoubledDate), ("@cvd", a.CoinVideoDate), ("@cvc", a.CoinVideoCount),
        ("@prc", a.PendingRewardCoins), ("@rrc", a.RankRoleClaimed), ("@ms", a.MatchState), ("@ca", a.CreatedAt),
        ("@mo", a.MatchOpenedAt), ("@mc", a.MatchCamp), ("@mr", a.MatchRole), ("@lmc", a.LastMatchCoins), ("@fpd", a.FreePropDate),
        ("@fpc", a.FreePropCount), ("@mfp", a.MatchFreePicks), ("@mrv", a.MatchRevives),
    ];

    /// <summary>
    /// Writes back the whole row except balance, openid and created_at. Pass a row read in the same
    /// write transaction, or changes made since the read are overwritten.
    /// </summary>
    public Task UpdateAccountAsync(AccountRow a) => ExecuteAsync(
        "UPDATE accounts SET source = @source, channel = @channel, nickname = @nick, integral_total = @it, paragraph = @par, " +
        "rank_points = @rp, is_new = @new, guide_pending = @guide, is_rz = @rz, card_hash = @card, last_mode = @mode, " +
        "last_map = @map, sign_count = @sc, sign_last_date = @sld, sign_doubled_date = @sdd, coin_video_date = @cvd, " +
        "coin_video_count = @cvc, pending_reward_coins = @prc, rank_role_claimed = @rrc, match_state = @ms, match_opened_at = @mo, " +
        "match_camp = @mc, match_role = @mr, last_match_coins = @lmc, free_prop_date = @fpd, free_prop_count = @fpc, " +
        "match_free_picks = @mfp, match_revives = @mrv WHERE id = @id",
        AccountParameters(a));

    /// <summary>
    /// Adds delta, which may be negative, and returns the new balance. Null means nothing was
    /// written, because the account is missing or the result would be below zero. With a balance of
    /// 30, a delta of -50 gives null, while -30 gives 0, so callers must tell 0 from null.
    /// </summary>
    public async Task<int?> ChangeBalanceAsync(long accountId, int delta, string reason, long now)
    {
        // PostgreSQL changes the balance and writes the ledger row in one statement: one round trip instead of two
        if (store.Provider == "postgres")
        {
            // The INSERT selects from the rows the UPDATE returned, so a refused change yields no
            // ledger row and an empty result.
            var written = await QueryAsync(
                "WITH changed AS (UPDATE accounts SET balance = balance + @d WHERE id = @id AND balance + @d >= 0 RETURNING balance) " +
                "INSERT INTO ledger (account_id, delta, balance_after, reason, created_at) SELECT @id, @d, balance, @r, @t FROM changed " +
                "RETURNING balance_after",
                r => I(r, 0), ("@id", accountId), ("@d", delta), ("@r", reason), ("@t", now));
            return written.Count == 0 ? null : written[0];
        }
        // The check and the change are one statement, so no other writer can alter the balance
        // between them.
        var after = await QueryAsync(
            "UPDATE accounts SET balance = balance + @d WHERE id = @id AND balance + @d >= 0 RETURNING balance",
            r => I(r, 0), ("@d", delta), ("@id", accountId));
        if (after.Count == 0) return null;
        // A second statement, so the balance and its ledger row stay together only through the
        // surrounding transaction.
        await ExecuteAsync(
            "INSERT INTO ledger (account_id, delta, balance_after, reason, created_at) VALUES (@id, @d, @b, @r, @t)",
            ("@id", accountId), ("@d", delta), ("@b", after[0]), ("@r", reason), ("@t", now));
        return after[0];
    }

    /// <summary>
    /// Oldest entry first, with no limit on the number of rows.
    /// </summary>
    public Task<List<LedgerRow>> GetLedgerAsync(long accountId) => QueryAsync(
        "SELECT id, account_id, delta, balance_after, reason, created_at FROM ledger WHERE account_id = @id ORDER BY id",
        r => new LedgerRow(L(r, 0), L(r, 1), I(r, 2), I(r, 3), r.GetString(4), L(r, 5)), ("@id", accountId));

    /// <summary>
    /// The flags are stored as integers, and any value other than 0 reads as true.
    /// </summary>
    public Task<List<RoleRow>> GetRolesAsync(long accountId, int camp) => QueryAsync(
        $"SELECT account_id, camp, role_id, chips, owned, in_use, trial, trial_played, trial_chip_date FROM roles WHERE account_id = @id AND camp = @c ORDER BY role_id{Lock}",
        r => new RoleRow
        {
            AccountId = L(r, 0), Camp = I(r, 1), RoleId = I(r, 2), Chips = I(r, 3),
            Owned = I(r, 4) != 0, InUse = I(r, 5) != 0, Trial = I(r, 6) != 0, TrialPlayed = I(r, 7) != 0, TrialChipDate = r.GetString(8),
        },
        ("@id", accountId), ("@c", camp));

    /// <summary>
    /// Replaces all the non-key columns of an existing row, so fill the whole RoleRow, not just
    /// what changed.
    /// </summary>
    public Task UpsertRoleAsync(RoleRow role) => ExecuteAsync(
        "INSERT INTO roles (account_id, camp, role_id, chips, owned, in_use, trial, trial_played, trial_chip_date) VALUES (@a, @c, @r, @ch, @o, @u, @t, @tp, @td) " +
        "ON CONFLICT (account_id, camp, role_id) DO UPDATE SET chips = excluded.chips, owned = excluded.owned, " +
        "in_use = excluded.in_use, trial = excluded.trial, trial_played = excluded.trial_played, trial_chip_date = excluded.trial_chip_date",
        ("@a", role.AccountId), ("@c", role.Camp), ("@r", role.RoleId), ("@ch", role.Chips),
        ("@o", role.Owned ? 1 : 0), ("@u", role.InUse ? 1 : 0), ("@t", role.Trial ? 1 : 0), ("@tp", role.TrialPlayed ? 1 : 0), ("@td", role.TrialChipDate));

    public async Task StartVideoAsync(string idHash, long accountId, long startedAtMs, long endsAtMs)
    {
        // one video plays at a time per account, and receipts nobody redeemed go with their expiry
        await ExecuteAsync("DELETE FROM videos WHERE account_id = @a", ("@a", accountId));
        // Videos are timed in milliseconds and receipts in seconds, hence the division. The cutoff
        // is an hour before the video's end: an endsAtMs of 7,200,000 gives 7200 - 3600 = 3600,
        // and receipts that expired before 3600 go. For a video shorter than an hour the cutoff
        // lies before its start, so receipts still valid then are kept.
        await ExecuteAsync("DELETE FROM receipts WHERE account_id = @a AND expires_at < @n", ("@a", accountId), ("@n", endsAtMs / 1000 - 3600));
        await ExecuteAsync("INSERT INTO videos (id_hash, account_id, started_at, ends_at) VALUES (@h, @a, @s, @e)",
            ("@h", idHash), ("@a", accountId), ("@s", startedAtMs), ("@e", endsAtMs));
    }

    /// <summary>
    /// Returns the video's end time, or null when this account has no such video. The caller must
    /// compare the result with its clock, since a value also comes back for a video still playing.
    /// </summary>
    public async Task<long?> TakeVideoAsync(string idHash, long accountId, long nowMs)
    {
        var ends = await QueryAsync("SELECT ends_at FROM videos WHERE id_hash = @h AND account_id = @a", r => L(r, 0), ("@h", idHash), ("@a", accountId));
        if (ends.Count == 0) return null;
        // Only a finished video is used up. With an end of 5000, a call at 4000 returns 5000 and
        // keeps the row; a call at 5000 returns the same and deletes it, so a later call gets
        // null.
        if (ends[0] <= nowMs) await ExecuteAsync("DELETE FROM videos WHERE id_hash = @h", ("@h", idHash));
        return ends[0];
    }

    public Task InsertReceiptAsync(string idHash, long accountId, long expiresAt) => ExecuteAsync(
        "INSERT INTO receipts (id_hash, account_id, expires_at) VALUES (@h, @a, @e)", ("@h", idHash), ("@a", accountId), ("@e", expiresAt));

    /// <summary>
    /// The DELETE is both check and use: of two requests with the same receipt only one removes the
    /// row and gets true. A receipt is still good in the second it expires.
    /// </summary>
    public async Task<bool> RedeemReceiptAsync(string idHash, long accountId, long now) =>
        await ExecuteAsync("DELETE FROM receipts WHERE id_hash = @h AND account_id = @a AND expires_at >= @n",
            ("@h", idHash), ("@a", accountId), ("@n", now)) == 1;

    public Task<List<PropRow>> GetPropsAsync(long accountId, int camp) => QueryAsync(
        $"SELECT account_id, camp, prop_id, count FROM props WHERE account_id = @id AND camp = @c ORDER BY prop_id{Lock}",
        r => new PropRow { AccountId = L(r, 0), Camp = I(r, 1), PropId = I(r, 2), Count = I(r, 3) },
        ("@id", accountId), ("@c", camp));

    /// <summary>
    /// Sets the count outright; AddPropAsync adds to it instead.
    /// </summary>
    public Task UpsertPropAsync(PropRow prop) => ExecuteAsync(
        "INSERT INTO props (account_id, camp, prop_id, count) VALUES (@a, @c, @p, @n) " +
        "ON CONFLICT (account_id, camp, prop_id) DO UPDATE SET count = excluded.count",
        ("@a", prop.AccountId), ("@c", prop.Camp), ("@p", prop.PropId), ("@n", prop.Count));

    /// <summary>
    /// Adds in the database without a prior read, so concurrent additions are not lost, and returns
    /// the new count. With 2 held, a delta of 3 gives 5; with no row yet it gives 3. Insert or
    /// update, one row comes back, so index 0 exists.
    /// </summary>
    public async Task<int> AddPropAsync(long accountId, int camp, int propId, int delta) =>
        (await QueryAsync(
            "INSERT INTO props (account_id, camp, prop_id, count) VALUES (@a, @c, @p, @d) " +
            "ON CONFLICT (account_id, camp, prop_id) DO UPDATE SET count = props.count + excluded.count RETURNING count",
            r => I(r, 0), ("@a", accountId), ("@c", camp), ("@p", propId), ("@d", delta)))[0];

    public async Task<Dictionary<int, int>> GetEquipsAsync(long accountId, int camp)
    {
        var rows = await QueryAsync(
            $"SELECT field, prop_id FROM equips WHERE account_id = @id AND camp = @c{Lock}",
            r => (Field: I(r, 0), Prop: I(r, 1)), ("@id", accountId), ("@c", camp));
        // A prop of 0 marks an empty field and is left out, so callers see it as a missing key.
        // The primary key allows one row per field, so ToDictionary meets no duplicates.
        return rows.Where(r => r.Prop != 0).ToDictionary(r => r.Field, r => r.Prop);
    }

    /// <summary>
    /// Nothing deletes rows here; storing propId 0 clears the field as far as GetEquipsAsync is
    /// concerned.
    /// </summary>
    public Task SetEquipAsync(long accountId, int camp, int field, int propId) => ExecuteAsync(
        "INSERT INTO equips (account_id, camp, field, prop_id) VALUES (@a, @c, @f, @p) " +
        "ON CONFLICT (account_id, camp, field) DO UPDATE SET prop_id = excluded.prop_id",
        ("@a", accountId), ("@c", camp), ("@f", field), ("@p", propId));

    /// <summary>
    /// record.Id is ignored, as the database numbers the row.
    /// </summary>
    public async Task AddRecordAsync(MatchRecordRow record, int keepNewest)
    {
        await ExecuteAsync(
            "INSERT INTO records (account_id, is_win, assignmark, role_mode, date, created_at) VALUES (@a, @w, @m, @r, @d, @t)",
            ("@a", record.AccountId), ("@w", record.IsWin), ("@m", record.AssignMark), ("@r", record.RoleMode),
            ("@d", record.Date), ("@t", record.CreatedAt));
        // Runs after the insert so that the new row counts among those kept. With keepNewest 20
        // and 20 rows held, the insert makes 21 and the one with the lowest id goes.
        await ExecuteAsync(
            "DELETE FROM records WHERE account_id = @a AND id NOT IN " +
            "(SELECT id FROM records WHERE account_id = @a ORDER BY id DESC LIMIT @k)",
            ("@a", record.AccountId), ("@k", keepNewest));
    }

    /// <summary>
    /// Newest first, by id and not by date.
    /// </summary>
    public Task<List<MatchRecordRow>> GetRecordsAsync(long accountId, int limit) => QueryAsync(
        "SELECT id, account_id, is_win, assignmark, role_mode, date, created_at FROM records WHERE account_id = @a " +
        "ORDER BY id DESC LIMIT @k",
        r => new MatchRecordRow
        {
            Id = L(r, 0), AccountId = L(r, 1), IsWin = I(r, 2), AssignMark = r.GetString(3), RoleMode = I(r, 4),
            Date = r.GetString(5), CreatedAt = L(r, 6),
        },
        ("@a", accountId), ("@k", limit));

    /// <summary>
    /// token_hash is the primary key, so a duplicate hash fails with a database exception.
    /// </summary>
    public Task InsertSessionAsync(SessionRow s) => ExecuteAsync(
        "INSERT INTO sessions (token_hash, account_id, expires_at) VALUES (@h, @a, @e)",
        ("@h", s.TokenHash), ("@a", s.AccountId), ("@e", s.ExpiresAt));

    /// <summary>
    /// Returns expired sessions too; the caller has to check ExpiresAt and the account.
    /// </summary>
    public async Task<SessionRow?> FindSessionAsync(string tokenHash) =>
        (await QueryAsync("SELECT token_hash, account_id, expires_at FROM sessions WHERE token_hash = @h",
            r => new SessionRow(r.GetString(0), L(r, 1), L(r, 2)), ("@h", tokenHash))).FirstOrDefault();

    /// <summary>
    /// A session whose expiry equals now is kept.
    /// </summary>
    public Task DeleteExpiredSessionsAsync(long now) =>
        ExecuteAsync("DELETE FROM sessions WHERE expires_at < @n", ("@n", now));

    /// <summary>
    /// Adds a row per call, so repeats of the same point are all kept.
    /// </summary>
    public Task AddTrackingAsync(long accountId, int point, long now) => ExecuteAsync(
        "INSERT INTO tracking (account_id, point, created_at) VALUES (@a, @p, @t)",
        ("@a", accountId), ("@p", point), ("@t", now));
}
