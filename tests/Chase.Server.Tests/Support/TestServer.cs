using System.Globalization;
using System.Text.Json.Nodes;
using Chase.Server.Hosting;
using Chase.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Chase.Server.Tests.Support;

/// <summary>A real game server on a loopback port with its own SQLite file, or on the shared test PostgreSQL.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly ServerHost _host;
    private readonly List<ApiClient> _clients = [];

    private TestServer(ServerHost host, ServerSettings settings, ManualClock clock, CapturingLogger logs)
    {
        _host = host;
        Settings = settings;
        Clock = clock;
        Logs = logs;
    }

    public ServerSettings Settings { get; }
    public ManualClock Clock { get; }
    public CapturingLogger Logs { get; }
    public string BaseUrl => _host.BaseUrl;
    public IGameStore Store => _host.Services.GetRequiredService<IGameStore>();

    public static async Task<TestServer> StartAsync(string backend, Action<ServerSettings>? configure = null, ManualClock? clock = null)
    {
        Backends.Require(backend);
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Database = backend,
            SqlitePath = TempPaths.File("chase-test-", ".db"),
            PostgresConnection = Backends.PostgresConnection ?? "",
            RateLimitBurst = 1000,
            RateLimitPerSecond = 1000,
            // every test client comes from 127.0.0.1; the tests of these limits set their own
            AddressRatePerSecond = 100_000,
            AddressRateBurst = 100_000,
            LoginsPerMinutePerAddress = 1_000_000,
            LoginBurstPerAddress = 100_000,
            AccountsPerHourPerAddress = 10_000_000,
            AccountBurstPerAddress = 100_000,
            InlineIo = true, // as the standalone server runs
        };
        configure?.Invoke(settings);
        return await StartAsync(settings, clock ?? new ManualClock(DateTimeOffset.UtcNow));
    }

    /// <summary>Another server on the same settings (same SQLite file or PostgreSQL database) and clock.</summary>
    public Task<TestServer> StartSiblingAsync() => StartAsync(Settings, Clock);

    private static async Task<TestServer> StartAsync(ServerSettings settings, ManualClock clock)
    {
        var logs = new CapturingLogger();
        var host = await ServerHost.StartAsync(settings, new ServerHostOptions { Time = clock, LoggerProvider = logs, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Debug });
        return new TestServer(host, settings, clock, logs);
    }

    /// <summary>A client; with <paramref name="from"/> its connections leave from that loopback address.</summary>
    public ApiClient Client(System.Net.IPAddress? from = null)
    {
        var client = new ApiClient(BaseUrl, () => Clock.UnixSeconds, Settings.Salt, from);
        _clients.Add(client);
        return client;
    }

    /// <summary>Writes a copy of the shipped catalogue changed by <paramref name="edit"/> and returns its path.</summary>
    public static string CatalogVariant(Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "catalog.json")))!;
        edit(node);
        string path = TempPaths.File("chase-catalog-", ".json");
        File.WriteAllText(path, node.ToJsonString());
        return path;
    }

    public Task StopAsync() => _host.StopAsync();

    /// <summary>Plays a reward video to its end (the clock moves on by its length) and returns the receipt.</summary>
    public async Task<string> ReceiptAsync(Session me)
    {
        string video = (await me.CallAsync(Chase.Protocol.ApiPaths.VideoStart)).Ok().Data.GetProperty("video_id").GetString()!;
        Clock.Advance(TimeSpan.FromSeconds(1));
        return (await me.CallAsync(Chase.Protocol.ApiPaths.VideoEnd, (Chase.Protocol.Fields.VideoId, video))).Ok().Data.GetProperty("receipt").GetString()!;
    }

    /// <summary>Runs one SQL statement on the server's database beside the server and returns the first value.</summary>
    public async Task<long> SqlAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using System.Data.Common.DbConnection connection = Settings.Database == Backends.Postgres
            ? new Npgsql.NpgsqlConnection(Settings.PostgresConnection)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Settings.SqlitePath}");
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync() ?? 0L, CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _host.DisposeAsync();
    }
}
