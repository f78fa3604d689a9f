/*
 * Claims rewards through the same API a client uses and checks that the server grants only what
 * its own clock, matches and video receipts bear out. Each test starts a fresh server, logs in,
 * and moves the server's clock by hand, so match lengths, receipt ages and day changes cost no
 * real waiting. Most order matters: an opening must come before a settlement, and a receipt must
 * be fetched before the reward it pays for. Results are read back through the API or counted in
 * the database.
 */
using System.Globalization;
using Chase.Protocol;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Attacks;

/// <summary>Coins, props and characters without playing or watching: every such claim is refused and changes nothing.</summary>
public class FreeMoneyTests
{
    public static TheoryData<string> Backends => Support.Backends.All;

    /// <summary>
    /// Reads rank and points in one call and the balance in another. The tuple compares by value,
    /// so one Assert.Equal on two snapshots covers all three numbers.
    /// </summary>
    private static async Task<(int Balance, int Rank, int Points)> StateAsync(Session me)
    {
        var rank = (await me.CallAsync(ApiPaths.MyParagraph)).Ok().As<Chase.Protocol.Records.ParagraphData>().data!;
        return (await me.BalanceAsync(), rank.paragraph_id, rank.integral);
    }

    // side, seconds since the opening, points, coins, accepted
    public static TheoryData<int, int, int, int, bool> Settlements => new()
    {
        { 1, 0, 100, 2000, false },   // at once, at the maximum
        { 1, 20, 20, 400, false },    // a fair result, but sooner than any match ends
        { 1, 60, 100, 2000, false },  // more gems than a match has
        { 1, 60, 45, 1000, false },   // more coins than 45 points pay
        { 1, 60, 45, 900, true },     // five gems and a win
        { 1, 60, -15, 300, true },    // a loss pays 300
        { 2, 40, 30, 600, true },     // the chaser's quickest win
        { 2, 40, 30, 700, false },
        { 2, 100, 28, 560, true },
    };

