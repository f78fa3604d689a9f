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

    /// <summary>Whether the server closed the connection within <paramref name="within"/> (end of stream or reset,
    /// after whatever answer it sent first).</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        var buffer = new byte[1024];
        if (!socket.Connected) return true;
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token) > 0) { }
            return true;
        }
        catch (SocketException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    [Fact]
    public async Task IdleConnectionsBeyondTheLimitsAreClosedTheRestTimeOutAndThePlayerIsServedThroughout()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.MaxConnections = 40;
            s.MaxConnectionsPerAddress = 8;
            s.HeaderTimeoutSeconds = 3;
            s.KeepAliveSeconds = 5;
        });
        var sockets = new List<Socket>();
        try
        {
            // one address holds at most 8; the others are closed as they come
            for (int i = 0; i < 30; i++) sockets.Add(await OpenIdleAsync(server.BaseUrl, Attacker));
            var closedAtOnce = await Task.WhenAll(sockets.Select(s => ClosedByServerAsync(s, TimeSpan.FromMilliseconds(800))));
            Assert.Equal(22, closedAtOnce.Count(c => c));

            // many addresses together stop at the server-wide limit
            var spread = new List<Socket>();
            for (int i = 0; i < 60; i++) spread.Add(await OpenIdleAsync(server.BaseUrl, IPAddress.Parse($"127.0.1.{i + 1}")));
            sockets.AddRange(spread);
            var spreadClosed = await Task.WhenAll(spread.Select(s => ClosedByServerAsync(s, TimeSpan.FromMilliseconds(800))));
            Assert.InRange(spreadClosed.Count(c => c), 60 - 32, 60);

            // a connection that sends nothing is closed after the keep-alive time, one that starts its headers and
            // stalls after the header time...
            var held = sockets.Where((_, i) => i < 30 && !closedAtOnce[i]).ToList();
            await held[0].SendAsync("POST /user/user_notice HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
            var timedOut = await Task.WhenAll(held.Select(s => ClosedByServerAsync(s, TimeSpan.FromSeconds(15))));
            Assert.All(timedOut, Assert.True);
            // ...and the server answers a player as before
            var me = await server.Client(Player).LoginAsync();
            Assert.Equal(500, await me.BalanceAsync());
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task ARequestFloodFromOneAddressIsRefusedBeforeAnyWorkAndLoggedAsCounts()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            s.AddressRatePerSecond = 0.1;
            s.AddressRateBurst = 20;
        });
        var me = await server.Client(Player).LoginAsync();
        var flood = server.Client(Attacker);
        // four connections, 75 requests each, as fast as the server answers
        var lanes = await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
        {
            var mine = new List<Answer>();
            for (int i = 0; i < 75; i++) mine.Add(await flood.PostAsync(ApiPaths.Login, [(Source, "yk"), (OpenId, "x!"), (Channel, "tap")]));
            return mine;
        }));
        var answers = lanes.SelectMany(l => l).ToList();
        Assert.InRange(answers.Count(a => a.Status == 429 && a.Code == AnswerCodes.TooManyRequests), 300 - 23, 300 - 20);
        Assert.All(answers, a => a.Refused());
        // the player at another address is not slowed down by it
        Assert.Equal(500, await me.BalanceAsync());
        Assert.Equal(1, await server.SqlAsync("SELECT COUNT(*) FROM accounts"));

        await server.StopAsync();
        var countLines = server.Logs.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("refused")).ToList();
        Assert.InRange(countLines.Count, 1, 2);
        Assert.Contains("over a rate limit", countLines[^1]);
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Information", StringComparison.Ordinal) && l.Contains("refused"));
    }

    [SkippableTheory, MemberData(nameof(BackendsData))]
    public async Task ANonceIsHeldOnlyForARequestThatPassedEveryCheck(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.Client();
        var me = await client.LoginAsync();

        // refused for its session: the nonce is free for the real request
        var fields = client.Signed([(Uid, me.UidText)]);
        (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token + "x")).Refused();
        (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token)).Ok();
        Assert.Equal(AnswerCodes.BadSignature, (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(fields), me.Token)).Refused().Code);
    }

    public static TheoryData<string> BackendsData => Backends.All;
}
