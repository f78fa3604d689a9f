/*
 * Serves the character requests: lists, putting one in use, buying and assembling chips, trials,
 * the rank reward and skills. A player's state is one row per side and character, where a missing
 * row means nothing is held, chips are bits of an int and Owned is a flag of its own. Most writes
 * check the id against the catalogue, then test and change the row in one transaction, refusing
 * before the row is stored. A trial spans several calls: TrialAsync uses up a receipt and sets
 * Trial, CutAsync can put the character in use, a settlement in RankRules sets TrialPlayed, and
 * TrialEndAsync clears both and may give a chip.
 */
using System.Text.Json;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>Characters: the lists, putting one in use, chips and synthesis, trials, the rank reward, and skills.</summary>
public sealed class RoleRules(RuleContext rules, RewardVideoRules videos)
{
    /// <summary>
    /// Its cached entries are shared by all accounts this instance serves, so nothing
    /// player-specific may enter an entry except through EntryState.
    /// </summary>
    private readonly RoleListRenderer _lists = new();
    private GameCatalog Catalog => rules.Catalog;
    /// <summary>
    /// The mask of a full set: with 4 chips, binary 1111 or 15. Masking with it ignores bits beyond
    /// the catalogue's chip count.
    /// </summary>
    private int AllChips => (1 << Catalog.ChipsPerCharacter) - 1;

    public async Task<object> ListAsync(ApiRequest r, int camp, CancellationToken ct)
    {
        var rows = await rules.Store.ReadAsync(tx => tx.GetRolesAsync(r.AccountId, camp), ct);
        var ids = Catalog.CharacterIds(camp);
        var entries = new byte[ids.Count][];
        for (int i = 0; i < ids.Count; i++)
        {
            // The list follows the catalogue's ids, not the rows, so a character the player never
            // touched still appears, from a blank row that is not stored.
            var row = rows.Find(x => x.RoleId == ids[i]) ?? new RoleRow { RoleId = ids[i], Camp = camp };
            // The order of the IsUse tests decides: in use gives 2, then on trial 3, then owned 1,
            // else 0. InUse counts only together with Owned or Trial. An owned character shows
            // every chip whatever its row holds; otherwise chips 0 and 2 give Status 5.
            var state = new RoleListRenderer.EntryState(camp, ids[i],
                IsUse: row.InUse && (row.Owned || row.Trial) ? 2 : row.Trial ? 3 : row.Owned ? 1 : 0,
                IsTrial: row.Trial ? 1 : 0,
                JsTime: camp == Camps.Escaper && !row.Owned ? 1 : 0,
                Status: row.Owned ? AllChips : row.Chips & AllChips);
            entries[i] = _lists.Entry(state, Describe);
        }
        return _lists.List(entries);
    }

    /// <summary>
    /// Called by the renderer when a state is not in its cache. The lookups are taken as non-null
    /// because ListAsync passes only ids from Catalog.CharacterIds of the same side.
    /// </summary>
    private RoleData.Data Describe(RoleListRenderer.EntryState s)
    {
        var d = s.Camp == Camps.Escaper ? Describe(Catalog.FindEscaper(s.Id)!) : Describe(Catalog.FindChaser(s.Id)!);
        d.is_use = s.IsUse;
        d.is_trial = s.IsTrial;
        d.role_js_time = s.JsTime;
        // Unpacks the bits in chip order: Status 5 with 4 chips becomes 1, 0, 1, 0.
        d.status = [.. Enumerable.Range(0, Catalog.ChipsPerCharacter).Select(i => (s.Status & (1 << i)) != 0 ? 1 : 0)];
        return d;
    }

    /// <summary>
    /// Fills only catalogue values; the per-player fields are set by the overload that takes an
    /// EntryState.
    /// </summary>
    private static RoleData.Data Describe(EscaperEntry e) => new()
    {
        id = e.Id, name = e.Name, gender = e.Gender, alert = e.Alert, view = e.View, hp = e.Hp, speed = e.Speed, miss = e.Miss,
        price = e.Price, camp = Camps.Escaper, describe = e.Describe, skill1_id = e.Skill1, skill2_id = e.Skill2,
    };

    private static RoleData.Data Describe(ChaserEntry c) => new()
    {
        id = c.Id, name = c.Name, gender = c.Gender, alert = c.Alert, view = c.View, attack = c.Attack, hp = c.Hp, speed = c.Speed,
        miss = c.Miss, price = c.Price, camp = Camps.Chaser, describe = c.Describe, skill1_id = c.Skill1, skill2_id = c.Skill2,
    };