    /// <summary>
    /// The rows with a positive score show 20 coins a point as the ceiling: 30 points allow 600, so
    /// 700 is refused, and 45 allow 900, so 1000 is refused. Time is judged apart from that: 400
    /// coins for 20 points fit the rate but fail at 20 seconds.
    /// </summary>
    [Theory, MemberData(nameof(Settlements))]
    public async Task ASettlementClaimsNoMoreThanTheTimeSinceTheOpeningAndTheRulesAllow(int side, int seconds, int integral, int coins, bool accepted)
    {
        await using var server = await TestServer.StartAsync(Support.Backends.Sqlite);
        var me = await server.Client().LoginAsync();
        (await me.CallAsync(ApiPaths.ChoiceMode, (Mode, side.ToString(CultureInfo.InvariantCulture)), (Channel, "tap"))).Ok();
        (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "1"))).Ok();
        // Taken after the opening, so a difference found later can come only from the settlement.
        var before = await StateAsync(me);
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        var answer = await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, integral.ToString(CultureInfo.InvariantCulture)), (Balance, coins.ToString(CultureInfo.InvariantCulture)));
        if (accepted)
        {
            answer.Ok();
            Assert.Equal(before.Balance + coins, await me.BalanceAsync());
            return;
        }
        answer.Refused();
        // A refused claim must not use up the match: the settlement below still needs it open.
        // That one asks for 150 coins, less than the 300 a loss may pay, so a claim under the
        // ceiling is accepted too.
        Assert.Equal(before, await StateAsync(me));
        // the match may still be settled honestly afterwards
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "-15"), (Balance, "150"))).Ok();
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task VideoRewardsNeedAFreshReceiptOfAVideoPlayedToItsEndEach(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        var other = await server.Client().LoginAsync();
        string video = (await me.CallAsync(ApiPaths.VideoStart)).Ok().Data.GetProperty("video_id").GetString()!;
        Assert.Equal("the video has not played to its end", (await me.CallAsync(ApiPaths.VideoEnd, (VideoId, video))).Refused().Msg);
        // A video belongs to the account that started it; to another account the same id is
        // answered as if it did not exist.
        Assert.Equal("no such video is playing", (await other.CallAsync(ApiPaths.VideoEnd, (VideoId, video))).Refused().Msg);
        string theirs = await server.ReceiptAsync(other);

        // An empty receipt, an invented one and a real one issued to another account all get the
        // same message, so the answer does not tell them apart.
        foreach (string receipt in new[] { "", "made-up-receipt-0000000000", theirs })
            Assert.Equal("watch a reward video to its end first", (await me.CallAsync(ApiPaths.LookAdvertisementRewardCoin, (Receipt, receipt))).Refused().Msg);
        // A receipt pays once across all rewards: after the coins it is refused for more coins and
        // also for a character trial.
        string mine = await server.ReceiptAsync(me);
        (await me.CallAsync(ApiPaths.LookAdvertisementRewardCoin, (Receipt, mine))).Ok();
        (await me.CallAsync(ApiPaths.LookAdvertisementRewardCoin, (Receipt, mine))).Refused();
        (await me.CallAsync(ApiPaths.RoleTrial, (RoleId, "5"), (Receipt, mine))).Refused();
        string stale = await server.ReceiptAsync(me);
        // The receipt is genuine and unspent, so its age of eleven minutes is what is left to
        // refuse it.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "3"), (Fields.Type, "1"), (Field, "1"), (RoleMode, "1"), (Receipt, stale))).Refused();
        // revives and doubled match coins are video rewards too, and need a match
        (await me.CallAsync(ApiPaths.Revive, (Receipt, await server.ReceiptAsync(me)))).Refused();
        (await me.CallAsync(ApiPaths.DoubleMatchCoins, (Receipt, await server.ReceiptAsync(me)))).Refused();

        // The opening 500 plus one video reward of 200. Any of the refused claims slipping through
        // would show here, in the ledger count or in the trial count below.
        Assert.Equal(500 + 200, await me.BalanceAsync());
        Assert.Equal(1, await server.SqlAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND reason = 'video_coins'", ("@a", me.Uid)));
        Assert.Equal(0, await server.SqlAsync("SELECT COUNT(*) FROM roles WHERE account_id = @a AND trial = 1", ("@a", me.Uid)));
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task FreePropsStopAtTheDailyCapAndThePropBoxGivesOnePerRefreshWithoutAVideo(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        for (int i = 0; i < 5; i++)
            (await me.CallAsync(ApiPaths.FreeProp, (PropId, "3"), (Fields.Type, "1"), (Field, "1"), (RoleMode, "1"), (Receipt, await server.ReceiptAsync(me)))).Ok();
        // This sixth request carries its own fresh receipt, and the message is compared, so the
        // refusal is shown to come from the daily cap and not from the video check.
        Assert.Equal("no more free props today",
            (await me.CallAsync(ApiPaths.FreeProp, (PropId, "3"), (Fields.Type, "1"), (Field, "1"), (RoleMode, "1"), (Receipt, await server.ReceiptAsync(me)))).Refused().Msg);
        // outside a match the box gives nothing; inside, one pick at the opening and one more per minute of play
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "4"), (Fields.Type, "2"), (Field, "1"), (RoleMode, "1"), (Receipt, ""))).Refused();
        (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "1"))).Ok();
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "4"), (Fields.Type, "2"), (Field, "1"), (RoleMode, "1"), (Receipt, ""))).Ok();
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "4"), (Fields.Type, "2"), (Field, "2"), (RoleMode, "1"), (Receipt, ""))).Refused();
        // One second past the minute earns one more pick, not a refill of several: the first
        // request after it succeeds and the next is refused.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "4"), (Fields.Type, "2"), (Field, "2"), (RoleMode, "1"), (Receipt, ""))).Ok();
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "4"), (Fields.Type, "2"), (Field, "2"), (RoleMode, "1"), (Receipt, ""))).Refused();
        var props = (await me.CallAsync(ApiPaths.PropData)).As<Chase.Protocol.Records.PropData>().data;
        // Five video props of id 3, and two box picks of id 4: one at the opening and one after
        // the minute. The refused requests added nothing.
        Assert.Equal((5, 2), (props.Single(p => p.id == 3).hava_num, props.Single(p => p.id == 4).hava_num));

        // the next day the cap starts over
        server.Clock.Advance(TimeSpan.FromDays(1));
        (await me.CallAsync(ApiPaths.FreeProp, (PropId, "3"), (Fields.Type, "1"), (Field, "1"), (RoleMode, "1"), (Receipt, await server.ReceiptAsync(me)))).Ok();
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task ATrialGivesAChipOnlyWhenPlayedInASettledMatchOncePerCharacterADay(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        // Runs one whole trial and returns the chip id from its end, where -1 means no chip. With
        // play set, a match is opened with the trial character and settled as a loss after 120
        // seconds, before the trial is ended; without it the trial ends unplayed.
        async Task<int> TrialAsync(bool play)
        {
            (await me.CallAsync(ApiPaths.RoleTrial, (RoleId, "5"), (Receipt, await server.ReceiptAsync(me)))).Ok();
            if (play)
            {
                (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "5"))).Ok();
                server.Clock.Advance(TimeSpan.FromSeconds(120));
                (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "-15"), (Balance, "300"))).Ok();
            }
            return (await me.CallAsync(ApiPaths.RoleTrialEnd, (RoleId, "5"))).Ok().Data.GetProperty("role_chip_id").GetInt32();
        }
        // Adds up the status entries of character 5, so the total rises by one with each chip,
        // whichever of its slots the chip falls in.
        async Task<int> ChipsAsync() => (await me.CallAsync(ApiPaths.RoleList)).As<Chase.Protocol.Records.RoleData>().data.Single(r => r.id == 5).status.Sum();

        Assert.Equal(-1, await TrialAsync(play: false));
        Assert.Equal(0, await ChipsAsync());
        Assert.InRange(await TrialAsync(play: true), 0, 3);
        // The second trial of the day is still granted and its match still settles; only the chip
        // is withheld, so the total stays at 1.
        Assert.Equal(-1, await TrialAsync(play: true)); // the same day again
        Assert.Equal(1, await ChipsAsync());
        // A day later the same character can earn again, which takes the total from 1 to 2.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.InRange(await TrialAsync(play: true), 0, 3);
        Assert.Equal(2, await ChipsAsync());
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task TheLastMatchCoinsDoubleOnceAndAMatchAllowsItsRevivesAfterVideos(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        (await me.CallAsync(ApiPaths.OpeningData, (PursuerId, "1"), (RoleId, "1"))).Ok();
        (await me.CallAsync(ApiPaths.Revive, (Receipt, await server.ReceiptAsync(me)))).Ok();
        // The receipt is new, so the match's own allowance, here a single revive, is what refuses
        // this one.
        Assert.Equal("no revives left in this match", (await me.CallAsync(ApiPaths.Revive, (Receipt, await server.ReceiptAsync(me)))).Refused().Msg);
        server.Clock.Advance(TimeSpan.FromSeconds(100));
        (await me.CallAsync(ApiPaths.ParagraphUpgrade, (Integral, "45"), (Balance, "900"))).Ok();
        (await me.CallAsync(ApiPaths.DoubleMatchCoins, (Receipt, await server.ReceiptAsync(me)))).Ok();
        (await me.CallAsync(ApiPaths.DoubleMatchCoins, (Receipt, await server.ReceiptAsync(me)))).Refused();
        // 500 at the start, 900 from the match and 900 from the one doubling make 2300; a second
        // doubling would have made 3200.
        Assert.Equal(500 + 900 + 900, await me.BalanceAsync());
    }
}
