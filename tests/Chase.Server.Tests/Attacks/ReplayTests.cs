/*
 * Sends byte-for-byte repeats of signed requests and expects a refusal, both while the clock moves
 * and after a restart on the same data. Stamped builds the field list once, so a test can send the
 * same list again with its time stamp, nonce and signature unchanged. The last test covers a
 * session ended directly in the database.
 */
using Chase.Protocol;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Attacks;

/// <summary>A request sent again: refused as long as its time stamp is within the window, across restarts.</summary>
public class ReplayTests
{
    public static TheoryData<string> Backends => Support.Backends.All;

    /// <summary>
    /// Takes the time stamp from the caller, which lets a test date a request ahead of the server's
    /// clock. The nonce is new on each call, so only resending the returned list makes a replay.
    /// </summary>
    private static List<KeyValuePair<string, string>> Stamped(Session me, long stamp, params (string, string)[] own)
    {
        string ts = stamp.ToString(System.Globalization.CultureInfo.InvariantCulture), nonce = ApiClient.NewNonce();
        var list = new List<KeyValuePair<string, string>> { new(Uid, me.UidText) };
        list.AddRange(own.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        list.Add(new(TimeStamp, ts));
        list.Add(new(RandomStr, nonce));
        list.Add(new(Sign, RequestSigner.GetSign(ts, nonce, ProtocolDefaults.SigningSalt)));
        return list;
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task ARequestStampedAheadCannotBeReplayedOnceItsArrivalIsAWindowOld(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        var buy = Stamped(me, server.Clock.UnixSeconds + 250, (PropId, "3"), (RoleMode, "1"));
        (await me.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(buy), me.Token)).Ok();

        // The steps add up to 10, 310 and 370 seconds after arrival. At 310 the stamp, set 250
        // ahead, is only 60 seconds old, so a nonce kept by arrival time alone could already be
        // forgotten while the stamp still passes.
        foreach (int later in new[] { 10, 300, 60 })
        {
            server.Clock.Advance(TimeSpan.FromSeconds(later));
            var replay = await me.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(buy), me.Token);
            Assert.Equal(AnswerCodes.BadSignature, replay.Refused().Code);
        }
        Assert.Equal(500 - 80, await me.BalanceAsync());
        Assert.Equal(1, await server.SqlAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND delta = -80", ("@a", me.Uid)));
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task ARestartedServerStillRefusesTheRequestsItAnsweredBefore(string backend)
    {
        var first = await TestServer.StartAsync(backend);
        Session me;
        List<KeyValuePair<string, string>> buy, read;
        // The first server is disposed at the end of this block, before its sibling starts; the
        // session and both requests are declared outside so that they outlive it.
        await using (first)
        {
            me = await first.Client().LoginAsync();
            buy = Stamped(me, first.Clock.UnixSeconds, (PropId, "3"), (RoleMode, "1"));
            read = Stamped(me, first.Clock.UnixSeconds);
            (await me.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(buy), me.Token)).Ok();
            (await me.Client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(read), me.Token)).Ok();
        }
        await using var second = await first.StartSiblingAsync();
        var again = me.On(second.Client());
        Assert.Equal(AnswerCodes.BadSignature, (await again.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(buy), me.Token)).Refused().Code);
        Assert.Equal(AnswerCodes.BadSignature, (await again.Client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(read), me.Token)).Refused().Code);
        // The old session still works with a newly signed request, so the two refusals above were
        // for the repeats and not for a lost login. The balance shows one purchase of 80.
        Assert.Equal(500 - 80, await again.BalanceAsync());
    }

    [SkippableTheory, MemberData(nameof(Backends))]
    public async Task ASessionEndedInTheDatabaseIsRefusedAtOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var me = await server.Client().LoginAsync();
        // Uses the session once before it is ended, so the refusal below must hold even for a
        // session the server has already accepted.
        Assert.Equal(500, await me.BalanceAsync());
        await server.SqlAsync("UPDATE sessions SET expires_at = 0 WHERE account_id = @a", ("@a", me.Uid));

        var refused = await me.CallAsync(ApiPaths.BuyProp, (PropId, "3"), (RoleMode, "1"));
        Assert.Equal(AnswerCodes.Unauthorized, refused.Refused().Code);
        Assert.Equal(0, await server.SqlAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND delta < 0", ("@a", me.Uid)));
        // a new login gives a session that works
        Assert.Equal(500, await (await server.Client().LoginAsync(me.OpenId)).BalanceAsync());
    }
}
