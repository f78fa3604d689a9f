/*
 * Drives the server with the curl program as a separate process, to show that its multipart forms
 * are accepted as they are. CurlAsync runs one request and turns the output into an Answer, and
 * Signed adds the time stamp, nonce and signature to the fields. The test logs in, lists
 * characters, buys a prop and finally sends an unsigned form.
 */
using System.Diagnostics;
using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;
using Chase.Server.Tests.Support;

namespace Chase.Server.Tests.Api;

/// <summary>A client nobody here wrote (curl -F) is answered like the game's own.</summary>
public class CurlTests
{
    private static async Task<Answer> CurlAsync(string url, string? token, params (string Name, string Value)[] fields)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -w format prints the status code on a line of its own after the body; -sS hides
        // progress but keeps error messages.
        foreach (string a in new[] { "-sS", "--max-time", "20", "-w", "\n%{http_code}", "-X", "POST", url }) start.ArgumentList.Add(a);
        if (token is not null) { start.ArgumentList.Add("-H"); start.ArgumentList.Add("Authorization: Bearer " + token); }
        foreach (var (name, value) in fields) { start.ArgumentList.Add("-F"); start.ArgumentList.Add($"{name}={value}"); }
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting for the exit, since curl would block on a full
        // pipe if nobody read it.
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, "curl failed: " + await process.StandardError.ReadToEndAsync());
        // The last line break separates body and status, so breaks inside the body do no harm:
        // "{}\n200" gives status 200 and text "{}".
        int cut = output.LastIndexOf('\n');
        return new Answer(int.Parse(output[(cut + 1)..], CultureInfo.InvariantCulture), output[..cut]);
    }

    /// <summary>
    /// Must be called anew for each request, as a nonce works only once. The time comes from the
    /// server's clock, and the signature covers time stamp, nonce and salt but not the caller's own
    /// fields.
    /// </summary>
    private static (string, string)[] Signed(TestServer server, params (string, string)[] own)
    {
        string ts = server.Clock.UnixSeconds.ToString(CultureInfo.InvariantCulture), nonce = ApiClient.NewNonce();
        return [.. own, (Fields.TimeStamp, ts), (Fields.RandomStr, nonce), (Fields.Sign, RequestSigner.GetSign(ts, nonce, server.Settings.Salt))];
    }

    [SkippableFact]
    public async Task CurlFormPostsLogInListCharactersAndBuy()
    {
        Skip.IfNot(File.Exists("/usr/bin/curl") || File.Exists("/bin/curl"), "curl is not installed");
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        string openId = ApiClient.NewOpenId();

        var login = (await CurlAsync(server.BaseUrl + ApiPaths.Login, null, Signed(server, (Fields.Source, "yk"), (Fields.OpenId, openId), (Fields.Channel, "tap")))).Ok();
        string uid = login.Data.GetProperty("id").GetString()!, token = login.Data.GetProperty("token").GetString()!;

        var viaCurl = (await CurlAsync(server.BaseUrl + ApiPaths.RoleList, token, Signed(server, (Fields.Uid, uid)))).Ok();
        var viaClient = await new Session(server.Client(), long.Parse(uid, CultureInfo.InvariantCulture), token, openId).CallAsync(ApiPaths.RoleList);
        Assert.Equal(viaClient.Text, viaCurl.Text);

        (await CurlAsync(server.BaseUrl + ApiPaths.BuyProp, token, Signed(server, (Fields.Uid, uid), (Fields.PropId, "2"), (Fields.RoleMode, "1")))).Ok();
        var props = (await CurlAsync(server.BaseUrl + ApiPaths.PropData, token, Signed(server, (Fields.Uid, uid)))).Ok().As<PropData>();
        // One piece held from the start plus the one just bought.
        Assert.Equal(2, props.data.Single(p => p.id == 2).hava_num);

        var unsigned = await CurlAsync(server.BaseUrl + ApiPaths.CheckUser, token, (Fields.Uid, uid));
        Assert.Equal(400, unsigned.Refused().Status);
    }
}
