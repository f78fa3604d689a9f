/*
 * Tests the server from outside, over real sockets. One test runs chase-server.dll as a child
 * process, configures it by arguments and environment, waits for its health path, checks the salt
 * with two clients and ends it with SIGTERM. The other makes a short-lived certificate, hands it
 * to a test server as a password-protected file and checks that the port speaks https only.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Chase.Protocol;
using Chase.Server.Hosting;
using Chase.Server.Tests.Support;

namespace Chase.Server.Tests.Hosting;

public class StandaloneTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released before the child binds it, so
        // another process could take it in between.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task TheExecutableTakesSettingsFromCommandLineAndEnvironmentAndStopsOnSigterm()
    {
        string dir = TempPaths.Folder("chase-standalone-");
        Directory.CreateDirectory(dir);
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "chase-server.dll"), "--urls", $"http://127.0.0.1:{port}", "--sqlite", Path.Combine(dir, "s.db") })
            start.ArgumentList.Add(a);
        // .NET configuration reads the double underscore in an environment variable as the section
        // separator, so this sets SALT within CHASE.
        start.Environment["CHASE__SALT"] = "zz99yy88";
        using var process = Process.Start(start)!;
        // The two output handlers can run on different threads while the test reads the lines,
        // hence a concurrent queue.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        // Both streams must be drained all the time; a child that fills an unread pipe would block
        // on its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string baseUrl = $"http://127.0.0.1:{port}";
            using var http = new HttpClient();
            var until = DateTime.UtcNow.AddSeconds(30);
            // Polls every 100 ms for up to 30 seconds. A refused connection only means the server
            // is not listening yet, while an early exit fails at once and shows the collected
            // output.
            while (true)
            {
                Assert.False(process.HasExited, "server exited: " + string.Join("\n", output));
                try { if ((await http.GetAsync(baseUrl + ApiPaths.Health)).IsSuccessStatusCode) break; }
                catch (HttpRequestException) { }
                Assert.True(DateTime.UtcNow < until, "server did not come up: " + string.Join("\n", output));
                await Task.Delay(100);
            }
            using var right = new ApiClient(baseUrl, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds(), "zz99yy88");
            await right.LoginAsync();
            // This client signs with the default salt. It posts directly because LoginAsync
            // asserts success, and here the refusal is the expected result.
            using var wrong = new ApiClient(baseUrl, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            var refused = await wrong.PostAsync(ApiPaths.Login, [(Fields.Source, "yk"), (Fields.OpenId, ApiClient.NewOpenId()), (Fields.Channel, "tap")]);
            Assert.Equal(AnswerCodes.BadSignature, refused.Refused().Code);

            // Process.Kill would end the child on Unix without a chance to shut down; SIGTERM lets
            // it stop in order, which exit code 0 then confirms. This needs a kill command on the
            // machine.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await process.WaitForExitAsync(cts.Token);
            Assert.Equal(0, process.ExitCode);
            // structured logs: one JSON object per line, and the salt is not among them
            Assert.Contains(output, l => l.StartsWith('{') && l.Contains("game server listening"));
            Assert.DoesNotContain(output, l => l.Contains("zz99yy88"));
        }
        finally
        {
            // Reached with a live child only when something above failed; it keeps the server from
            // outliving the test.
            if (!process.HasExited) process.Kill();
        }
    }

    [Fact]
    public async Task HttpsWithACertificateServesBeyondPlainHttp()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The address goes in as a subject alternative name, where TLS clients look for the host
        // they connect to.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string pfx = TempPaths.File("chase-cert-", ".pfx");
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pfx, "pw"));

        await using var server = await TestServer.StartAsync(Backends.Sqlite, s =>
        {
            // Port 0 again, so the port really in use must be read from server.BaseUrl.
            s.Urls = "https://127.0.0.1:0";
            s.CertificatePath = pfx;
            s.CertificatePassword = "pw";
        });
        Assert.StartsWith("https://", server.BaseUrl);
        string thumb = cert.Thumbprint;
        using var http = new HttpClient(new HttpClientHandler
        {
            // trust exactly this test certificate
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumb,
        });
        Assert.Contains("\"ok\"", await http.GetStringAsync(server.BaseUrl + ApiPaths.Health));
        using var plain = new HttpClient();
        // Same host and port with only the scheme changed, so the failure comes from the protocol
        // and not from a wrong address.
        await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetStringAsync(server.BaseUrl.Replace("https://", "http://") + ApiPaths.Health));
    }
}