    public async Task<object> CutAsync(ApiRequest r, int camp, string field, CancellationToken ct)
    {
        int id = CharacterId(r, camp, field);
        await rules.Store.WriteAsync(async tx =>
        {
            await RuleContext.AccountAsync(tx, r.AccountId);
            var rows = await tx.GetRolesAsync(r.AccountId, camp);
            var target = rows.Find(x => x.RoleId == id);
            if (target is null || !(target.Owned || target.Trial)) throw ApiException.Refused("you do not have this character");
            // Selects only the rows whose flag is wrong. Switching from character 1 to 3 writes
            // rows 1 and 3; choosing the one already in use writes none. This keeps one character
            // in use per side.
            foreach (var row in rows.Where(x => x.InUse != (x.RoleId == id)))
            {
                row.InUse = row.RoleId == id;
                await tx.UpsertRoleAsync(row);
            }
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    /// <summary>Buys every missing chip and assembles the character in one go.</summary>
    public async Task<object> BuyWholeAsync(ApiRequest r, CancellationToken ct)
    {
        int id = CharacterId(r, Camps.Escaper, Fields.RoleId);
        await rules.Store.WriteAsync(async tx =>
        {
            var row = await RowAsync(tx, r.AccountId, Camps.Escaper, id);
            if (row.Owned) throw ApiException.Refused("you already have this character");
            // The catalogue price is per chip. Holding chips 0 and 2 of 4 leaves 2 missing, so at
            // a price of 300 the charge is 600.
            int missing = Catalog.ChipsPerCharacter - System.Numerics.BitOperations.PopCount((uint)(row.Chips & AllChips));
            await rules.SpendAsync(tx, r.AccountId, missing * Catalog.PriceOf(Camps.Escaper, id), $"buy_role:{id}");
            row.Chips = AllChips;
            row.Owned = true;
            await tx.UpsertRoleAsync(row);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    /// <summary>is_use 0 buys one missing chip for the character's price; is_use 1 assembles a character whose chips are all held.</summary>
    public async Task<object> ChipAsync(ApiRequest r, int camp, string idField, string chipField, CancellationToken ct)
    {
        int id = CharacterId(r, camp, idField);
        // Chips are numbered from 0. The number is read for assembling too, where it has no
        // effect.
        int chip = r.Int(chipField, 0, Catalog.ChipsPerCharacter - 1);
        int assemble = r.Int(Fields.IsUse, 0, 1);
        await rules.Store.WriteAsync(async tx =>
        {
            var row = await RowAsync(tx, r.AccountId, camp, id);
            if (row.Owned) throw ApiException.Refused("you already have this character");
            if (assemble == 1)
            {
                // Assembling costs nothing here, since the chips were paid for or earned one by
                // one.
                if ((row.Chips & AllChips) != AllChips) throw ApiException.Refused("collect every chip first");
                row.Owned = true;
            }
            else
            {
                // Comes before the spend, so a chip already held is not charged again.
                if ((row.Chips & (1 << chip)) != 0) throw ApiException.Refused("you already hold this chip");
                await rules.SpendAsync(tx, r.AccountId, Catalog.PriceOf(camp, id), $"buy_chip:{camp}:{id}:{chip}");
                row.Chips |= 1 << chip;
            }
            await tx.UpsertRoleAsync(row);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    public async Task<object> TrialAsync(ApiRequest r, int camp, string field, CancellationToken ct)
    {
        int id = CharacterId(r, camp, field);
        await rules.Store.WriteAsync(async tx =>
        {
            var row = await RowAsync(tx, r.AccountId, camp, id);
            // Refusing an owned character before the redeem keeps the receipt from being spent on
            // it.
            if (row.Owned) throw ApiException.Refused("you already have this character");
            await videos.RedeemAsync(tx, r);
            // Only marks the trial; the character in use stays the same until CutAsync changes it.
            row.Trial = true;
            await tx.UpsertRoleAsync(row);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    /// <summary>Ends a trial: the character leaves use (the previous owned one comes back). A trial played in a
    /// settled match gives one missing chip, once per character per day; otherwise (and when none is missing) -1.</summary>
    public async Task<object> TrialEndAsync(ApiRequest r, int camp, string field, CancellationToken ct)
    {
        int id = CharacterId(r, camp, field);
        string today = rules.Clock.Today;
        int chip = await rules.Store.WriteAsync(async tx =>
        {
            await RuleContext.AccountAsync(tx, r.AccountId);
            var rows = await tx.GetRolesAsync(r.AccountId, camp);
            var row = rows.Find(x => x.RoleId == id);
            if (row is null || !row.Trial) throw ApiException.Refused("this character is not on trial");
            row.Trial = false;
            // A character that became owned during its trial stays in use.
            if (row.InUse && !row.Owned)
            {
                row.InUse = false;
                int fallback = camp == Camps.Escaper ? Catalog.StartingEscaper : Catalog.StartingChaser;
                // The side's starting character is preferred, then the first owned row. The one
                // used before the trial is not remembered. The ending character cannot be picked,
                // as it is not owned.
                var back = rows.Find(x => x.Owned && x.RoleId == fallback) ?? rows.Find(x => x.Owned);
                if (back is not null) { back.InUse = true; await tx.UpsertRoleAsync(back); }
            }
            int granted = -1;
            // Has to be worked out before TrialPlayed is cleared below, which makes one settled
            // match count for one trial end only.
            bool earned = row.TrialPlayed && row.TrialChipDate != today && Catalog.Trials.ChipsPerCharacterPerDay > 0;
            row.TrialPlayed = false;
            if (!row.Owned && earned)
            {
                // With 4 chips and bits 0 and 2 held, chips 1 and 3 are missing and one is drawn
                // at random; drawing 3 turns 5 into 13. Completing the set does not set Owned:
                // that still takes ChipAsync with is_use 1.
                var missing = Enumerable.Range(0, Catalog.ChipsPerCharacter).Where(i => (row.Chips & (1 << i)) == 0).ToList();
                if (missing.Count > 0)
                {
                    granted = missing[Random.Shared.Next(missing.Count)];
                    row.Chips |= 1 << granted;
                    // Stamped only when a chip is really given, so a trial that earned none does
                    // not use up the day.
                    row.TrialChipDate = today;
                }
            }
            await tx.UpsertRoleAsync(row);
            return granted;
        }, ct);
        // The field name depends on the side; -1 goes out in it when no chip was given.
        object data = camp == Camps.Escaper ? new { role_chip_id = chip } : new { pursuer_chip_id = chip };
        return ApiAnswer.Ok(data);
    }

    /// <summary>The character reward of the rank ladder, once, from its rank on.</summary>
    public async Task<object> RankRoleAsync(ApiRequest r, CancellationToken ct)
    {
        var reward = Catalog.RankRole;
        await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if (a.Paragraph < reward.Rank) throw ApiException.Refused($"reach rank {reward.Rank} first");
            if (a.RankRoleClaimed != 0) throw ApiException.Refused("the rank reward was already claimed");
            // The reward is looked up on the escaper side, whichever side the player prefers.
            var row = await RowAsync(tx, r.AccountId, Camps.Escaper, reward.RoleId);
            if (row.Owned) throw ApiException.Refused("you already have this character");
            row.Owned = true;
            // Filling the chips along with Owned matches what BuyWholeAsync stores.
            row.Chips = AllChips;
            await tx.UpsertRoleAsync(row);
            // The claim is kept on the account, apart from the character row, and both are written
            // in the same transaction.
            a.RankRoleClaimed = 1;
            await tx.UpdateAccountAsync(a);
            return 0;
        }, ct);
        return ApiAnswer.Ok(new { role_id = reward.RoleId });
    }

    public Task<object> SkillsAsync(ApiRequest r, CancellationToken ct)
    {
        // The value is not used; the call only checks the field's length and characters.
        r.Text(Fields.Channel, 1, 32, ApiRequest.IsToken);
        var list = Catalog.Skills.Select(s => new SkillData.Data
        {
            id = s.Id, skill_id = s.Id, skill_name = s.Name, skill_type = s.Type, effect_explain = s.Explain,
            function_value_1 = s.Value1, function_value_2 = JsonSerializer.SerializeToElement(s.Value2),
            duration = s.Duration, cooling = s.Cooling, func = s.Func,
        }).ToList();
        // The skills come straight from the catalogue without a store read, so the task is already
        // complete.
        return Task.FromResult<object>(new SkillData { code = AnswerCodes.Ok, msg = "ok", data = list });
    }

    /// <summary>
    /// Any side other than Escaper is looked up as a chaser. Callers rely on this check before they
    /// price or store the id.
    /// </summary>
    private int CharacterId(ApiRequest r, int camp, string field)
    {
        int id = r.Int(field, 1, 10_000);
        bool known = camp == Camps.Escaper ? Catalog.FindEscaper(id) is not null : Catalog.FindChaser(id) is not null;
        if (!known) throw ApiException.BadRequest("unknown character");
        return id;
    }

    /// <summary>
    /// The blank row carries account, side and id, so a caller can upsert it like an existing one.
    /// Nothing is stored until it does, so a refused request leaves no row behind.
    /// </summary>
    private static async Task<RoleRow> RowAsync(IStoreTransaction tx, long accountId, int camp, int id)
    {
        await RuleContext.AccountAsync(tx, accountId);
        var rows = await tx.GetRolesAsync(accountId, camp);
        return rows.Find(x => x.RoleId == id) ?? new RoleRow { AccountId = accountId, Camp = camp, RoleId = id };
    }
}
