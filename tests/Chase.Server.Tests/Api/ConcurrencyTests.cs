/*
 * Sends many balance changes to one account at the same moment and checks that money, goods and
 * ledger still agree. Two tests buy a prop fifty times in parallel, through one server or through
 * two that share a Postgres database, and pass the collected answers to AssertTenBoughtAsync. That
 * helper compares the answers with the balance, the prop count and the ledger rows. The remaining
 * test writes through the store directly, because it has to throw inside a transaction after a
 * write.
 */
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Api;

/// <summary>Many purchases at once never overspend, and the ledger always explains the balance.</summary>
public class ConcurrencyTests
{
    /// <summary>
    /// The Support prefix is needed because this property has the same name as the class and would
    /// hide it here.
    /// </summary>
    public static TheoryData<string> Backends => Support.Backends.All;

    // 800 coins buy exactly ten pairs of shoes at 80
    private static Task<TestServer> StartAsync(string backend) => TestServer.StartAsync(backend, s =>
        s.CatalogPath = TestServer.CatalogVariant(c => c["startingBalance"] = 800));

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task FiftyParallelPurchasesWithCoinsForTenBuyExactlyTen(string backend)
    {
        await using var server = await StartAsync(backend);
        var me = await server.Client().LoginAsync();
        var sessions = Enumerable.Range(0, 50).Select(_ => me.On(server.Client())).ToList(); // fifty connections

        var answers = await Task.WhenAll(sessions.Select(s => s.CallAsync(ApiPaths.BuyProp, (PropId, "3"), (RoleMode, "1"))));

        await AssertTenBoughtAsync(server, me, answers);
    }

    [SkippableFact]
    public async Task TwoInstancesOnOneDatabaseStayConsistent()
    {
        await using var a = await StartAsync(Support.Backends.Postgres);
        await using var b = await a.StartSiblingAsync();
        var me = await a.Client().LoginAsync();
        var onA = me.On(a.Client());
        var onB = me.On(b.Client());
        // the session from instance A is good on B, and so are the rules' state changes
        (await onB.CallAsync(ApiPaths.ChoiceMode, (Mode, "2"), (Channel, "tap"))).Ok();
        Assert.Equal(2, (await onA.CallAsync(ApiPaths.CheckMode, (Channel, "tap"))).Ok().Data.GetInt32());

        // Even indexes go to instance A and odd ones to B, so 25 purchases on each side compete
        // for the same 800 coins.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            (i % 2 == 0 ? me.On(a.Client()) : me.On(b.Client())).CallAsync(ApiPaths.BuyProp, (PropId, "3"), (RoleMode, "1"))));

        await AssertTenBoughtAsync(a, me, answers);
        Assert.Equal(0, await onB.BalanceAsync());

        // a nonce spent on one instance is refused by the other
        var fields = a.Client().Signed([(Uid, me.UidText)]);
        (await onA.Client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token)).Ok();
        // The form is the same one, with the same time stamp, nonce and signature, so only its
        // earlier use on A can make B refuse it.
        var replay = await onB.Client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token);
        Assert.Equal(AnswerCodes.BadSignature, replay.Refused().Code);
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task AChangeThatFailsMidwayLeavesNothingWhileChangesBesideItCommit(string backend)
    {
        await using var server = await StartAsync(backend);
        var me = await server.Client().LoginAsync();
        var store = server.Store;
        // ToList makes all forty calls before the first await; a lazy sequence would run them one
        // by one and repeat the writes at each later Count. Even indexes write and then throw, odd
        // ones add 1 coin. The failing lambda returns nothing, so its result type must be spelled
        // out.
        var work = Enumerable.Range(0, 40).Select(i => i % 2 == 0
            ? store.WriteAsync<int>(async tx =>
            {
                await tx.ChangeBalanceAsync(me.Uid, 1000, "half done", 0);
                throw new InvalidOperationException("fails after writing");
            }, default)
            : store.WriteAsync(async tx => (await tx.ChangeBalanceAsync(me.Uid, 1, "kept", 0))!.Value, default)).ToList();
        foreach (var t in work)
        {
            // The expected failures are swallowed so that the loop reaches every task; the
            // IsFaulted count below needs them all finished.
            try { await t; }
            catch (InvalidOperationException) { }
        }
        Assert.Equal(20, work.Count(t => t.IsFaulted));
        Assert.Equal(800 + 20, await me.BalanceAsync());
        var ledger = await store.ReadAsync(tx => tx.GetLedgerAsync(me.Uid), default);
        Assert.DoesNotContain(ledger, l => l.Reason == "half done");
        Assert.Equal(20, ledger.Count(l => l.Reason == "kept"));
    }

    private static async Task AssertTenBoughtAsync(TestServer server, Session me, Answer[] answers)
    {
        Assert.Equal(10, answers.Count(x => x.IsJson && x.Code == AnswerCodes.Ok));
        Assert.All(answers.Where(x => x.Code != AnswerCodes.Ok), x => Assert.Equal("not enough coins", x.Msg));
        Assert.Equal(0, await me.BalanceAsync());
        Assert.Equal(10, (await me.CallAsync(ApiPaths.PropData)).As<PropData>().data.Single(p => p.id == 3).hava_num);
        var ledger = await server.Store.ReadAsync(tx => tx.GetLedgerAsync(me.Uid), default);
        // Ten purchases plus the row that grants the starting 800; the deltas are 800 and ten
        // times -80, which sum to 0.
        Assert.Equal(11, ledger.Count);
        Assert.Equal(0, ledger.Sum(l => l.Delta));
        Assert.All(ledger, l => Assert.True(l.BalanceAfter >= 0));
        // running sum of deltas equals each row's balance after
        int running = 0;
        // Relies on rows coming oldest first: 800, 720, 640 and so on down to 0. A lost update
        // would break the chain at some row.
        foreach (var row in ledger) Assert.Equal(running += row.Delta, row.BalanceAfter);
    }
}
