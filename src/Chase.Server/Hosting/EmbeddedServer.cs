using Chase.Protocol;

namespace Chase.Server.Hosting;

/// <summary>The server inside the game's own process: loopback only, a free port, SQLite in the player's data folder.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly ServerHost _host;

    private EmbeddedServer(ServerHost host) => _host = host;

    /// <summary>Base URL to prefix endpoint paths with, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl => _host.BaseUrl;

    /// <summary>Starts a server on 127.0.0.1 with a free port and the SQLite database at <paramref name="dbPath"/> (created when missing).</summary>
    /// <param name="salt">Signing salt shared with the client; the protocol default when null.</param>
    /// <param name="logs">Where the server's logs go; none when null.</param>
    /// <param name="time">The server's clock; the system's when null (tests move it on).</param>
    public static async Task<EmbeddedServer> StartAsync(string dbPath, string? salt = null, ILoggerProvider? logs = null,
        TimeProvider? time = null, CancellationToken ct = default)
    {
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Database = "sqlite",
            SqlitePath = dbPath,
            Salt = salt ?? ProtocolDefaults.SigningSalt,
        };
        var options = new ServerHostOptions
        {
            LoggerProvider = logs ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
            MinimumLogLevel = LogLevel.Information,
            Time = time ?? TimeProvider.System,
        };
        return new EmbeddedServer(await ServerHost.StartAsync(settings, options, ct));
    }

    /// <summary>Finishes running requests and closes the database.</summary>
    public Task StopAsync(CancellationToken ct = default) => _host.StopAsync(ct);

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
