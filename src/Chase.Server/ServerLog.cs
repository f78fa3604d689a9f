/*
 * Declares the log messages as extension methods on ILogger, whose bodies the LoggerMessage source
 * generator writes from the attributes. Placeholders are tied to parameters by name and reach
 * structured logs under those names, so rename both together.
 */
using Microsoft.Extensions.Logging;

namespace Chase.Server;

/// <summary>The server's log lines, generated once so a disabled level costs nothing.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Path} uid={AccountId} answered")]
    public static partial void Answered(this ILogger log, string path, long accountId);

    /// <summary>
    /// Logged at Debug, so single refusals stay hidden at Information level, where RefusedSummary
    /// still shows their count.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "{Path} uid={AccountId} refused with code {Code}: {Reason}")]
    public static partial void Refused(this ILogger log, string path, long accountId, int code, string reason);

    /// <summary>
    /// The exception has no placeholder: the generator passes it to the logger as the entry's
    /// exception, so its stack trace is kept.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Path} uid={AccountId} failed")]
    public static partial void Failed(this ILogger log, Exception error, string path, long accountId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "a refused request's nonce could not be let go")]
    public static partial void NonceKept(this ILogger log, Exception error);

    [LoggerMessage(Level = LogLevel.Error, Message = "unhandled error on {Path}")]
    public static partial void Unhandled(this ILogger log, Exception error, string? path);

    [LoggerMessage(Level = LogLevel.Information, Message = "game server listening on {Addresses} with {Database} storage, {Escapers} escapers and {Chasers} chasers")]
    public static partial void Listening(this ILogger log, string addresses, string database, int escapers, int chasers);

    /// <summary>
    /// The text goes in as a value, not as the template, so braces inside it are printed as they
    /// are.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Warning}")]
    public static partial void SaltWarning(this ILogger log, string warning);

    [LoggerMessage(Level = LogLevel.Information, Message = "new account {AccountId} from source {Source} channel {Channel}")]
    public static partial void NewAccount(this ILogger log, long accountId, string source, string channel);

    /// <summary>
    /// The format 0 rounds to whole seconds: 59.7 is printed as 60.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "refused {Count} requests in the last {Seconds:0} s: {Reasons}")]
    public static partial void RefusedSummary(this ILogger log, long count, double seconds, string reasons);
}
