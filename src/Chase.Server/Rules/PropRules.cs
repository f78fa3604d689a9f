/*
 * Answers the prop requests of one account: listing, equipping, buying, earning free props and
 * using them up. Requests that name a prop go through Prop first, which settles the side and the
 * catalogue entry before a write begins. Stock is a count per prop, while the slots are a separate
 * map from slot number to prop id, so the methods have to keep the two in step. PlaceAsync does
 * the slot changes for equipping and for free props, and UseAsync empties a slot when its stock
 * runs out. FreeAsync has RewardVideoRules use up the receipt in the same transaction that adds
 * the prop.
 */
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>Props: the lists, the two slots of each side, buying, free props and using one up in a match.</summary>
public sealed class PropRules(RuleContext rules, RewardVideoRules videos)
{
    public async Task<object> ListAsync(ApiRequest r, int camp, CancellationToken ct)
    {
        var (props, equips) = await rules.Store.ReadAsync(async tx =>
            (await tx.GetPropsAsync(r.AccountId, camp), await tx.GetEquipsAsync(r.AccountId, camp)), ct);
        var counts = props.ToDictionary(p => p.PropId, p => p.Count);
        var list = rules.Catalog.PropsOf(camp).Select(p =>
        {
            // No row means a count of 0. Stock is tested before slots: 3 held and equipped gives
            // status 2, 3 held but in no slot gives 1, and 0 held gives 0 even if a slot still
            // names the prop.
            int count = counts.GetValueOrDefault(p.Id);
            bool equipped = count > 0 && equips.ContainsValue(p.Id);
            return new PropData.Data
            {
                id = p.Id, prop = p.Name, price = p.Price, effect = p.Effect, prescription = p.Prescription, type = p.Type,
                ascripyion = camp, status = equipped ? 2 : count > 0 ? 1 : 0, hava_num = count,
            };
        }).ToList();
        return new PropData { code = AnswerCodes.Ok, msg = "ok", data = list };
    }

    public async Task<object> EquippedAsync(ApiRequest r, CancellationToken ct)
    {
        int camp = rules.CampOf(r, Fields.RoleMode);
        var (props, equips) = await rules.Store.ReadAsync(async tx =>
            (await tx.GetPropsAsync(r.AccountId, camp), await tx.GetEquipsAsync(r.AccountId, camp)), ct);
        var counts = props.ToDictionary(p => p.PropId, p => p.Count);
        // Goes by slot number, and leaves out a slot whose prop has no stock.
        var list = equips.OrderBy(e => e.Key)
            .Where(e => counts.GetValueOrDefault(e.Value) > 0)
            .Select(e => new EquipPropData.Data { id = e.Key, prop_id = e.Value, field = e.Key, prop = rules.Catalog.FindProp(camp, e.Value)?.Name ?? "" })
            .ToList();
        return new EquipPropData { code = AnswerCodes.Ok, msg = "ok", data = list };
    }

