/*
 * Runs the game server as a separate process and puts it under three kinds of stress, each with
 * its own entry point: SoakAsync, IdleAsync and Kill9Async. All three start the server through
 * StartAsync in a temporary directory, talk to it with signed forms through LoginAsync and
 * CallAsync, print their figures, then stop the server and remove the directory. Clients bind to
 * chosen 127.x.x.x source addresses, so one machine can appear as several peers. Process control,
 * port choice and option parsing come from ServerLoadBenchmark. Memory is read from /proc, so the
 * runs need Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chase.Protocol;
using static Chase.Bench.Server.ServerLoadBenchmark;

namespace Chase.Bench.Server;

/// <summary>The standalone server attacked on loopback, each run bounded in time and count:
/// server-soak (one address floods unsigned and refused requests beside a normal player: the player's latency and
/// the server's memory), server-idle (idle connections from many addresses: how many are held, refused, what they
/// cost, and the server answering), server-kill9 (killed with SIGKILL under purchases: balance = ledger sum, no
/// acknowledged purchase lost). Options: --seconds S, --backend sqlite|postgres, --pg CONNECTION (else CHASE_TEST_PG),
/// --rounds N (kill9), --connections N (idle).</summary>
public static class ServerAttackBenchmark
{
    /// <summary>
    /// The flood and the player use different source addresses, so that limits counted per address
    /// charge the flood to its own address and not to the player's.
    /// </summary>
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.9");
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.5");

    // the per-address limits as an operator runs them (the load bench lifts them)
    private static readonly string[] Defaults =
    [
        "--Chase:AddressRateBurst=200", "--Chase:AddressRatePerSecond=100", "--Chase:LoginBurstPerAddress=30",
        "--Chase:LoginsPerMinutePerAddress=30", "--Chase:MaxNonces=2000000", "--Chase:RateLimitBurst=60", "--Chase:RateLimitPerSecond=20",
    ];

    /// <summary>
    /// Owns the server process. Dispose may run twice, once by an explicit call and once by the
    /// using declaration, because StopServerProcess returns at once when the process has exited.
    /// </summary>
    private sealed class RunningServer(Process process, string baseUrl, string dir) : IDisposable
    {
        public Process Process { get; } = process;
        public string BaseUrl { get; } = baseUrl;
        public string Dir { get; } = dir;
        /// <summary>
        /// A field and not a property, since Interlocked needs a ref to it: the output handler adds
        /// to it on another thread while SoakAsync reads it.
        /// </summary>
        public long LogLines;

        /// <summary>
        /// Resident memory in kB, taken from the VmRSS line by splitting it into label, number and
        /// unit and parsing the second piece. Gives 0 when there is no such line. The process must
        /// still be running, as its status file goes away with it.
        /// </summary>
        public long RssKb()
        {
            foreach (string line in File.ReadLines($"/proc/{Process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            return 0;
        }

        public void Dispose() => StopServerProcess(Process);
    }

    /// <summary>
    /// Starts a server on a fresh port and returns once its health endpoint answers. Calling it
    /// again with the same directory keeps the database there, which is how Kill9Async restarts on
    /// the data of the killed server. The catalog is a copy, so changing the starting balance
    /// leaves the shipped one as it was.
    /// </summary>
    private static async Task<RunningServer> StartAsync(string backend, string? pg, string dir, int startingBalance, params string[] extra)
    {
        Directory.CreateDirectory(dir);
        var catalog = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "catalog.json")))!;
        catalog["startingBalance"] = startingBalance;
        string catalogPath = Path.Combine(dir, "catalog.json");
        File.WriteAllText(catalogPath, catalog.ToJsonString());
        int port = FreePort();
        var process = StartServerProcess(dir, port, backend, pg, catalogPath, extra);
        var server = new RunningServer(process, $"http://127.0.0.1:{port}", dir);
        // StartServerProcess is already reading the output by now, so this handler counts from
        // here on. SoakAsync uses the difference between two readings, which makes the starting
        // value unimportant.
        process.OutputDataReceived += (_, _) => Interlocked.Increment(ref server.LogLines);
        await WaitUntilHealthyAsync(server.BaseUrl, process);
        return server;
    }

    /// <summary>
    /// Builds a client whose connections leave from the given address, by binding each socket
    /// before it connects. Port 0 lets the system pick the local port. A request that takes over 10
    /// s ends in a TaskCanceledException, which PlayAsync and Kill9Async catch.
    /// </summary>
    private static HttpClient ClientFrom(IPAddress from, int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket, so closing the connection closes both.
                // Until this point the catch block has to dispose it.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Adds the time stamp, nonce and signature after the caller's own fields. A new form is needed
    /// for every request, since the nonce is drawn afresh and the time stamp is the current second.
    /// </summary>
    private static MultipartFormDataContent Signed(params (string, string)[] own)
    {
        var form = new MultipartFormDataContent();
        foreach (var (k, v) in own) form.Add(new StringContent(v), k);
        string ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string nonce = RequestSigner.GetRandomStr(() => Random.Shared.Next(62));
        form.Add(new StringContent(ts), Fields.TimeStamp);
        form.Add(new StringContent(nonce), Fields.RandomStr);
        form.Add(new StringContent(RequestSigner.GetSign(ts, nonce, ProtocolDefaults.SigningSalt)), Fields.Sign);
        return form;
    }

    /// <summary>
    /// Returns the id and token that CallAsync needs. An answer without a data object throws here
    /// and ends the run. The same openId is expected to lead back to the same account, which
    /// Kill9Async relies on after a restart.
    /// </summary>
    private static async Task<(string Uid, string Token)> LoginAsync(HttpClient http, string baseUrl, string openId)
    {
        using var response = await http.PostAsync(baseUrl + ApiPaths.Login, Signed((Fields.Source, "yk"), (Fields.OpenId, openId), (Fields.Channel, "bench")));
        var data = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        return (data.GetProperty("id").GetString()!, data.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Sends the id as a form field and the token as a bearer header. The answer is not judged
    /// here: callers look at its code themselves, and a body that is not JSON throws a
    /// JsonException.
    /// </summary>
    private static async Task<JsonElement> CallAsync(HttpClient http, string baseUrl, (string Uid, string Token) me, string path, params (string, string)[] own)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = Signed([(Fields.Uid, me.Uid), .. own]) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
        using var response = await http.SendAsync(request);
        // Clone detaches the element from its document, so the caller can keep it without holding
        // on to the document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Picks by rank from a list that must already be in ascending order. With 10 values, 0.5 takes
    /// index 5 and 0.99 takes index 9. The Min keeps q = 1 inside the list, and an empty list gives
    /// 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    public static async Task<int> SoakAsync(string[] args)
    {
        double seconds = ArgValue(args, "--seconds", 30);
        foreach (var (backend, pg) in Backends(args))
        {
            string dir = Path.Combine(Path.GetTempPath(), "chase-soak-" + Guid.NewGuid().ToString("N"));
            using var server = await StartAsync(backend, pg, dir, 500, Defaults);
            using var playerHttp = ClientFrom(Player, 2);
            using var floodHttp = ClientFrom(Attacker, 16);
            var me = await LoginAsync(playerHttp, server.BaseUrl, "soak" + Guid.NewGuid().ToString("N")[..12]);
            // the player's own latency with nobody else on the server, for comparison
            var quiet = await PlayAsync(playerHttp, server.BaseUrl, me, Math.Min(5, seconds / 3));
            // The baselines are read after the quiet run, so the player's warm-up counts towards
            // neither the memory growth nor the log lines of the flood.
            long rssBefore = server.RssKb(), rssMax = rssBefore, logBefore = Interlocked.Read(ref server.LogLines);

            // The clock of the flood starts here. PlayAsync below gets the same number of seconds,
            // so the player is measured while the flood is running.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long sent = 0, refused = 0;
            var flood = Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
            {
                var junk = new ByteArrayContent(new byte[200]);
                // Two bounds end each sender: the token, and a total of 50,000,000 requests shared
                // by all 16.
                while (!stop.IsCancellationRequested && Interlocked.Read(ref sent) < 50_000_000)
                {
                    try
                    {
                        // half unsigned junk, half signed logins that the rules refuse
                        using var content = i % 2 == 0 ? (HttpContent)new StringContent("x") : Signed((Fields.Source, "yk"), (Fields.OpenId, "!"), (Fields.Channel, "bench"));
                        using var response = await floodHttp.PostAsync(server.BaseUrl + ApiPaths.Login, content, stop.Token);
                        // Counted once the response is there, so a request cut off by the stop
                        // token is in neither total and the refused share stays a share of
                        // answered requests.
                        Interlocked.Increment(ref sent);
                        if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref refused);
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TaskCanceledException) { }
                }
            })).ToList();
            // Samples memory about twice a second. While it runs, nothing else touches rssMax, and
            // the main flow reads the value after awaiting this task.
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    rssMax = Math.Max(rssMax, server.RssKb());
                    // Cancelling ends the wait early, and the loop condition then ends the task,
                    // so the run does not hang for a last half second.
                    try { await Task.Delay(500, stop.Token); }
                    catch (OperationCanceledException) { }
                }
            });
            var loud = await PlayAsync(playerHttp, server.BaseUrl, me, seconds);
            // The senders must be finished before sent and refused are printed, because those are
            // then read without Interlocked.
            await Task.WhenAll(flood);
            await sampler;
            long rssAfter = server.RssKb();
            // Memory is read before this wait and the log count after it, so lines the server
            // writes up to 11 s after the flood are still counted.
            await Task.Delay(RefusalLogInterval);
            long logLines = Interlocked.Read(ref server.LogLines) - logBefore;

            Console.WriteLine($"{backend}: soak of {seconds:0} s, one address flooding beside one player (10 requests/s), default limits");
            Console.WriteLine($"  flood: {sent} requests ({sent / seconds:0}/s), {refused} refused ({100.0 * refused / Math.Max(1, sent):0.0} %), {logLines} log lines");
            Console.WriteLine($"  player alone:     {quiet.Count} requests, {quiet.Failed} failed, p50 {quiet.P50:0.00} ms, p99 {quiet.P99:0.00} ms");
            Console.WriteLine($"  player in flood:  {loud.Count} requests, {loud.Failed} failed, p50 {loud.P50:0.00} ms, p99 {loud.P99:0.00} ms");
            Console.WriteLine($"  server memory (RSS): {rssBefore / 1024.0:0} MB before, {rssMax / 1024.0:0} MB at most, {rssAfter / 1024.0:0} MB after");
            // Stopped before the directory is deleted, since the server has its database open in
            // there.
            server.Dispose();
            TryDelete(dir);
        }
        return 0;
    }

    private static readonly TimeSpan RefusalLogInterval = TimeSpan.FromSeconds(11);

    private sealed record Play(int Count, int Failed, double P50, double P99);

    // a player at ten requests a second: balance, character list, notice in turn
    private static async Task<Play> PlayAsync(HttpClient http, string baseUrl, (string, string) me, double seconds)
    {
        var latencies = new List<double>();
        int failed = 0;
        string[] paths = [ApiPaths.CheckUser, ApiPaths.RoleList, ApiPaths.UserNotice];
        var clock = Stopwatch.StartNew();
        // Ends on time or after 100,000 requests, whichever comes first. Requests go out one at a
        // time, so 30 s gives about 300 of them at best, and fewer when answers are slow.
        for (int i = 0; clock.Elapsed.TotalSeconds < seconds && i < 100_000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                var answer = await CallAsync(http, baseUrl, me, paths[i % paths.Length]);
                // Code 1 is the success code in these answers. Any other code counts as failed, as
                // do a lost connection, a timeout or an unreadable body.
                if (answer.GetProperty("code").GetInt32() != 1) failed++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { failed++; }
            // Failed requests are timed too, so a 10 s timeout shows up in the percentiles instead
            // of dropping out of them.
            latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Slots are fixed from the start of the run, not from the last answer. If the third
            // request (i = 2) is done at 0.22 s, the wait is 0.08 s, up to 0.3 s. A late request
            // is followed at once by the next until the schedule is caught up.
            double next = (i + 1) * 0.1 - clock.Elapsed.TotalSeconds;
            if (next > 0) await Task.Delay(TimeSpan.FromSeconds(next));
        }
        // Percentile needs ascending order.
        latencies.Sort();
        return new Play(latencies.Count, failed, Percentile(latencies, 0.5), Percentile(latencies, 0.99));
    }

    public static async Task<int> IdleAsync(string[] args)
    {
        int connections = (int)ArgValue(args, "--connections", 12_000);
        string dir = Path.Combine(Path.GetTempPath(), "chase-idle-" + Guid.NewGuid().ToString("N"));
        // The 15 s given here must stay below the 17 s wait further down, or the last count would
        // be taken before the server's time is up.
        using var server = await StartAsync("sqlite", null, dir, 500, [.. Defaults, "--Chase:KeepAliveSeconds=15"]);
        using var playerHttp = ClientFrom(Player, 2);
        var me = await LoginAsync(playerHttp, server.BaseUrl, "idle" + Guid.NewGuid().ToString("N")[..12]);
        long rssBefore = server.RssKb();
        var port = new Uri(server.BaseUrl).Port;
        var sockets = new List<Socket>(connections);
        var clock = Stopwatch.StartNew();
        // 150 connections from each of many addresses: over the per-address and the server-wide limit
        for (int i = 0; i < connections && clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            var from = IPAddress.Parse($"127.0.{2 + i / 150 / 250}.{1 + i / 150 % 250}");
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, port);
            }
            catch (SocketException) { }
            // A socket that failed to connect is kept as well, so the list holds every attempt and
            // the refused figure is simply attempts minus held.
            sockets.Add(socket);
        }
        // A connection can be accepted first and closed a moment later. The pause lets such closes
        // arrive before the count.
        await Task.Delay(1500);
        // Connected only tells the state as of the last operation, so a close by the server has to
        // be looked for: a socket that is readable with 0 bytes available has been ended by the
        // other side.
        int held = sockets.Count(s => s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
        long rssHeld = server.RssKb();
        var answered = Stopwatch.StartNew();
        // Sent while the idle connections are still open, to show whether a normal player gets
        // through.
        var balance = await CallAsync(playerHttp, server.BaseUrl, me, ApiPaths.CheckUser);
        double playerMs = answered.Elapsed.TotalMilliseconds;
        // after the keep-alive time the server has let every silent one go
        await Task.Delay(TimeSpan.FromSeconds(17));
        int stillOpen = sockets.Count(s => s.Connected && !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
        long rssAfter = server.RssKb();
        foreach (var s in sockets) s.Dispose();
        // The address count rounds up: 12,000 sockets give 80 addresses, and 151 would give 2. The
        // limits in this message are fixed text, not read from the server.
        Console.WriteLine($"sqlite: {sockets.Count} idle connections opened from {(sockets.Count + 149) / 150} addresses in {clock.Elapsed.TotalSeconds:0.0} s (limits: 4000 in all, 128 per address)");
        Console.WriteLine($"  held by the server: {held}, refused: {sockets.Count - held}; still open after the keep-alive time: {stillOpen}");
        Console.WriteLine($"  server memory (RSS): {rssBefore / 1024.0:0} MB before, {rssHeld / 1024.0:0} MB holding them, {rssAfter / 1024.0:0} MB after");
        Console.WriteLine($"  the player's request meanwhile: code {balance.GetProperty("code").GetInt32()} in {playerMs:0.0} ms; server running: {!server.Process.HasExited}");
        server.Dispose();
        TryDelete(dir);
        return 0;
    }

    /// <summary>
    /// Each round buys with 16 writers at once, kills the server, restarts it on the same data and
    /// compares three things per account: the items held, the balance and the ledger. The accounts,
    /// and the counts of acknowledged purchases, carry over from round to round, so each check
    /// covers everything bought so far for that backend.
    /// </summary>
    public static async Task<int> Kill9Async(string[] args)
    {
        int rounds = (int)ArgValue(args, "--rounds", 5);
        foreach (var (backend, pgBase) in Backends(args))
        {
            string dir = Path.Combine(Path.GetTempPath(), "chase-kill9-" + Guid.NewGuid().ToString("N"));
            string? pg = pgBase;
            string? schema = null;
            if (pgBase is not null)
            {
                // a schema of its own, dropped at the end
                schema = "kill9_" + Guid.NewGuid().ToString("N")[..12];
                await PgAsync(pgBase, $"CREATE SCHEMA {schema}");
                // The search path sends unqualified table names to the new schema, for the server
                // as well as for LedgerSumAsync. Creating and dropping the schema use the plain
                // connection string.
                pg = pgBase + $";Search Path={schema}";
            }
            // The start balance pays for 1,000,000 / 80 = 12,500 purchases per account, over all
            // rounds together. The price must match the catalog's price for item 3, or every
            // balance check fails.
            const int start = 1_000_000, price = 80, writers = 16;
            var acked = new long[writers];
            var accounts = new (string Uid, string Token)[writers];
            // Each id is "kill", 16 hex digits and the writer's index. It is made once, outside
            // the round loop, so that later logins find the same accounts.
            string[] openIds = Enumerable.Range(0, writers).Select(i => $"kill{Guid.NewGuid():N}"[..20] + i).ToArray();
            bool allGood = true;
            for (int round = 1; round <= rounds; round++)
            {
                using var server = await StartAsync(backend, pg, dir, start, "--Chase:AccountBurstPerAddress=1000");
                using var http = ClientFrom(IPAddress.Loopback, writers);
                // Done again in every round, because each round has a new server process on a new
                // port.
                for (int i = 0; i < writers; i++) accounts[i] = await LoginAsync(http, server.BaseUrl, openIds[i]);
                using var stop = new CancellationTokenSource();
                var work = Enumerable.Range(0, writers).Select(i => Task.Run(async () =>
                {
                    for (int n = 0; n < 1_000_000 && !stop.IsCancellationRequested; n++)
                    {
                        try
                        {
                            var answer = await CallAsync(http, server.BaseUrl, accounts[i], ApiPaths.BuyProp, (Fields.PropId, "3"), (Fields.RoleMode, "1"));
                            // Counted after the whole answer has been read. A purchase that was
                            // stored but whose answer was lost in the kill is not in here, so an
                            // account may hold more than this number.
                            if (answer.GetProperty("code").GetInt32() == 1) Interlocked.Increment(ref acked[i]);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { return; }
                    }
                })).ToList();
                // A random wait of 1 to 3 s makes the kill land at a different point of the writes
                // in each round.
                await Task.Delay(TimeSpan.FromMilliseconds(1000 + Random.Shared.Next(2000)));
                server.Process.Kill(); // SIGKILL, mid-write
                // The restart opens the same database, so the old process has to be gone first.
                server.Process.WaitForExit();
                stop.Cancel();
                // Most writers end through the broken connection, the rest through the token.
                // Awaiting them all makes the acknowledged counts final before they are compared.
                await Task.WhenAll(work);

                // Same directory and schema, new process: whatever the database recovers on
                // opening is what gets checked.
                using var again = await StartAsync(backend, pg, dir, start, "--Chase:AccountBurstPerAddress=1000");
                long lost = 0, mismatched = 0, bought = 0;
                for (int i = 0; i < writers; i++)
                {
                    var me = await LoginAsync(http, again.BaseUrl, openIds[i]);
                    int balance = (await CallAsync(http, again.BaseUrl, me, ApiPaths.CheckUser)).GetProperty("data").GetProperty("balance").GetInt32();
                    var props = (await CallAsync(http, again.BaseUrl, me, ApiPaths.PropData)).GetProperty("data");
                    int held = props.EnumerateArray().First(p => p.GetProperty("id").GetInt32() == 3).GetProperty("hava_num").GetInt32();
                    // Read straight from the database, as a second source beside what the server
                    // reports.
                    long ledger = await LedgerSumAsync(backend, pg, Path.Combine(dir, "bench.db"), long.Parse(me.Uid, CultureInfo.InvariantCulture));
                    bought += held;
                    // Holding fewer than were acknowledged is a loss. Holding more is allowed, for
                    // purchases whose answer never arrived.
                    if (held < acked[i]) lost += acked[i] - held;
                    // With 25 items held the balance must be 1,000,000 - 80 * 25 = 998,000. The
                    // ledger has to add up to the same figure, so the starting balance must be
                    // booked there too.
                    if (balance != start - price * held || ledger != balance) mismatched++;
                }
                // One bad round keeps the final verdict at FAILED, whatever later rounds show.
                allGood &= lost == 0 && mismatched == 0;
                Console.WriteLine($"{backend} round {round}: {acked.Sum()} purchases acknowledged, {bought} held after the restart, " +
                                  $"{lost} acknowledged but lost, {mismatched} accounts whose balance is not the ledger sum or the price of what they hold");
            }
            Console.WriteLine($"{backend}: {(allGood ? "nothing acknowledged was lost; every balance is its ledger sum" : "FAILED")}");
            if (schema is not null) await PgAsync(pgBase!, $"DROP SCHEMA {schema} CASCADE");
            TryDelete(dir);
        }
        return 0;
    }

    /// <summary>
    /// Opens its own connection, read-only for SQLite because the server is using the file.
    /// COALESCE turns the null sum of an account without entries into 0, and Convert accepts
    /// whichever number type the driver returns. The account is a long, so the query text gets
    /// digits.
    /// </summary>
    private static async Task<long> LedgerSumAsync(string backend, string? pg, string sqlitePath, long account)
    {
        await using System.Data.Common.DbConnection connection = backend == "postgres"
            ? new Npgsql.NpgsqlConnection(pg)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={sqlitePath};Mode=ReadOnly");
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id = {account}";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs one statement on a connection of its own. Kill9Async uses it to create and drop the
    /// schema.
    /// </summary>
    private static async Task PgAsync(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Without --backend both databases are run, SQLite first. --pg wins over the environment
    /// variable. As an iterator it runs on demand, so the skip message appears when the loop
    /// reaches PostgreSQL, after the SQLite run has finished.
    /// </summary>
    private static IEnumerable<(string Backend, string? Pg)> Backends(string[] args)
    {
        string? only = ArgText(args, "--backend");
        string? pg = ArgText(args, "--pg") ?? Environment.GetEnvironmentVariable("CHASE_TEST_PG");
        if (only is null or "sqlite") yield return ("sqlite", null);
        if (only is null or "postgres")
        {
            if (!string.IsNullOrEmpty(pg)) yield return ("postgres", pg);
            else Console.WriteLine("postgres: skipped (no --pg and no CHASE_TEST_PG)");
        }
    }

    /// <summary>
    /// Leftover files in the temporary directory are no reason to fail a finished run, so an
    /// IOException is ignored here. Other exceptions pass through.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
