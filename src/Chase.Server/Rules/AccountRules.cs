/*
 * Handles the requests that concern a player's own account. Most handlers check the request's
 * fields first, then read or change the account row through the store, and wrap the result in an
 * ApiAnswer. A change loads the row, alters it and saves it inside one WriteAsync callback; Update
 * packs that pattern for the simple cases. LoginAsync alone works without a known account: it
 * finds or creates one by open id and issues the session token. LastMode, stored by
 * ChoiceModeAsync, later decides which side MatchRules opens a match for.
 */
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Security;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>Login, the account's own values, the real-name check, map and side choice, notice and usage tracking.</summary>
public sealed class AccountRules(RuleContext rules, SessionService sessions, AccountRateLimiter limiter, RewardVideoRules videos, ILogger<AccountRules> log)
{
    public const int OpenIdMinLength = 6;
    public const int OpenIdMaxLength = 64;

    /// <summary>
    /// Finding or creating the account, recording the login and issuing the session share one store
    /// write. Field checks come before it, so a malformed request never reaches the store.
    /// </summary>
    public async Task<object> LoginAsync(ApiRequest r, CancellationToken ct)
    {
        string source = r.Text(Fields.Source, 1, 16, ApiRequest.IsToken);
        string openId = r.Text(Fields.OpenId, OpenIdMinLength, OpenIdMaxLength, c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
        string channel = Channel(r);
        var newToken = SessionService.CreateToken();
        var data = await rules.Store.WriteAsync(async tx =>
        {
            var account = await tx.FindAccountByOpenIdAsync(openId);
            bool created = false;
            if (account is null)
            {
                // Asked only when the open id is unknown, so returning players do not use up their
                // address's allowance for new accounts.
                if (!limiter.TryCreateAccount(r.ClientAddress))
                    throw new ApiException(AnswerCodes.TooManyRequests, "too many new accounts from this address; try again later", StatusCodes.Status429TooManyRequests);
                long id = await tx.InsertAccountAsync(new AccountRow
                {
                    OpenId = openId, Source = source, Channel = channel, CreatedAt = rules.Clock.Now,
                    Nickname = "", Paragraph = 1, IsNew = 1, GuidePending = 1, LastMode = Camps.Escaper,
                });
                account = await RuleContext.AccountAsync(tx, id);
                // The row was inserted with an empty nickname because the default one contains the
                // id, known only after the insert: id 42 becomes NicknamePrefix followed by 42. A
                // row that already has a name skips this block, so the starting setup is not
                // applied to it again.
                if (account.Nickname.Length == 0)
                {
                    account.Nickname = rules.Catalog.NicknamePrefix + id;
                    await tx.UpdateAccountAsync(account);
                    await NewAccountSetup.ApplyAsync(rules, tx, id);
                    created = true;
                }
                // NewAccountSetup is given the id rather than this row, so the row is read again
                // to let the reply show what the setup may have stored.
                account = await RuleContext.AccountAsync(tx, id);
            }
            // Copied before the login is recorded, so the reply carries the value this login
            // found; a newly created account gives 1.
            int isNew = account.IsNew;
            await tx.UpdateLoginAsync(account.Id, source, channel);
            long expires = await sessions.IssueAsync(tx, account.Id, newToken);
            if (created) log.NewAccount(account.Id, source, channel);
            return new LoginData
            {
                id = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                nickname = account.Nickname, integral = account.IntegralTotal, balance = account.Balance,
                paragraph = account.Paragraph, is_new_s = account.GuidePending, is_new = isNew, is_advertisement = 1,
                is_rz = account.IsRz, token = newToken.Token, token_expires = expires,
            };
        }, ct);
        return ApiAnswer.Ok(data);
    }

    /// <summary>
    /// Reads without changing anything.
    /// </summary>
    public async Task<object> CheckUserAsync(ApiRequest r, CancellationToken ct)
    {
        var a = await rules.Store.ReadAsync(tx => RuleContext.AccountAsync(tx, r.AccountId), ct);
        return ApiAnswer.Ok(new UserData { paragraph = a.Paragraph, balance = a.Balance });
    }

    /// <summary>
    /// The name is checked and then dropped. Only the hash of the card number is stored, together
    /// with the IsRz flag; a repeated call replaces the earlier hash.
    /// </summary>
    public async Task<object> AutonymAsync(ApiRequest r, CancellationToken ct)
    {
        _ = r.Text(Fields.Name, 2, 30, c => char.IsLetter(c) || c is '·' or ' ' or '-' or '\'');
        // This check allows an X at any position among the 18 characters; IsWellFormedCard then
        // decides whether the number holds together.
        string card = r.Text(Fields.Card, 18, 18, c => char.IsAsciiDigit(c) || c is 'X' or 'x');
        Channel(r);
        if (!IdentityHasher.IsWellFormedCard(card)) throw ApiException.Refused("the identity card number is not valid");
        string hash = IdentityHasher.Hash(card);
        await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            a.IsRz = 1;
            a.CardHash = hash;
            await tx.UpdateAccountAsync(a);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null, "verified");
    }

