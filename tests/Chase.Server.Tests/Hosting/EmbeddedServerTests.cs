/*
 * Starts the embedded server in the test process, talks to it over real HTTP, stops it and starts
 * it again on the same database file. The first test follows one account across that restart, so
 * the file is all that links the two server instances. The second keeps two servers running at
 * once to show that their addresses differ.
 */
using System.Net.Sockets;
using Chase.Protocol;
using Chase.Server.Hosting;
using Chase.Server.Tests.Support;

namespace Chase.Server.Tests.Hosting;

public class EmbeddedServerTests
{
    [Fact]
    public async Task StartsOnAFreeLoopbackPortKeepsDataAndStopsCleanly()
    {
        // Nothing here creates the "player data" subfolder, so the start has to cope with a
        // missing folder and with a space in the path.
        string folder = Path.Combine(TempPaths.Folder("chase-embedded-"), "player data");
        string db = Path.Combine(folder, "chase.db");
        string openId = ApiClient.NewOpenId();
        string baseUrl;

        await using (var server = await EmbeddedServer.StartAsync(db))
        {
            baseUrl = server.BaseUrl;
            var uri = new Uri(baseUrl);
            Assert.Equal("127.0.0.1", uri.Host);
            Assert.NotEqual(0, uri.Port);
            using var http = new HttpClient();
            Assert.Contains("\"ok\"", await http.GetStringAsync(baseUrl + ApiPaths.Health));
            using var client = new ApiClient(baseUrl, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            var me = await client.LoginAsync(openId);
            (await me.CallAsync(ApiPaths.BuyProp, (Fields.PropId, "1"), (Fields.RoleMode, "1"))).Ok();
            // The enclosing await using disposes the server again after this, so disposal must
            // accept a server that has already stopped.
            await server.StopAsync();
        }
        Assert.True(File.Exists(db));

        // stopped means stopped: nothing listens on the old port any more
        using (var probe = new TcpClient())
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", new Uri(baseUrl).Port));

        await using var again = await EmbeddedServer.StartAsync(db);
        using var client2 = new ApiClient(again.BaseUrl, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // A new account starts with 500, so 400 under the same open id shows the purchase was read
        // back from the file.
        Assert.Equal(400, await (await client2.LoginAsync(openId)).BalanceAsync());
    }

    [Fact]
    public async Task TwoEmbeddedServersGetDifferentPorts()
    {
        string dir = TempPaths.Folder("chase-embedded-");
        await using var a = await EmbeddedServer.StartAsync(Path.Combine(dir, "a.db"));
        await using var b = await EmbeddedServer.StartAsync(Path.Combine(dir, "b.db"));
        Assert.NotEqual(a.BaseUrl, b.BaseUrl);
    }
}
