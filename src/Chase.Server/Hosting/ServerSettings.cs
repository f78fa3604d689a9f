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

    /// <summary>Signing salt shared with the game client.</summary>
    public string Salt { get; set; } = ProtocolDefaults.SigningSalt;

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

    /// <summary>Short command-line switches for the standalone server.</summary>
    public static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--urls"] = $"{Section}:Urls",
        ["--db"] = $"{Section}:Database",
        ["--sqlite"] = $"{Section}:SqlitePath",
        ["--pg"] = $"{Section}:PostgresConnection",
        ["--salt"] = $"{Section}:Salt",
        ["--cert"] = $"{Section}:CertificatePath",
        ["--cert-password"] = $"{Section}:CertificatePassword",
        ["--cert-key"] = $"{Section}:CertificateKeyPath",
        ["--catalog"] = $"{Section}:CatalogPath",
        ["--timezone"] = $"{Section}:TimeZone",
    };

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
        return p;
    }
}
