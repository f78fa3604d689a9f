/*
 * Shows, pays and doubles the sign-in rewards, keeping progress in three account columns: the
 * claimed count, the last claim date and the last doubled date. State turns the first two into a
 * position in the cycle for both the calendar and a claim, so they judge the open day alike.
 * Doubling needs a claim made earlier on the same date. Claim and doubling each check the account,
 * save it and hand out the reward in one write transaction, so a failure undoes both.
 */
using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>The seven-day sign-in: one day may be claimed per calendar day of the server's time zone; after the
/// seventh the calendar starts over.</summary>
public sealed class SignInRules(RuleContext rules)
{
    public async Task<object> CalendarAsync(ApiRequest r, CancellationToken ct)
    {
        var a = await rules.Store.ReadAsync(tx => RuleContext.AccountAsync(tx, r.AccountId), ct);
        var (claimed, claimable) = State(a);
        // With three days claimed and the last on an earlier date, is_draw is 1 for days 1 to 3, 2
        // for day 4 and 0 for the rest.
        var list = rules.Catalog.SignIn.OrderBy(d => d.Day).Select(d => new SignData.Data
        {
            id = d.Day, day = d.Day, reward = d.Reward,
            is_draw = d.Day <= claimed ? 1 : d.Day == claimable ? 2 : 0,
            reward_data = [new() { id = d.ItemId.ToString(CultureInfo.InvariantCulture), icon = d.Icon, num = d.Num.ToString(CultureInfo.InvariantCulture), type = d.Type, name = d.Name }],
        }).ToList();
        return new SignData { code = AnswerCodes.Ok, msg = "ok", data = list };
    }

    public async Task<object> ClaimAsync(ApiRequest r, CancellationToken ct)
    {
        int day = r.Int(Fields.Id, 1, 7);
        var reward = await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            var (claimed, claimable) = State(a);
            if (day != claimable) throw ApiException.Refused(claimable == 0 ? "come back tomorrow" : "this day cannot be claimed now");
            var entry = rules.Catalog.SignIn.First(d => d.Day == day);
            // Counts from what State returned, not from the stored value: after a finished cycle
            // the stored 7 reads as 0, so this writes 1, not 8.
            a.SignCount = claimed + 1;
            a.SignLastDate = rules.Clock.Today;
            await tx.UpdateAccountAsync(a);
            await GiveAsync(tx, a.Id, entry, "sign_in");
            return entry;
        }, ct);
        return ApiAnswer.Ok(new[] { Item(reward) });
    }

    /// <summary>Claims today's reward a second time (after a video), once per day.</summary>
    public async Task<object> AgainAsync(ApiRequest r, CancellationToken ct)
    {
        int day = r.Int(Fields.Id, 1, 7);
        string today = rules.Clock.Today;
        var reward = await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            // A claim leaves SignCount equal to the claimed day, and a 7 stays 7 for the rest of
            // that date, so day 7 can be doubled too.
            if (a.SignLastDate != today || a.SignCount != day) throw ApiException.Refused("only today's claimed day can be doubled");
            if (a.SignDoubledDate == today) throw ApiException.Refused("today's reward was already doubled");
            var entry = rules.Catalog.SignIn.First(d => d.Day == day);
            a.SignDoubledDate = today;
            await tx.UpdateAccountAsync(a);
            await GiveAsync(tx, a.Id, entry, "sign_in_double");
            return entry;
        }, ct);
        return ApiAnswer.Ok(new[] { Item(reward) });
    }

    /// <summary>Days claimed in the running cycle and the day claimable now (0 for none).</summary>
    private (int Claimed, int Claimable) State(AccountRow a)
    {
        bool today = a.SignLastDate == rules.Clock.Today;
        // A full count restarts only when the date has changed: 7 claimed today gives (7, 0), and
        // on a later date (0, 1). Missed days cost nothing: 3 claimed last week gives (3, 4).
        int claimed = a.SignCount >= 7 && !today ? 0 : a.SignCount;
        return (claimed, today || claimed >= 7 ? 0 : claimed + 1);
    }

    private async Task GiveAsync(IStoreTransaction tx, long accountId, SignDayEntry entry, string reason)
    {
        switch (entry.Type)
        {
            case RewardTypes.Prop:
                var props = await tx.GetPropsAsync(accountId, Camps.Escaper);
                // The upsert stores a total, not a difference: 2 held plus 3 given writes 5, and a
                // prop without a row starts from 0.
                int n = (props.Find(p => p.PropId == entry.ItemId)?.Count ?? 0) + entry.Num;
                await tx.UpsertPropAsync(new PropRow { AccountId = accountId, Camp = Camps.Escaper, PropId = entry.ItemId, Count = n });
                break;
            case RewardTypes.Character:
                var roles = await tx.GetRolesAsync(accountId, Camps.Escaper);
                var row = roles.Find(x => x.RoleId == entry.ItemId) ?? new RoleRow { AccountId = accountId, Camp = Camps.Escaper, RoleId = entry.ItemId };
                // A character already owned is left untouched and nothing is paid in its place,
                // which also holds when its day is doubled.
                if (!row.Owned)
                {
                    row.Owned = true;
                    // Sets one bit per chip: with 4 chips, (1 << 4) - 1 = 15, binary 1111.
                    row.Chips = (1 << rules.Catalog.ChipsPerCharacter) - 1;
                    await tx.UpsertRoleAsync(row);
                }
                break;
            default:
                await rules.GrantAsync(tx, accountId, entry.Num, reason);
                break;
        }
    }

    private static RewardItem Item(SignDayEntry e) => new()
    {
        reward_item_id = e.ItemId.ToString(CultureInfo.InvariantCulture), reward_item_num = e.Num.ToString(CultureInfo.InvariantCulture), type = e.Type,
    };
}
