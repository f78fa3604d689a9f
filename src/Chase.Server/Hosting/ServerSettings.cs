using Chase.Protocol;

namespace Chase.Server.Hosting;

/// <summary>Everything an operator can set; bound from the "Chase" section (appsettings, CHASE__X variables, --Chase:X=... or the short switches).</summary>
public sealed class ServerSettings
{
    public const string Section = "Chase";

    /// <summary>Addresses to listen on, separated by ';'. Non-loopback addresses must be https and need a certificate.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Database { get; set; } = "sqlite";

    public string SqlitePath { get; set; } = "data/chase.db";

    /// <summary>Npgsql connection string, used when <see cref="Database"/> is "postgres".</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Signing salt shared with the game client. Give it in CHASE__SALT or in <see cref="SaltFile"/>: a
    /// command-line value would show in the process list.</summary>
    public string Salt { get; set; } = ProtocolDefaults.SigningSalt;

    /// <summary>A file whose first line is the signing salt; wins over <see cref="Salt"/> when set.</summary>
    public string SaltFile { get; set; } = "";

    /// <summary>PFX or PEM certificate file for https listening.</summary>
    public string CertificatePath { get; set; } = "";
    public string CertificatePassword { get; set; } = "";
    public string CertificateKeyPath { get; set; } = "";

    /// <summary>Catalogue file; empty means the one shipped beside the server.</summary>
    public string CatalogPath { get; set; } = "";

    /// <summary>Time zone of the sign-in calendar day (IANA or Windows id); empty means the machine's.</summary>
    public string TimeZone { get; set; } = "";

    public int SessionHours { get; set; } = 24 * 7;

    public int TimeStampWindowSeconds { get; set; } = ProtocolDefaults.TimeStampWindowSeconds;

    /// <summary>Sustained requests per second allowed for one account (or one device at login).</summary>
    public double RateLimitPerSecond { get; set; } = 20;

    /// <summary>Requests one account may send at once before the sustained rate applies.</summary>
    public int RateLimitBurst { get; set; } = 60;

    public int MaxBodyBytes { get; set; } = ProtocolDefaults.MaxBodyBytes;

    /// <summary>Open connections the server keeps at once; further ones are closed as they arrive.</summary>
    public int MaxConnections { get; set; } = 4000;

    /// <summary>Open connections one client address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 128;

    /// <summary>Seconds a client has to finish a request's headers once it has started them.</summary>
    public int HeaderTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds a connection stays open without a request: a new one before its first, a kept-alive one between two.</summary>
    public int KeepAliveSeconds { get; set; } = 15;

    /// <summary>Sustained requests per second from one client address, counted before any other work.</summary>
    public double AddressRatePerSecond { get; set; } = 100;

    public int AddressRateBurst { get; set; } = 200;

    /// <summary>Logins per minute from one client address (sustained), after a burst of <see cref="LoginBurstPerAddress"/>.</summary>
    public double LoginsPerMinutePerAddress { get; set; } = 30;

    public int LoginBurstPerAddress { get; set; } = 30;

    /// <summary>New accounts per hour from one client address (sustained), after a burst of <see cref="AccountBurstPerAddress"/>.</summary>
    public double AccountsPerHourPerAddress { get; set; } = 10;

    public int AccountBurstPerAddress { get; set; } = 10;

    /// <summary>Runs request code on the socket threads instead of handing every request to the thread pool: fewer
    /// thread switches per request. On in the standalone server (appsettings.json), whose handlers never wait on
    /// anything but the database; off for a server embedded in another program.</summary>
    public bool InlineIo { get; set; }

    /// <summary>Nonces held in memory at most (about 60 bytes each); beyond it requests are refused as busy until old ones expire.</summary>
    public int MaxNonces { get; set; } = 2_000_000;

    /// <summary>Short command-line switches for the standalone server.</summary>
    public static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--urls"] = $"{Section}:Urls",
        ["--db"] = $"{Section}:Database",
        ["--sqlite"] = $"{Section}:SqlitePath",
        ["--pg"] = $"{Section}:PostgresConnection",
        ["--salt-file"] = $"{Section}:SaltFile",
        ["--cert"] = $"{Section}:CertificatePath",
        ["--cert-password"] = $"{Section}:CertificatePassword",
        ["--cert-key"] = $"{Section}:CertificateKeyPath",
        ["--catalog"] = $"{Section}:CatalogPath",
        ["--timezone"] = $"{Section}:TimeZone",
    };

    /// <summary>Reads <see cref="SaltFile"/> into <see cref="Salt"/> when one is set.</summary>
    public void LoadSaltFile()
    {
        if (string.IsNullOrWhiteSpace(SaltFile)) return;
        try
        {
            Salt = (File.ReadLines(SaltFile).FirstOrDefault() ?? "").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigException($"cannot read the salt file {SaltFile}: {e.Message}");
        }
        if (Salt.Length == 0) throw new ServerConfigException($"the salt file {SaltFile} is empty");
    }

    public IReadOnlyList<string> Validate()
    {
        var p = new List<string>();
        if (Salt.Length == 0) p.Add("Salt must not be empty");
        if (Database is not ("sqlite" or "postgres")) p.Add("Database must be 'sqlite' or 'postgres'");
        if (Database == "postgres" && string.IsNullOrWhiteSpace(PostgresConnection)) p.Add("PostgresConnection is required for Database=postgres");
        if (Database == "sqlite" && string.IsNullOrWhiteSpace(SqlitePath)) p.Add("SqlitePath is required for Database=sqlite");
        if (SessionHours <= 0) p.Add("SessionHours must be positive");
        if (TimeStampWindowSeconds <= 0) p.Add("TimeStampWindowSeconds must be positive");
        if (RateLimitPerSecond <= 0 || RateLimitBurst <= 0) p.Add("rate limits must be positive");
        if (MaxBodyBytes < 1024) p.Add("MaxBodyBytes must be at least 1024");
        if (MaxConnections <= 0 || MaxConnectionsPerAddress <= 0) p.Add("connection limits must be positive");
        if (HeaderTimeoutSeconds <= 0 || KeepAliveSeconds <= 0) p.Add("HeaderTimeoutSeconds and KeepAliveSeconds must be positive");
        if (AddressRatePerSecond <= 0 || AddressRateBurst <= 0 || LoginsPerMinutePerAddress <= 0 || LoginBurstPerAddress <= 0
            || AccountsPerHourPerAddress <= 0 || AccountBurstPerAddress <= 0) p.Add("per-address limits must be positive");
        if (MaxNonces < 1000) p.Add("MaxNonces must be at least 1000");
        return p;
    }
}
