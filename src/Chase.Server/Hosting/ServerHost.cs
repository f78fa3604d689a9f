/*
 * Takes a server from checked settings to a listening Kestrel and back down again. Both StartAsync
 * overloads end in the longer one, which reads the settings, opens and migrates the store,
 * registers the services, builds the app and starts it. The constructor is private, so an instance
 * exists only once the server is listening. The store is created here rather than by the
 * container, so this class closes it itself, on a failed migration or start as well as in
 * StopAsync. A stopped host cannot be started again.
 */
using System.Security.Cryptography.X509Certificates;
using Chase.Server.Api;
using Chase.Server.Catalog;
using Chase.Server.Rules;
using Chase.Server.Security;
using Chase.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Chase.Server.Hosting;

/// <summary>Builds, starts and stops one game server: settings checked, catalogue loaded, store migrated, Kestrel listening.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Set by the first StopAsync, so a StopAsync followed by DisposeAsync closes the store once.
    /// </summary>
    private bool _stopped;

    private ServerHost(WebApplication app, IReadOnlyList<string> addresses)
    {
        _app = app;
        Addresses = addresses;
    }

    /// <summary>The addresses Kestrel listens on, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first address, e.g. "http://127.0.0.1:41234"; the game's base URL.</summary>
    public string BaseUrl => Addresses[0];

    /// <summary>
    /// Usable until DisposeAsync, which disposes the container along with the app.
    /// </summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>A server for a host process (embedded use, tests): configuration comes only from <paramref name="settings"/>.</summary>
    public static Task<ServerHost> StartAsync(ServerSettings settings, ServerHostOptions? options = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        return StartAsync(builder, settings, options ?? new ServerHostOptions(), ct);
    }

    /// <summary>
    /// The steps are ordered so that configuration errors surface before a store is opened or a
    /// port is bound. Callers get either a running host or an exception.
    /// </summary>
    public static async Task<ServerHost> StartAsync(WebApplicationBuilder builder, ServerSettings settings, ServerHostOptions options, CancellationToken ct)
    {
        // Must come before Validate, whose check for an empty salt then sees the value from the
        // file.
        settings.LoadSaltFile();
        var problems = settings.Validate();
        // Validate collects its findings in a list, so an operator sees them together instead of
        // one per start.
        if (problems.Count > 0) throw new ServerConfigException("bad settings: " + string.Join("; ", problems));
        var certificate = LoadCertificate(settings);
        // Needs the certificate result from the line above: an https address without one is
        // refused here, which is what lets the listener code below treat the certificate as
        // non-null.
        var plan = ListenPlan.Parse(settings.Urls, certificate is not null);
        var catalog = CatalogLoader.Load(string.IsNullOrWhiteSpace(settings.CatalogPath) ? null : settings.CatalogPath);
        var zone = ServerClock.FindZone(settings.TimeZone);

        // Validate has already limited Database to two values, so anything other than "postgres"
        // is "sqlite" here.
        IGameStore store = settings.Database == "postgres"
            ? new PostgresGameStore(settings.PostgresConnection)
            : new SqliteGameStore(settings.SqlitePath, settings.MaxNonces);
        // No host owns the store yet, so a failed or cancelled migration has to dispose it before
        // the exception goes on to the caller.
        try
        {
            await store.MigrateAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }

        // Clearing first makes the given provider the only receiver of logs.
        if (options.LoggerProvider is not null)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(options.LoggerProvider);
        }
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // A category filter wins over the general minimum, so framework messages below Warning
        // stay out even when MinimumLogLevel is Information or lower.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = settings.InlineIo);
        // This callback runs when Kestrel's options are resolved, after the container is built.
        // That is why it can fetch ConnectionGuard although the registration stands further down.
        builder.WebHost.ConfigureKestrel(k =>
        {
            var guard = k.ApplicationServices.GetRequiredService<ConnectionGuard>();
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // idle and half-open connections cost memory: cap them, and close those that say nothing
            k.Limits.MaxConcurrentConnections = settings.MaxConnections;
            // Zero leaves no room for upgraded connections such as WebSockets.
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.HeaderTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            k.Limits.Http2.MaxStreamsPerConnection = 32;
            foreach (var e in plan.Endpoints)
                k.Listen(e.Address, e.Port, listen =>
                {
                    // Registered before UseHttps, so the guard sees a connection before any TLS
                    // handshake work is spent on it.
                    listen.Use(guard.Middleware);
                    if (e.Https) listen.UseHttps(certificate!);
                });
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));

        var s = builder.Services;
        s.AddSingleton(settings);
        s.AddSingleton(catalog);
        // The container does not dispose instances handed to it ready-made, hence the explicit
        // DisposeAsync calls on the store.
        s.AddSingleton(store);
        s.AddSingleton(options.Time);
        s.AddSingleton(new ServerClock(options.Time, zone));
        s.AddSingleton<RefusalLog>();
        // A factory is needed because the limit is a plain int that the container cannot resolve
        // by type.
        s.AddSingleton(p => new ConnectionGuard(settings.MaxConnectionsPerAddress, p.GetRequiredService<RefusalLog>()));
        s.AddSingleton<SessionService>();
        s.AddSingleton<AccountRateLimiter>();
        s.AddSingleton<RequestGate>();
        s.AddSingleton<RuleContext>();
        s.AddSingleton<AccountRules>();
        s.AddSingleton<RoleRules>();
        s.AddSingleton<PropRules>();
        s.AddSingleton<RankRules>();
        s.AddSingleton<SignInRules>();
        s.AddSingleton<MatchRules>();
        s.AddSingleton<RewardVideoRules>();

        var app = builder.Build();
        // Added before the routes so that it wraps them. An exception is logged with the path, and
        // the client gets only a general 500 answer without its details.
        // OperationCanceledException passes through, as it normally means the request was given
        // up.
        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                ctx.RequestServices.GetRequiredService<ILogger<ServerHost>>().Unhandled(e, ctx.Request.Path.Value);
                await AnswerWriter.WriteAsync(ctx, 500, Protocol.ApiAnswer.Fail(Protocol.AnswerCodes.ServerError, "internal server error"));
            }
        });
        ApiRoutes.Map(app);
        // Start fails when a port is taken, for example. The app goes first and the store after
        // it, since services in the app use the store.
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        // Read only after the start, because a port asked for as 0 is not known until the socket
        // is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var log = app.Services.GetRequiredService<ILogger<ServerHost>>();
        if (log.IsEnabled(LogLevel.Information)) log.Listening(string.Join(", ", addresses), store.Provider, catalog.Escapers.Count, catalog.Chasers.Count);
        if (SaltWarning(settings, plan) is { } warning) log.SaltWarning(warning);
        return new ServerHost(app, addresses);
    }

    /// <summary>What to warn of when the public default salt is used on an address beyond loopback; null otherwise.</summary>
    public static string? SaltWarning(ServerSettings settings, ListenPlan plan) =>
        settings.Salt == Protocol.ProtocolDefaults.SigningSalt && plan.Endpoints.Any(e => !e.Loopback)
            ? "the signing salt is the public default while the server listens beyond loopback: anyone can sign requests; " +
              "give your own salt with CHASE__SALT or --salt-file (and build the game with it)"
            : null;

    /// <summary>Stops taking requests, lets running ones finish, and closes the store.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        // The flag is set before the first await, so a later call returns at once. The order below
        // matters: requests end first, then RefusalLog writes out what it holds, and the store
        // closes last because running requests may still use it.
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync(ct);
        _app.Services.GetRequiredService<RefusalLog>().Flush();
        await _app.Services.GetRequiredService<IGameStore>().DisposeAsync();
    }

    /// <summary>Completes when the host is asked to stop (Ctrl-C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    /// <summary>
    /// StopAsync resolves services from the app's container, so the app may be disposed only after
    /// it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Returns null when no path is set, which means no https. With a key path the certificate is
    /// read as PEM plus a separate key; without one the file is read as PKCS#12 (PFX), and only
    /// then does the password apply.
    /// </summary>
    private static X509Certificate2? LoadCertificate(ServerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.CertificatePath)) return null;
        if (!File.Exists(settings.CertificatePath)) throw new ServerConfigException($"certificate file not found: {settings.CertificatePath}");
        if (!string.IsNullOrWhiteSpace(settings.CertificateKeyPath))
            return X509Certificate2.CreateFromPemFile(settings.CertificatePath, settings.CertificateKeyPath);
        return X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, settings.CertificatePassword);
    }
}