    public async Task<object> MapChoiceAsync(ApiRequest r, CancellationToken ct)
    {
        int map = r.Int(Fields.MapId, 1, 1000);
        // The range check above only bounds the number; the catalogue decides which maps exist.
        if (!rules.Catalog.Maps.Contains(map)) throw ApiException.BadRequest("unknown map");
        await Update(r, a => a.LastMap = map, ct);
        return ApiAnswer.Ok(new { map_id = map });
    }

    public async Task<object> MapRecordAsync(ApiRequest r, CancellationToken ct)
    {
        var a = await rules.Store.ReadAsync(tx => RuleContext.AccountAsync(tx, r.AccountId), ct);
        return ApiAnswer.Ok(new { map_id = a.LastMap });
    }

    public async Task<object> ChoiceModeAsync(ApiRequest r, CancellationToken ct)
    {
        // Using the two camps as limits relies on Camps.Escaper being the smaller number.
        int mode = r.Int(Fields.Mode, Camps.Escaper, Camps.Chaser);
        // The result is dropped: the call is made only so that a bad channel is refused.
        Channel(r);
        await Update(r, a => a.LastMode = mode, ct);
        return ApiAnswer.Ok(mode);
    }

    public async Task<object> CheckModeAsync(ApiRequest r, CancellationToken ct)
    {
        Channel(r);
        var a = await rules.Store.ReadAsync(tx => RuleContext.AccountAsync(tx, r.AccountId), ct);
        return ApiAnswer.Ok(a.LastMode);
    }

    /// <summary>
    /// Needs no store access, hence the completed task. NoticeData carries its own code and msg, so
    /// it is not wrapped in ApiAnswer.
    /// </summary>
    public Task<object> NoticeAsync(ApiRequest r, CancellationToken ct) =>
        Task.FromResult<object>(new NoticeData { code = AnswerCodes.Ok, msg = "ok", data = rules.Catalog.Notice });

    /// <summary>
    /// The point number is only range-checked, then stored with the account id and the current
    /// time.
    /// </summary>
    public async Task<object> TabLogAsync(ApiRequest r, CancellationToken ct)
    {
        int point = r.Int(Fields.BuriedPointType, 1, 99);
        Channel(r);
        await rules.Store.WriteAsync(async tx => { await tx.AddTrackingAsync(r.AccountId, point, rules.Clock.Now); return 0; }, ct);
        return ApiAnswer.Ok(null);
    }

    /// <summary>Coins for a reward video watched to its end (its receipt), up to a daily cap.</summary>
    public async Task<object> VideoCoinsAsync(ApiRequest r, CancellationToken ct)
    {
        var rule = rules.Catalog.FreeCoins;
        string today = rules.Clock.Today;
        await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            // The counter belongs to the day in CoinVideoDate and restarts when that differs from
            // today in the server's time zone. With a DailyCap of 5, a sixth call on one day is
            // refused, and the first call of the next day counts as 1.
            if (a.CoinVideoDate != today) { a.CoinVideoDate = today; a.CoinVideoCount = 0; }
            if (a.CoinVideoCount >= rule.DailyCap) throw ApiException.Refused("no more free coins today");
            // Comes after the cap check, so a player who has reached the cap does not spend a
            // receipt for nothing.
            await videos.RedeemAsync(tx, r);
            a.CoinVideoCount++;
            // Saved before the grant, which works by account id and not on this row, so this older
            // copy is not written over what the grant stores.
            await tx.UpdateAccountAsync(a);
            await rules.GrantAsync(tx, a.Id, rule.Amount, "video_coins");
            return 0;
        }, ct);
        return ApiAnswer.Ok(new[] { new RewardItem { reward_item_id = "1", reward_item_num = rule.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), type = RewardTypes.Coins } });
    }

    /// <summary>
    /// Loads, changes and saves the row within one write, so the change applies to current values.
    /// The 0 is there only because WriteAsync expects a result.
    /// </summary>
    private Task<int> Update(ApiRequest r, Action<AccountRow> change, CancellationToken ct) =>
        rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            change(a);
            await tx.UpdateAccountAsync(a);
            return 0;
        }, ct);

    private static string Channel(ApiRequest r) => r.Text(Fields.Channel, 1, 32, ApiRequest.IsToken);
}
