namespace Chase.Server.Hosting;

/// <summary>What a host process may hand the server beyond its settings.</summary>
public sealed class ServerHostOptions
{
    /// <summary>Clock of the rules, sessions and time-stamp checks; tests move it by hand.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Receives the server's logs; null keeps the host's default logging.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Lowest level logged.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;
}
