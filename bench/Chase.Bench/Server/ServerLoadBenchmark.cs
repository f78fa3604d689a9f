/*
 * Measures how many requests the game server handles and how fast, one endpoint at a time, against
 * a bare endpoint of the same process. RunAsync reads the options into static fields and calls
 * RunBackendAsync for each database, which starts a server, logs in 64 workers, warms up and then
 * passes every scenario to MeasureAsync. Workers build their signed forms from byte templates
 * unless told to use the framework's classes, and the static options must be set before they send
 * anything. The internal helpers for process, port and arguments also serve ServerAttackBenchmark.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chase.Protocol;

namespace Chase.Bench.Server;

/// <summary>Requests per second and latency of the game server on loopback: signed, authenticated endpoints
/// side by side with a bare endpoint of the same server, on SQLite and (when a connection string is given) PostgreSQL.
/// Each scenario is bounded in time and in request count.
/// Options: --seconds S and --max-requests N per scenario, --rounds N (every scenario N times in turn, medians shown),
/// --only NAME, --backend sqlite|postgres, --pg CONNECTION (else CHASE_TEST_PG), --framework-forms (build each form
/// with the framework's form classes instead of from a template).</summary>
public static class ServerLoadBenchmark
{
    /// <summary>
    /// Both the number of workers and the connection limit of the client. As each worker has one
    /// request under way at a time, none waits for a free connection, which would distort its
    /// latency.
    /// </summary>
    private const int Connections = 64;
    private static string? s_only, s_backend;
    private static bool s_frameworkForms;
    private static int s_rounds = 1;

    /// <summary>
    /// One scenario in one round. OfBare is its rate divided by the bare endpoint's rate in the
    /// same round, and the CPU figures are microseconds per request.
    /// </summary>
    private sealed record Result(int Count, int Failed, double Rps, double P50, double P99, double OfBare, double ServerCpu, double ClientCpu);

    /// <summary>
    /// A finished form body and the byte positions of its three signing values. The positions are
    /// -1 for an unsigned form, and FromTemplate then leaves them alone.
    /// </summary>
    private sealed record FormTemplate(byte[] Body, string ContentType, int TimeStampAt, int NonceAt, int SignAt)
    {
        public static FormTemplate Make((string, string)[] own, bool signed)
        {
            // Each placeholder has the length of the real value: 10 digits for Unix seconds, the
            // nonce length, and 32 characters for the signature. The two control characters keep
            // the nonce and signature placeholders from being mistaken for ordinary field text.
            string ts = new('7', 10), nonce = new('\u0001', RequestSigner.NonceLength), sign = new('\u0002', 32);
            using var form = new MultipartFormDataContent();
            foreach (var (k, v) in own) form.Add(new StringContent(v), k);
            if (signed)
            {
                form.Add(new StringContent(ts), Fields.TimeStamp);
                form.Add(new StringContent(nonce), Fields.RandomStr);
                form.Add(new StringContent(sign), Fields.Sign);
            }
            // The content is in memory, so blocking here is brief, and it happens once per
            // template and not per request.
            byte[] body = form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            // A part's value follows the blank line that ends its headers, and the line break
            // after it makes the match exact. Adding 4 skips that blank line: a match at byte 200
            // puts the value at 204.
            int At(string placeholder) => signed ? body.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes("\r\n\r\n" + placeholder + "\r\n")) + 4 : -1;
            return new FormTemplate(body, form.Headers.ContentType!.ToString(), At(ts), At(nonce), At(sign));
        }
    }

    private sealed record Scenario(string Name, Func<Worker, Task<bool>> Send);

    /// <summary>
    /// One simulated player. Uid and Token stay empty until LoginAsync has run. During a
    /// measurement a worker is driven by a single task that awaits each request, so its template
    /// dictionary needs no lock.
    /// </summary>
    private sealed class Worker(HttpClient http, string baseUrl, string openId)
    {
        public string OpenId { get; } = openId;
        public string Uid = "";
        public string Token = "";

        public async Task<bool> PostAsync(string path, (string, string)[] own, bool signed = true, bool auth = true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = s_frameworkForms ? FrameworkForm(own, signed) : FromTemplate(path, own, signed) };
            // Without a token, as before the first login, no header is sent, even where the caller
            // asks for one.
            if (auth && Token.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // Success takes status 200 and a body that begins with the success code. Comparing the
            // start of the text saves parsing JSON on the measured path, but it depends on the
            // server writing code first and without spaces.
            return response.StatusCode == HttpStatusCode.OK && text.StartsWith("{\"code\":1", StringComparison.Ordinal);
        }

        // the form as the game client builds it, part by part
        private static MultipartFormDataContent FrameworkForm((string, string)[] own, bool signed)
        {
            var form = new MultipartFormDataContent();
            foreach (var (k, v) in own) form.Add(new StringContent(v), k);
            if (signed)
            {
                var (ts, nonce, sign) = Signature();
                form.Add(new StringContent(ts), Fields.TimeStamp);
                form.Add(new StringContent(nonce), Fields.RandomStr);
                form.Add(new StringContent(sign), Fields.Sign);
            }
            return form;
        }

        // The same bytes, made once by the framework's form with placeholders of the signing fields' fixed lengths;
        // each request copies them and writes its own time stamp, nonce and signature in place. The load generator
        // shares the machine with the server, so it should spend as little as it can per request.
        private readonly Dictionary<string, FormTemplate> _templates = [];

        private ByteArrayContent FromTemplate(string path, (string, string)[] own, bool signed)
        {
            // Path, signing and every field value are part of the key, so a worker whose Uid or
            // fields differ gets another template. The scenarios repeat the same fields, so each
            // builds its template once, on its first request.
            string key = path + "|" + signed + "|" + string.Join("|", own.Select(f => f.Item1 + "=" + f.Item2));
            if (!_templates.TryGetValue(key, out var template)) _templates[key] = template = FormTemplate.Make(own, signed);
            // Clearing the array would be wasted work, since the copy on the next line overwrites
            // every byte. The template itself is never written to.
            byte[] body = GC.AllocateUninitializedArray<byte>(template.Body.Length);
            template.Body.CopyTo(body, 0);
            if (signed)
            {
                var (ts, nonce, sign) = Signature();
                // The three values overwrite their placeholders byte for byte. A shorter one would
                // leave placeholder bytes behind, and a longer one would run into the boundary of
                // the next part.
                System.Text.Encoding.ASCII.GetBytes(ts, body.AsSpan(template.TimeStampAt));
                System.Text.Encoding.ASCII.GetBytes(nonce, body.AsSpan(template.NonceAt));
                System.Text.Encoding.ASCII.GetBytes(sign, body.AsSpan(template.SignAt));
            }
            var content = new ByteArrayContent(body);
            // The header carries the boundary that the template's body was built with. With any
            // other boundary the server could not split the form.
            content.Headers.TryAddWithoutValidation("Content-Type", template.ContentType);
            return content;
        }

        /// <summary>
        /// A fresh nonce for every request, drawn with indexes from 0 to 61, and a signature made
        /// from the time stamp, the nonce and the shared salt.
        /// </summary>
        private static (string Ts, string Nonce, string Sign) Signature()
        {
            string ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            string nonce = RequestSigner.GetRandomStr(() => Random.Shared.Next(62));
            return (ts, nonce, RequestSigner.GetSign(ts, nonce, ProtocolDefaults.SigningSalt));
        }

        /// <summary>
        /// Builds its form with the framework's classes whichever mode is chosen, as it runs once
        /// per worker before measuring. An answer without a data object throws and stops the run.
        /// The login scenario posts through PostAsync instead and leaves Uid and Token alone.
        /// </summary>
        public async Task LoginAsync()
        {
            using var form = new MultipartFormDataContent();
            string ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            string nonce = RequestSigner.GetRandomStr(() => Random.Shared.Next(62));
            foreach (var (k, v) in new[] { (Fields.Source, "yk"), (Fields.OpenId, OpenId), (Fields.Channel, "bench"), (Fields.TimeStamp, ts), (Fields.RandomStr, nonce), (Fields.Sign, RequestSigner.GetSign(ts, nonce, ProtocolDefaults.SigningSalt)) })
                form.Add(new StringContent(v), k);
            using var response = await http.PostAsync(baseUrl + ApiPaths.Login, form);
            var data = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
            Uid = data.GetProperty("id").GetString()!;
            Token = data.GetProperty("token").GetString()!;
        }
    }

    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = ArgValue(args, "--seconds", 5);
        int maxRequests = (int)ArgValue(args, "--max-requests", 400_000);
        string? pg = ArgText(args, "--pg") ?? Environment.GetEnvironmentVariable("CHASE_TEST_PG");
        s_only = ArgText(args, "--only");
        s_backend = ArgText(args, "--backend");
        // --framework-forms: build every request with the framework's form classes, as the game client does
        s_frameworkForms = args.Contains("--framework-forms");
        // At least one round, because the medians need a result to pick from.
        s_rounds = Math.Max(1, (int)ArgValue(args, "--rounds", 1));
        Console.WriteLine($"server load benchmark: {Connections} connections on loopback, {seconds:0.#} s or {maxRequests} requests per scenario, {Environment.ProcessorCount} cores, forms {(s_frameworkForms ? "built per request" : "from templates")}");
        if (s_backend is null or "sqlite") await RunBackendAsync("sqlite", null, seconds, maxRequests);
        if (s_backend is null or "postgres")
        {
            if (!string.IsNullOrEmpty(pg)) await RunBackendAsync("postgres", pg, seconds, maxRequests);
            else Console.WriteLine("postgres: skipped (no --pg and no CHASE_TEST_PG)");
        }
        return 0;
    }

    /// <summary>
    /// One full run against one database: start the server, log in, warm up, measure, print, stop.
    /// The server and its directory are new for each call.
    /// </summary>
    private static async Task RunBackendAsync(string backend, string? pg, double seconds, int maxRequests)
    {
        string dir = Path.Combine(Path.GetTempPath(), "chase-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var catalog = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "catalog.json")))!;
        // Large enough that purchases do not fail for lack of money: at a price of 80 it pays for
        // 1,250,000 per account, above the default 400,000 requests of a scenario for all workers
        // together.
        catalog["startingBalance"] = 100_000_000;
        string catalogPath = Path.Combine(dir, "catalog.json");
        File.WriteAllText(catalogPath, catalog.ToJsonString());
        int port = FreePort();
        using var server = StartServerProcess(dir, port, backend, pg, catalogPath);
        string baseUrl = $"http://127.0.0.1:{port}";
        await WaitUntilHealthyAsync(baseUrl, server);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        // Makes the account names new in every run, such as bench, 8 hex digits and 000 to 063, so
        // a PostgreSQL database that outlives the run gives no old accounts back.
        string run = Guid.NewGuid().ToString("N")[..8];
        var workers = Enumerable.Range(0, Connections).Select(i => new Worker(http, baseUrl, $"bench{run}{i:D3}")).ToList();
        // Everyone is logged in before the scenarios start, since their fields and headers use the
        // Uid and Token set here.
        await Task.WhenAll(workers.Select(w => w.LoginAsync()));

        // The first entry is the reference for the "of bare" column and has to stay first: the
        // filter and the ratio both go by index 0.
        var scenarios = new[]
        {
            new Scenario("bare endpoint (/ping)", w => w.PostAsync(ApiPaths.Ping, [], signed: false, auth: false)),
            new Scenario("bare, same body", w => w.PostAsync(ApiPaths.Ping, [(Fields.Uid, w.Uid), (Fields.PropId, "3"), (Fields.RoleMode, "1")], signed: true, auth: true)),
            new Scenario("notice (signed, no db)", w => w.PostAsync(ApiPaths.UserNotice, [(Fields.Uid, w.Uid)])),
            new Scenario("login", w => w.PostAsync(ApiPaths.Login, [(Fields.Source, "yk"), (Fields.OpenId, w.OpenId), (Fields.Channel, "bench")], auth: false)),
            new Scenario("character list", w => w.PostAsync(ApiPaths.RoleList, [(Fields.Uid, w.Uid)])),
            new Scenario("purchase", w => w.PostAsync(ApiPaths.BuyProp, [(Fields.Uid, w.Uid), (Fields.PropId, "3"), (Fields.RoleMode, "1")])),
        };
        Console.WriteLine();
        Console.WriteLine($"{backend}: (server process {server.Id}){(s_rounds > 1 ? $", {s_rounds} rounds, medians" : "")}");
        Console.WriteLine($"  {"scenario",-24} {"requests",9} {"failed",7} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"of bare",8} {"server cpu us/req",18} {"client cpu us/req",18}");
        // --only NAME keeps the bare endpoint (the reference) and the scenarios whose name contains NAME
        var chosen = scenarios.Where((s, i) => i == 0 || s_only is null || s.Name.Contains(s_only, StringComparison.OrdinalIgnoreCase)).ToList();
        // warm every path up before measuring any, so the reference is not measured on a cold server
        foreach (var s in chosen) await MeasureAsync(workers, s, 1.5, 50_000);
        // On a shared machine the load of other programs changes from second to second: with --rounds N every
        // scenario is measured N times in turn, each round with its own reference, and the medians are shown.
        var results = chosen.Select(_ => new List<Result>()).ToList();
        for (int round = 0; round < s_rounds; round++)
        {
            // Set by the first scenario of the round, before any ratio is computed from it.
            double bare = 0;
            for (int i = 0; i < chosen.Count; i++)
            {
                // Process keeps the values it has read, so without a refresh before both readings
                // the difference would come out as 0.
                server.Refresh();
                var cpuBefore = server.TotalProcessorTime;
                // GetCurrentProcess returns a new object each time, so this side needs no refresh.
                var clientBefore = Process.GetCurrentProcess().TotalProcessorTime;
                var (count, failed, rps, p50, p99) = await MeasureAsync(workers, chosen[i], seconds, maxRequests);
                server.Refresh();
                // CPU per request is measured on each process alone, so it holds up on a busy machine
                double cpuPerRequest = (server.TotalProcessorTime - cpuBefore).TotalMicroseconds / Math.Max(1, count);
                double clientPerRequest = (Process.GetCurrentProcess().TotalProcessorTime - clientBefore).TotalMicroseconds / Math.Max(1, count);
                if (i == 0) bare = rps;
                // The reference divides by itself and shows 100 %. A scenario with 5,000 requests
                // per second beside a bare 20,000 shows 25 %.
                results[i].Add(new Result(count, failed, rps, p50, p99, rps / bare, cpuPerRequest, clientPerRequest));
            }
        }
        for (int i = 0; i < chosen.Count; i++)
        {
            var r = results[i];
            // Takes the upper middle value: index 2 of 5 results, index 2 of 4 as well, and the
            // sole result of a single round. Each column has its own median, so one printed row
            // can mix rounds. Counts and failures are summed instead.
            double Median(Func<Result, double> f) => r.Select(f).Order().ElementAt(r.Count / 2);
            Console.WriteLine($"  {chosen[i].Name,-24} {r.Sum(x => x.Count),9} {r.Sum(x => x.Failed),7} {Median(x => x.Rps),10:0} {Median(x => x.P50),8:0.00} {Median(x => x.P99),8:0.00} {Median(x => x.OfBare),8:P0} {Median(x => x.ServerCpu),18:0} {Median(x => x.ClientCpu),18:0}");
        }
        // Stopped before the delete below, because the server has its database open in that
        // directory.
        StopServerProcess(server);
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    // the standalone server in its own process, as operators run it (server GC, its own JIT and thread pool)
    internal static Process StartServerProcess(string dir, int port, string backend, string? pg, string catalogPath, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        // The caller's extra settings come last: in .NET's command-line configuration the later
        // value of a repeated key wins, so ServerAttackBenchmark can put the normal limits back.
        foreach (string a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "chase-server.dll"), "--urls", $"http://127.0.0.1:{port}", "--db", backend,
            "--sqlite", Path.Combine(dir, "bench.db"), "--catalog", catalogPath,
            "--Chase:RateLimitBurst=1000000", "--Chase:RateLimitPerSecond=1000000", "--Logging:LogLevel:Default=Warning",
            // every worker is one loopback address: lift the per-address limits, and hold every nonce of the run
            "--Chase:AddressRateBurst=10000000", "--Chase:AddressRatePerSecond=10000000", "--Chase:LoginBurstPerAddress=10000000",
            "--Chase:LoginsPerMinutePerAddress=100000000", "--Chase:AccountBurstPerAddress=100000", "--Chase:MaxNonces=20000000",
        }.Concat(extra)) start.ArgumentList.Add(a);
        if (pg is not null) start.Environment["CHASE__POSTGRESCONNECTION"] = pg; // kept off the command line
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start chase-server");
        process.OutputDataReceived += (_, _) => { };
        // Error lines are passed on, so a server that fails to start shows why. The null event
        // marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  server: " + e.Data); };
        // Redirected output has to be read all the time. Once the pipe is full, the server would
        // block on its next line.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Asks the health endpoint about every 100 ms for up to 30 s. A refused connection means the
    /// server is not listening yet and is tried again, while an early exit is reported at once with
    /// its exit code.
    /// </summary>
    internal static async Task WaitUntilHealthyAsync(string baseUrl, Process server)
    {
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (server.HasExited) throw new InvalidOperationException($"chase-server exited with {server.ExitCode}");
            try { if ((await probe.GetAsync(baseUrl + ApiPaths.Health)).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("chase-server did not become healthy within 30 s");
    }

    // SIGTERM first: the server finishes its requests and closes the database
    internal static void StopServerProcess(Process server)
    {
        // Makes a second call harmless, and covers a server that was killed on purpose.
        if (server.HasExited) return;
        // Process.Kill sends SIGKILL on Linux, so the polite signal goes through the kill command.
        // After 15 s without an exit the server is killed after all.
        using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
        if (!server.WaitForExit(15_000)) server.Kill();
        Console.WriteLine($"  server stopped (exit code {server.ExitCode})");
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The number is read while the listener is open,
    /// which is then closed so that the server can take the port.
    /// </summary>
    internal static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Runs all workers at once, each sending its next request as soon as the last is answered,
    /// until time or the request budget is used up. The rate thus depends on how fast the server
    /// answers, and there is no fixed schedule.
    /// </summary>
    private static async Task<(int Count, int Failed, double Rps, double P50, double P99)> MeasureAsync(
        List<Worker> workers, Scenario scenario, double seconds, int maxRequests)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // The budget is shared. A worker takes a number before it sends, and one above the limit
        // ends it without a request, so no more than maxRequests go out. The reported count comes
        // from the latencies, not from this number.
        int issued = 0, failed = 0;
        var latencies = new List<long>[workers.Count];
        long start = Stopwatch.GetTimestamp();
        await Task.WhenAll(workers.Select((w, i) => Task.Run(async () =>
        {
            // A list per worker avoids a lock on the measured path, and the initial capacity puts
            // off regrowing.
            var mine = latencies[i] = new List<long>(4096);
            while (Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref issued) <= maxRequests)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                // A connection error counts as a failed request and is timed like the others.
                // Other exceptions end the whole measurement.
                try { ok = await scenario.Send(w); }
                catch (HttpRequestException) { ok = false; }
                mine.Add(Stopwatch.GetTimestamp() - t0);
                if (!ok) Interlocked.Increment(ref failed);
            }
        })));
        // Runs until the last worker is done, so requests under way at the deadline are in both
        // the count and the time.
        double elapsed = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks by rank from the sorted ticks and converts to milliseconds. With 250 samples, 0.50
        // takes index 125 and 0.99 takes index 247. No samples give 0.
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return (all.Length, failed, all.Length / elapsed, Ms(0.50), Ms(0.99));
    }

    /// <summary>
    /// A missing option and one that is not a number both give the fallback. Numbers use a decimal
    /// point whatever the system's language.
    /// </summary>
    internal static double ArgValue(string[] args, string name, double fallback) =>
        ArgText(args, name) is { } s && double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : fallback;

    /// <summary>
    /// Returns the argument after the first match of the name, or null when the name is absent or
    /// is the last argument.
    /// </summary>
    internal static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
