using System.Globalization;
using System.Security.Cryptography;
using Chase.Protocol;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Security;
using Chase.Server.Storage;

namespace Chase.Server.Rules;

/// <summary>Reward videos verified on the server, as ad networks do it: the server notes when a video starts, issues
/// a one-time receipt once it has played to its end, and every video-gated reward uses up exactly one live receipt
/// inside its own change.</summary>
public sealed class RewardVideoRules(RuleContext rules)
{
    /// <summary>Slack for the requests' own travel time between the start and the end of a video.</summary>
    private const int SlackMs = 500;

    private RewardVideoRule Video => rules.Catalog.RewardVideo;

    public async Task<object> StartAsync(ApiRequest r, CancellationToken ct)
    {
        string id = NewId();
        long startedAt = rules.Clock.UtcNow.ToUnixTimeMilliseconds();
        long endsAt = startedAt + (long)(Video.Seconds * 1000) - SlackMs;
        await rules.Store.WriteAsync(async tx =>
        {
            await RuleContext.LockAccountAsync(tx, r.AccountId);
            await tx.StartVideoAsync(SessionService.Hash(id), r.AccountId, startedAt, endsAt);
            return 0;
        }, ct);
        return ApiAnswer.Ok(new { video_id = id, seconds = Video.Seconds });
    }

    public async Task<object> EndAsync(ApiRequest r, CancellationToken ct)
    {
        string id = r.Text(Fields.VideoId, 16, 64, ApiRequest.IsToken);
        string receipt = NewId();
        long nowMs = rules.Clock.UtcNow.ToUnixTimeMilliseconds();
        await rules.Store.WriteAsync(async tx =>
        {
            long? endsAt = await tx.TakeVideoAsync(SessionService.Hash(id), r.AccountId, nowMs);
            if (endsAt is null) throw ApiException.Refused("no such video is playing");
            if (endsAt > nowMs) throw ApiException.Refused("the video has not played to its end");
            await tx.InsertReceiptAsync(SessionService.Hash(receipt), r.AccountId, rules.Clock.Now + Video.ReceiptMinutes * 60L);
            return 0;
        }, ct);
        return ApiAnswer.Ok(new { receipt });
    }

    /// <summary>Uses up the request's receipt in the reward's own change, or refuses the reward.</summary>
    public async Task RedeemAsync(IStoreTransaction tx, ApiRequest r)
    {
        string receipt = r.Raw(Fields.Receipt);
        if (receipt.Length is < 16 or > 64 || !receipt.All(ApiRequest.IsToken) ||
            !await tx.RedeemReceiptAsync(SessionService.Hash(receipt), r.AccountId, rules.Clock.Now))
            throw ApiException.Refused("watch a reward video to its end first");
    }

    /// <summary>The coins of the last settlement once more, after a video.</summary>
    public async Task<object> DoubleMatchCoinsAsync(ApiRequest r, CancellationToken ct)
    {
        int paid = await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if (a.LastMatchCoins <= 0) throw ApiException.Refused("no match coins to double");
            await RedeemAsync(tx, r);
            int coins = a.LastMatchCoins;
            a.LastMatchCoins = 0;
            await tx.UpdateAccountAsync(a);
            await rules.GrantAsync(tx, a.Id, coins, "match_double");
            return coins;
        }, ct);
        return ApiAnswer.Ok(new[] { new Protocol.Records.RewardItem { reward_item_id = "1", reward_item_num = paid.ToString(CultureInfo.InvariantCulture), type = Protocol.Records.RewardTypes.Coins } });
    }

    /// <summary>A revive in the open match, after a video, up to the match's limit.</summary>
    public async Task<object> ReviveAsync(ApiRequest r, CancellationToken ct)
    {
        int left = await rules.Store.WriteAsync(async tx =>
        {
            var a = await RuleContext.AccountAsync(tx, r.AccountId);
            if ((a.MatchState & (int)MatchFlags.SettlementDue) == 0) throw ApiException.Refused("no match is running");
            if (a.MatchRevives >= rules.Catalog.Match.MaxRevives) throw ApiException.Refused("no revives left in this match");
            await RedeemAsync(tx, r);
            a.MatchRevives++;
            await tx.UpdateAccountAsync(a);
            return rules.Catalog.Match.MaxRevives - a.MatchRevives;
        }, ct);
        return ApiAnswer.Ok(new { revives_left = left });
    }

    private static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
}