    public async Task<object> EquipAsync(ApiRequest r, CancellationToken ct)
    {
        var (camp, prop) = Prop(r);
        int field = r.Int(Fields.Field, 1, 2);
        await rules.Store.WriteAsync(async tx =>
        {
            await RuleContext.AccountAsync(tx, r.AccountId);
            // Stock is checked inside the write, next to the slot change it permits.
            if (await CountAsync(tx, r.AccountId, camp, prop.Id) <= 0) throw ApiException.Refused("you have none of this prop");
            await PlaceAsync(tx, r.AccountId, camp, field, prop.Id);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    public async Task<object> BuyAsync(ApiRequest r, CancellationToken ct)
    {
        var (camp, prop) = Prop(r);
        string reason = $"buy_prop:{camp}:{prop.Id}";
        int count = await rules.Store.WriteAsync(async tx =>
        {
            // Charge and prop share one transaction, and the count that AddPropAsync returns
            // becomes the answer.
            await rules.ChargeAsync(tx, r.AccountId, prop.Price, reason);
            return await tx.AddPropAsync(r.AccountId, camp, prop.Id, 1);
        }, ct);
        return ApiAnswer.Ok(new { prop_id = prop.Id, hava_num = count });
    }

    /// <summary>A prop earned by a video (its receipt), up to a daily cap: type 1 (shop) adds one; type 2 (loadout,
    /// prop box) also puts it in the slot. Without a receipt only the prop box of an open match gives one: at the
    /// opening and once more each time the battle refreshes its free props.</summary>
    public async Task<object> FreeAsync(ApiRequest r, CancellationToken ct)
    {
        var (camp, prop) = Prop(r);
        int type = r.Int(Fields.Type, 1, 2);
        // The slot is read for type 1 as well, though only type 2 places the prop.
        int field = r.Int(Fields.Field, 1, 2);
        var rule = rules.Catalog.FreeProps;
        string today = rules.Clock.Today;
        await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if (r.Raw(Fields.Receipt).Length == 0 && type == 2)
            {
                // Whole-number division, so a pick is added only after each full interval. With an
                // interval of 30, 65 seconds after the opening allow 1 + 65 / 30 = 3 picks. Unused
                // picks add up, because MatchFreePicks counts what was taken since the start and
                // not per interval.
                long allowed = 1 + (r.Now - a.MatchOpenedAt) / rule.BoxPickEverySeconds;
                if ((a.MatchState & (int)MatchFlags.SettlementDue) == 0 || a.MatchFreePicks >= allowed)
                    throw ApiException.Refused("watch a reward video to its end first");
                a.MatchFreePicks++;
            }
            else
            {
                // The daily count resets on the first receipt request of a new day. Picks from the
                // box without a receipt neither reset nor raise it.
                if (a.FreePropDate != today) { a.FreePropDate = today; a.FreePropCount = 0; }
                // Tested before the redeem, so a request over the cap is refused without reaching
                // the receipt.
                if (a.FreePropCount >= rule.DailyCap) throw ApiException.Refused("no more free props today");
                await videos.RedeemAsync(tx, r);
                a.FreePropCount++;
            }
            // Stores whichever counter the branch above changed; without it the limits would not
            // hold for the next request.
            await tx.UpdateAccountAsync(a);
            int n = await CountAsync(tx, r.AccountId, camp, prop.Id) + 1;
            await tx.UpsertPropAsync(new PropRow { AccountId = r.AccountId, Camp = camp, PropId = prop.Id, Count = n });
            if (type == 2) await PlaceAsync(tx, r.AccountId, camp, field, prop.Id);
            return 0;
        }, ct);
        return ApiAnswer.Ok(null);
    }

    /// <summary>Uses one prop from a slot in a match; the slot empties with the last one.</summary>
    public async Task<object> UseAsync(ApiRequest r, CancellationToken ct)
    {
        var (camp, prop) = Prop(r);
        int field = r.Int(Fields.Field, 1, 2);
        int left = await rules.Store.WriteAsync(async tx =>
        {
            await RuleContext.AccountAsync(tx, r.AccountId);
            var equips = await tx.GetEquipsAsync(r.AccountId, camp);
            // An empty slot reads as 0, which matches no prop because Prop accepts ids from 1 up.
            if (equips.GetValueOrDefault(field) != prop.Id) throw ApiException.Refused("this prop is not in that slot");
            int n = await CountAsync(tx, r.AccountId, camp, prop.Id);
            if (n <= 0) throw ApiException.Refused("you have none of this prop");
            await tx.UpsertPropAsync(new PropRow { AccountId = r.AccountId, Camp = camp, PropId = prop.Id, Count = n - 1 });
            // Using the last one clears the slot, or it would go on naming a prop with no stock.
            if (n - 1 == 0) await tx.SetEquipAsync(r.AccountId, camp, field, 0);
            return n - 1;
        }, ct);
        return ApiAnswer.Ok(new { prop_id = prop.Id, hava_num = left });
    }

    /// <summary>
    /// Ids are looked up per side, so an id that exists only on the other side is a bad request,
    /// not a refusal.
    /// </summary>
    private (int Camp, PropEntry Prop) Prop(ApiRequest r)
    {
        int camp = rules.CampOf(r, Fields.RoleMode);
        int id = r.Int(Fields.PropId, 1, 10_000);
        var prop = rules.Catalog.FindProp(camp, id) ?? throw ApiException.BadRequest("unknown prop for this side");
        return (camp, prop);
    }

    /// <summary>
    /// Reads the side's whole prop list and picks one entry; a prop without a row counts as 0.
    /// </summary>
    private static async Task<int> CountAsync(IStoreTransaction tx, long accountId, int camp, int propId) =>
        (await tx.GetPropsAsync(accountId, camp)).Find(p => p.PropId == propId)?.Count ?? 0;

    // a prop sits in one slot at a time
    private static async Task PlaceAsync(IStoreTransaction tx, long accountId, int camp, int field, int propId)
    {
        // 3 - field turns slot 1 into 2 and 2 into 1. Moving prop 7 from slot 1 to slot 2 first
        // sets slot 1 to 0, then slot 2 to 7. Whatever the target slot held is replaced, but its
        // stock stays.
        var equips = await tx.GetEquipsAsync(accountId, camp);
        int other = 3 - field;
        if (equips.GetValueOrDefault(other) == propId) await tx.SetEquipAsync(accountId, camp, other, 0);
        await tx.SetEquipAsync(accountId, camp, field, propId);
    }
}
