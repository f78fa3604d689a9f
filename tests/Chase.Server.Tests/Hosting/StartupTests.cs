/*
 * Covers what happens when servers start. Eight of them migrate one fresh PostgreSQL schema at the
 * same time; a second server on a SQLite file is turned away until the first is disposed; and the
 * signing salt is loaded from a file, with a warning if the default one is used beyond loopback.
 * Each test starts its own servers, and the PostgreSQL test also creates and drops its own schema.
 */
using Chase.Protocol;
using Chase.Server.Hosting;
using Chase.Server.Storage;
using Chase.Server.Tests.Support;
using Npgsql;

namespace Chase.Server.Tests.Hosting;

/// <summary>How servers start beside each other: migrations of a fresh database, one server per SQLite file, the salt.</summary>
public class StartupTests
{
    [SkippableFact]
    public async Task EightServersStartingAtOnceOnAFreshPostgresDatabaseAllComeUpWithOneSchema()
    {
        // Comes before any connection, so that the test is skipped rather than failed where
        // PostgreSQL is not set up.
        Backends.Require(Backends.Postgres);
        // a schema of its own is a fresh database for the migrations
        string schema = "fresh_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(Backends.PostgresConnection))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        var servers = new List<TestServer>();
        try
        {
            // ToList starts all eight before the first is awaited; a lazy sequence would start
            // them one after another and never let the migrations compete.
            var starts = Enumerable.Range(0, 8).Select(_ => TestServer.StartAsync(Backends.Postgres,
                s => s.PostgresConnection = Backends.PostgresConnection + $";Search Path={schema}")).ToList();
            // Each server joins the list as soon as it is up, so the finally block can dispose it
            // if a later step fails.
            foreach (var start in starts) servers.Add(await start);
            foreach (var server in servers) await server.Client().LoginAsync();
            // One row per migration step: had two servers both recorded a step, the count would be
            // higher.
            Assert.Equal(Migrations.Steps.Count, await servers[0].SqlAsync("SELECT COUNT(*) FROM schema_migrations"));
            // Every login used a new open id on a different server, so eight accounts in one table
            // show that all of them share this schema.
            Assert.Equal(8, await servers[0].SqlAsync("SELECT COUNT(*) FROM accounts"));
        }
        finally
        {
            // Servers go first, so that none is still using the schema when it is dropped.
            foreach (var server in servers) await server.DisposeAsync();
            await using var admin = new NpgsqlConnection(Backends.PostgresConnection);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public async Task ASecondServerOnTheSameSqliteFileIsRefusedAtStartAndMayStartOnceTheFirstIsGone()
    {
        var first = await TestServer.StartAsync(Backends.Sqlite);
        var me = await first.Client().LoginAsync();
        // The method is passed as a delegate and called inside the assertion, which expects the
        // start itself to fail, not a later request.
        var refused = await Assert.ThrowsAsync<StoreInUseException>(first.StartSiblingAsync);
        Assert.Contains("already served by another server process", refused.Message);
        Assert.Contains("PostgreSQL", refused.Message);
        // the first one serves on, unharmed
        Assert.Equal(500, await me.BalanceAsync());
        await first.DisposeAsync();

        // The first server is disposed by now, yet its object still supplies what the sibling
        // needs to start on the same file.
        await using var second = await first.StartSiblingAsync();
        // The session keeps its token and only changes client, so the second server must accept a
        // login made on the first.
        Assert.Equal(500, await me.On(second.Client()).BalanceAsync());
    }

    [Fact]
    public async Task TheSaltComesFromAFileAndThePublicDefaultBeyondLoopbackIsWarnedOf()
    {
        string file = TempPaths.File("chase-salt-");
        await File.WriteAllTextAsync(file, "fromfile1\n");
        await using var server = await TestServer.StartAsync(Backends.Sqlite, s => s.SaltFile = file);
        // The file ends in a line break that must not become part of the salt, or no client's
        // signature would match.
        Assert.Equal("fromfile1", server.Settings.Salt);
        using var wrong = new ApiClient(server.BaseUrl, () => server.Clock.UnixSeconds);
        var refused = await wrong.PostAsync(ApiPaths.Login, [(Fields.Source, "yk"), (Fields.OpenId, ApiClient.NewOpenId()), (Fields.Channel, "tap")]);
        Assert.Equal(AnswerCodes.BadSignature, refused.Refused().Code);
        await server.Client().LoginAsync();

        // LoadSaltFile is called directly, so the missing file is tested without starting a
        // server.
        var missing = new ServerSettings { SaltFile = file + ".missing" };
        Assert.Contains("cannot read the salt file", Assert.Throws<ServerConfigException>(missing.LoadSaltFile).Message);

        var beyond = ListenPlan.Parse("https://10.1.2.3:443", haveCertificate: true);
        var loopback = ListenPlan.Parse("http://127.0.0.1:5080", haveCertificate: false);
        // The warning needs both conditions: the default salt and an address beyond loopback. The
        // next two lines each take one away and expect null.
        Assert.Contains("public default", ServerHost.SaltWarning(new ServerSettings(), beyond));
        Assert.Null(ServerHost.SaltWarning(new ServerSettings(), loopback));
        Assert.Null(ServerHost.SaltWarning(new ServerSettings { Salt = "own4salt" }, beyond));
    }
}
