/*
 * Drives a server through accepted and refused requests that carry secrets, stops it, then
 * searches the captured logs and the raw SQLite bytes for those secrets. The requests must come
 * first and the stop before the search, so that what is searched is the finished output.
 */
using System.Text;
using Chase.Protocol;
using Chase.Server.Tests.Support;
using static Chase.Protocol.Fields;

namespace Chase.Server.Tests.Hosting;

/// <summary>Tokens, signatures and identity-card numbers never reach the logs or the database in the clear.</summary>
public class SecretsTests
{
    [Fact]
    public async Task SecretsStayOutOfLogsAndStorage()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.Client();
        var me = await client.LoginAsync();
        const string card = "11010519491231002X";
        (await me.CallAsync(ApiPaths.Autonym, (Name, "李四"), (Card, card), (Channel, "tap"))).Ok();
        (await me.CallAsync(ApiPaths.Autonym, (Name, "李四"), (Card, "110105194912310021"), (Channel, "tap"))).Refused();
        // Signed by hand instead of through CallAsync, because the test needs the exact signature
        // later to look for it in the logs.
        var signed = client.Signed([(Uid, me.UidText)]);
        (await client.SendAsync(ApiPaths.CheckUser, ApiClient.Form(signed), me.Token + "x")).Refused();
        (await me.CallAsync(ApiPaths.BuyRole, (RoleId, "8"))).Refused();
        string sign = signed.Single(f => f.Key == Sign).Value;
        await server.StopAsync();

        string logs = server.Logs.AllText;
        // Guards against an empty pass: without logged refusals, the absence of secrets would
        // prove nothing.
        Assert.Contains("refused", logs); // the refusals were logged...
        foreach (string secret in new[] { me.Token, card, "110105194912310021", sign, "李四" })
            Assert.DoesNotContain(secret, logs); // ...without the secrets

        // Committed rows can still sit in the write-ahead log, so the main file alone could hide a
        // leak.
        string file = Encoding.UTF8.GetString(await ReadAllSharedAsync(server.Settings.SqlitePath))
                      + Encoding.UTF8.GetString(await ReadAllSharedAsync(server.Settings.SqlitePath + "-wal"));
        Assert.DoesNotContain(card, file);
        Assert.DoesNotContain(me.Token, file);
        Assert.DoesNotContain("李四", file);
    }

    private static async Task<byte[]> ReadAllSharedAsync(string path)
    {
        // The "-wal" file may be gone after a clean close; it then counts as empty.
        if (!File.Exists(path)) return [];
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        return memory.ToArray();
    }
}
