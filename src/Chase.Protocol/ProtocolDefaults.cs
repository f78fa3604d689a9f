namespace Chase.Protocol;

/// <summary>Values client and server agree on unless configured otherwise.</summary>
public static class ProtocolDefaults
{
    /// <summary>Default signing salt; both sides read it from configuration and fall back to this.</summary>
    public const string SigningSalt = "q7m2x9k4";

    /// <summary>Time stamps further than this from the server clock are refused.</summary>
    public const int TimeStampWindowSeconds = 300;

    /// <summary>Header carrying the session token issued at login: "Authorization: Bearer TOKEN".</summary>
    public const string AuthorizationHeader = "Authorization";

    public const string BearerPrefix = "Bearer ";

    /// <summary>Largest request body the server reads.</summary>
    public const int MaxBodyBytes = 64 * 1024;
}
