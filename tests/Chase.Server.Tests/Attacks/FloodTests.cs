using System.Net;
using System.Net.Sockets;
using Chase.Protocol;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Attacks;

/// <summary>One client flooding the server: idle connections and requests refused before they cost anything, while a
/// player at another address plays on.</summary>
public class FloodTests
{
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.9");
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.5");

    /// <summary>A connection that sends nothing; an unconnected socket (which reads as closed) when the server
    /// reset it while it was being made.</summary>
    private static async Task<Socket> OpenIdleAsync(string baseUrl, IPAddress from)
    {
        var uri = new Uri(baseUrl);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        try { await socket.ConnectAsync(IPAddress.Loopback, uri.Port); }
        catch (SocketException) { }
        return socket;
    }

    /// <summary>Completes with true when the server closes the connection (end of stream or reset, after whatever
    /// answer it sent first), with false when <paramref name="stop"/> fires first.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, CancellationToken stop)
    {
        var buffer = new byte[1024];
        if (!socket.Connected) return true;
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop) > 0) { }
            return true;
        }
        catch (SocketException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Waits until <paramref name="expected"/> of the connections are closed by the server (the refused ones
    /// close at once, however slow the machine); a minute at most. Returns which ones were closed.</summary>
    private static async Task<bool[]> WaitForClosedAsync(List<Socket> sockets, int expected)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var watches = sockets.Select(s => ClosedByServerAsync(s, stop.Token)).ToList();
        while (watches.Count(w => w.IsCompletedSuccessfully && w.Result) < expected && !stop.IsCancellationRequested)
            await Task.WhenAny(watches.Where(w => !w.IsCompleted).Append(Task.Delay(Timeout.Infinite, stop.Token)));
        await stop.CancelAsync();
        return await Task.WhenAll(watches);
    }

    /// <summary>Whether a held connection is really served: one request on it gets an HTTP answer.</summary>
    private static async Task<bool> AnswersAsync(Socket socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await socket.SendAsync("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
            var buffer = new byte[64];
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            return n > 0 && System.Text.Encoding.ASCII.GetString(buffer, 0, n).StartsWith("HTTP/1.1 ", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { return false; }
    }

    [Fact]
    public async Task IdleConnectionsBeyondTheLimitsAreClosedAtOnceThoseHeldAreServedAndSoIsThePlayer()
    {
        // timeouts far beyond the test's length: every close seen here is a refusal
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.MaxConnections = 40;
            s.MaxConnectionsPerAddress = 8;
            s.HeaderTimeoutSeconds = 300;
            s.KeepAliveSeconds = 300;
        });
        var sockets = new List<Socket>();
        try
        {
            // one address holds at most 8; the others are closed as they come
            for (int i = 0; i < 30; i++) sockets.Add(await OpenIdleAsync(server.BaseUrl, Attacker));
            var closed = await WaitForClosedAsync(sockets, 22);
            Assert.Equal(22, closed.Count(c => c));
            var held = sockets.Where((_, i) => !closed[i]).ToList();
            Assert.All(await Task.WhenAll(held.Select(AnswersAsync)), Assert.True);

            // many addresses together stop at the server-wide limit: 40 less the attacker's 8
            var spread = new List<Socket>();
            for (int i = 0; i < 60; i++) spread.Add(await OpenIdleAsync(server.BaseUrl, IPAddress.Parse($"127.0.1.{i + 1}")));
            var spreadClosed = await WaitForClosedAsync(spread, 60 - 32);
            Assert.InRange(spreadClosed.Count(c => c), 60 - 32, 60);
            Assert.All(await Task.WhenAll(spread.Where((_, i) => !spreadClosed[i]).Select(AnswersAsync)), Assert.True);
            foreach (var s in spread) s.Dispose();

            // with the attacker still holding its 8, a player at another address is served
            var me = await server.Client(Player).LoginAsync();
            Assert.Equal(500, await me.BalanceAsync());
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task AConnectionThatSaysNothingIsClosedAfterTheKeepAliveTimeAndOneThatStallsInItsHeadersAfterTheHeaderTime()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.KeepAliveSeconds = 2;
            s.HeaderTimeoutSeconds = 8;
        });
        using var silent = await OpenIdleAsync(server.BaseUrl, Attacker);
        using var stalled = await OpenIdleAsync(server.BaseUrl, Attacker);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await stalled.SendAsync("POST /user/user_notice HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var silentClosed = ClosedByServerAsync(silent, stop.Token).ContinueWith(t => (t.Result, clock.Elapsed));
        var stalledClosed = ClosedByServerAsync(stalled, stop.Token).ContinueWith(t => (t.Result, clock.Elapsed));
        var (silentDone, silentAt) = await silentClosed;
        var (stalledDone, stalledAt) = await stalledClosed;
        Assert.True(silentDone && stalledDone, "both are closed by the server");
        // lower bounds and order only: a slow machine closes them later, never sooner
        Assert.True(silentAt >= TimeSpan.FromSeconds(1), $"the silent one was closed after {silentAt}");
        Assert.True(stalledAt >= TimeSpan.FromSeconds(7), $"the stalled one was closed after {stalledAt}");
        Assert.True(silentAt < stalledAt);
    }

    [Fact]
    public async Task ARequestFloodFromOneAddressIsRefusedBeforeAnyWorkAndLoggedAsCounts()
    {
        // a burst of 20 and no refill within the test, so the count does not depend on the machine's speed
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.AddressRatePerSecond = 1e-6;
            s.AddressRateBurst = 20;
        });
        var me = await server.Client(Player).LoginAsync();
        var flood = server.Client(Attacker);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // four connections, 75 requests each, as fast as the server answers
        var lanes = await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            var mine = new List<Answer>();
            for (int i = 0; i < 75; i++) mine.Add(await flood.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, "x!"), (Channel, "tap")]));
            return mine;
        }));
        var answers = lanes.SelectMany(l => l).ToList();
        Assert.Equal(280, answers.Count(a => a.Status == 429 && a.Code == AnswerCodes.TooManyRequests));
        Assert.All(answers, a => a.Refused());
        // the player at another address is not held up by it
        Assert.Equal(500, await me.BalanceAsync());
        Assert.Equal(1, await server.SqlAsync("SELECT COUNT(*) FROM accounts"));

        await server.StopAsync();
        double seconds = clock.Elapsed.TotalSeconds;
        var countLines = server.Logs.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("refused")).ToList();
        // one line per ten seconds (and one at the stop) holding every refusal, none per request
        Assert.InRange(countLines.Count, 1, 2 + (int)(seconds / RefusalLogInterval));
        Assert.Equal(280, countLines.Sum(l => Counted(l, "over a rate limit")));
        Assert.Equal(20, countLines.Sum(l => Counted(l, "malformed")));
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Information", StringComparison.Ordinal) && l.Contains("refused"));
    }

    private static readonly double RefusalLogInterval = Chase.Server.Api.RefusalLog.Interval.TotalSeconds;

    private static int Counted(string line, string reason) =>
        System.Text.RegularExpressions.Regex.Match(line, System.Text.RegularExpressions.Regex.Escape(reason) + @" (\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;

    /// <summary>The per-address limit on either loopback: an IPv4 address is counted alone (its neighbour is not
    /// held up), an IPv6 client by its /64 (only ::1 exists on loopback, so the grouping itself is shown by
    /// <see cref="Security.ClientAddressTests"/>).</summary>
    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.9", "127.0.0.10")]
    [InlineData("http://[::1]:0", "::1", null)]
    public async Task TheAddressLimitHoldsOnBothLoopbacks(string urls, string attacker, string? neighbour)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.Urls = urls;
            s.AddressRatePerSecond = 1e-6;
            s.AddressRateBurst = 5;
        });
        var flood = server.Client(IPAddress.Parse(attacker));
        var answers = new List<Answer>();
        for (int i = 0; i < 8; i++) answers.Add(await flood.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, ApiClient.NewOpenId()), (Channel, "tap")]));
        Assert.Equal(5, answers.Count(a => a.Code == AnswerCodes.Ok));
        Assert.Equal(3, answers.Count(a => a.Status == 429));
        if (neighbour is not null) (await server.Client(IPAddress.Parse(neighbour)).PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, ApiClient.NewOpenId()), (Channel, "tap")])).Ok();
        Assert.Equal(neighbour is null ? 5 : 6, await server.SqlAsync("SELECT COUNT(*) FROM accounts"));
    }

    [SkippableTheory, MemberData(nameof(BackendsData))]
    public async Task ANonceIsHeldOnlyForARequestThatPassedEveryCheck(string backend)
    {
        var first = await TestServer.StartAsync(backend);
        Session me;
        List<KeyValuePair<string, string>> signature;
        await using (first)
        {
            var client = first.Client();
            me = await client.LoginAsync();

            // refused for its session, or for a uid not its own: the nonce is free for the real request
            var fields = client.Signed([(Uid, me.UidText)]);
            (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token + "x")).Refused();
            var otherUid = fields.Select(f => f.Key == Uid ? new KeyValuePair<string, string>(Uid, (me.Uid + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) : f);
            Assert.Equal(403, (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(otherUid), me.Token)).Status);
            (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token)).Ok();
            Assert.Equal(AnswerCodes.BadSignature, (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token)).Refused().Code);

            // refused by the handler for a malformed field: let go at once, for good (a restart does not bring it back)
            signature = client.Signed([]);
            var malformed = BuyForm(me, "three", signature);
            Assert.Equal(AnswerCodes.BadRequest, (await client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(malformed), me.Token)).Refused().Code);
        }
        await using var second = await first.StartSiblingAsync();
        var again = me.On(second.Client());
        var mended = BuyForm(me, "3", signature);
        (await again.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(mended), me.Token)).Ok();
        // taken now: sent again, the same request is a replay and buys nothing more
        Assert.Equal(AnswerCodes.BadSignature, (await again.Client.SendAsync(ApiPaths.BuyProp, ApiClient.Form(mended), me.Token)).Refused().Code);
        Assert.Equal(1, await second.SqlAsync("SELECT COUNT(*) FROM ledger WHERE account_id = @a AND delta < 0", ("@a", me.Uid)));
    }

    private static List<KeyValuePair<string, string>> BuyForm(Session me, string prop, List<KeyValuePair<string, string>> signature) =>
        [new(Uid, me.UidText), new(PropId, prop), new(RoleMode, "1"), .. signature];

    public static TheoryData<string> BackendsData => Backends.All;
}
