using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>The rank ladder: points of a settlement, rank-ups and their coin rewards.</summary>
public sealed class RankRules(RuleContext rules, RewardVideoRules videos)
{
    private GameCatalog Catalog => rules.Catalog;

    public async Task<object> MyRankAsync(ApiRequest r, CancellationToken ct)
    {
        var a = await rules.Store.ReadAsync(tx => RuleContext.AccountAsync(tx, r.AccountId), ct);
        var rank = Catalog.FindRank(a.Paragraph) ?? Catalog.Ranks[^1];
        var next = Catalog.FindRank(rank.Id + 1);
        var data = new ParagraphData.Data
        {
            id = rank.Id, paragraph_id = rank.Id, paragraph_mame = rank.Name,
            xia_paragraph_id = next?.Id ?? 0, xia_paragraph_name = next?.Name ?? "",
            integral = a.RankPoints, up_need_integral = rank.Need,
        };
        if (next is { RewardCoins: > 0 })
            data.xia_paragraph_reward_data.Add(new ParagraphData.Xia_paragraph_reward_data
            {
                reward_id = "1", reward_icon = "jinbi", reward_num = next.RewardCoins.ToString(CultureInfo.InvariantCulture),
            });
        return new ParagraphData { code = AnswerCodes.Ok, msg = "ok", data = data };
    }

    /// <summary>Credits one opened match's points and coins and climbs the ladder. The server bounds the claim by
    /// what it knows: no result before the quickest match could be over, and no more than the game's own payout
    /// could give for the side played in the time since the opening.</summary>
    public async Task<object> SettleAsync(ApiRequest r, CancellationToken ct)
    {
        var bounds = Catalog.Match;
        int integral = r.Int(Fields.Integral, bounds.MinIntegral, bounds.MaxIntegral);
        int coins = r.Int(Fields.Balance, 0, bounds.MaxBalance);
        var ups = await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if ((a.MatchState & (int)MatchFlags.SettlementDue) == 0) throw ApiException.Refused("no finished match to settle");
            long elapsed = r.Now - a.MatchOpenedAt;
            if (elapsed < bounds.ShortestSeconds) throw ApiException.Refused("the match cannot be over yet");
            if (!SettlementBounds.Allows(bounds, a.MatchCamp, elapsed, integral, coins))
                throw ApiException.Refused("the result claims more than the match can pay");
            a.MatchState &= ~(int)MatchFlags.SettlementDue;
            a.LastMatchCoins = coins;
            // a character on trial played in a settled match: ending its trial may give a chip
            var played = (await tx.GetRolesAsync(a.Id, a.MatchCamp)).Find(x => x.RoleId == a.MatchRole);
            if (played is { Trial: true, Owned: false })
            {
                played.TrialPlayed = true;
                await tx.UpsertRoleAsync(played);
            }
            a.GuidePending = 0;
            a.IntegralTotal = Math.Max(0, a.IntegralTotal + integral);
            a.RankPoints = Math.Max(0, a.RankPoints + integral);
            var list = new List<ParagraphUpData.Data>();
            while (Catalog.FindRank(a.Paragraph) is { Need: > 0 } rank && a.RankPoints >= rank.Need && Catalog.FindRank(rank.Id + 1) is { } next)
            {
                a.RankPoints -= rank.Need;
                a.Paragraph = next.Id;
                a.PendingRewardCoins += next.RewardCoins;
                list.Add(new ParagraphUpData.Data
                {
                    item_id = "1", item_icon = "jinbi", item_name = "Coins",
                    item_num = next.RewardCoins.ToString(CultureInfo.InvariantCulture),
                });
            }
            await tx.UpdateAccountAsync(a);
            await rules.GrantAsync(tx, a.Id, coins, "match");
            return list;
        }, ct);
        return new ParagraphUpData { code = AnswerCodes.Ok, msg = "ok", data = ups };
    }

    /// <summary>Pays the rewards of the rank-ups since the last claim; is_double 2 pays twice (after a video).</summary>
    public async Task<object> ClaimAsync(ApiRequest r, CancellationToken ct)
    {
        int factor = r.Int(Fields.IsDouble, 1, 2);
        int paid = await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if (a.PendingRewardCoins <= 0) throw ApiException.Refused("no rank reward to claim");
            if (factor == 2) await videos.RedeemAsync(tx, r);
            int coins = a.PendingRewardCoins * factor;
            a.PendingRewardCoins = 0;
            await tx.UpdateAccountAsync(a);
            await rules.GrantAsync(tx, a.Id, coins, factor == 2 ? "rank_reward_double" : "rank_reward");
            return coins;
        }, ct);
        return ApiAnswer.Ok(new[] { new RewardItem { reward_item_id = "1", reward_item_num = paid.ToString(CultureInfo.InvariantCulture), type = RewardTypes.Coins } });
    }
}
